/*
 * Runs the player in a yard world frame by frame and checks what the game shows and plays for it:
 * animation state, landing thump and dust, and the sprites' mask. Each test builds its own
 * PlayerWorld, steps it until the player has settled, changes keys, position, clock or flags,
 * steps again and reads the outcome through State, Dust and Thumps. Some of the flags are static
 * fields of Player and Borders, shared by the whole process; the common xUnit collection keeps
 * these tests from running beside others that belong to it.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

[Collection(SaveStateCollection.Name)]
public sealed class PresentationTests
{
    private static string State(PlayerWorld w) => w.Player.anim!.CurrentStateName;

    /// <summary>
    /// Destroyed puffs are left out of the count, so it does not matter whether the scene still
    /// lists them among its roots.
    /// </summary>
    private static int Dust(PlayerWorld w) => w.Runtime.Scene.Roots.Count(e => e.Name == "JumpDust" && !e.IsDestroyed);

    /// <summary>
    /// Counts over the world's whole life: a second landing reads 2, not 1. A test must therefore
    /// compare with an earlier count or know that it started from 0.
    /// </summary>
    private static int Thumps(PlayerWorld w) => w.OneShots().Count(c => c == "ground_hit");

    [Fact]
    public void Idle_run_and_jump_follow_the_ground_and_the_input()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(10);
        Assert.Equal("PlayerIdle", State(w));

        w.Keys = [Key.Right];
        w.Step(3);
        Assert.Equal("PlayerRun", State(w));

        w.Keys = [Key.Right, Key.Space];
        // Three frames are enough to leave the ground and few enough that the player is still
        // rising, which leaves the fall for the next check.
        w.Step(3);
        Assert.False(w.Collisions.below);
        Assert.Equal("PlayerJump", State(w));
        // falling shows the same state
        Assert.True(w.StepUntil(x => x.Player.velocity.Y < 0f, 60));
        Assert.Equal("PlayerJump", State(w));

        // The keys are let go before the landing; with Right still held the player would land into
        // a run and not into idle.
        w.Keys = [];
        Assert.True(w.StepUntil(x => x.Collisions.below, 90));
        w.Step(2);
        Assert.Equal("PlayerIdle", State(w));
    }

    [Fact]
    public void A_pause_holds_the_pose_and_its_end_is_no_landing()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(10);
        // Taken before the pause, so that only a thump caused by the pause or its end can change
        // it.
        int thumps = Thumps(w);
        w.Runtime.Clock.Scale = 0f;
        w.Keys = [Key.Q, Key.Space];                        // nothing acts while game time stands still
        w.Step(30);
        Assert.True(w.Collisions.below);
        Assert.Equal("PlayerIdle", State(w));

        // The keys are released before the clock runs again, so a jump seen afterwards could only
        // come from a press remembered from the pause.
        w.Keys = [];
        w.Runtime.Clock.Scale = 1f;
        w.Step(10);
        Assert.True(w.Collisions.below, "a jump pressed in the pause went off after it");
        Assert.Equal(thumps, Thumps(w));
        Assert.Equal(0, Dust(w));
        Assert.Equal("PlayerIdle", State(w));
        Assert.DoesNotContain("jump", w.OneShots());
    }

    [Fact]
    public void Letting_go_on_ice_shows_idle_at_once_while_the_character_slides()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Entity.Position = new(7f, PlayerWorld.YardStart.Y);
        w.Keys = [Key.Right];
        // A long run-up of 90 frames gives enough speed that more than 1 is left two frames after
        // the key is released. The state must follow the input here, not the speed.
        w.Step(90);
        Assert.Equal("PlayerRun", State(w));

        w.Keys = [];
        w.Step(2);
        Assert.True(w.Player.velocity.X > 1f, $"still sliding at {w.Player.velocity.X}");
        Assert.Equal("PlayerIdle", State(w));
    }

    [Fact]
    public void A_shot_in_the_air_shows_air_shoot_and_turns_into_shoot_on_landing()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(5);
        w.Entity.Position = new(3f, 1.6f);
        w.Step(1);
        // The flag is set by hand, so no key, gold or projectile takes part and only the choice of
        // state is tested. It stays set through the fall, which is why the landing must show the
        // ground version of the pose.
        w.Player.shooting = true;
        w.Step(1);
        Assert.False(w.Collisions.below);
        Assert.Equal("PlayerAirShoot", State(w));

        Assert.True(w.StepUntil(x => x.Collisions.below, 60));
        Assert.Equal("PlayerShoot", State(w));
    }

    [Fact]
    public void While_knocked_back_the_hit_state_keeps_playing_through_a_landing()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(5);
        w.Entity.Position = new(3f, 1.6f);
        // A knock-back is put together by hand from its two halves: the flag that holds the state
        // and the animation it holds. Five frames after the landing would be ample for idle to
        // take over if the flag did not prevent it.
        w.Player.isDamaged = true;
        w.Player.anim!.PlayFromStart("PlayerDamaged");
        w.Step(1);
        Assert.True(w.StepUntil(x => x.Collisions.below, 60));
        w.Step(5);
        Assert.Equal("PlayerDamaged", State(w));

        w.Player.isDamaged = false;
        w.Step(1);
        Assert.Equal("PlayerIdle", State(w));
    }

    [Fact]
    public void Every_landing_thumps_once_and_leaves_two_puffs_that_go_after_three_tenths()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        // the level puts the player on the ground: standing there from the first frame is no landing, though
        // it raises the controller's latch (any ground under the feet but an enemy does)
        Assert.False(w.Controller.canPlayEffects);
        w.Step(1);
        Assert.True(w.Collisions.below);
        Assert.True(w.Controller.canPlayEffects);
        w.Step(20);
        Assert.Equal(0, Thumps(w));
        Assert.Equal(0, Dust(w));

        // lifted off and set down again (as walking off a ledge would): a landing
        w.Entity.Position = new(3f, 1.4f);
        Assert.True(w.StepUntil(x => x.Collisions.below, 60));
        Assert.Equal(1, Thumps(w));
        Assert.Equal(2, Dust(w));
        var puffs = w.Runtime.Scene.Roots.Where(e => e.Name == "JumpDust").Select(e => e.Position).ToList();
        var at = w.Position;
        // Offsets are taken from the player's position in the landing frame. One puff lies about
        // 0.11 to the left and the other almost straight below; Contains leaves their order of
        // creation open.
        Assert.Contains(puffs, p => MathF.Abs(p.X - (at.X - 0.1138327f)) < 1e-4f && MathF.Abs(p.Y - (at.Y - 0.2014837f)) < 1e-4f);
        Assert.Contains(puffs, p => MathF.Abs(p.X - (at.X + 0.003f)) < 1e-4f && MathF.Abs(p.Y - (at.Y - 0.19f)) < 1e-4f);

        // standing on: nothing more; the puffs last 0.3 s (18 frames) from the landing frame
        w.Step(17);
        Assert.Equal(1, Thumps(w));
        Assert.Equal(2, Dust(w));
        w.Step(1);
        Assert.Equal(0, Dust(w));

        // and again
        w.Entity.Position = new(3f, 1.4f);
        Assert.True(w.StepUntil(x => x.Collisions.below, 60));
        Assert.Equal(2, Thumps(w));
        Assert.Equal(2, Dust(w));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// In these rows the mask is dropped by a game over without water, or by 0 lives even with no
    /// game over. Water with 3 lives left keeps it on.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3, MaskInteraction.None)]                // game over on land
    [InlineData(false, false, 0, MaskInteraction.None)]               // out of lives
    [InlineData(true, true, 3, MaskInteraction.VisibleOutsideMask)]   // drowned: still masked
    [InlineData(false, false, 3, MaskInteraction.VisibleOutsideMask)] // playing
    public void The_sprites_drop_their_mask_once_the_attempt_is_lost_on_land(bool gameOver, bool water, int lives, MaskInteraction expected)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(2);
        var sprite = w.Entity.Get<SpriteRenderer>()!;
        Assert.Equal(MaskInteraction.VisibleOutsideMask, sprite.MaskInteraction);
        Assert.Contains(sprite, w.Entity.Get<PlayerMaskInteraction>()!.renderers);

        // Set only after the sprite was seen masked, so the change below comes from these three
        // values and not from the start-up.
        Player.gameOver = gameOver;
        Borders.waterHit = water;
        Player.can = lives;
        // the mask switch reads the flags before the player's own step can change them
        w.Entity.Get<Player>()!.Enabled = false;
        w.Step(1);
        Assert.Equal(expected, sprite.MaskInteraction);
    }
}
