/*
 * Plays the blocks fixture and checks how bricks, gold boxes, falling tiles and pickups react when
 * asked to act. Each test opens its own world through BlockWorld and finds blocks by cell with At;
 * the reaction tests then set a block's flag or call its method directly, with no player movement,
 * and step a counted number of frames. At 60 frames a second those counts are the timing under
 * test, so 30 steps stand for 0.5 s. The class shares a collection because Player.altınSayaç is
 * static and xUnit runs the tests of one collection one after another.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>Bricks, gold boxes, falling tiles and pickups acting on their requests, with the game's templates.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class BlockTests
{
    /// <summary>
    /// Pins the parent and child shape of the spawned objects. For bricks and gold boxes the tagged
    /// collider sits on a child and the component one level up, so a contact must go through the
    /// parent; falling tiles and pickups carry tag and collider on their own object.
    /// </summary>
    [Fact]
    public void The_spawned_blocks_have_the_layout_the_contacts_rely_on()
    {
        using var w = BlockWorld.Open();
        w.Step(1);
        Assert.Empty(w.Errors);

        var blocks = w.Blocks();
        Assert.Equal(3, w.Runtime.Scene.FindComponents<Brick>().Count);
        foreach (var brick in w.Runtime.Scene.FindComponents<Brick>())
        {
            Assert.Same(blocks, brick.Entity.Parent);
            var block = brick.Entity.GetChild(0);
            Assert.Equal(Tags.Brick, block.Tag);
            Assert.NotNull(block.Get<BoxCollider>());
            Assert.NotNull(brick.Get<SpriteAnimator>());
        }

        var box = w.At<GoldBox>(12, 5);
        var hitBox = box.Entity.Children.Single(c => c.Tag == Tags.GoldBox);
        Assert.Same(box, hitBox.Get<BoxCollider>()!.Entity.Parent!.Get<GoldBox>());
        Assert.Same(box.Entity.GetChild(0).Get<SpriteRenderer>(), box.renderer);
        Assert.True(box.isCreated);

        var tile = w.At<FallingTile>(20, 4);
        Assert.Equal(Tags.FallingTile, tile.Tag);
        Assert.Same(tile.Get<BoxCollider>(), tile.collider);

        foreach (var (pickup, tag) in new (Component, string)[] { (w.At<Coin>(26, 3), Tags.Coin), (w.At<Star>(29, 3), Tags.Star) })
        {
            Assert.Equal(tag, pickup.Tag);
            Assert.True(pickup.Get<BoxCollider>()!.IsTrigger);
        }

        // everything solid is hit by the player's rays
        var mask = w.Controller.collisionMask;
        // A layer missing from the mask would let the player's rays pass through that block,
        // whatever its collider says.
        foreach (var c in new Collider[] { tile.collider!, hitBox.Get<BoxCollider>()! })
            Assert.True(mask.Contains(c.Entity.Layer), $"{c.Entity.Name} on layer {c.Entity.Layer}");
    }

    /// <summary>
    /// The request is a flag and not a counter: raising it twice before the step still gives one
    /// sound, one burst and four pieces.
    /// </summary>
    [Fact]
    public void A_brick_asked_twice_breaks_once_into_four_pieces_and_a_burst()
    {
        using var w = BlockWorld.Open();
        w.Step(1);
        var brick = w.At<Brick>(7, 5);
        var at = brick.Position;
        brick.canBreak = true;
        brick.canBreak = true; // a bump and a shot in the same frame
        w.Step(1);

        Assert.False(brick.canBreak);
        Assert.Equal(0, brick.Entity.ChildCount);
        Assert.False(brick.Entity.IsDestroyed, "the brick object stays, empty");
        Assert.Equal(1, w.OneShots().Count(c => c == "brick_break"));

        var pieces = w.Named("BrickDebris");
        Assert.Equal(4, pieces.Count);
        Assert.All(pieces, p => Assert.Same(w.Blocks(), p.Parent));
        // Checked before another step, because the pieces start at the brick's own position and
        // leave it as soon as physics moves them.
        Assert.All(pieces, p => Assert.Equal(at, p.Position));
        // the impulses, in order, on bodies of mass 1 (no physics step has run since)
        Assert.Equal(Brick.DebrisImpulses, pieces.Select(p => p.Get<RigidBody>()!.Velocity));
        var burst = Assert.Single(w.Named("BrickBreakEffect"));
        Assert.Same(w.Blocks(), burst.Parent);

        // Both lifetimes are counted from the break: the burst is gone after 6 frames, the pieces
        // after 6 + 54 = 60.
        w.Step(6); // 0.1 s after the break
        Assert.Empty(w.Named("BrickBreakEffect"));
        Assert.Equal(4, w.Named("BrickDebris").Count);
        Assert.True(w.Named("BrickDebris").All(p => p.Position.Y < at.Y + 1f), "the pieces fly and fall");
        w.Step(54); // 1 s after the break
        Assert.Empty(w.Named("BrickDebris"));
        Assert.Equal(1, w.OneShots().Count(c => c == "brick_break"));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// A request is made by setting isCreated to false, and the box sets it back to true when it
    /// pays. With goldCount 3, rounds 0 to 2 pay and round 3 finds the box empty.
    /// </summary>
    [Fact]
    public void A_gold_box_pays_one_coin_per_request_until_empty_then_shows_its_empty_picture()
    {
        using var w = BlockWorld.Open();
        w.Step(1);
        var box = w.At<GoldBox>(12, 5);
        Assert.Equal(3, box.goldCount);
        int gold = Player.altınSayaç;

        // each coin rises, turns and is gone before the next request (and its object may come back as the next)
        int coins = 0;
        for (int i = 0; i < 4; i++)
        {
            box.isCreated = false;
            w.Step(1);
            Assert.Equal(i < 3, box.isCreated); // an empty box leaves the request standing
            coins += w.Named("PoppedCoin").Count;
            // Longer than a coin lives (about 25 frames up and 24 more), so a coin counted in one
            // round cannot be counted again in the next.
            w.Step(60);
            Assert.Empty(w.Named("PoppedCoin"));
        }

        Assert.Equal(3, coins);
        Assert.Equal(0, box.goldCount);
        Assert.True(box.goldCashed);
        Assert.Equal(3, w.OneShots().Count(c => c == "coin"));
        Assert.Equal(gold, Player.altınSayaç); // the box itself counts nothing
        Assert.Same(box.emptySprite, box.renderer!.Sprite);
        w.Step(30);
        Assert.Same(box.emptySprite, box.renderer!.Sprite);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Follows one coin by frames: 4 / 9.81 is about 0.41 s, so its speed turns negative near frame
    /// 25, and 0.4 s later is 24 frames more. It must therefore survive 23 further steps and be
    /// gone after 25.
    /// </summary>
    [Fact]
    public void A_popped_coin_goes_0_4_s_after_it_turns_to_fall_and_only_the_latest_coin_is_tracked()
    {
        using var w = BlockWorld.Open();
        w.Step(1);
        var box = w.At<GoldBox>(12, 5);
        box.isCreated = false;
        w.Step(1);
        var first = box.rb!;
        Assert.Equal(new Vector2(0f, GoldBox.CoinImpulse), first.Velocity);
        // the box lets go of a coin once it is gone

        // an impulse of 4 against gravity 9.81 turns after 25 frames
        int turned = 0;
        while (first.Velocity.Y >= 0f) { w.Step(1); turned++; }
        Assert.InRange(turned, 24, 26);
        w.Step(23);
        Assert.False(first.Entity.IsDestroyed);
        w.Step(2);
        Assert.True(first.Entity.IsDestroyed);
        // The box drops its reference one frame after the coin is destroyed, so rb may point to a
        // destroyed body for that frame.
        w.Step(1);
        Assert.Null(box.rb);

        // a second payout while the coin still rises replaces the tracked coin
        box.isCreated = false;
        // The box starts with three coins, and this test uses all of them: the first above, then
        // these two.
        w.Step(1);
        var second = box.rb!;
        box.isCreated = false;
        w.Step(1);
        Assert.NotSame(second, box.rb);
        var latest = box.rb!;
        w.Step(90);
        Assert.True(latest.Entity.IsDestroyed);
        Assert.False(second.Entity.IsDestroyed, "the earlier coin is no longer the box's to remove");
    }

    /// <summary>
    /// The count is set between opening the world and the first step, since the blocks already
    /// exist by then but have not yet run a frame. Setting it after the step would not test the
    /// picture of the first frame.
    /// </summary>
    [Fact]
    public void A_gold_box_placed_empty_shows_its_empty_picture_from_the_first_frame_and_pays_nothing()
    {
        using var w = BlockWorld.Open();
        var box = w.At<GoldBox>(12, 5);
        box.goldCount = 0; // as the level would set it
        w.Step(1);
        Assert.Same(box.emptySprite, box.renderer!.Sprite);

        box.isCreated = false;
        w.Step(20);
        Assert.Empty(w.Named("PoppedCoin"));
        Assert.DoesNotContain("coin", w.OneShots());
        Assert.Same(box.emptySprite, box.renderer!.Sprite);
    }

    [Fact]
    public void A_falling_tile_shakes_half_a_second_then_crumbles_into_four_crumbs()
    {
        using var w = BlockWorld.Open();
        w.Step(1);
        var tile = w.At<FallingTile>(20, 4);
        var at = tile.Position;
        var anim = tile.anim!;
        // The routine is started on the player's controller, not on the tile. From here 1 + 28
        // steps keep the tile solid and the 30th, at 0.5 s, drops it.
        w.Controller.StartRoutine(tile.TileFall());
        w.Step(1);
        Assert.Equal(FallingTile.ShakeState, anim.CurrentStateName);
        w.Step(28);
        Assert.True(tile.collider!.Enabled, "still solid while shaking");
        Assert.Equal(1, tile.Entity.ChildCount);

        w.Step(1); // 0.5 s
        Assert.False(tile.collider.Enabled);
        Assert.Equal(1, w.OneShots().Count(c => c == "falling_tile"));
        var crumbs = w.Named("FallingTileCrumb");
        Assert.Equal(4, crumbs.Count);
        Assert.All(crumbs, c => Assert.Same(tile.Entity, c.Parent));
        // Order matters in both comparisons: crumb number n must match entry n of
        // FallingTile.Crumbs in offset and impulse, and no physics step may come between the spawn
        // and the check.
        Assert.Equal(FallingTile.Crumbs.Select(c => at + c.Offset), crumbs.Select(c => c.Position));
        Assert.Equal(FallingTile.Crumbs.Select(c => c.Impulse), crumbs.Select(c => c.Get<RigidBody>()!.Velocity));

        w.Step(1);
        Assert.Equal(4, tile.Entity.ChildCount); // the picture went, the crumbs fall
        w.Step(60);
        Assert.Equal(0, tile.Entity.ChildCount);
        Assert.False(tile.Entity.IsDestroyed);
    }

    /// <summary>
    /// The effect is created between two steps, so its life is exactly 60 frames: present after 59,
    /// gone after one more.
    /// </summary>
    [Theory]
    [InlineData("coin", "CoinPickup")]
    [InlineData("star", "StarPickup")]
    public void A_pickup_effect_shows_at_the_pickup_for_a_second(string kind, string effect)
    {
        using var w = BlockWorld.Open();
        w.Step(1);
        Component pickup = kind == "coin" ? w.At<Coin>(26, 3) : w.At<Star>(29, 3);
        if (pickup is Coin c) c.CreateParticle(); else ((Star)pickup).CreateParticle();

        var shown = Assert.Single(w.Named(effect));
        Assert.Equal(pickup.Position, shown.Position);
        w.Step(59);
        Assert.False(shown.IsDestroyed);
        w.Step(1);
        Assert.True(shown.IsDestroyed);
    }
}
