/*
 * Drives single enemies through death, destruction, dormancy, pushing and falling in a headless
 * level, and checks state, sounds and timing frame by frame. A test builds its own EnemyWorld,
 * spawns enemies from templates with fields adjusted before their first frame, steps the runtime,
 * then reads the EnemyManager, the scene roots and the clips logged on the music object. Triggers
 * come either from a shot entity or the player's position, or from calling the settings methods
 * directly. Timings are counted in frames, 60 to the second, so adding a step shifts later
 * assertions. The worlds touch static state, so the class joins an xUnit collection, whose tests
 * do not run in parallel with one another.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Enemies;

/// <summary>Projectile kills, destruction by a landing player, dormancy, pushing and hanging objects that fall.</summary>
[Collection(SaveStateCollection.Name)]
public class HitTests
{
    /// <summary>
    /// Spawn height for the walkers and turtles: 0.64 + 0.16 = 0.80. The player, by contrast, is
    /// placed 0.19 above the ground.
    /// </summary>
    private const float Feet = EnemyWorld.Ground + 0.16f;

    // ---- projectile kill -----------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, true, 1f, -1f)]     // player on the left: faces it, thrown toward +x, upside down
    [InlineData(11.5f, false, -1f, 1f)] // player on the right: thrown toward -x
    [InlineData(3f, false, -1f, 1f)]    // level with it: toward -x
    public void A_player_shot_kills_an_enemy_which_faces_the_player_pops_up_falls_through_the_floor_and_goes(
        float playerX, bool rotateOnDeath, float scaleX, float scaleY)
    {
        using var world = new EnemyWorld();
        world.PlacePlayer(new Vector2(playerX, EnemyWorld.Ground + 0.19f));
        // With moveSpeed 0 the walker stays at x 3, so the side the player is on is decided by
        // playerX alone. In the third row both are at x 3, which pins the tie to the same result
        // as a player on the right.
        var m = world.Spawn("enemies/JungleWalker", new Vector2(3f, Feet), e => { e.rotateOnDeath = rotateOnDeath; e.moveSpeed = 0f; });
        world.Step(2);
        // The shot is placed on the enemy itself, so they overlap in the very next step and no
        // flight has to be simulated.
        world.Shot(m.Position);
        world.Step();

        Assert.True(m.isDead);
        Assert.Equal(new Vector2(scaleX, scaleY), m.Entity.LocalScale);
        // The sideways throw is 1.5 units a second and shares its sign with the X scale, so an
        // enemy facing a player on its left is thrown to the right, away from them.
        Assert.Equal(scaleX * 1.5f, m.velocity.X);
        // the death fall and the walker's own gravity both pull in the frame of the hit
        Assert.Equal(3.5f - 2f * 9.2f * EnemyWorld.Dt, m.velocity.Y, 4);
        // A disabled collider and an empty collision mask together let the body drop through the
        // floor; with the ground still in the mask it would land, and the height check further
        // down would fail.
        Assert.False(m.collider!.Enabled);
        Assert.Equal(world.Runtime.Layers.MaskOf(LayerNames.Nothing), m.controller!.collisionMask);
        Assert.Equal("Death", m.anim!.CurrentStateName);
        Assert.Equal(new[] { "enemy_pop" }, world.MusicShots());

        world.Step(100);
        Assert.True(m.Position.Y < EnemyWorld.Ground - 0.5f, "it should fall through the ground");
        Assert.Equal(new[] { "enemy_pop" }, world.MusicShots());
        // 100 + 77 frames after the hit frame is 177, just short of the 180 that make 3 s; the
        // last 3 steps reach 180.
        world.Step(77);
        Assert.False(m.Entity.IsDestroyed);  // 3 s after the hit, not before
        world.Step(3);
        Assert.True(m.Entity.IsDestroyed);
    }

    /// <summary>
    /// Both enemies share one world, so the single pop at the end also proves that the
    /// indestructible one made no sound when hit.
    /// </summary>
    [Fact]
    public void An_indestructible_enemy_ignores_shots_and_a_killed_one_told_not_to_jump_stays_in_place()
    {
        using var world = new EnemyWorld();
        var hard = world.Spawn("enemies/JungleWalker", new Vector2(3f, Feet), e => { e.indestructible = true; e.moveSpeed = 0f; });
        var still = world.Spawn("enemies/JungleWalker", new Vector2(6f, Feet), e => { e.disableJumpOnDeath = true; e.moveSpeed = 0f; });
        world.Step(2);
        world.Shot(hard.Position);
        world.Shot(still.Position);
        // Taken before the step in which the shots hit, so a pop-up or fall during the next 60
        // frames would show up as a changed position.
        var at = still.Position;
        world.Step(60);
        Assert.False(hard.isDead);
        Assert.True(hard.collider!.Enabled);
        Assert.True(still.isDead);
        Assert.Equal(at, still.Position);
        Assert.Equal(new[] { "enemy_pop" }, world.MusicShots());
    }

    // ---- destruction with an effect ------------------------------------------------------------------

    [Fact]
    public void Destruction_leaves_one_tinted_burst_for_0_4_s_and_a_second_request_does_nothing()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleWalker", new Vector2(3f, Feet), e =>
        {
            e.destroyEffectPos = new Vector3(0f, 0.1f, 0f);
            e.destroyEffectColor = new Color(1f, 0.5f, 0.25f);
        });
        // One frame lets the enemy start up before it is destroyed.
        world.Step();
        var at = m.Position;
        m.DestroyOnHitSettings();
        // The repeat comes in the same frame, before the entity is gone, so the refusal has to
        // come from the enemy's own state. Otherwise there would be two bursts and two sounds.
        m.DestroyOnHitSettings();
        // The burst is looked up among the scene roots: it is not a child of the enemy, which is
        // how it can outlast it.
        var bursts = world.Scene.Roots.Where(r => r.Name == "EnemyDestroyEffect").ToList();
        var burst = Assert.Single(bursts);
        Assert.Equal(at + new Vector2(0f, 0.1f), burst.Position);
        Assert.Equal(new Color(1f, 0.5f, 0.25f), burst.Get<SpriteRenderer>()!.Color);
        Assert.Equal(new Vector3(at, 0f) + new Vector3(0f, 0.1f, 0f), m.globalDestroyEffectPos);
        Assert.Equal(new[] { "enemy_death" }, world.MusicShots());

        world.Step();
        Assert.True(m.Entity.IsDestroyed);
        // 0.4 s is 24 frames: the burst still exists after 1 + 22 = 23 and is gone after 25.
        world.Step(22);
        Assert.False(burst.IsDestroyed);
        world.Step(2);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void Destruction_is_refused_while_the_game_is_over()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleWalker", new Vector2(3f, Feet));
        world.Step();
        // A static flag, shared by the whole process and not owned by this world. It is set after
        // start-up so that only the destruction request meets it.
        Player.gameOver = true;
        m.DestroyOnHitSettings();
        world.Step();
        Assert.False(m.Entity.IsDestroyed);
        Assert.Empty(world.MusicShots());
        Assert.DoesNotContain(world.Scene.Roots, r => r.Name == "EnemyDestroyEffect");
    }

    // ---- dormancy and pushing ------------------------------------------------------------------------

    [Fact]
    public void A_stomped_shell_lies_dormant_for_2_s_wakes_for_0_6_s_and_walks_on()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleTurtle", new Vector2(6f, Feet));
        world.Step(5);
        // Stands in for the stomp: the dormant flag is set at once, while the animation state is
        // only checked after the next step.
        m.ResurrectSettings();
        Assert.True(m.onDormantState);
        world.Step();
        Assert.Equal("TurtleDormant", m.anim!.CurrentStateName);
        Assert.Equal(new[] { "enemy_death" }, world.MusicShots());
        var at = m.Position.X;

        // With the step above this makes 120 frames, so dormancy has just ended and the wake-up
        // animation is showing.
        world.Step(119); // 2 s after the stomp
        Assert.Equal(at, m.Position.X);
        Assert.False(m.onDormantState);
        Assert.Equal("TurtleWake", m.anim.CurrentStateName);

        m.ResurrectSettings(); // still waking: refused
        Assert.False(m.onDormantState);

        // 36 frames are the 0.6 s of waking. Once resurrected is false again the turtle walks on
        // to the left, and a new request is accepted.
        world.Step(36);
        Assert.Equal("TurtleWalk", m.anim.CurrentStateName);
        Assert.False(m.resurrected);
        world.Step(10);
        Assert.True(m.Position.X < at);

        m.ResurrectSettings(); // awake again: can be made dormant again
        Assert.True(m.onDormantState);
    }

    /// <summary>
    /// The walker template refuses the request outright: no dormant flag, no halt and no sound.
    /// </summary>
    [Fact]
    public void Only_a_resurrectable_enemy_goes_dormant()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleWalker", new Vector2(6f, Feet));
        world.Step();
        m.ResurrectSettings();
        Assert.False(m.onDormantState || m.stopMovement);
        Assert.Empty(world.MusicShots());
    }

    [Fact]
    public void A_pushed_shell_slides_for_good_at_3_units_a_second_bounces_off_walls_and_goes_when_it_leaves_the_view()
    {
        using var world = new EnemyWorld();
        // Half the usual size halves the view to 6.4 × 3.6, so its right edge lies at x 6.4
        // instead of beyond the whole field.
        world.Camera.OrthographicSize = 1.8f;
        world.Camera.Entity.Position = new Vector2(3.2f, 1.92f); // sees x 0 to 6.4
        var m = world.Spawn("enemies/JungleTurtle", new Vector2(3f, Feet));
        world.Step(5);
        m.ResurrectSettings();
        world.Step(10);
        // The first child carries a circle collider that stays off while the shell merely lies
        // dormant and is switched on by the push.
        var shell = m.Entity.GetChild(0).Get<CircleCollider>()!;
        Assert.False(shell.Enabled);

        // The caller names the direction through a flag, and PushSettings uses it up: it reads
        // false afterwards. The push also switches the enemy to type 0 at speed 3, and an X scale
        // of 1 means moving left.
        m.pushToLeft = true;
        m.PushSettings();
        Assert.True(shell.Enabled);
        Assert.Equal((0, 3f), (m.enemyType, m.moveSpeed));
        Assert.Equal(new Vector2(1f, 1f), m.Entity.LocalScale);
        Assert.False(m.pushToLeft);
        Assert.True(m.onDormantState);

        world.Step(6); // a second touch within 0.2 s pushes again, without a second pop
        m.pushToRight = true;
        m.PushSettings();
        Assert.Equal(-1f, m.Entity.LocalScale.X);
        // 6 frames after the first push the shell is still dormant, so the second push counts.
        // These 13 frames take it past 0.2 s (12 frames) from either push, and dormancy is over.
        world.Step(13);
        Assert.False(m.onDormantState);
        Assert.Equal(new[] { "enemy_death", "enemy_pop" }, world.MusicShots());

        float x = m.Position.X;
        world.Step(10);
        // 3 units a second for 10 frames of 1/60 s gives 0.5.
        Assert.Equal(x + 0.5f, m.Position.X, 2);

        // it bounces off the low wall (x 4.48) and then between the walls, inside the view, until the view moves on
        int bounce = world.StepUntil(() => m.Entity.LocalScale.X == 1f, 60);
        // StepUntil returns -1 on a timeout, so a positive number means the shell really turned
        // back to the left within 60 frames.
        Assert.True(bounce > 0);
        world.Step(120); // the dormancy it was pushed out of never ends in a wake-up
        Assert.Equal("TurtleDormant", m.anim!.CurrentStateName);
        Assert.False(m.Entity.IsDestroyed);
        // The view now spans x 26.8 to 33.2, far from the shell, and a single step is enough to
        // remove it.
        world.Camera.Entity.Position = new Vector2(30f, 1.92f);
        world.Step();
        Assert.True(m.Entity.IsDestroyed);
    }

    // ---- hanging objects -----------------------------------------------------------------------------

    [Theory]
    [InlineData(2.10f, true)]   // under the right-hand ray
    [InlineData(1.90f, true)]   // under the left-hand ray
    [InlineData(2.50f, false)]  // beside it
    public void A_hanging_faller_drops_when_the_player_passes_under_one_of_its_rays(float playerX, bool drops)
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleFaller", new Vector2(2f, 2.8f), e => e.fallTriggerRayOffsetX = 0.2f);
        // Ten frames without the player beneath it show that the faller hangs still before
        // anything triggers it.
        world.Step(10);
        Assert.Equal(2.8f, m.Position.Y);
        world.PlacePlayer(new Vector2(playerX, EnemyWorld.Ground + 0.19f));
        world.Step(10);
        // Gravity is what the trigger switches on, so the flag and the loss of height must agree
        // in all three rows.
        Assert.Equal(drops, m.useGravity);
        Assert.Equal(drops, m.Position.Y < 2.8f);
    }

    [Fact]
    public void A_faller_breaks_on_landing_by_animation_with_one_sound_and_goes_after_its_delay()
    {
        using var world = new EnemyWorld();
        // fallAtStart skips the ray trigger, so no player is needed underneath.
        var m = world.Spawn("enemies/JungleFaller", new Vector2(2f, 2f), e => { e.fallAtStart = true; e.destroyDelay = 0.5f; });
        int landed = world.StepUntil(() => m.controller!.collisions.below, 120);
        Assert.True(landed > 0);
        Assert.Equal(EnemyWorld.Ground + 0.14f, m.Position.Y, 2);
        world.Step();
        Assert.Equal("Break", m.anim!.CurrentStateName);
        // 1 + 25 = 26 frames after landing is still inside the 0.5 s delay of 30 frames, so a
        // sound repeated while the break animation runs would be caught. Five more make 31, and
        // the object is gone.
        world.Step(25);
        Assert.Equal(new[] { "enemy_break" }, world.MusicShots());
        world.Step(5);
        Assert.True(m.Entity.IsDestroyed);
    }

    [Fact]
    public void A_faller_breaking_off_screen_is_silent_but_still_goes()
    {
        using var world = new EnemyWorld();
        // The view spans x 33.6 to 46.4 here, while the faller drops at x 2.
        world.Camera.Entity.Position = new Vector2(40f, 1.92f);
        var m = world.Spawn("enemies/JungleFaller", new Vector2(2f, 2f), e => e.fallAtStart = true);
        world.Step(120);
        Assert.True(m.Entity.IsDestroyed);
        Assert.Empty(world.MusicShots());
    }

    [Fact]
    public void A_faller_that_does_not_break_lands_and_stays_and_one_without_animation_bursts()
    {
        using var world = new EnemyWorld();
        var stays = world.Spawn("enemies/JungleFaller", new Vector2(2f, 2f), e => { e.fallAtStart = true; e.destroyOnCollision = false; });
        var bursts = world.Spawn("enemies/JungleFaller", new Vector2(3f, 2f), e => { e.fallAtStart = true; e.destroyByAnimation = false; });
        world.Step(120);
        Assert.False(stays.Entity.IsDestroyed);
        Assert.Equal(EnemyWorld.Ground + 0.14f, stays.Position.Y, 2);
        Assert.True(bursts.Entity.IsDestroyed);
        // The sound is the one DestroyOnHitSettings makes, and it comes from the bursting faller
        // alone; the one that stays lands silently.
        Assert.Equal(new[] { "enemy_death" }, world.MusicShots());
    }
}
