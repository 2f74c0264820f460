/*
 * Checks the assists by running simulated worlds frame by frame and reading back lives,
 * collisions, sounds and clock values. Each test writes its settings and applies them while its
 * world is being built, then places the character by hand and lets it settle before the part under
 * test. The jump timing tests run the same scene twice: the first run learns the frame of leaving
 * or landing, the second presses a key relative to it, so both runs must take identical steps up
 * to the press. Some outcomes are read from static members such as Player.can and Player.gameOver,
 * which belong to no single world.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>The assists, set through the settings file as a player's Settings → Assist leaves them: no lives
/// lost, forgiving jumps (and the exact rules without them), a slower game in levels only.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class AssistTests
{
    private const float Ground = PlayerWorld.YardGround;
    // the yard's floating block: columns 10 to 13, its top two tiles above the ground
    private const float LedgeTop = 2.24f, LedgeRight = 4.48f;

    /// <summary>
    /// Builds a yard world with the given settings. They must be written before ApplyStored runs,
    /// because that call carries the stored values over to the runtime; without arguments the world
    /// runs on the defaults.
    /// </summary>
    private static PlayerWorld World(params (string Key, int Value)[] settings) =>
        new(PlayerWorld.YardPath, w =>
        {
            foreach (var (key, value) in settings) w.Settings.SetInt(key, value);
            PlayerOptions.ApplyStored(w.Runtime);
        });

    /// <summary>
    /// Returns a world whose character rests on the ground. Positions are box centres, so 0.19,
    /// half of the 0.38 height, puts the feet at ground level, and the assert stops a test whose
    /// character never settled.
    /// </summary>
    private static PlayerWorld Standing(bool invincible)
    {
        var w = World((StoredKeys.AssistInvincible, invincible ? 1 : 0));
        w.Step(2);
        w.Entity.Position = new Vector2(3f, Ground + 0.19f);
        w.Step(5);
        Assert.True(w.Collisions.below);
        return w;
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Invincible_neither_an_enemy_nor_a_hazard_takes_a_life(bool invincible, int livesAfterEachHit)
    {
        using var w = Standing(invincible);
        var templates = new TemplateLibrary(PlayerWorld.Assets, w.Runtime.Layers);
        // an awake walker just beyond the right face
        w.Runtime.Scene.CreateFrom(templates.Get("enemies/JungleWalker"), new Vector2(w.Position.X + 0.12f + 0.01f + 0.13f, Ground + 0.16f));
        w.Step(1);
        Assert.Equal(livesAfterEachHit, Player.can);
        Assert.Equal(!invincible, w.Player.isDamaged);
        // With the assist on, the hit is ignored outright rather than absorbed: no damaged state
        // begins, so the character never enters the spell after a hit in which it cannot be
        // damaged.
        Assert.Equal(invincible, w.Player.canBeDamaged);
        if (!invincible) return;

        // standing still against it, for a while: never hurt, never thrown back
        w.Step(60);
        Assert.Equal(3, Player.can);
        Assert.Equal(0f, w.Player.velocity.X);

        // and a spike under the feet
        DamageTests.Obstacle(w, new Vector2(w.Position.X, Ground + 0.03f), new Vector2(0.1f, 0.06f));
        // The spike is 0.06 high and centred 0.03 above the ground, so it stands on the ground and
        // reaches into the box at the feet.
        w.Step(10);
        Assert.Equal(3, Player.can);
        Assert.DoesNotContain("damaged", w.OneShots());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Invincible_a_pit_still_ends_the_attempt()
    {
        using var w = Standing(invincible: true);
        // Centred on the character, so the two already overlap when the next step runs.
        var pit = DamageTests.Obstacle(w, w.Position, new Vector2(0.5f, 0.5f), "Pit", Tags.GameOver);
        pit.Layer = w.Runtime.Layers.NumberOf(LayerNames.Trigger);
        w.Step(1);
        Assert.True(Player.gameOver);
        // The attempt ends through the gameOver flag alone; the life count is left at 3.
        Assert.Equal(3, Player.can);
        w.Step(2);
        Assert.Equal("PlayerDeath", w.Player.anim!.CurrentStateName);
    }

    [Fact]
    public void Invincible_the_water_still_ends_the_attempt()
    {
        using var w = new Level.CourtWorld(p =>
        {
            p.Settings.SetInt(StoredKeys.AssistInvincible, 1);
            PlayerOptions.ApplyStored(p.Runtime);
        });
        w.Place("hazards/Water", new Vector2(11.2f, 0.8f)); // fills the court's pit
        w.Step();
        w.Teleport(new Vector2(11f, 1.8f));
        Assert.True(w.StepUntil(() => Player.gameOver, 120), "the water ends the attempt");
        Assert.True(Borders.waterHit);
        Assert.Equal(3, Player.can);
    }

    /// <summary>Walks right off the ledge and presses jump on the n-th frame of the fall (1 = the frame it left,
    /// learnt from a first walk; a press on the frame before still finds the ground).</summary>
    [Theory]
    [InlineData(false, 1, false)] // the rules: in the air is in the air
    [InlineData(true, 1, true)]
    [InlineData(true, 6, true)]
    [InlineData(true, 7, false)]
    public void A_jump_pressed_just_after_running_off_an_edge(bool forgiving, int fallFrame, bool jumps)
    {
        long leftAt;
        // This walk presses no jump, so the frame it leaves the ledge is the same with or without
        // the assist.
        using (var first = WalkingOffTheLedge(forgiving: false))
        {
            Assert.True(first.StepUntil(x => !x.Collisions.below, 60), "walked off the ledge");
            leftAt = first.Runtime.Clock.Frame;
        }

        using var w = WalkingOffTheLedge(forgiving);
        // The loop stops one frame short, so the step after it is the press frame itself. If the
        // walk left at frame 40, fallFrame 6 gives pressAt 45: the loop ends at frame 44 and
        // Step(1) runs frame 45.
        long pressAt = leftAt + fallFrame - 1;
        while (w.Runtime.Clock.Frame + 1 < pressAt) w.Step();
        w.Keys = [Key.Right, Key.Space];
        w.Step(1);

        Assert.Equal(jumps, w.Player.jumping);
        Assert.Equal(jumps, w.Player.velocity.Y > 0f);
        Assert.Equal(jumps ? 1 : 0, w.OneShots().Count(c => c == "jump"));
    }

    /// <summary>
    /// Stands the character 0.2 short of the block's right edge and returns with Right already
    /// held, so the caller's first step starts the walk. Both walks go through here, which makes
    /// their frame numbers comparable.
    /// </summary>
    private static PlayerWorld WalkingOffTheLedge(bool forgiving)
    {
        var w = World((StoredKeys.AssistForgivingJumps, forgiving ? 1 : 0));
        w.Step(2);
        w.Entity.Position = new Vector2(LedgeRight - 0.2f, LedgeTop + 0.19f);
        w.Step(5);
        Assert.True(w.Collisions.below);
        w.Keys = [Key.Right];
        return w;
    }

    /// <summary>Drops onto the ground and presses jump n frames before the landing frame (0 = the frame it lands),
    /// held or let go at once.</summary>
    [Theory]
    [InlineData(false, 3, true, false)]
    [InlineData(true, 0, true, true)]
    [InlineData(true, 6, true, true)]
    [InlineData(true, 7, true, false)]
    [InlineData(true, 4, false, true)] // let go before the landing: a short hop
    public void A_jump_pressed_just_before_landing(bool forgiving, int framesEarly, bool held, bool jumps)
    {
        // the fall first, to learn the landing frame
        int landing = LandingFrame(forgiving: false);

        using var w = World((StoredKeys.AssistForgivingJumps, forgiving ? 1 : 0));
        DropFromHeight(w);
        int pressAt = landing - framesEarly;
        float peak = float.MinValue;
        while (w.Runtime.Clock.Frame < landing + 60)
        {
            long next = w.Runtime.Clock.Frame + 1;
            // Keys are set for the frame about to run. With a landing at frame 30 and framesEarly
            // 6, the press falls on frame 24; held keeps Space down through frame 60, otherwise it
            // is down for frame 24 only.
            w.Keys = next == pressAt || (held && next > pressAt && next <= landing + 30) ? [Key.Space] : [];
            w.Step();
            // Heights count only after the landing frame, or the start of the drop, 1 above the
            // ground, would pass for the peak of a jump.
            if (w.Runtime.Clock.Frame > landing) peak = MathF.Max(peak, w.Position.Y);
        }

        float rise = peak - (Ground + 0.19f);
        if (!jumps) Assert.True(rise < 0.01f, $"no jump on landing (rose {rise})");
        else if (held) Assert.InRange(rise, 1.0f, 1.25f);
        else Assert.InRange(rise, 0.3f, 0.5f);
        Assert.Equal(jumps ? 1 : 0, w.OneShots().Count(c => c == "jump"));
    }

    [Fact]
    public void A_touch_jump_held_under_a_low_ceiling_is_one_press_and_one_jump()
    {
        using var w = World((StoredKeys.AssistForgivingJumps, 1));
        w.Input.mobile = true;
        w.Step(2);
        w.Entity.Position = new Vector2(6f, Ground + 0.19f);
        w.Step(5);
        // a solid block just over the head: the jump bumps it at once and lands a few frames later
        var ceiling = w.Runtime.Scene.CreateEntity("Ceiling");
        ceiling.Layer = w.Runtime.Layers.NumberOf(LayerNames.Ground);
        // The block is 0.2 high, so its underside hangs 0.04 above the head, which is 0.38 above
        // the ground.
        ceiling.Position = new Vector2(6f, Ground + 0.38f + 0.04f + 0.1f);
        ceiling.Add<BoxCollider>().Size = new Vector2(1f, 0.2f);
        w.Step(1);

        GameButtonController.canJump = true;
        GameButtonController.jump = true; // pressed, and held from here on
        int takeOffs = 0;
        bool wasBelow = true;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            // A take-off is a change from ground to air. If holding the button counted as a fresh
            // press on landing, these short hops would repeat and the count would pass 1.
            if (wasBelow && !w.Collisions.below) takeOffs++;
            wasBelow = w.Collisions.below;
        }
        Assert.Equal(1, takeOffs);
        Assert.Single(w.OneShots(), "jump");
    }

    private static void DropFromHeight(PlayerWorld w)
    {
        w.Step(2);
        w.Entity.Position = new Vector2(6f, Ground + 0.19f + 1f);
        // Clears any speed from the first two steps so that the fall starts from rest.
        w.Player.velocity = Vector3.Zero;
    }

    /// <summary>
    /// Returns the clock's absolute frame, setup steps included, so it fits only a world that also
    /// starts with DropFromHeight.
    /// </summary>
    private static int LandingFrame(bool forgiving)
    {
        using var w = World((StoredKeys.AssistForgivingJumps, forgiving ? 1 : 0));
        DropFromHeight(w);
        Assert.True(w.StepUntil(x => x.Collisions.below, 120));
        return (int)w.Runtime.Clock.Frame;
    }

    [Fact]
    public void Game_speed_slows_game_time_in_a_level_but_keeps_the_step()
    {
        using var slow = World((StoredKeys.AssistGameSpeed, 50));
        using var normal = World();
        slow.Step(120);
        normal.Step(120);
        // Both worlds run 120 steps, 2 s of real time; at 50 percent the game clock advances by 1
        // s, because each step's Delta is halved while the number of steps stays the same.
        Assert.Equal(normal.Runtime.Clock.Time / 2, slow.Runtime.Clock.Time, 4);
        Assert.Equal(normal.Runtime.Clock.RealTime, slow.Runtime.Clock.RealTime);
        Assert.Equal(GameClock.StepSeconds * 0.5f, slow.Runtime.Clock.Delta, 6);
    }

    [Fact]
    public void Game_speed_leaves_the_menus_at_full_speed()
    {
        using var w = new Menus.MenuWorld(beforeLoad: m =>
        {
            m.Settings.SetInt(StoredKeys.AssistGameSpeed, 60);
            PlayerOptions.ApplyStored(m.Runtime);
        });
        // The stored 60 is already applied here, yet the speed follows the loaded scene: 1 in a
        // menu, 0.6 in a level, and 1 again on return.
        Assert.Equal(1f, w.Runtime.Clock.Speed);
        w.Runtime.LoadSceneNow(SceneNames.Level(1));
        Assert.Equal(0.6f, w.Runtime.Clock.Speed, 5);
        w.Runtime.LoadSceneNow(SceneNames.Entry);
        Assert.Equal(1f, w.Runtime.Clock.Speed);
    }

    [Fact]
    public void A_replay_plays_with_the_assists_it_was_made_with_and_the_players_own_come_back_after()
    {
        using var w = new Menus.MenuWorld(beforeLoad: m =>
        {
            m.Settings.SetInt(StoredKeys.AssistInvincible, 1);
            PlayerOptions.ApplyStored(m.Runtime);
        });
        var assist = Assist.For(w.Runtime);
        // The recorded state names only the speed, so invincibility is off in it although the
        // player's own setting has it on.
        Assert.True(AssistState.TryParse("speed=50", out var recorded, out _));
        assist.UseForThisRun(recorded);
        w.Runtime.LoadSceneNow(SceneNames.Level(1));
        Assert.Equal((recorded, "speed=50", 0.5f), (assist.ThisAttempt, assist.MarkForBestTime(), w.Runtime.Clock.Speed));
        Assert.False(assist.Invincible);

        // The level is loaded again before the check, so the new attempt starts with the player's
        // stored assists.
        assist.EndRunOverride();
        w.Runtime.LoadSceneNow(SceneNames.Level(1));
        Assert.Equal(("invincible", 1f), (assist.MarkForBestTime(), w.Runtime.Clock.Speed));
        Assert.Equal(1, w.Settings.GetInt(StoredKeys.AssistInvincible)); // the override never touched the file
        Assert.False(w.Settings.HasKey(StoredKeys.AssistGameSpeed));
    }

    [Fact]
    public void The_assist_state_says_whether_any_is_on_and_marks_a_best_time_made_with_one()
    {
        using var off = World();
        Assert.False(Assist.For(off.Runtime).AnyOn);
        Assert.Null(Assist.For(off.Runtime).MarkForBestTime());

        using var on = World((StoredKeys.AssistGameSpeed, 70), (StoredKeys.AssistForgivingJumps, 1));
        var assist = Assist.For(on.Runtime);
        Assert.True(assist.AnyOn);
        Assert.Equal("speed=70 forgiving-jumps", assist.MarkForBestTime());
        // The mark must parse back to an equal state, since the same text form is what a recorded
        // run's assists are read from.
        Assert.True(AssistState.TryParse(assist.MarkForBestTime()!, out var back, out _));
        Assert.Equal(assist.ThisAttempt, back);

        Assert.False(AssistState.TryParse("speed=40", out _, out string problem));
        Assert.Contains("'speed=40' is not an assist", problem);
    }
}
