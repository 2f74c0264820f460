/*
 * Drives moving platforms frame by frame and compares positions with values worked out by hand.
 * The first class builds a lone platform in a bare runtime and checks its path, easing, waits and
 * passenger calculation. The second places the game's own platform template in the yard level with
 * the real player, to check riding, pushing and standing still. Both set the platform's fields
 * before its first step, give waypoints as offsets from where it is placed, and then advance time
 * only by stepping.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>A platform on its own: the path it takes, its easing and its waits.</summary>
public sealed class MovingPlatformPathTests
{
    /// <summary>
    /// One step is 1/60 s. The frame counts written into these tests (60 for a second, 30 for half)
    /// rest on it, so they must change if the step does.
    /// </summary>
    private const float Dt = GameClock.StepSeconds;

    /// <summary>
    /// The box is 0.96 by 0.16, so its faces lie 0.48 and 0.08 from the centre; the passenger test
    /// below relies on those numbers.
    /// </summary>
    private static (Runtime, MovingPlatform) Platform(Vector2 at, float speed, bool cyclic, float wait, float ease, params Vector3[] waypoints)
    {
        var runtime = new Runtime(new SceneCatalog());
        var e = runtime.Scene.CreateEntity("Platform");
        e.Position = at;
        e.Add<BoxCollider>().Size = new Vector2(0.96f, 0.16f);
        var p = e.Add<MovingPlatform>();
        p.localWaypoints = waypoints;
        p.speed = speed;
        p.cyclic = cyclic;
        p.waitTime = wait;
        p.easeAmount = ease;
        return (runtime, p);
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_platform_keeps_its_waits_however_long_the_session_has_run(float wait)
    {
        // the same level, loaded at once and loaded after a long session: frame for frame the same path
        List<Vector2> Path(int framesBefore)
        {
            var catalog = new SceneCatalog();
            var runtime = new Runtime(catalog);
            // The platform is built only when the scene loads, so the steps before the load age
            // the runtime and not the platform.
            catalog.Register("platform", scene =>
            {
                var e = scene.CreateEntity("Platform");
                e.Add<BoxCollider>().Size = new Vector2(0.96f, 0.16f);
                var p = e.Add<MovingPlatform>();
                p.localWaypoints = [Vector3.Zero, new(1.3f, 0f, 0f), new(1.3f, 0.7f, 0f)];
                p.speed = 1.7f;
                p.waitTime = wait;
            });
            for (int i = 0; i < framesBefore; i++) runtime.Step();
            runtime.LoadSceneNow("platform");
            var platform = runtime.Scene.FindByName("Platform")!;
            var path = new List<Vector2>();
            // 1200 frames are 20 s. The first two legs take about 0.76 s and 0.41 s, so even with
            // waits of 1 s the path holds several stops.
            for (int i = 0; i < 1200; i++)
            {
                runtime.Step();
                path.Add(platform.Position);
            }
            return path;
        }
        var fresh = Path(0);
        // The positions are compared without tolerance, so a wait that ends one frame early or
        // late, or rounding that grows with the clock, fails here.
        Assert.Equal(fresh, Path(60 * 60 * 70)); // seventy minutes in
    }

    /// <summary>
    /// The expected values follow x^a / (x^a + (1 - x)^a) with a = easeAmount + 1. With easeAmount
    /// 0 that is x itself, and 0.5 stays 0.5 for any amount.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0.25f)]
    [InlineData(1f, 0.25f, 0.1f)]       // 0.0625 / (0.0625 + 0.5625)
    [InlineData(2f, 0.25f, 1f / 28f)]   // 1/64 / (1/64 + 27/64)
    [InlineData(2f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 0f)]
    [InlineData(2f, 1f, 1f)]
    public void Easing_keeps_the_ends_and_the_middle_and_slows_the_start(float easeAmount, float x, float expected)
    {
        var (_, p) = Platform(Vector2.Zero, 1f, false, 0f, easeAmount, Vector3.Zero, Vector3.UnitX);
        Assert.Equal(expected, p.Ease(x), 5);
    }

    /// <summary>
    /// From the last waypoint a cyclic path goes straight to 0, while the other goes back through
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 0, 1, 2 })]
    [InlineData(false, new[] { 1, 2, 1, 0, 1 })]
    public void The_path_loops_or_turns_back_and_arrives_exactly_on_each_waypoint(bool cyclic, int[] arrivals)
    {
        var start = new Vector2(1f, 2f);
        Vector3[] local = { Vector3.Zero, new(1f, 0f, 0f), new(1f, 1f, 0f) };
        var (runtime, p) = Platform(start, 2f, cyclic, 0.1f, 0f, local);

        var seen = new List<int>();
        Vector2 last = start;
        // Five arrivals need only three to four seconds; the limit of 600 frames makes a platform
        // that never arrives fail the comparison instead of looping for ever.
        for (int frame = 0; frame < 600 && seen.Count < arrivals.Length; frame++)
        {
            runtime.Step();
            // The wait of 0.1 s holds the platform still for several frames, so a stop counts only
            // when it is away from the waypoint seen last. Frame 0 is left out because there is no
            // earlier frame to compare with. A stop off every waypoint gives index -1 and fails
            // the test.
            var now = p.Position;
            // an arrival: the platform stands still on a waypoint for a frame
            if (now == last && frame > 0 && (seen.Count == 0 || Vector2.Distance(now, WaypointAt(seen[^1])) > 1e-4f))
                seen.Add(Array.FindIndex(local, w => Vector2.Distance(new Vector2(w.X, w.Y) + start, now) < 1e-5f));
            last = now;
        }
        Assert.Equal(arrivals, seen);

        Vector2 WaypointAt(int i) => new Vector2(local[i].X, local[i].Y) + start;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_leg_takes_its_length_over_the_speed_whatever_the_easing_and_then_the_wait(float ease)
    {
        // 1.5 units at 1.5 units a second: one second, 60 frames
        var (runtime, p) = Platform(Vector2.Zero, 1.5f, false, 0.5f, ease, Vector3.Zero, new Vector3(1.5f, 0f, 0f));
        var xs = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            runtime.Step();
            xs.Add(p.Position.X);
        }
        // xs[i] is the position after i + 1 steps, so xs[59] is the arrival at one second. With
        // easing 2 the step before it is short of the end by only about 0.000007, which is why
        // this comparison has no tolerance.
        Assert.True(xs[58] < 1.5f);
        Assert.Equal(1.5f, xs[59], 4);
        // the first step of an eased leg is shorter than a constant-speed one
        if (ease == 0f) Assert.Equal(1.5f * Dt, xs[0], 4);
        else Assert.True(xs[0] < 0.1f * 1.5f * Dt, $"first step {xs[0]}");
        // it waits half a second (30 frames) on the waypoint, then heads back
        Assert.All(xs.Skip(59).Take(31), x => Assert.Equal(1.5f, x, 4));
        // The arrival and 30 waiting frames fill xs[59] to xs[89]; by xs[91] the platform must
        // have left.
        Assert.True(xs[91] < 1.5f);
    }

    [Fact]
    public void A_paused_game_freezes_travel_and_wait()
    {
        var (runtime, p) = Platform(Vector2.Zero, 1f, false, 0.2f, 0f, Vector3.Zero, new Vector3(1f, 0f, 0f));
        runtime.Step();
        var at = p.Position;
        // Steps still run at scale 0 but pass no game time. The pause falls one frame into a
        // 60-frame leg, so any travel would show.
        runtime.Clock.Scale = 0f;
        for (int i = 0; i < 30; i++) runtime.Step();
        Assert.Equal(at, p.Position);
        runtime.Clock.Scale = 1f;
        runtime.Step();
        Assert.True(p.Position.X > at.X);
    }

    /// <summary>
    /// Rising, the box on top is 0.01 away, so it is lifted 0.1 - 0.01 = 0.09 and carried the full
    /// 0.1 sideways. Sinking, the box beside is 0.05 away, so it is pushed 0.1 - 0.05 = 0.05, with
    /// a small downward move of one skin width.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, true, 0.1f, 0.09f)]   // rising: the upward rays find it first, as a rider
    [InlineData(0.1f, -0.1f, false, 0.05f, -RaycastController.skinWidth)] // sinking: the sideways rays push it first
    public void A_passenger_met_by_two_ray_groups_moves_once_and_a_box_the_rays_start_inside_is_ignored(
        float vx, float vy, bool standing, float x, float y)
    {
        const int layer = 9;
        // the platform's box spans x -0.48..0.48 and y -0.08..0.08
        var (runtime, p) = Platform(Vector2.Zero, 0f, false, 0f, 0f, Vector3.Zero, Vector3.UnitX);
        p.passengerMask = LayerMask.Of(layer);

        // one object with a box 0.01 over the top and another 0.05 beyond the right side
        var both = runtime.Scene.CreateEntity("Both");
        both.Layer = layer;
        var over = both.Add<BoxCollider>();
        over.Size = new Vector2(0.4f, 0.2f);
        over.Offset = new Vector2(0f, 0.08f + 0.01f + 0.1f);
        var beside = both.Add<BoxCollider>();
        beside.Size = new Vector2(0.2f, 0.4f);
        beside.Offset = new Vector2(0.48f + 0.05f + 0.1f, 0f);

        // a box sunk into the top, over the left end: the rays there start inside it
        var sunk = runtime.Scene.CreateEntity("Sunk");
        sunk.Layer = layer;
        sunk.Position = new Vector2(-0.38f, 0.1f);
        sunk.Add<BoxCollider>().Size = new Vector2(0.2f, 0.1f);

        runtime.Step();
        // Speed 0 keeps the platform at the origin, so the gaps above hold and the velocity under
        // test is only the one passed in by hand. The ray origins must be current before the
        // calculation casts from them.
        p.UpdateRaycastOrigins();
        p.CalculatePassengerMovement(new Vector3(vx, vy, 0f));

        // A single entry proves both rules: the object with two boxes is not moved twice, and the
        // sunk one is not moved at all.
        var move = Assert.Single(p.passengerMovement);
        Assert.Same(both, move.transform);
        Assert.Equal((standing, true), (move.standingOnPlatform, move.moveBeforePlatform));
        Assert.Equal(x, move.velocity.X, 4);
        Assert.Equal(y, move.velocity.Y, 4);
    }
}

/// <summary>The real player riding and being pushed by the game's platform template in the yard fixture.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class MovingPlatformPassengerTests
{
    /// <summary>
    /// Half the player's height: standing, its centre is this far above the surface.
    /// </summary>
    private const float Half = 0.19f;
    private const float HalfThickness = 0.08f;

    /// <summary>
    /// Overrides the template's path and timing. Without easing the distance travelled is simply
    /// speed times time, which the tests count on.
    /// </summary>
    private static (PlayerWorld, MovingPlatform) Setup(Vector2 at, Vector3 leg, float speed = 1f, float wait = 0f)
    {
        var w = new PlayerWorld(PlayerWorld.YardPath);
        var templates = new TemplateLibrary(PlayerWorld.Assets, w.Runtime.Layers);
        var e = w.Runtime.Scene.CreateFrom(templates.Get("MovingPlatform"), at);
        var p = e.Get<MovingPlatform>()!;
        p.localWaypoints = new[] { Vector3.Zero, leg };
        p.speed = speed;
        p.waitTime = wait;
        p.easeAmount = 0f;
        return (w, p);
    }

    private static float Top(MovingPlatform p) => p.Position.Y + HalfThickness;

    [Theory]
    [InlineData(0f, 1f)]   // rising
    [InlineData(0f, -1f)]  // sinking
    [InlineData(1.5f, 0f)] // sideways
    [InlineData(1f, 0.5f)] // rising and sideways
    public void A_rider_keeps_its_footing_and_goes_where_the_platform_goes(float dx, float dy)
    {
        // in the open between the left wall and the ceiling block
        var (w, p) = Setup(new Vector2(1.2f, 2f), new Vector3(dx, dy, 0f));
        w.Step(1);
        // Starts 0.01 above the top so that the player lands by itself; the next five steps let it
        // settle before the offset is taken.
        w.Entity.Position = new Vector2(p.Position.X, Top(p) + Half + 0.01f);
        w.Step(5);
        Assert.True(w.Collisions.below);
        float offset = w.Position.X - p.Position.X;

        for (int i = 0; i < 40; i++)
        {
            w.Step();
            Assert.True(w.Collisions.below, $"frame {i}: lost its footing");
            Assert.Equal(Top(p) + Half, w.Position.Y, 3);
            Assert.Equal(offset, w.Position.X - p.Position.X, 3);
        }
        // Some 46 frames at speed 1 cover about 0.77, less than the shortest leg of 1, so the
        // platform never turns during the ride. This check keeps a platform that stood still from
        // passing.
        Assert.True(Vector2.Distance(p.Position, new Vector2(1.2f, 2f)) > 0.3f, "the platform travelled");
        Assert.Same(w.Controller, p.passengerDictionary[w.Entity]);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_platform_moving_sideways_pushes_a_character_in_its_way()
    {
        // low over the ground, so its side meets the standing player's box
        var (w, p) = Setup(new Vector2(1.2f, 0.64f + 0.10f), new Vector3(2f, 0f, 0f));
        w.Step(1);
        w.Entity.Position = new Vector2(2.2f, 0.64f + Half);
        w.Step(60);

        Assert.True(w.Position.X > 2.3f, $"pushed to {w.Position.X}");
        // the platform's right face and the player's left face stay together
        Assert.Equal(p.Position.X + 0.48f, w.Position.X - 0.12f, 2);
        Assert.True(w.Collisions.below, "pressed down onto the ground, not lifted");
    }

    [Fact]
    public void A_waiting_platform_moves_no_one()
    {
        // The leg takes 0.5 / 5 = 0.1 s, or 6 frames, and the wait 60 more. The 41 steps in this
        // test therefore end well inside the wait.
        var (w, p) = Setup(new Vector2(2.4f, 1.6f), new Vector3(0f, 0.5f, 0f), speed: 5f, wait: 1f);
        w.Step(1);
        w.Entity.Position = new Vector2(2.4f, Top(p) + Half + 0.01f);
        w.Step(10); // 0.1 s up, then waiting on the top waypoint
        var platformAt = p.Position;
        var playerAt = w.Position;
        w.Step(30);
        Assert.Equal(platformAt, p.Position);
        Assert.Empty(p.passengerMovement);
        Assert.Equal(playerAt, w.Position);
    }

    [Theory]
    [InlineData(new float[] { 0f, 0f, 0f })]
    [InlineData(new float[] { 0f, 0f, 0f, 0f, 0f, 0f })]
    public void A_path_without_two_distinct_waypoints_is_reported_and_stays(float[] flat)
    {
        var (w, p) = Setup(new Vector2(2.4f, 1.6f), Vector3.Zero);
        // Attributes cannot hold vectors, so each three floats make one waypoint: the first case
        // is a single waypoint, the second two equal ones. They replace the path from Setup before
        // any step has run.
        p.localWaypoints = Enumerable.Range(0, flat.Length / 3).Select(i => new Vector3(flat[3 * i], flat[3 * i + 1], flat[3 * i + 2])).ToArray();
        var at = p.Position;
        w.Step(30);
        Assert.Equal(at, p.Position);
        Assert.Contains(w.Errors, e => e.Contains("MovingPlatform") && e.Contains("waypoint"));
    }
}
