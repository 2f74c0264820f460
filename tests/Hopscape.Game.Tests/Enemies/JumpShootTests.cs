/*
 * Checks the timing, motion, effects and sounds of jumping enemies, shooting enemies and the seeds
 * they launch. A test spawns a template in an EnemyWorld with short delays set before start-up,
 * then steps frame by frame, either a fixed number or until a condition holds. Launches and
 * splashes are found by counting or picking named scene roots, and sounds are read from the music
 * object for jumpers and from the shooter's own source for shots. At 60 frames to the second,
 * expected frame numbers often include an extra frame beyond the configured delay.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Enemies;

/// <summary>Pit jumpers, shooters and their projectiles.</summary>
[Collection(SaveStateCollection.Name)]
public class JumpShootTests
{
    /// <summary>
    /// Counts live entities only; one that is already destroyed is left out even if the scene still
    /// lists it.
    /// </summary>
    private static int Count(EnemyWorld world, string name) => world.Scene.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    // ---- jumping -------------------------------------------------------------------------------------

    [Fact]
    public void A_jumper_waits_leaps_falls_back_past_its_start_and_is_parked_there_until_the_next_leap()
    {
        using var world = new EnemyWorld();
        var start = new Vector2(6f, 0.3f);
        var m = world.Spawn("enemies/JungleJumper", start, e =>
        {
            // The first leap is due 0.5 s, or 30 frames, after start-up, so the 29 steps below
            // stop just short of it and must find the jumper at its exact start position.
            e.jumpAtStartDelay = 0.5f;
            e.jumpDelay = 1f;
            e.jumpSpeed = 0.6f;
            e.jumpEffectPos = new Vector3(0f, 0.4f, 0f);
            e.onFallEffectPos = new Vector3(0f, 0.4f, 0f);
            e.destroyJumpEffectDelay = 0.5f;
        });
        world.Step(29);
        Assert.Equal(start, m.Position);
        Assert.Equal(MaskInteraction.VisibleOutsideMask, m.spriteRenderer!.MaskInteraction);
        // gravity already pulls at the parked jumper, below the splash height: the on-the-way-down splash
        // shows once while it waits for its first leap
        Assert.Equal(1, Count(world, "JumpSplash"));

        Assert.InRange(world.StepUntil(() => m.Position.Y > start.Y, 10), 2, 3); // take-off, 0.5 s after start-up
        Assert.Equal("Jump", m.anim!.CurrentStateName);
        Assert.Equal(new[] { "enemy_jump" }, world.MusicShots());
        // The newest splash is wanted: the one shown during the wait may still be in the scene, at
        // the same place.
        var splash = world.Scene.Roots.Last(r => r.Name == "JumpSplash");
        Assert.Equal(start + new Vector2(0f, 0.4f), splash.Position);

        float peak = start.Y;
        // The condition also records the peak, as it runs after each frame. At 0.6 × 9.2 = 5.52
        // units a second the rise lasts about 0.6 s, or 36 frames, well inside the limit.
        int fall = world.StepUntil(() => { peak = MathF.Max(peak, m.Position.Y); return m.velocity.Y < 0f; }, 120);
        Assert.True(fall > 0);
        // The velocity has only just turned negative; the Fall animation is checked one frame
        // later.
        world.Step();
        Assert.Equal("Fall", m.anim.CurrentStateName);
        Assert.True(splash.IsDestroyed); // 0.5 s after take-off
        // v² / 2g with v = 0.6 × 9.2
        Assert.InRange(peak - start.Y, 1.6f, 1.72f);

        int back = world.StepUntil(() => m.resetJumpPosition, 120);
        Assert.True(back > 0);
        // Exact equality holds because the jumper is put back on its start position, not left
        // wherever the fall took it.
        Assert.Equal(start, m.Position);
        Assert.Equal(1, Count(world, "JumpSplash")); // the second splash, created on the way down at the first one's place
        Assert.Equal(start + new Vector2(0f, 0.4f), world.Scene.Roots.Last(r => r.Name == "JumpSplash").Position);

        int next = world.StepUntil(() => m.Position.Y > start.Y, 120);
        Assert.InRange(next, 59, 62);    // after jumpDelay
        Assert.Equal(new[] { "enemy_jump", "enemy_jump" }, world.MusicShots());
    }

    /// <summary>
    /// With no speed there is no flight, so the jumper drops below its start at once and is parked
    /// again. A cycle is about 31 frames, so 100 frames hold three or four take-offs.
    /// </summary>
    [Fact]
    public void A_jumper_without_speed_stays_parked_and_only_replays_its_take_off_every_delay()
    {
        using var world = new EnemyWorld();
        var start = new Vector2(6f, 0.3f);
        var m = world.Spawn("enemies/JungleJumper", start, e => { e.jumpSpeed = 0f; e.jumpAtStart = true; e.jumpDelay = 0.5f; });
        world.Step(100);
        Assert.Equal(start, m.Position);
        // take-offs at frame 0 and then every 0.5 s plus the frame it takes to fall below the start
        Assert.InRange(world.MusicShots().Count, 3, 4);
        Assert.All(world.MusicShots(), c => Assert.Equal("enemy_jump", c));
    }

    [Fact]
    public void A_shot_jumper_stops_hiding_under_masks()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleJumper", new Vector2(6f, 1f), e => e.jumpAtStart = true);
        world.Step(3);
        // The flag is set directly, without a shot, so the mask change is shown to depend on
        // isDead alone.
        m.isDead = true;
        world.Step();
        Assert.Equal(MaskInteraction.None, m.spriteRenderer!.MaskInteraction);
    }

    // ---- shooting ------------------------------------------------------------------------------------

    [Fact]
    public void A_shooter_launches_after_its_start_delay_then_every_cycle_with_a_wind_up_and_its_own_sound()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleShooter", new Vector2(6f, 0.8f), e =>
        {
            // The start delay returns in later cycles as the length of the wind-up, so launches
            // are 1 + 0.5 = 1.5 s apart, not 1 s.
            e.shootCycleStartDelay = 0.5f;
            e.shootCycleDelay = 1f;
            e.force = 2f;
            e.shootPosition = new Vector2(-0.15f, 0.06f);
        });
        var launches = new List<int>();
        var windUps = new List<int>();
        string state = "";
        for (int f = 1; f <= 220; f++)
        {
            // A launch is seen as a rise in the number of live seeds across one step. The
            // comparison has to bracket the step, and a seed vanishing in the same frame would
            // hide it.
            int before = Count(world, "JungleSeed");
            world.Step();
            if (Count(world, "JungleSeed") > before) launches.Add(f);
            // Only the frame in which the state changes to Shoot is noted, not the whole
            // animation.
            if (m.anim!.CurrentStateName == "Shoot" && state != "Shoot") windUps.Add(f);
            state = m.anim.CurrentStateName;
        }
        // the first 0.5 s after start-up, then every 1.5 s and a frame
        Assert.Equal(new[] { 32, 123, 214 }, launches);
        // The first launch has no wind-up. After the launch at 32 come 60 frames of
        // shootCycleDelay, the wind-up starts at 92, and 31 frames later, at 123, the next seed
        // leaves.
        Assert.Equal(new[] { 92, 183 }, windUps);
        // Filtering by source name proves that the shots play on the shooter itself and not on the
        // music object.
        var shots = world.Audio.Played.Where(p => p.SourceName == "JungleShooter").Select(p => p.Clip).ToList();
        Assert.Equal(new[] { "enemy_shoot", "enemy_shoot", "enemy_shoot" }, shots);

        var seed = world.Scene.Roots.First(r => r.Name == "JungleSeed").Get<EnemyManager>()!;
        Assert.True(seed.projectileLaunched);
    }

    [Fact]
    public void A_launched_seed_gets_the_shooters_force_and_flies_toward_the_player()
    {
        using var world = new EnemyWorld();
        var shooter = world.Spawn("enemies/JungleShooter", new Vector2(6f, 0.8f), e =>
        {
            e.shootCycleStartDelay = 0.1f;
            e.force = 2f;
            e.shootPosition = new Vector2(-0.15f, 0.06f);
        });
        EnemyManager? seed = null;
        // The condition stores the seed and stops in the frame it appears, so position and
        // velocity are read before the seed has moved.
        world.StepUntil(() => (seed = world.Scene.Roots.FirstOrDefault(r => r.Name == "JungleSeed")?.Get<EnemyManager>()) != null, 30);
        Assert.NotNull(seed);
        Assert.Equal(new Vector2(6f - 0.15f, 0.86f), seed!.Position);
        // The force is purely vertical at launch. The sideways 1.3 is added by the seed itself one
        // frame later, signed toward the player.
        Assert.Equal(new Vector2(0f, 2f), seed.velocity);
        world.Step();
        Assert.Equal(1.3f, seed.velocity.X); // the player is at x 11.5
        Assert.True(seed.projectileXVelocityAdded);
        Assert.True(seed.Position.X > 5.85f && seed.Position.Y > 0.86f);
    }

    [Fact]
    public void A_projectile_aims_once_turns_along_its_flight_and_goes_after_its_delay()
    {
        using var world = new EnemyWorld();
        world.PlacePlayer(new Vector2(1f, EnemyWorld.Ground + 0.19f));
        var aimed = world.Spawn("enemies/JungleSeed", new Vector2(6f, 2f), e =>
        {
            // Without gravity the vertical speed stays at 1, which keeps the expected velocity and
            // heading exact.
            e.useGravity = false;
            e.velocity = new Vector2(0f, 1f);
            e.rotateWithMovement = true;
            e.rotationTarget = e.Entity;
            e.projectileSelfDestructDelay = 0.5f;
        });
        var straight = world.Spawn("enemies/JungleSeed", new Vector2(8f, 2f), e =>
        {
            e.useGravity = false;
            // The control case: with aiming off, the X position must stay at exactly 8 although
            // the player is on its left and later on its right.
            e.shootToPlayersDirection = false;
            e.velocity = new Vector2(0f, 1f);
        });
        world.Step();
        Assert.Equal(new Vector2(-1.3f, 1f), aimed.velocity);
        // The rotation target's up direction follows the velocity, so the seed points along its
        // flight, up and to the left.
        Assert.Equal(Vector2.Normalize(new Vector2(-1.3f, 1f)), aimed.Entity.Up, new Vector2Comparer(1e-4f));
        world.PlacePlayer(new Vector2(11f, EnemyWorld.Ground + 0.19f)); // aiming happens once only
        // 1 + 28 = 29 frames, one short of the 0.5 s delay; at 1 unit a second the straight seed
        // has climbed 29/60, about 0.483. Two more frames pass the limit.
        world.Step(28);
        Assert.Equal(-1.3f, aimed.velocity.X);
        Assert.Equal(8f, straight.Position.X);
        Assert.Equal(2f + 29 * EnemyWorld.Dt, straight.Position.Y, 3);
        Assert.False(aimed.Entity.IsDestroyed);
        world.Step(2);
        Assert.True(aimed.Entity.IsDestroyed);
    }

    [Fact]
    public void Shooters_go_on_launching_silently_after_the_flag_but_not_once_shot_dead()
    {
        using var world = new EnemyWorld();
        // Launches are 0.3 + 0.2 = 0.5 s apart, the cycle delay plus the start delay as wind-up.
        var m = world.Spawn("enemies/JungleShooter", new Vector2(6f, 0.8f), e => { e.shootCycleStartDelay = 0.2f; e.shootCycleDelay = 0.3f; });
        world.Step(2);
        // Set after 2 frames, before the first launch is due, so none of the launches happens
        // without the flag and complete silence can be expected.
        Player.levelCleared = true;
        int launched = 0;
        for (int f = 0; f < 240; f++)
        {
            int before = Count(world, "JungleSeed");
            // Frame 120 is 2 s into the loop. The 120 frames that follow would leave room for
            // several more launches if the dead shooter kept its cycle.
            if (f == 120) world.Shot(m.Position);
            world.Step();
            if (Count(world, "JungleSeed") > before) launched++;
        }
        Assert.True(m.isDead);
        // at about 0.2, 0.7, 1.2 and 1.7 s after the flag, then shot at 2 s: nothing more from the falling body
        Assert.Equal(4, launched);
        Assert.DoesNotContain(world.Audio.Played, p => p.SourceName == "JungleShooter");
    }
}
