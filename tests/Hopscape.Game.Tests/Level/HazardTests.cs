/*
 * Runs hazard templates in a CourtWorld and checks, frame by frame, how they move and what they do
 * to the real player. A typical test places the hazard, steps so it can settle, teleports the
 * player into its reach and steps until the effect shows in the scene, in the one-shot sounds or
 * in static state. Player.can, Player.gameOver and Borders.waterHit are static and outlive a
 * world, and the shared xUnit collection keeps its test classes from running in parallel over
 * them. The tests rely on Player.can being 3 in a newly built court.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>Icicles, toxic drops, swinging blades, water and the left wall, placed from the game's templates
/// in the test court and met by the real player.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class HazardTests
{
    /// <summary>
    /// The length of one step, which turns frame counts into seconds and serves as the tolerance
    /// for events that can only land on a step.
    /// </summary>
    private const float Dt = GameClock.StepSeconds;
    private static readonly Vector2 Start = new(1.44f, CourtWorld.Standing);

    /// <summary>
    /// Teleporting here puts the player at standing height at once, so no fall or landing adds
    /// frames to what a test measures.
    /// </summary>
    private static Vector2 Under(float x) => new(x, CourtWorld.Standing);

    /// <summary>
    /// One-shots pile up over the world's life, so tests compare running totals: a second crack
    /// would turn 1 into 2.
    /// </summary>
    private static int Count(CourtWorld w, string clip) => w.World.OneShots().Count(c => c == clip);

    [Fact]
    public void An_icicle_hangs_until_the_player_is_below_shakes_its_group_then_falls_through_the_player_and_shatters()
    {
        using var w = new CourtWorld();
        var group = w.Place("hazards/Icicle", new Vector2(3.52f, CourtWorld.CeilingUnderside));
        // The icicle that falls is the group's child, while the animator that shakes sits on the
        // group itself, so the two are watched separately.
        var icicle = group.GetChild(0);
        var drop = icicle.Get<FallingObstacles>()!;
        var shake = group.Get<SpriteAnimator>()!;
        var hung = icicle.Position;
        w.Step(30);
        Assert.Equal(hung, icicle.Position);
        Assert.False(drop.isFalling);
        Assert.False(shake.Enabled);

        w.Teleport(Under(3.52f));
        w.Step();
        // isFalling is already true while the icicle still shakes in place, so it marks the
        // trigger and not the start of movement.
        Assert.True(drop.isFalling);
        int shaking = 0;
        // The limit of 60 ends the loop if the shake never stops; the duration check below then
        // decides the test.
        while (shake.Enabled && shaking < 60)
        {
            // Checked before each step, so the step that switches the shake off, when the icicle
            // may already move, is not held to the hung position.
            Assert.Equal(hung, icicle.Position);
            w.Step();
            shaking++;
            if (shaking == 2) Assert.Equal("IceShake", icicle.Get<SpriteAnimator>()!.CurrentStateName);
        }
        Assert.InRange(shaking * Dt, FallingObstacles.ShakeSeconds - Dt, FallingObstacles.ShakeSeconds + Dt);

        // it drops onto the player standing below, hurts it on the way and breaks on the ground under it
        Entity? burst = null;
        // The first burst seen is kept by ??=, because later lines still need it once it has been
        // destroyed and Named no longer lists it.
        Assert.True(w.StepUntil(() => (burst ??= w.Named("IceShatter").FirstOrDefault()) != null, 90));
        Assert.True(icicle.IsDestroyed);
        // From 3 to 2: the icicle passes through the player over several frames but must hurt it
        // just once.
        Assert.Equal(2, Player.can);
        Assert.Equal(drop.effectColor, burst!.GetInChildren<SpriteRenderer>()!.Color);
        Assert.InRange(burst.Position.Y - 0.3f, CourtWorld.Ground - 0.03f, CourtWorld.Ground + 0.03f);
        // The cast drops the fraction and the extra frame makes up for it, so the steps last
        // longer than EffectSeconds.
        w.Step((int)(FallingObstacles.EffectSeconds / Dt) + 1);
        Assert.True(burst.IsDestroyed);
        Assert.Equal(1, Count(w, "ice_break"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_icicle_caught_by_something_that_is_not_the_ground_stays_there_and_never_drops_again()
    {
        using var w = new CourtWorld();
        var group = w.Place("hazards/Icicle", new Vector2(6f, 2.8f));
        var icicle = group.GetChild(0);
        var shake = group.Get<SpriteAnimator>()!;
        // a shelf on the default layer, high enough for the player to walk under
        var shelf = w.Scene.CreateEntity("Shelf");
        // Centred at 2.0 and 0.1 high, the shelf spans 1.95 to 2.05. The icicle's tip, 0.3 below
        // its position, must therefore come to rest at about 2.05.
        shelf.Add<BoxCollider>().Size = new Vector2(0.6f, 0.1f);
        shelf.Position = new Vector2(6f, 2.0f);
        w.Step();

        w.Teleport(Under(6f));
        // Waits for the body's constraints to become FreezeRotation alone, then allows 60 more
        // frames for the icicle to come to rest on the shelf.
        Assert.True(w.StepUntil(() => icicle.Get<RigidBody>()!.Constraints == BodyConstraints.FreezeRotation, 30));
        w.Step(60);
        Assert.False(icicle.IsDestroyed);
        Assert.Empty(w.Named("IceShatter"));
        Assert.InRange(icicle.Position.Y - 0.3f, 2.05f - 0.02f, 2.05f + 0.02f);

        // the player walks away and comes back under it: the icicle does not shake or move again
        w.Teleport(Start);
        w.Step(20);
        var rest = icicle.Position;
        w.Teleport(Under(6f));
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            Assert.False(shake.Enabled);
        }
        Assert.Equal(rest.Y, icicle.Position.Y, 3);
        Assert.Equal(3, Player.can);
    }

    [Fact]
    public void An_ice_group_cracks_once_when_its_last_icicle_is_gone_and_an_empty_one_at_once()
    {
        using var w = new CourtWorld();
        var empty = w.Scene.CreateEntity("Bare group");
        // A group with no children counts as having lost its last icicle, so it cracks on its
        // first step.
        empty.Add<IceStalactite>();
        w.Step();
        Assert.Equal(1, Count(w, "ice_break"));
        w.Step(5);
        Assert.Equal(1, Count(w, "ice_break"));

        var group = w.Place("hazards/Icicles", new Vector2(3.52f, CourtWorld.CeilingUnderside));
        Assert.Equal(3, group.ChildCount);
        // The children are copied first because the loop destroys the ones it walks over.
        foreach (var icicle in group.Children.ToArray())
        {
            // Tested before each removal, so the total must still be 1 with none, one and two of
            // the three icicles gone; only the third may raise it to 2.
            Assert.Equal(1, Count(w, "ice_break"));
            w.Scene.Destroy(icicle);
            w.Step(2);
        }
        Assert.Equal(2, Count(w, "ice_break"));
        w.Step(10);
        Assert.Equal(2, Count(w, "ice_break"));
    }

    [Fact]
    public void A_toxic_base_lets_one_drop_go_per_cycle_and_rests_at_the_start_of_its_drip_in_between()
    {
        using var w = new CourtWorld();
        var pipe = w.Place("hazards/ToxicDropBase", new Vector2(6f, 2.4f));
        var dripper = pipe.Get<ToxicDropBase>()!;
        var anim = pipe.Get<SpriteAnimator>()!;
        // a spent drop's object comes back as a later drop: a drop is new when it was not there the frame before
        var drops = new List<Entity>();
        var made = new List<(double Time, Vector2 At)>();
        int splashes = 0, gone = 0;
        var splashing = new List<Entity>();
        for (int f = 0; f < 480; f++)
        {
            w.Step();
            var now = w.Named("ToxicDrop");
            foreach (var d in now)
                if (!drops.Contains(d)) made.Add((w.Runtime.Clock.Time, d.Position));
            // Compares the previous frame's drops with the current ones, so it has to run before
            // drops is overwritten.
            gone += drops.Count(d => !now.Contains(d));
            drops = now;
            var splashesNow = w.Named("ToxicSplash");
            splashes += splashesNow.Count(s => !splashing.Contains(s));
            splashing = splashesNow;
            // Skips the first 0.1 s after a drop, leaving the animation time to return to its
            // first frame and stop there.
            if (dripper.isCreated && made.Count > 0 && w.Runtime.Clock.Time - made[^1].Time > 0.1)
            {
                Assert.Equal(0f, anim.Speed);
                Assert.Equal("toxic_drop_02_00", pipe.Get<SpriteRenderer>()!.Sprite!.Name);
            }
        }

        // the drip swells over six frames at 8 a second, then rests for the delay
        float cycle = dripper.loopDelay + 6f / 8f;
        Assert.Equal(4, made.Count); // at 0.75, 3.0, 5.25 and 7.5 s
        Assert.InRange(made[0].Time, 0.75, 0.75 + 3 * Dt);
        // With drops at 0.75 and 3.0 s the cycle is 2.25 s: 0.75 of swelling and a delay of 1.5.
        // Each gap is measured from the drop before, so small lateness does not add up.
        for (int i = 1; i < made.Count; i++) Assert.InRange(made[i].Time - made[i - 1].Time, cycle - Dt, cycle + 3 * Dt);
        // Exact equality works because the position was recorded on the frame the drop first
        // appeared.
        Assert.All(made, m => Assert.Equal(pipe.Position + ToxicDropBase.DropOffset, m.At));
        // every drop but the last (still falling) has splashed on the ground and gone
        Assert.InRange(splashes, made.Count - 1, made.Count);
        Assert.True(gone >= made.Count - 1);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_toxic_drop_that_falls_onto_the_player_hurts_it()
    {
        using var w = new CourtWorld();
        w.Teleport(Under(4f));
        w.Step(5);
        w.Place("hazards/ToxicDropBase", new Vector2(4f, CourtWorld.CeilingUnderside - 0.16f));
        Assert.True(w.StepUntil(() => Player.can < 3, 120));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("hazards/SwingingBlade", SwingingObject.FromLeftState, -1)]
    [InlineData("hazards/SwingingBladeRight", SwingingObject.FromRightState, 1)]
    public void A_swinging_blade_starts_from_its_side_and_its_head_hurts_what_it_sweeps(string template, string state, int side)
    {
        using var w = new CourtWorld();
        // hinged so that the lowest point of the swing passes through the player standing under the hinge
        var blade = w.Place(template, new Vector2(6f, CourtWorld.Standing + 0.72f));
        var head = blade.FindChild("Blade")!;
        var anchor = head.Get<FrameAnchor>()!;
        w.Step(2);
        Assert.Equal(state, blade.Get<SpriteAnimator>()!.CurrentStateName);
        Assert.Equal(side, MathF.Sign(head.LocalPosition.X));

        var visited = new HashSet<Vector2>();
        for (int i = 0; i < 90; i++)
        {
            w.Step();
            // The head has to be exactly on one of the anchor's points each frame; a position
            // blended between two of them would fail.
            Assert.Contains(head.LocalPosition, anchor.points);
            visited.Add(head.LocalPosition);
        }
        // Since each position seen is a listed point, equal counts mean that the swing reached all
        // the distinct points within 90 frames.
        Assert.Equal(anchor.points.Distinct().Count(), visited.Count);
        // The player is still at its spawn, out of the blade's reach, so the hit below can only
        // come after the teleport to x 6.
        Assert.Equal(3, Player.can);

        w.Teleport(Under(6f));
        Assert.True(w.StepUntil(() => Player.can < 3, 90), "a full swing passes the player");
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The centre of the pit: x is (9.6 + 12.8) / 2 = 11.2 and y is (0.32 + 1.28) / 2 = 0.8.
    /// </summary>
    private static Entity Pool(CourtWorld w) => w.Place("hazards/Water", new Vector2(11.2f, 0.8f)); // fills the pit

    [Fact]
    public void Falling_into_the_water_ends_the_attempt_with_lives_left_and_a_splash_on_the_surface()
    {
        using var w = new CourtWorld();
        Borders.waterHit = true; // left over from an earlier attempt
        var water = Pool(w);
        w.Step();
        // The stale flag must be cleared by the new pool's first step, or the wait below would
        // prove nothing about this fall.
        Assert.False(Borders.waterHit);

        w.Teleport(new Vector2(11f, 1.8f));
        Assert.True(w.StepUntil(() => Player.gameOver, 120));
        // Water ends the attempt through gameOver alone and takes nothing from Player.can.
        Assert.Equal(3, Player.can);
        Assert.True(Borders.waterHit);
        var splash = Assert.Single(w.Named("WaterSplash"));
        Assert.Equal(11f, splash.Position.X, 3);
        Assert.Equal(CourtWorld.Ground, splash.Position.Y, 3); // the trigger starts 0.35 under the surface
        Assert.Equal(1, Count(w, "water_splash"));

        // the player sinks out of sight: the water's masks cover it, and its trigger is off from now on
        w.Step();
        Assert.False(water.Get<BoxCollider>()!.Enabled);
        var masks = water.SelfAndDescendants().SelectMany(e => e.GetAll<SpriteMask>()).ToList();
        Assert.Contains(masks, m => m.Bounds.Contains(w.World.Position));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Either condition is enough by itself: gameOver with 3 left, or 0 left while gameOver is
    /// still false.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Once_the_attempt_is_lost_the_water_no_longer_reacts(bool gameOver, int lives)
    {
        using var w = new CourtWorld();
        var water = Pool(w);
        w.Step();
        Player.gameOver = gameOver;
        Player.can = lives;
        // The water needs one step to notice the changed state and switch its trigger off before
        // the player is dropped in.
        w.Step();
        Assert.False(water.Get<BoxCollider>()!.Enabled);

        w.Teleport(new Vector2(11f, 1.8f));
        w.Step(90);
        Assert.False(Borders.waterHit);
        Assert.Empty(w.Named("WaterSplash"));
        Assert.Equal(0, Count(w, "water_splash"));
    }

    [Fact]
    public void The_left_wall_stands_against_the_left_edge_of_the_view_and_stops_the_player()
    {
        using var w = new CourtWorld();
        w.Teleport(Under(8f));
        // Gives the camera time to settle on the player, since the view's edge is read once and
        // reused to the end of the test.
        w.Step(90);
        var camera = w.Camera;
        float left = camera.ScreenToWorld(Vector2.Zero).X;
        float height = camera.Position.Y;
        // Placed far from the view on purpose: one step must bring the wall to the edge by itself.
        var wall = w.Place("hazards/OuterWall", new Vector2(20f, 5f));
        w.Step();

        var box = wall.Get<BoxCollider>()!;
        Assert.Equal(new Vector2(1f, 4f * camera.OrthographicSize), box.Size);
        // The box is 1 wide, so a centre 0.5 left of the edge puts its right face exactly on it.
        Assert.Equal(left - 0.5f, wall.Position.X, 4);
        Assert.Equal(height, wall.Position.Y, 4);
        Assert.Equal(left, box.Bounds.Max.X, 4);

        w.World.Keys = new[] { Key.Left };
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            w.Step();
            lowest = MathF.Min(lowest, w.World.Position.X);
        }
        // The player's centre stops 0.12 from the edge, half its width. As left was read before
        // the walk, a view that followed the player leftwards would fail here too.
        Assert.InRange(lowest, left + 0.12f - 0.01f, left + 0.12f + 0.01f);
        // Ending at the lowest x shows that the player rests against the wall and is not pushed
        // back from it.
        Assert.Equal(lowest, w.World.Position.X, 3);
    }
}
