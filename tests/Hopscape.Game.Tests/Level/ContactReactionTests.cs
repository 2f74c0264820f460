/*
 * Moves the real player against the blocks and checks both sides of a contact: what the controller
 * registers and what the block then does. Tests start from StandingAt or place the player in the
 * air, then hold keys in w.Keys or let it fall, and wait with StepUntil for a collision flag or a
 * speed. StepUntil has a frame limit and its result is asserted, so a contact that does not happen
 * fails the test and cannot hang it. Heights are centre positions, which is why Half is added to
 * or taken from a surface.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>The real player bumping, standing on and landing on blocks of the blocks fixture.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class ContactReactionTests
{
    private const float Ground = BlockWorld.Ground;
    private const float Half = BlockWorld.Half;
    private const float Underside = 1.60f; // of the bricks and the gold box
    /// <summary>
    /// Follows 2h / t, the speed that rises 1.14 units in 0.5 s under constant deceleration: 4.56.
    /// The springboard tests measure their launches against it.
    /// </summary>
    private const float MaxJumpVelocity = 2f * 1.14f / 0.5f;

    /// <summary>
    /// The ten steps let the player settle, and the assertion stops a test early if there is no
    /// floor at the given place.
    /// </summary>
    private static PlayerWorld StandingAt(float x, float y = Ground + Half)
    {
        var w = BlockWorld.Open();
        w.Step(1);
        w.Entity.Position = new Vector2(x, y);
        w.Step(10);
        Assert.True(w.Collisions.below);
        return w;
    }

    /// <summary>One press of jump, then waits until the player is back on its feet.</summary>
    [Fact]
    public void Jumping_into_a_brick_bounces_and_breaks_it_and_stops_the_head()
    {
        using var w = StandingAt(BlockWorld.CellCentre(7, 5).X);
        var brick = w.At<Brick>(7, 5);
        w.Keys = [Key.Space];
        Assert.True(w.StepUntil(x => x.Collisions.above, 40));

        Assert.Same(brick, w.Controller.brick);
        // The head touches the underside, so the centre is at 1.60 - 0.19 = 1.41.
        Assert.Equal(Underside - Half, w.Position.Y, 3);
        Assert.Equal(Controller2D.BrickBounceState, brick.Get<SpriteAnimator>()!.CurrentStateName);
        // The controller only makes the request on contact; the brick acts on it in the following
        // frame.
        w.Step(1);
        Assert.Equal(0, brick.Entity.ChildCount);
        Assert.Equal(1, w.OneShots().Count(c => c == "brick_break"));
        // the neighbours are untouched
        Assert.Equal(1, w.At<Brick>(6, 5).Entity.ChildCount);
        Assert.Equal(1, w.At<Brick>(8, 5).Entity.ChildCount);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Starts 0.01 above the brick's top at 1.92 and rests there for a second, which shows that
    /// only a hit from below makes a request.
    /// </summary>
    [Fact]
    public void Standing_on_a_brick_does_nothing_to_it()
    {
        using var w = StandingAt(BlockWorld.CellCentre(7, 5).X, Underside + 0.32f + Half + 0.01f);
        var brick = w.At<Brick>(7, 5);
        w.Step(60);
        Assert.True(w.Collisions.below);
        Assert.False(brick.canBreak);
        Assert.Equal(1, brick.Entity.ChildCount);
        Assert.Equal("BrickIdle", brick.Get<SpriteAnimator>()!.CurrentStateName);
    }

    [Fact]
    public void A_gold_box_bumped_until_empty_pays_one_point_pops_three_coins_then_stops_bouncing()
    {
        using var w = StandingAt(BlockWorld.CellCentre(12, 5).X);
        var box = w.At<GoldBox>(12, 5);
        var anim = box.Get<SpriteAnimator>()!;
        int gold = Player.altınSayaç;

        var bounced = new List<bool>();
        for (int bump = 0; bump < 4; bump++)
        {
            bool sawBounce = false;
            // a full jump: the short one of a tap stays below the box
            w.Keys = [Key.Space];
            // The player still stands on the ground in the first frames, so without i > 5 the loop
            // would end before the jump began.
            for (int i = 0; i < 120 && !(w.Collisions.below && i > 5); i++)
            {
                if (i == 30) w.Keys = [];
                w.Step();
                // Collected over the whole jump, because the bounce may have ended by the time the
                // player lands.
                sawBounce |= anim.IsInState(Controller2D.GoldBoxBounceState);
            }
            bounced.Add(sawBounce);
            Assert.Equal(gold + 1, Player.altınSayaç); // the first bump counts, the others add nothing
            w.Step(40); // let the popped coin go
        }

        Assert.Equal(new[] { true, true, true, false }, bounced);
        Assert.Equal(0, box.goldCount);
        Assert.Equal(3, w.OneShots().Count(c => c == "coin"));
        Assert.False(box.isCreated, "an empty box still has its request raised by the bump");
        Assert.Same(box.emptySprite, box.renderer!.Sprite);
        Assert.Same(box, w.Controller.goldBox);
    }

    /// <summary>
    /// The tile's top is 5 × 0.32 = 1.60. The first landing sets setTile, and the flag keeps later
    /// landings from starting the routine again; a restart would show up as a second sound at the
    /// end.
    /// </summary>
    [Fact]
    public void A_falling_tile_crumbles_half_a_second_after_the_first_landing_and_only_once()
    {
        var top = 1.60f;
        using var w = BlockWorld.Open();
        w.Step(1);
        var tile = w.At<FallingTile>(20, 4);
        var other = w.At<FallingTile>(21, 4);
        w.Entity.Position = new Vector2(6.5f, top + Half + 0.05f); // over cell 20 only
        Assert.True(w.StepUntil(x => x.Collisions.below, 30));
        Assert.True(tile.setTile);
        Assert.Same(tile, w.Controller.fallingTile);
        Assert.Equal(FallingTile.ShakeState, tile.anim!.CurrentStateName);

        // a second landing during the shake does not start it again
        w.Step(10);
        // Lifts the player just enough to leave the tile and land again while it still shakes.
        w.Entity.Position += new Vector2(0f, 0.1f);
        Assert.True(w.StepUntil(x => x.Collisions.below, 30));
        Assert.Equal(top + Half, w.Position.Y, 3);

        // 0.5 s after the first landing the character falls through to the ground
        Assert.True(w.StepUntil(x => !x.Collisions.below, 30));
        Assert.False(tile.collider!.Enabled);
        Assert.True(w.StepUntil(x => x.Collisions.below, 60));
        Assert.Equal(Ground + Half, w.Position.Y, 3);
        Assert.Equal(4, w.Named("FallingTileCrumb").Count);
        w.Step(90);
        Assert.Equal(1, w.OneShots().Count(c => c == "falling_tile"));
        Assert.Equal(0, tile.Entity.ChildCount);
        Assert.False(other.setTile);
        Assert.True(other.collider!.Enabled);
    }

    private static SpriteAnimator SpringBoard(PlayerWorld w) =>
        w.Runtime.Scene.FindByName("SpringBoard")!.Get<SpriteAnimator>()!;

    /// <summary>
    /// Column 34 has its centre at 34.5 × 0.32 = 11.04. It is computed by a method, so it cannot be
    /// a constant.
    /// </summary>
    private static readonly float SpringX = BlockWorld.CellCentre(34, 2).X;
    private const float PadTop = 0.80f;

    /// <summary>Drops the player onto the springboard's pad and returns its vertical speed right after the landing.</summary>
    private static float LandOnSpringBoard(PlayerWorld w, float from = 0.3f)
    {
        w.Entity.Position = new Vector2(SpringX, PadTop + Half + from);
        Assert.True(w.StepUntil(x => x.Player.velocity.Y > 0f, 40), "sent up again");
        return w.Player.velocity.Y;
    }

    /// <summary>
    /// The expected launch is 4.56 × 1.3 = 5.928, and the board has to be in its armed state before
    /// the landing.
    /// </summary>
    [Fact]
    public void Landing_on_an_armed_springboard_opens_it_and_launches_the_player()
    {
        using var w = BlockWorld.Open();
        w.Step(2);
        var anim = SpringBoard(w);
        Assert.Equal(Controller2D.SpringBoardArmedState, anim.CurrentStateName);

        float launch = LandOnSpringBoard(w);
        Assert.Equal(MaxJumpVelocity * 1.3f, launch, 3);
        Assert.False(w.Controller.bounce, "the request is consumed in the same frame");
        Assert.Equal(Controller2D.SpringBoardOpenState, anim.CurrentStateName);
        // all four rays reach the armed pad, and the landing is heard once
        Assert.Equal(1, w.OneShots().Count(c => c == "springboard"));
        Assert.True(w.PeakOver(60) > PadTop + Half + 1.5f, "a launch higher than a jump");
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Any state but the armed one gives half the jump speed, 4.56 × 0.5 = 2.28, without the sound.
    /// </summary>
    [Theory]
    [InlineData(Controller2D.SpringBoardCloseState)] // closed by an earlier landing
    [InlineData(Controller2D.SpringBoardOpenState)]  // still opening from a launch
    public void Landing_on_a_springboard_that_is_not_armed_gives_a_hop_and_it_rearms_after_0_3_s(string state)
    {
        using var w = BlockWorld.Open();
        w.Step(2);
        var anim = SpringBoard(w);
        anim.Play(state);
        w.Step(1);

        // A drop of only 0.02 brings the player down while the board is still not armed.
        float hop = LandOnSpringBoard(w, from: 0.02f);
        Assert.Equal(MaxJumpVelocity * 0.5f, hop, 3);
        Assert.DoesNotContain("springboard", w.OneShots());
        Assert.Equal(Controller2D.SpringBoardCloseState, anim.CurrentStateName);
        // 0.3 s is 18 frames, so the board is still closed after 17 and armed after 19.
        w.Step(17);
        Assert.Equal(Controller2D.SpringBoardCloseState, anim.CurrentStateName);
        w.Step(2);
        Assert.Equal(Controller2D.SpringBoardArmedState, anim.CurrentStateName);

        // armed again, the landing after the hop is a launch
        Assert.True(w.StepUntil(x => x.Player.velocity.Y > MaxJumpVelocity, 60));
        Assert.Contains("springboard", w.OneShots());
    }

    /// <summary>
    /// Starts 0.6 to the left on the ground and walks in. The board must not count as a wall, and
    /// the launch shows that it still acts as a floor.
    /// </summary>
    [Fact]
    public void Walking_into_a_springboard_is_not_blocked_and_the_pad_underfoot_launches()
    {
        using var w = StandingAt(SpringX - 0.6f);
        w.Keys = [Key.Right];
        Assert.True(w.StepUntil(x => x.Player.velocity.Y > MaxJumpVelocity, 60), "launched from the side");
        Assert.False(w.Collisions.right);
    }
}
