/*
 * Fires the player's shot in the yard world and checks its price, timing, flight and end. Range
 * builds the world with a camera, a settled player and a set amount of gold; the tests press Q or
 * raise the static touch request, step frame by frame, and find projectiles and bursts by the
 * names of root entities. The clock moves 1/60 s per frame, so the times below are frame counts:
 * 0.1 s is 6 frames. Gold, the touch request and the game-over flag are static, so they outlive a
 * single world.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>Shots cost gold, come a moment after the press, one per 0.2 s; the projectile flies, breaks bricks,
/// is spent on enemies, shells and obstacles, and goes when it leaves the view.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class ShootingTests
{
    private const float Ground = PlayerWorld.YardGround;

    /// <summary>
    /// Owns the world and disposes it, so each test holds it with a using declaration.
    /// </summary>
    private sealed class Range : IDisposable
    {
        public readonly PlayerWorld W;
        public readonly Camera Camera;
        private readonly TemplateLibrary _templates;

        public Range(int gold = 20, float facing = 1f)
        {
            W = new PlayerWorld(PlayerWorld.YardPath);
            _templates = new TemplateLibrary(PlayerWorld.Assets, W.Runtime.Layers);
            var cam = W.Runtime.Scene.CreateEntity("Main Camera");
            Camera = cam.Add<Camera>();
            W.Step(2);
            // Set just above the ground; the five frames that follow let the player come to rest
            // before a test begins.
            W.Entity.Position = new Vector2(3f, Ground + 0.19f);
            W.Entity.LocalScale = new Vector2(facing, 1f);
            // The view has to hold the player and the first stretch of the flight, because a
            // projectile outside it is removed.
            cam.Position = new Vector2(4f, 1.8f);
            W.Step(5);
            // Written last, after the world has started and settled, so the start-up cannot
            // replace the amount a test asked for.
            Player.altınSayaç = gold;
        }

        public Entity Spawn(string template, Vector2 at) => W.Runtime.Scene.CreateFrom(_templates.Get(template), at);

        public List<Entity> Projectiles() =>
            W.Runtime.Scene.Roots.Where(e => e.Name == "PlayerProjectile" && !e.IsDestroyed).ToList();

        public int Effects() => W.Runtime.Scene.Roots.Count(e => e.Name == "ProjectileHit" && !e.IsDestroyed);

        /// <summary>Presses Q for one frame.</summary>
        public void PressQ()
        {
            // The press is handled within this one step, so gold, sound and pose can be read right
            // after the call. The keys are then cleared, and the next step sees the release.
            W.Keys = [Key.Q];
            W.Step(1);
            W.Keys = [];
        }

        public void Dispose() => W.Dispose();
    }

    private static int Shots(PlayerWorld w) => w.OneShots().Count(c => c == "shoot");

    /// <summary>
    /// 4 gold is one short, so nothing is taken and nothing sounds; 5 is just enough and leaves 0;
    /// 12 leaves 12 - 5 = 7.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 0)]
    [InlineData(5, 0, 1)]
    [InlineData(12, 7, 1)]
    public void A_shot_needs_five_gold_and_takes_them_at_the_press(int gold, int left, int shots)
    {
        using var r = new Range(gold);
        r.PressQ();
        Assert.Equal(left, Player.altınSayaç);
        Assert.Equal(shots, Shots(r.W));
        Assert.Equal(shots == 1, r.W.Player.shooting);
        // the projectile is not there yet
        Assert.Empty(r.Projectiles());
        // Ten frames are 0.167 s, past the throw at 0.1 s but too soon for a second shot or for
        // the projectile to leave the view.
        r.W.Step(10);
        Assert.Equal(shots, r.Projectiles().Count);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    [InlineData(false, -1f)]
    public void The_throw_leaves_to_the_right_of_the_player_and_flies_the_way_it_faces(bool grounded, float facing)
    {
        using var r = new Range(facing: facing);
        if (!grounded)
        {
            // High enough that the player is still falling when the airborne throw comes 0.05 s
            // after the press.
            r.W.Entity.Position = new Vector2(3f, 2.5f);
            r.W.Step(1);
        }
        r.PressQ();
        // Read after the press frame has run, so the delays are counted from the frame that
        // accepted the shot.
        float fired = (float)r.W.Runtime.Clock.Time;

        // on the ground: thrown at 0.1 s, pose until 0.2 s; in the air: thrown at 0.05 s, pose until 0.1 s
        float throwAt = grounded ? 0.1f : 0.05f;
        Assert.True(r.W.StepUntil(x => r.Projectiles().Count == 1, 20));
        Assert.Equal(throwAt, (float)r.W.Runtime.Clock.Time - fired, 3);
        var p = r.Projectiles()[0];
        // The offset is positive for both facings: the projectile starts on the right even when it
        // then flies left. Only the speed takes the sign of the facing.
        Assert.Equal(grounded ? 0.169f : 0.157f, p.Position.X - r.W.Position.X, 2);

        Assert.Equal(r.W.Position.Y, p.Position.Y, 4);

        // it takes its speed at its start-up, the frame after it appears; then it flies level
        r.W.Step(1);
        float x0 = p.Position.X, y0 = p.Position.Y;
        // Six frames are 0.1 s, so at a speed of 6 the projectile covers 0.6, to the right or to
        // the left. Measuring from its first frame would include one frame without speed.
        r.W.Step(6);
        Assert.Equal(facing * 6f * 0.1f, p.Position.X - x0, 3);
        Assert.Equal(y0, p.Position.Y);
    }

    [Theory]
    [InlineData(true, 0.2f, 0.2f)]
    [InlineData(false, 0.1f, 0.2f)]
    public void The_pose_ends_and_the_next_shot_is_allowed_on_time(bool grounded, float poseEnds, float nextShot)
    {
        using var r = new Range();
        if (!grounded)
        {
            // Higher than in the throw test, as the player must still be in the air when the pose
            // ends.
            r.W.Entity.Position = new Vector2(3f, 3.2f);
            r.W.Step(1);
        }
        r.PressQ();
        double fired = r.W.Runtime.Clock.Time;
        // Null means not seen yet, so each time is recorded once, at the first frame that meets
        // its condition. The 20 frames of the loop are 0.33 s and cover both limits.
        double? pose = null, again = null;
        for (int i = 0; i < 20; i++)
        {
            r.W.Step();
            double t = r.W.Runtime.Clock.Time - fired;
            if (pose == null && !r.W.Player.shooting) pose = t;
            if (again == null && r.W.Player.canShoot) again = t;
        }
        Assert.Equal(poseEnds, pose!.Value, 3);
        Assert.Equal(nextShot, again!.Value, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Repeated_requests_give_at_most_one_shot_every_fifth_of_a_second(bool touch)
    {
        using var r = new Range(gold: 100);
        for (int i = 0; i < 60; i++)
        {
            // The touch request is raised again in each frame because a shot uses it up. The key
            // is held on even frames and released on odd ones, so that each even frame is a fresh
            // press.
            if (touch) GameButtonController.shoot = true;
            r.W.Keys = !touch && i % 2 == 0 ? [Key.Q] : [];
            r.W.Step();
        }
        // one second: a shot as soon as the last one frees the next, five in all
        Assert.Equal(5, Shots(r.W));
        // 0.2 s is 12 frames and 60 / 12 = 5, so five shots at 5 gold each take 25. A refused
        // request costs nothing.
        Assert.Equal(100 - 25, Player.altınSayaç);
    }

    [Fact]
    public void The_touch_request_is_used_up_by_the_shot()
    {
        using var r = new Range();
        GameButtonController.shoot = true;
        r.W.Step(1);
        Assert.False(GameButtonController.shoot);
        Assert.Equal(1, Shots(r.W));
    }

    [Fact]
    public void No_shot_while_knocked_back_or_once_the_game_is_over()
    {
        using var r = new Range();
        r.W.Player.isDamaged = true;
        // Both ways of asking for a shot are used at once, so the knock-back has to refuse the key
        // and the touch request alike.
        GameButtonController.shoot = true;
        r.PressQ();
        Assert.Equal(0, Shots(r.W));
        Assert.True(GameButtonController.shoot, "a refused request is not used up");

        r.W.Player.isDamaged = false;
        // Cleared by hand, since the refused request is still standing and would blur the second
        // half, which tests the key alone.
        GameButtonController.shoot = false;
        Player.gameOver = true;
        r.PressQ();
        Assert.Equal(0, Shots(r.W));
        Assert.Equal(20, Player.altınSayaç);
    }

    [Fact]
    public void A_shot_breaks_a_brick_and_vanishes_without_a_burst()
    {
        using var r = new Range();
        var brick = r.Spawn("Brick", new Vector2(4.2f, r.W.Position.Y));
        // Fetched before the shot, because the break may take the block away from its parent.
        var block = brick.GetChild(0);
        r.W.Step(1);
        r.PressQ();
        // The projectile must be seen first: waiting only for a count of 0 would succeed at once,
        // before anything had been thrown.
        Assert.True(r.W.StepUntil(x => r.Projectiles().Count == 1, 10));
        Assert.True(r.W.StepUntil(x => r.Projectiles().Count == 0, 30));
        r.W.Step(1);
        Assert.True(block.IsDestroyed || !block.IsLive, "the brick broke");
        Assert.Equal(0, r.Effects());
        Assert.Empty(r.W.Errors);
    }

    [Theory]
    [InlineData("enemy")]
    [InlineData("shell")]
    [InlineData("obstacle")]
    public void A_shot_is_spent_on_an_enemy_a_shell_or_an_obstacle_with_a_burst_that_lasts_0_4_s(string what)
    {
        using var r = new Range();
        var at = new Vector2(4.2f, r.W.Position.Y);
        switch (what)
        {
            // The walker stands on the ground, while the shell and the obstacle are placed at the
            // player's own height, in line with the shot.
            case "enemy": r.Spawn("enemies/JungleWalker", new Vector2(at.X, Ground + 0.16f)); break;
            case "shell": DamageTests.Obstacle(r.W, at, new Vector2(0.2f, 0.2f), "Shell", Tags.TurtleShell); break;
            default: DamageTests.Obstacle(r.W, at, new Vector2(0.2f, 0.4f)); break;
        }
        r.W.Step(1);
        r.PressQ();
        Assert.True(r.W.StepUntil(x => r.Projectiles().Count == 1, 10));
        Assert.True(r.W.StepUntil(x => r.Projectiles().Count == 0, 30));
        Assert.Equal(1, r.Effects());
        // The burst is already there in the frame the projectile goes, so its life is timed from
        // here.
        var hitAt = r.W.Runtime.Clock.Time;
        Assert.True(r.W.StepUntil(x => r.Effects() == 0, 60));
        Assert.Equal(0.4, r.W.Runtime.Clock.Time - hitAt, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_projectile_that_leaves_the_view_is_removed(bool cameraMoves)
    {
        using var r = new Range();
        r.PressQ();
        Assert.True(r.W.StepUntil(x => r.Projectiles().Count == 1, 10));
        var p = r.Projectiles()[0];
        if (cameraMoves)
        {
            // the view jumps far to the left, leaving the projectile behind at once
            r.Camera.Entity.Position += new Vector2(-20f, 0f);
            r.W.Step(2);
            Assert.True(p.IsDestroyed);
            return;
        }
        // Read once, as the camera stands still in this case.
        float right = r.Camera.ViewBounds.Max.X;
        Assert.True(r.W.StepUntil(_ => p.IsDestroyed, 120));
        // The projectile flies 6 / 60 = 0.1 per frame, so it is found a little beyond the edge;
        // 0.2 allows two frames for the removal.
        Assert.InRange(p.Position.X, right, right + 0.2f);
    }
}
