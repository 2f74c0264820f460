/*
 * Runs whole enemies in an EnemyWorld and checks what EnemyManager does around their modes:
 * start-up values, delays, release by the camera, gravity, spinning and removal of pushed enemies.
 * Tests spawn an enemy from a template or as a bare box, change its fields in a callback that runs
 * before start-up, and then step the world frame by frame. Placing the camera at x -40 keeps it
 * far from the enemies, so those that wait for it stay held. The last two tests sweep the real
 * templates and the enemy level for errors.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Enemies;

/// <summary>Start-up, the camera window, gravity and the steps shared by every mode.</summary>
[Collection(SaveStateCollection.Name)]
public class EnemyManagerTests
{
    /// <summary>
    /// The walker's centre rests 0.16 above the ground; the gravity tests below expect it to settle
    /// at the same height.
    /// </summary>
    private static readonly Vector2 OnGround = new(2f, EnemyWorld.Ground + 0.16f);

    [Fact]
    public void Start_up_fixes_the_world_points_and_derived_values()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleWalker", OnGround, e =>
        {
            // Given relative to the enemy. Start-up adds the position it has then, so the global
            // points stay put when the enemy moves.
            e.backAndForthStartPos = new Vector3(1f, 0f, 0f);
            e.backAndForthEndPos = new Vector3(-1f, 0.5f, 0f);
            e.jumpSpeed = 0.5f;
            e.jumpEffectPos = new Vector3(0f, 0.3f, 0f);
            e.onFallEffectPos = new Vector3(0f, -0.2f, 0f);
            e.curveDuration = 0.7f;
            e.fallSpeedMultiplier = 0f;
        });
        world.Step();
        var here = new Vector3(OnGround, 0f);
        Assert.Equal(-9.2f, m.gravity);
        Assert.Equal(here + new Vector3(1f, 0f, 0f), m.globalBackAndForthStartPos);
        Assert.Equal(here + new Vector3(-1f, 0.5f, 0f), m.globalBackAndForthEndPos);
        Assert.True(m.movingToEndPos);
        // The speed of gravity times jumpSpeed: 9.2 * 0.5 = 4.6.
        Assert.Equal(4.6f, m.jumpVelocity, 5);
        Assert.Equal(here, m.jumpStartPosition);
        Assert.Equal(here + new Vector3(0f, 0.3f, 0f), m.globalJumpEffectPos);
        Assert.Equal(here + new Vector3(0f, -0.2f, 0f), m.globalFallEffectPos);
        Assert.Equal(0.7f, m.tempcurveDuration);
        // A multiplier of 0 is replaced by 1 at start-up.
        Assert.Equal(1f, m.fallSpeedMultiplier);
        Assert.NotNull(m.controller);
        Assert.NotNull(m.anim);
        Assert.Same(world.Player, m.player);
        Assert.Same(world.Camera, m.camera);
        Assert.Same(world.Music, m.source);
    }

    [Fact]
    public void Every_enemy_waits_out_its_first_shooting_delay_and_its_first_jump_delay()
    {
        using var world = new EnemyWorld();
        var m = world.Bare(new Vector2(2f, 2f), new Vector2(0.2f, 0.2f), e =>
        {
            e.shootCycleStartDelay = 0.5f;
            e.jumpAtStartDelay = 0.25f;
        });
        // The start-up frame, which the delays don't count. didShoot is already true after it, and
        // that is what holds back the first shot.
        world.Step();
        Assert.True(m.didShoot);
        Assert.False(m.canJump);

        int jumpFrame = world.StepUntil(() => m.canJump);
        Assert.True(m.jumpAtStart);
        // StepUntil counts from where it is called, so the frames already spent waiting for the
        // jump are added. At 60 frames a second, 0.5 s is 30 frames and 0.25 s is 15.
        int shootFrame = jumpFrame + world.StepUntil(() => !m.didShoot);
        // frames after the start-up frame: 0.25 s and 0.5 s
        Assert.Equal(15, jumpFrame);
        Assert.Equal(30, shootFrame);
    }

    [Fact]
    public void An_enemy_that_need_not_wait_for_the_camera_walks_from_its_first_frame_however_far_away()
    {
        using var world = new EnemyWorld();
        // Far to the left, so the view can't be what lets the walker go.
        world.Camera.Entity.Position = new Vector2(-40f, 1.92f);
        var m = world.Spawn("enemies/JungleWalker", OnGround, e => e.onlyMoveInsideCamera = false);
        world.Step();
        Assert.True(m.Position.X < OnGround.X);
    }

    [Fact]
    public void The_camera_window_releases_an_enemy_in_the_frame_its_right_edge_passes_and_never_holds_it_again()
    {
        using var world = new EnemyWorld();
        var cam = world.Camera;
        // Half the view's height: 3.6 high at 16:9 is 6.4 wide, so the right edge is 3.2 from the
        // camera's centre.
        cam.OrthographicSize = 1.8f; // 6.4 wide
        // A zero offset makes the view's edge itself the line that releases the walker.
        var walker = world.Spawn("enemies/JungleWalker", OnGround, e => e.allowMovementOffset = Vector3.Zero);
        float x0 = OnGround.X;
        float camX = x0 - 3.2f - 0.3f; // right edge 0.3 short of the walker
        int frame = 0, released = -1;
        // The edge gains 0.02 a frame and has 0.3 to go, so it passes the walker after about 16
        // frames; 40 is a limit that keeps a failure from looping on.
        while (frame < 40)
        {
            cam.Entity.Position = new Vector2(camX, 1.92f);
            world.Step();
            frame++;
            bool moved = walker.Position.X < x0;
            if (cam.Entity.Position.X + 3.2f > x0)
            {
                Assert.True(moved, $"frame {frame}: the right edge is past the walker but it has not moved");
                released = frame;
                break;
            }
            Assert.False(moved, $"frame {frame}: moved before the camera reached it");
            camX += 0.02f;
        }
        // Shows that the walker was held for at least a frame, and that the loop did not simply
        // run out with -1.
        Assert.True(released > 1);

        // The view is taken away again, and the walker must go on to the left regardless.
        cam.Entity.Position = new Vector2(-40f, 1.92f);
        float x = walker.Position.X;
        world.Step(5);
        Assert.True(walker.Position.X < x);
    }

    [Fact]
    public void Gravity_moves_an_enemy_only_until_the_camera_releases_it_so_an_unreleased_faller_drops_twice_as_fast()
    {
        using var world = new EnemyWorld();
        world.Camera.Entity.Position = new Vector2(-40f, 1.92f);
        // Both start at height 3 and differ in whether they wait for the camera, so their drops
        // can be compared directly.
        var held = world.Spawn("enemies/JungleFaller", new Vector2(2f, 3f), e => { e.fallAtStart = true; e.onlyMoveInsideCamera = true; e.allowMovementOffset = Vector3.Zero; });
        var free = world.Spawn("enemies/JungleFaller", new Vector2(3f, 3f), e => e.fallAtStart = true);
        // Ten frames give 100 against 45, a ratio of 2.222. It is 2n / (n - 1), so another number
        // of frames needs another expected value.
        world.Step(10);
        Assert.False(held.allowMovement);
        Assert.True(free.allowMovement);
        float heldDrop = 3f - held.Position.Y, freeDrop = 3f - free.Position.Y;
        // Checked first because the ratio below divides by it.
        Assert.True(freeDrop > 0f);
        // n frames: the free one moves with the speeds before each frame's gravity (0 + 1 + ... + n-1 steps of it),
        // the held one also with those after (1 + ... + n), so n² against n(n-1)/2
        Assert.Equal(2f * 10 / 9, heldDrop / freeDrop, 3);
    }

    [Fact]
    public void Gravity_settles_a_held_enemy_on_the_ground_and_keeps_its_vertical_speed_from_building_up()
    {
        using var world = new EnemyWorld();
        world.Camera.Entity.Position = new Vector2(-40f, 1.92f);
        var m = world.Spawn("enemies/JungleWalker", new Vector2(2f, 2.5f));
        world.Step(120);
        Assert.False(m.allowMovement);
        Assert.Equal(EnemyWorld.Ground + 0.16f, m.Position.Y, 2);
        Assert.Equal(2f, m.Position.X);
        // One frame of gravity is 9.2 / 60, about 0.153. The bound of -0.2 allows that much but
        // not two frames of it, so the speed must be cleared while the enemy stands.
        Assert.InRange(m.velocity.Y, -0.2f, 0f);
    }

    [Fact]
    public void An_enemy_without_a_mode_only_falls_while_held_and_spins()
    {
        using var world = new EnemyWorld();
        world.Camera.Entity.Position = new Vector2(-40f, 1.92f);
        var m = world.Spawn("enemies/JungleWalker", new Vector2(2f, 1.5f), e =>
        {
            // No mode answers to 9, which leaves the steps that run for an enemy whatever its
            // mode.
            e.enemyType = 9;
            e.constantRotation = true;
            e.objectToRotate = world.Scene.CreateEntity("Part", e.Entity);
            e.rotationSpeed = 1f;
        });
        world.Step(60);
        Assert.Equal(2f, m.Position.X, 4);
        Assert.Equal(EnemyWorld.Ground + 0.16f, m.Position.Y, 2);
        // Sixty frames at rotationSpeed 1 turn the part by -45 degrees, 0.75 a frame. Rotation
        // goes on although the camera never releases the enemy.
        Assert.Equal(-45f, m.objectToRotate!.LocalRotation, 2);
    }

    /// <summary>
    /// One point past each side of the view, which spans x 0..12.8 and y -1.68..5.52: right, left,
    /// below and above.
    /// </summary>
    [Theory]
    [InlineData(13.0f, 1.0f)]
    [InlineData(-0.2f, 1.0f)]
    [InlineData(6.0f, -1.8f)]
    [InlineData(6.0f, 5.6f)]
    public void A_pushed_enemy_outside_the_view_is_removed_in_that_frame(float x, float y)
    {
        using var world = new EnemyWorld();
        var outside = world.Bare(new Vector2(x, y), new Vector2(0.2f, 0.2f), e => e.isPushed = true);
        // The other two enemies each lack one condition: this one is pushed but in view, the next
        // is out of view but not pushed. Both must survive.
        var inside = world.Bare(new Vector2(6f, 1f), new Vector2(0.2f, 0.2f), e => e.isPushed = true);
        var notPushed = world.Bare(new Vector2(x, y), new Vector2(0.2f, 0.2f));
        world.Step();
        Assert.True(outside.Entity.IsDestroyed);
        Assert.False(inside.Entity.IsDestroyed);
        Assert.False(notPushed.Entity.IsDestroyed);
    }

    [Fact]
    public void The_camera_corners_are_those_of_the_view()
    {
        using var world = new EnemyWorld();
        var m = world.Bare(new Vector2(2f, 2f), new Vector2(0.2f, 0.2f));
        world.Step();
        // The view is 12.8 by 7.2 around (6.4, 1.92). The two corners differ in depth: z is 0 for
        // the bottom left and the near plane for the top right.
        Assert.Equal(new Vector3(0f, -1.68f, 0f), m.bottomLeft, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(12.8f, 5.52f, world.Camera.NearClip), m.topRight, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Every_enemy_template_loads_and_starts_without_errors()
    {
        using var world = new EnemyWorld();
        var dir = Path.Combine(TestAssets.Assets, "templates", "enemies");
        var names = Directory.GetFiles(dir, "*.json").Select(f => "enemies/" + Path.GetFileNameWithoutExtension(f)).OrderBy(n => n).ToList();
        // Guards against a wrong or emptied folder, with which the loop below would pass without
        // testing anything.
        Assert.True(names.Count >= 40);
        float x = 1f;
        foreach (var name in names)
        {
            var e = world.Scene.CreateFrom(world.Template(name), new Vector2(x, 2.5f));
            x += 0.25f;
            var m = e.Get<EnemyManager>();
            // Templates without an EnemyManager are still created and stepped, but have no
            // controller or collider to check.
            if (m == null) continue; // effects
            Assert.NotNull(e.Get<EnemyController2D>());
            Assert.NotNull(e.Get<BoxCollider>());
        }
        // Creation alone does not start the components; errors from start-up and the first frames
        // show up here.
        world.Step(3);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_enemy_level_holds_every_kind_and_plays_ten_seconds_without_a_fault()
    {
        using var world = new EnemyWorld(Path.Combine(TestAssets.Assets, "levels", "enemies.tmx"));
        var kinds = world.Scene.FindComponents<EnemyManager>().Select(m => m.enemyType).Distinct().ToHashSet();
        // Further kinds may be present; the level just has to include these.
        foreach (int t in new[] { 0, 1, 2, 3, 4, 6, 7, -1 }) Assert.Contains(t, kinds);
        Assert.NotNull(world.Scene.FindByName("JungleRotatingSaw"));
        // Ten seconds at 60 frames a second.
        world.Step(600);
        Assert.Empty(world.Errors);
        Assert.Equal(0, world.Runtime.FaultCount);
    }
}

/// <summary>
/// Unlike Vector2Comparer it measures the straight distance between the points, so errors on
/// several axes add up against one tolerance.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
