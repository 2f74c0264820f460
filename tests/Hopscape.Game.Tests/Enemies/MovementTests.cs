/*
 * Runs walking, patrolling, chasing and wave-flying enemies through a small test field and checks
 * where they go and which way they face. A test makes its own EnemyWorld, spawns an enemy with its
 * settings changed in the callback, then steps frames and compares position, scale and state
 * flags. A horizontal scale of 1 faces left and -1 faces right, so a turn shows as a change of
 * sign. Delays and speeds are checked as frame counts at 60 frames a second, with a frame or so of
 * slack. The shared collection keeps these tests from running beside others in it.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Enemies;

/// <summary>Walking, patrolling, chasing and wave flight on the test field.</summary>
[Collection(SaveStateCollection.Name)]
public class MovementTests
{
    /// <summary>
    /// The position height of a standing enemy, 0.16 above the ground, rather than the height of
    /// its feet.
    /// </summary>
    private const float Feet = EnemyWorld.Ground + 0.16f;

    // ---- walking -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.60f, 1f, -1f)]   // walks left into the end wall, comes back facing right
    [InlineData(0.46f, 1f, -1f)]   // already touching it: turns at once
    [InlineData(4.20f, -1f, 1f)]   // walks right into the low wall, comes back facing left
    public void A_walker_turns_back_at_a_wall(float x, float scaleX, float turnedScaleX)
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleWalker", new Vector2(x, Feet), e => e.Entity.LocalScale = new Vector2(scaleX, 1f));
        // The exact comparison works because a turn sets the scale to exactly 1 or -1. A count
        // that is not positive means the turn did not come within 120 frames.
        int frames = world.StepUntil(() => m.Entity.LocalScale.X == turnedScaleX, 120);
        Assert.True(frames > 0, "it never turned");
        if (x == 0.46f) Assert.True(frames <= 2, $"turned only after {frames} frames");

        float at = m.Position.X;
        world.Step(30);
        // Movement runs against the sign of the scale: a scale of 1 must give a falling x, and -1
        // a rising one.
        Assert.Equal(turnedScaleX > 0 ? -1 : 1, MathF.Sign(m.Position.X - at));
        Assert.Equal(new Vector2(turnedScaleX, 1f), m.Entity.LocalScale);
        Assert.Equal(Feet, m.Position.Y, 2);
    }

    [Theory]
    [InlineData(1.5f, false)]  // a stretched sprite is not ±1: it stops at the wall and stays there
    [InlineData(1f, true)]     // ignoring walls: it walks on through
    public void A_walker_that_cannot_turn_never_does(float scaleX, bool ignoreWalls)
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleWalker", new Vector2(5.2f, Feet), e =>
        {
            e.Entity.LocalScale = new Vector2(scaleX, 1f);
            e.ignoreWalls = ignoreWalls;
            e.ignoreWallsAxis = 0;
        });
        // Starting at 5.2, the walker that ignores walls ends near 3.95, past the low wall at
        // 4.48-4.80. The stretched one is held where its left edge meets 4.80, at 4.80 + 0.195 =
        // 4.995, after only about 0.2 units.
        world.Step(150); // 1.25 units at 0.5 units/s
        Assert.Equal(scaleX, m.Entity.LocalScale.X);
        if (ignoreWalls) Assert.True(m.Position.X < 4.4f, $"stopped at {m.Position.X}");
        else Assert.Equal(4.80f + 1.5f * 0.13f, m.Position.X, 2); // the box grows with the scale
    }

    [Fact]
    public void A_stopped_walker_stays_put_but_still_turns_at_a_wall()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleWalker", new Vector2(0.6f, Feet));
        // Walking is stopped only once the left contact is reported, so the wall is already there
        // for the turn to react to.
        world.StepUntil(() => m.controller!.collisions.left, 60);
        m.stopMovement = true;
        var at = m.Position;
        world.Step(10);
        Assert.Equal(-1f, m.Entity.LocalScale.X);
        Assert.Equal(at.X, m.Position.X, 5);
    }

    // ---- patrolling ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_patroller_goes_to_its_end_point_and_back_turning_at_each(bool vertical)
    {
        using var world = new EnemyWorld();
        var start = vertical ? new Vector2(2f, 1.5f) : new Vector2(3f, Feet);
        var m = world.Spawn("enemies/JunglePatroller", start, e =>
        {
            e.useGravity = !vertical;
            e.backAndForthVertical = vertical;
            // The end point is an offset from the spawn position, not a place in the world: (-1,
            // 0, 0) from x 3 leads to x 2.
            e.backAndForthEndPos = vertical ? new Vector3(0f, 1f, 0f) : new Vector3(-1f, 0f, 0f);
            e.moveSpeed = 1f;
        });
        float Axis() => vertical ? m.Position.Y : m.Position.X;
        float from = vertical ? start.Y : start.X, to = vertical ? start.Y + 1f : start.X - 1f;

        // One unit at 1 unit a second takes 60 frames. The exact match requires the patroller to
        // land on the point itself; overshooting by a fraction would make this wait run out.
        int reach = world.StepUntil(() => Axis() == to, 120);
        Assert.InRange(reach, 59, 62);
        Assert.Equal(-1f, m.Entity.LocalScale.X);
        Assert.False(m.movingToEndPos);

        int back = world.StepUntil(() => Axis() == from, 120);
        Assert.InRange(back, 59, 62);
        Assert.Equal(1f, m.Entity.LocalScale.X);
        Assert.True(m.movingToEndPos);

        // the other coordinate never moves
        Assert.Equal(vertical ? start.X : Feet, vertical ? m.Position.X : m.Position.Y, 2);
    }

    [Fact]
    public void A_patroller_whose_points_coincide_turns_to_face_right_and_sits_still()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JunglePatroller", new Vector2(3f, Feet), e =>
        {
            e.backAndForthEndPos = new Vector3(0f, 0.5f, 0f); // same x as the start
            e.moveSpeed = 1f;
        });
        // Arrival is judged along x alone, so the 0.5 difference in y does not count. The enemy
        // must end up as after reaching its end point, with scale -1 and movingToEndPos false, and
        // not flip back.
        world.Step(30);
        Assert.Equal(-1f, m.Entity.LocalScale.X);
        Assert.False(m.movingToEndPos);
        Assert.Equal(3f, m.Position.X);
    }

    [Fact]
    public void A_patroller_without_speed_never_arrives_and_never_turns()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JunglePatroller", new Vector2(3f, Feet), e =>
        {
            e.Entity.LocalScale = new Vector2(-1f, 1f);
            e.moveSpeed = 0f;
            e.backAndForthStartPos = new Vector3(0.5f, 0f, 0f);
        });
        // Reaching the end point would also leave a scale of -1, so movingToEndPos staying true is
        // what proves that it has not arrived.
        world.Step(60);
        Assert.Equal(-1f, m.Entity.LocalScale.X);
        Assert.True(m.movingToEndPos);
        Assert.Equal(3f, m.Position.X);
    }

    // ---- chasing -------------------------------------------------------------------------------------

    [Fact]
    public void A_chaser_turns_toward_the_player_a_delay_after_the_player_gets_past_it()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleChaser", new Vector2(6f, Feet), e => e.chaseDelayTime = 0.5f);
        world.Step();                        // the player (x 11.5) is on its right: it commits at once
        Assert.True(m.checkPlayer);
        // The choice of side comes in the first frame, but the turn waits for chaseDelayTime: 0.5
        // seconds is 30 frames.
        int turned = world.StepUntil(() => m.Entity.LocalScale.X == -1f, 60);
        Assert.InRange(turned, 29, 31);
        float x = m.Position.X;
        world.Step(20);
        Assert.True(m.Position.X > x);

        world.PlacePlayer(new Vector2(2f, EnemyWorld.Ground + 0.19f)); // now on its left
        // checkPlayer follows the player's side at once, while the scale must stay -1 until a new
        // delay of 30 frames has passed.
        world.Step();
        Assert.False(m.checkPlayer);
        Assert.Equal(-1f, m.Entity.LocalScale.X);
        Assert.InRange(world.StepUntil(() => m.Entity.LocalScale.X == 1f, 60), 29, 31);
    }

    [Fact]
    public void A_stopped_chaser_still_turns_toward_the_player()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleChaser", new Vector2(6f, Feet), e => { e.chaseDelayTime = 0.2f; e.stopMovement = true; });
        // The delay of 0.2 seconds is 12 frames, so 20 frames are enough for the turn.
        world.Step(20);
        Assert.Equal(-1f, m.Entity.LocalScale.X);
        Assert.Equal(6f, m.Position.X, 4);
    }

    [Fact]
    public void A_wall_on_the_players_side_turns_a_chaser_at_once_and_cancels_its_pending_turn()
    {
        using var world = new EnemyWorld();
        // the player stands on the low wall (x 4.48-4.80), the chaser just right of it walking toward it
        world.PlacePlayer(new Vector2(4.64f, 1.28f + 0.19f));
        var m = world.Spawn("enemies/JungleChaser", new Vector2(5.05f, Feet), e =>
        {
            e.chaseDelayTime = 0.5f;
            e.checkPlayer = true; // committed to the right: the player on its left starts a turn in the first frame
        });
        // With a half width of 0.13 the chaser touches the wall at x 4.93, only 0.12 units from
        // its start, so the wall turn comes well before the delayed one.
        int wall = world.StepUntil(() => m.Entity.LocalScale.X == -1f, 30);
        Assert.InRange(wall, 1, 10);        // long before the first turn (30 frames) was due
        // This count starts at the wall turn. If that came at frame 8, a surviving first delay
        // would end about 22 frames later, below the range, while a fresh one needs about 31.
        int back = world.StepUntil(() => m.Entity.LocalScale.X == 1f, 60);
        // the turn back is a fresh one, started the frame after the wall: the first would have come at frame ~30
        Assert.InRange(back, 30, 32);
    }

    // ---- wave flight ---------------------------------------------------------------------------------

    [Fact]
    public void A_wave_flyer_swings_its_vertical_speed_down_first_and_returns_to_its_height_each_period()
    {
        using var world = new EnemyWorld();
        var start = new Vector2(10f, 2.5f);
        var m = world.Spawn("enemies/JungleFlyer", start, e => { e.curveDuration = 0.6f; e.curveMultiplier = 1.2f; e.moveSpeed = 0.5f; });
        float lowest = start.Y;
        // The vertical speed starts at curveDuration, +0.6, and loses 1.2 a second, reaching -0.6
        // after 60 frames; curving then turns true and the speed climbs again. The condition also
        // records the lowest height, since it is evaluated while frames are stepped.
        int bottom = world.StepUntil(() => { lowest = MathF.Min(lowest, m.Position.Y); return m.curving; }, 120);
        Assert.InRange(bottom, 59, 61);      // 2 × 0.6 at 1.2 a second
        Assert.Equal(-0.6f, m.curveDuration);
        int top = world.StepUntil(() => { lowest = MathF.Min(lowest, m.Position.Y); return !m.curving; }, 120);
        Assert.InRange(top, 59, 61);
        Assert.Equal(0.6f, m.curveDuration);
        Assert.Equal(start.Y, m.Position.Y, 1);
        // The rise and fall of the first half cancel out. The low point, 0.6² / (2 × 1.2) = 0.15
        // below the start, comes in the second half, as the speed climbs from -0.6 back to 0.
        Assert.InRange(lowest, start.Y - 0.17f, start.Y - 0.13f); // up 0.15 while the speed falls to 0, then down 0.3
        Assert.Equal(start.X - 0.5f * (bottom + top) * EnemyWorld.Dt, m.Position.X, 2);
    }

    [Fact]
    public void A_wave_flyer_without_a_rate_flies_straight_at_its_first_speed()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleFlyer", new Vector2(10f, 2.5f), e =>
        {
            e.curveDuration = 0.3f;
            e.curveMultiplier = 0f;
            e.Entity.LocalScale = new Vector2(-1f, 1f);
        });
        // With a rate of 0 the vertical speed stays at curveDuration, so one second adds 0.3 to y.
        // The scale of -1 sends the flyer right, adding 0.7 to x.
        world.Step(60);
        Assert.Equal(new Vector2(10f + 0.7f, 2.5f + 0.3f), m.Position, new Vector2Comparer(0.02f));
        Assert.Equal(new Vector2(0.7f, 0.3f), m.velocity);
    }
}
