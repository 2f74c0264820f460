/*
 * Plays the playground level headless and checks that the HUD's buttons, counters and panels agree
 * with the game's state. A test presses buttons by their object path through HudRig, or calls the
 * controller directly, then steps frames and reads static flags, colours, sprites and the clock
 * scale. Those flags and the Player counters are static, which is why the class joins the
 * collection that runs without parallel tests. Most tests begin with Started, which plays past the
 * opening; those about the opening itself, or about layout alone, build a bare HudRig.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Ui;

/// <summary>The HUD of the playground: touch buttons, counters, pause, sound and the buttons that leave the level.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class HudTests
{
    /// <summary>
    /// Paths below the HUD object, as HudRig.At walks them: one child name per part, and a missing
    /// child throws.
    /// </summary>
    private const string Left = "Controls/DirLeft", Right = "Controls/DirRight", Jump = "Controls/Jump", Shoot = "Controls/Shoot";

    private static HudRig Started(Action<PlayerCharacter.PlayerWorld>? beforeLoad = null) => HudRig.Started(beforeLoad);

    [Fact]
    public void Every_button_of_the_template_calls_an_operation_of_the_display()
    {
        // No frame is stepped, since the bindings are read from the loaded template and nothing
        // has to run.
        using var rig = new HudRig();
        var buttons = rig.Hud.SelfAndDescendants().Select(e => e.Get<UiButton>()).OfType<UiButton>().ToList();
        Assert.True(buttons.Count >= 17, $"{buttons.Count} buttons");
        // Names of the public methods that take no parameters, the form in which a button's call
        // can be matched to the controller.
        var operations = typeof(GameButtonController).GetMethods().Where(m => m.GetParameters().Length == 0).Select(m => m.Name).ToHashSet();
        foreach (var b in buttons)
            foreach (var call in b.PressedCalls.Concat(b.ReleasedCalls).Concat(b.ClickedCalls))
            {
                // a call without an object goes to a component of the button's own object
                if (!call.Contains('/'))
                {
                    // A call such as "Type.Method" is split at the dot. The type is matched by its
                    // simple name against the components on the button's own object; if none
                    // matches, own is null and the assertion below fails.
                    var (type, method) = (call.Split('.')[0], call.Split('.')[1]);
                    var own = b.Entity.Components.FirstOrDefault(c => c.GetType().Name == type);
                    Assert.True(own?.GetType().GetMethod(method, Type.EmptyTypes) != null, $"{b.Entity.Name}: {call}");
                    continue;
                }
                Assert.StartsWith("HUD/GameButtonController.", call);
                // What follows the prefix has to be a method name:
                // "HUD/GameButtonController.DirLeftEnter" leaves "DirLeftEnter". A method renamed
                // in the controller but not in the template fails here.
                Assert.Contains(call["HUD/GameButtonController.".Length..], operations);
            }
    }

    // ---- touch buttons ---------------------------------------------------------------------------

    [Fact]
    public void The_direction_buttons_steer_the_player_and_show_their_pressed_look()
    {
        using var rig = Started();
        float x0 = rig.World.Position.X;

        // Press steps one frame and leaves the pointer down, so the button stays held through the
        // later Step until Release.
        rig.Press(Right);
        Assert.True(GameButtonController.dirRight);
        Assert.Equal("touch_right_pressed", rig.Sprite(Right));
        Assert.True(rig.World.Input.mobile);
        rig.Step(40);                                       // held
        Assert.True(rig.World.Position.X > x0 + 0.5f, $"ran right: {x0} -> {rig.World.Position.X}");

        rig.Release();
        Assert.False(GameButtonController.dirRight);
        Assert.Equal("touch_right_normal", rig.Sprite(Right));

        // Measured afresh after the run to the right, so the leftward distance does not depend on
        // how far that run went.
        float x1 = rig.World.Position.X;
        rig.Press(Left);
        rig.Step(40);
        Assert.True(GameButtonController.dirLeft);
        Assert.Equal("touch_left_pressed", rig.Sprite(Left));
        Assert.True(rig.World.Position.X < x1 - 0.5f, $"ran left: {x1} -> {rig.World.Position.X}");
        rig.Release();
        Assert.False(GameButtonController.dirLeft);
        Assert.Equal("touch_left_normal", rig.Sprite(Left));
        Assert.Empty(rig.World.Errors);
    }

    /// <summary>
    /// The rig has a single pointer and cannot hold two buttons, so the handlers are called
    /// directly. Pressing right clears the left flag, and letting go of right does not bring it
    /// back: left needs a new press.
    /// </summary>
    [Fact]
    public void Right_pressed_over_a_held_left_wins_and_its_release_leaves_both_off()
    {
        using var rig = Started();
        var c = rig.Controller;
        c.DirLeftEnter();
        c.DirRightEnter();
        Assert.True(GameButtonController.dirRight);
        Assert.False(GameButtonController.dirLeft);
        c.DirRightExit();
        Assert.False(GameButtonController.dirRight);
        Assert.False(GameButtonController.dirLeft);     // although left is still held
    }

    [Fact]
    public void A_held_jump_is_dropped_once_the_character_falls_and_only_a_release_rearms_it()
    {
        using var rig = Started();
        rig.Press(Jump);
        Assert.True(GameButtonController.jump);
        Assert.Equal("touch_jump_pressed", rig.Sprite(Jump));

        // StepUntil gives up after 120 frames, so a jump that is never dropped fails the test
        // instead of hanging it. The falling speed checked below shows that the drop came on the
        // way down.
        Assert.True(rig.World.StepUntil(w => !GameButtonController.jump, 120), "the player drops the held jump");
        Assert.False(GameButtonController.canJump);
        Assert.True(rig.World.Player.velocity.Y < 0f);
        // The 60 frames leave time to land with the button still down. With canJump false the held
        // button raises no second request, so the character does not bounce for as long as it is
        // held.
        rig.Step(60);                                      // still held, landed: no new request
        Assert.False(GameButtonController.jump);

        rig.Release();
        Assert.True(GameButtonController.canJump);
        Assert.False(GameButtonController.jump);
        Assert.Equal("touch_jump_normal", rig.Sprite(Jump));
        rig.Press(Jump);
        Assert.True(GameButtonController.jump);
    }

    [Fact]
    public void A_jump_press_that_is_not_armed_only_changes_the_look()
    {
        using var rig = Started();
        // Cleared after Started, because start-up sets canJump again. The handler is called
        // without a frame, so the assertions see its own effect and nothing the player did
        // afterwards.
        GameButtonController.canJump = false;
        rig.Controller.JumpEnter();
        Assert.False(GameButtonController.jump);
        Assert.Equal("touch_jump_pressed", rig.Sprite(Jump));
    }

    [Fact]
    public void Shoot_needs_five_gold_and_raises_one_request_per_press()
    {
        using var rig = Started();
        Player.altınSayaç = 4;
        // The icon takes its colour from the gold count during a frame, so a step is needed before
        // the colour is read, and before the press.
        rig.Step();
        Assert.Equal(GameButtonController.ShootUnavailable, rig.Part<UiImage>(Shoot).Color);
        rig.Press(Shoot);
        Assert.False(GameButtonController.shoot);
        // A refused press leaves the button armed. Otherwise the player would have to press once
        // more after collecting the fifth gold.
        Assert.True(GameButtonController.canShoot);
        Assert.Equal("touch_shoot_normal", rig.Sprite(Shoot));
        rig.Release();

        Player.altınSayaç = 5;
        rig.Step();
        Assert.Equal(GameButtonController.Full, rig.Part<UiImage>(Shoot).Color);
        rig.Press(Shoot);
        Assert.True(GameButtonController.shoot);
        Assert.False(GameButtonController.canShoot);
        Assert.Equal("touch_shoot_pressed", rig.Sprite(Shoot));

        // With the request cleared, canShoot being false is what keeps the held button from
        // raising another one. Release arms it again, so one press gives one shot.
        GameButtonController.shoot = false;                // as if the shot went off
        rig.Step(30);                                      // still held
        Assert.False(GameButtonController.shoot);
        rig.Release();
        Assert.True(GameButtonController.canShoot);
        Assert.Equal("touch_shoot_normal", rig.Sprite(Shoot));
        rig.Press(Shoot);
        Assert.True(GameButtonController.shoot);
    }

    [Fact]
    public void Start_up_rearms_jump_and_shoot_but_keeps_held_directions()
    {
        // The callback runs before the level loads, and static flags outlive a scene, so these
        // values are still there when start-up runs. It resets the two arming flags and leaves the
        // direction alone.
        using var rig = Started(_ =>
        {
            GameButtonController.dirLeft = true;
            GameButtonController.canJump = false;
            GameButtonController.canShoot = false;
        });
        Assert.True(GameButtonController.canJump);
        Assert.True(GameButtonController.canShoot);
        Assert.True(GameButtonController.dirLeft);
    }

    [Fact]
    public void A_key_hands_the_player_back_to_the_keyboard_and_fades_the_touch_buttons()
    {
        using var rig = Started();
        // Two of the touch buttons stand for the group. The array goes through three stages: 0
        // while unused, 1 after a touch, and TouchButtonsFaded once a key takes over.
        float[] Opacities() => new[] { Right, Jump }.Select(p => rig.Part<UiImage>(p).Opacity).ToArray();
        // on the desktop they are not there until they are used; a press where one lies works it all the same
        Assert.Equal([0f, 0f], Opacities());
        // A key pressed before any touch must not bring the buttons out at the faded opacity; they
        // stay at 0.
        rig.Keys = [Key.Left];
        rig.Step(2);
        Assert.Equal([0f, 0f], Opacities());
        rig.Keys = [];
        rig.Tap(Right);
        Assert.True(rig.World.Input.mobile);
        Assert.Equal([1f, 1f], Opacities());
        rig.Keys = [Key.Left];
        rig.Step(2);
        Assert.False(rig.World.Input.mobile);
        Assert.Equal([GameButtonController.TouchButtonsFaded, GameButtonController.TouchButtonsFaded], Opacities());
        rig.Keys = [];
        rig.Tap(Jump);
        Assert.True(rig.World.Input.mobile);
        Assert.Equal([1f, 1f], Opacities());
    }

    [Fact]
    public void A_touch_jump_held_under_the_opening_black_screen_does_not_go_off_when_it_opens()
    {
        // Started would already have played past the black screen, so the test starts from the
        // bare rig and presses in the second frame.
        using var rig = new HudRig();
        rig.Step();
        rig.Press(Jump);
        float y = rig.World.Position.Y;
        Assert.True(rig.World.StepUntil(w => !w.ShowsGo, 200));
        rig.Step(20);
        // Equal to three decimals after 20 more frames, so the jump held since the opening was not
        // saved up. The release and new tap below show that jumping itself works by then.
        Assert.Equal(y, rig.World.Position.Y, 3);
        rig.Release();
        rig.Tap(Jump);
        rig.Step(5);
        Assert.True(rig.World.Position.Y > y + 0.05f, "a new press jumps");
    }

    [Fact]
    public void A_touch_on_the_play_area_brings_out_the_hidden_touch_buttons_but_the_pause_button_does_not()
    {
        using var rig = Started();
        float[] Opacities() => new[] { Left, Right, Jump, Shoot }.Select(p => rig.Part<UiImage>(p).Opacity).ToArray();
        // Two taps on HUD buttons come first, to show that touching the screen is not enough by
        // itself: neither pausing nor resuming reveals the touch buttons.
        rig.Tap("PauseButton");
        rig.Tap("PausePanel/Resume");
        rig.Step(2);
        Assert.All(Opacities(), o => Assert.Equal(0f, o));

        // A point on the play area, given directly because there is no button to look up. The
        // opacities are read after the pointer has gone, so the buttons have to stay visible.
        rig.Pointer = new Vector2(960f, 540f);
        rig.Step(2);
        rig.Pointer = null;
        rig.Step(1);
        Assert.All(Opacities(), o => Assert.Equal(1f, o));
        Assert.True(rig.World.Input.mobile);
    }

    // ---- counters --------------------------------------------------------------------------------

    [Fact]
    public void Gold_stars_and_lives_follow_the_counters()
    {
        using var rig = Started();
        var c = rig.Controller;
        Color Star(int i) => rig.Part<UiImage>($"Stars/Star{i}").Color;
        Color Life(int i) => rig.Part<UiImage>($"Lives/Life{i}").Color;
        // Read before the counters change, as the reference for an icon that has not been lit. If
        // it equalled Full, the star checks below would prove nothing, hence the assertion that
        // follows.
        var unlit = Star(1);
        Assert.NotEqual(GameButtonController.Full, unlit);

        Player.altınSayaç = 123;
        Player.sayaçYıldız = 2;                           // straight to two: only the second icon is set
        rig.Step();
        Assert.Equal("123", c.altınText!.Text);
        Assert.Equal([unlit, GameButtonController.Full, unlit], new[] { Star(1), Star(2), Star(3) });
        // A count lights the icon of that number alone, so going through 2, 1 and 3 lights each
        // star once. That is why the third star lights up here without the others being set again.
        Player.sayaçYıldız = 1;
        rig.Step();
        Player.sayaçYıldız = 3;
        rig.Step();
        Player.sayaçYıldız = 0;                           // icons keep their colour
        rig.Step();
        Assert.All(new[] { Star(1), Star(2), Star(3) }, s => Assert.Equal(GameButtonController.Full, s));

        var full = GameButtonController.Full;
        var lost = GameButtonController.LifeLost;
        // The order of the rows matters, as each starts from the colours the one before left
        // behind. After 2 lives the third icon is grey, -1 keeps it so, 1 greys the second and 0
        // the first; going back to 3 restores none.
        foreach (var (lives, expected) in new[]
                 {
                     (3, new[] { full, full, full }),
                     (2, new[] { full, full, lost }),
                     (-1, new[] { full, full, lost }),     // other values change nothing
                     (1, new[] { full, lost, lost }),
                     (0, new[] { lost, lost, lost }),
                     (3, new[] { lost, lost, lost }),      // never set back in this scene
                 })
        {
            Player.can = lives;
            rig.Step();
            Assert.Equal(expected, new[] { Life(1), Life(2), Life(3) });
        }
    }

    [Fact]
    public void Losing_every_life_at_once_greys_all_three()
    {
        using var rig = Started();
        // Goes straight to zero, where the rows above had greyed two icons before reaching it.
        // Zero therefore has to set all three icons itself, unlike a star count, which sets one.
        Player.can = 0;
        rig.Step();
        Assert.All(new[] { 1, 2, 3 }, i => Assert.Equal(GameButtonController.LifeLost, rig.Part<UiImage>($"Lives/Life{i}").Color));
    }

    // ---- pause and sound -------------------------------------------------------------------------

    /// <summary>Every icon button of the panels says what it does, and each panel marks the one its keys take.</summary>
    [Theory]
    [InlineData("PausePanel", "Resume", new[] { "Resume", "Restart", "MainMenu" })]
    [InlineData("GameOverPanel", "Restart", new[] { "Restart", "MainMenu", "Continue" })]
    [InlineData("LevelClearedPanel", "Next", new[] { "Restart", "MainMenu", "Next" })]
    public void Panel_buttons_are_labelled_and_the_keys_button_is_marked(string panel, string marked, string[] buttons)
    {
        // The panels are still hidden here, but their objects and labels can be read from the
        // loaded layout without showing them.
        using var rig = new HudRig();
        foreach (var b in buttons)
        {
            Assert.False(string.IsNullOrWhiteSpace(rig.Part<UiText>($"{panel}/{b}/Label").Text), $"{panel}/{b} has no label");
            var focus = rig.At($"{panel}/{b}");
            // The mark is a direct child named Focus. Each listed button is compared with the
            // expected one, so a mark on the wrong button fails as well as a missing one.
            bool hasMark = Enumerable.Range(0, focus.ChildCount).Any(i => focus.GetChild(i).Name == "Focus");
            Assert.Equal(b == marked, hasMark);
        }
    }

    [Fact]
    public void Enter_on_the_pause_panel_takes_its_marked_button_and_resumes()
    {
        using var rig = Started();
        rig.Keys = [Key.Escape];
        rig.Step();
        // Escape is let go for a frame before Enter is held, so the second key arrives alone and
        // closing the panel can be put down to Enter.
        rig.Keys = [];
        rig.Step();
        Assert.True(rig.At("PausePanel").IsLiveSelf);
        rig.Keys = [Key.Enter];
        rig.Step();
        Assert.False(rig.At("PausePanel").IsLiveSelf);
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
    }

    [Fact]
    public void Pause_stops_the_game_behind_a_dark_overlay_that_takes_the_touches()
    {
        using var rig = Started();
        rig.Tap("PauseButton");
        Assert.Equal(0f, rig.Runtime.Clock.Scale);
        Assert.True(rig.At("PausePanel").IsLiveSelf);
        Assert.True(rig.At("PauseOverlay").IsLiveSelf);

        rig.Press(Left);                                   // under the overlay
        Assert.False(GameButtonController.dirLeft);
        // Lets go before the next tap. Otherwise the pointer would already be down when it reached
        // Resume, and that would not be a new press.
        rig.Release();

        rig.Tap("PausePanel/Resume");
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
        Assert.False(rig.At("PausePanel").IsLiveSelf);
        Assert.False(rig.At("PauseOverlay").IsLiveSelf);
    }

    [Fact]
    public void Pause_waits_until_the_start_text_is_over_and_stops_once_the_attempt_is_decided()
    {
        using var rig = new HudRig();
        rig.Step(60);                                      // "Go" over the black screen
        rig.Tap("PauseButton");
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
        Assert.False(rig.At("PausePanel").IsLiveSelf);
        // Together with the 60 frames and the two of the tap this makes 152, just past the 150
        // that Started uses to get through the opening.
        rig.Step(90);
        rig.Tap("PauseButton");
        Assert.Equal(0f, rig.Runtime.Clock.Scale);
        rig.Tap("PausePanel/Resume");

        // Set by hand to stand for a decided attempt. The same tap that paused the level a moment
        // ago now has to do nothing.
        Player.gameOver = true;                            // the black screen will close on its own
        rig.Tap("PauseButton");
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
        Assert.False(rig.At("PausePanel").IsLiveSelf);
    }

    [Fact]
    public void Leaving_the_window_pauses_the_level_and_coming_back_to_a_paused_one_keeps_it_paused()
    {
        using var rig = Started();
        // Noting the loss changes nothing by itself; the level pauses in the next frame, so a step
        // comes before the checks.
        rig.Runtime.NoteFocusLost();
        rig.Step();
        Assert.Equal(0f, rig.Runtime.Clock.Scale);
        Assert.True(rig.At("PausePanel").IsLiveSelf);

        rig.Runtime.NoteFocusLost(); // away again while paused: still paused, not toggled back
        rig.Step(2);
        Assert.True(rig.At("PausePanel").IsLiveSelf);

        rig.Tap("PausePanel/Resume");
        rig.Step(2); // no new loss: play goes on
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
    }

    [Fact]
    public void Escape_opens_and_closes_the_pause_panel()
    {
        using var rig = Started();
        rig.Keys = [Key.Escape];
        rig.Step();
        Assert.Equal(0f, rig.Runtime.Clock.Scale);
        // A frame without the key makes the second Escape a new press rather than the first one
        // still held.
        rig.Keys = [];
        rig.Step();
        rig.Keys = [Key.Escape];
        rig.Step();
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
        Assert.False(rig.At("PausePanel").IsLiveSelf);
    }

    [Fact]
    public void The_sound_switch_toggles_the_audio_pause_and_moves_its_knob()
    {
        using var rig = Started();
        // The mixer belongs to the runtime, so the test reads the same pause state that the switch
        // changes.
        var mixer = AudioMixer.For(rig.Runtime);
        const string Knob = "PausePanel/SoundSwitch/Knob", Background = "PausePanel/SoundSwitch/Background";
        rig.Tap("PauseButton");
        Assert.Equal(GameButtonController.SoundOnKnob, rig.Part<UiRect>(Knob).AnchoredPosition);

        // The level is paused at this point, so this also shows that the switch works while game
        // time stands still.
        rig.Tap(Background);
        Assert.True(mixer.Paused);
        Assert.Equal(GameButtonController.SoundOffKnob, rig.Part<UiRect>(Knob).AnchoredPosition);
        Assert.Equal(("switch_knob_off", "switch_bg_off"), (rig.Sprite(Knob), rig.Sprite(Background)));

        rig.Tap(Background);
        Assert.False(mixer.Paused);
        Assert.Equal(GameButtonController.SoundOnKnob, rig.Part<UiRect>(Knob).AnchoredPosition);
        Assert.Equal(("switch_knob_on", "switch_bg_on"), (rig.Sprite(Knob), rig.Sprite(Background)));
    }

    [Fact]
    public void A_level_started_with_sound_off_shows_the_switch_off()
    {
        // Silenced before the level loads, so the switch has to take its look from the mixer at
        // start-up. No button is tapped, and the panel is never opened.
        using var rig = Started(w => AudioMixer.For(w.Runtime).Paused = true);
        Assert.Equal(GameButtonController.SoundOffKnob, rig.Part<UiRect>("PausePanel/SoundSwitch/Knob").AnchoredPosition);
        Assert.Equal("switch_bg_off", rig.Sprite("PausePanel/SoundSwitch/Background"));
    }

    // ---- leaving the level -----------------------------------------------------------------------

    private static void StoreCheckpoint(HudRig rig)
    {
        // Stores values other than zero so that a test can tell which ones leaving erases. Main
        // menu clears the position and keeps checkpoint number 2; restart clears the number as
        // well.
        var s = rig.World.Settings;
        s.SetFloat(StoredKeys.PlayerPosX, 12f);
        s.SetFloat(StoredKeys.PlayerPosY, 1.79f);
        s.SetInt(StoredKeys.CheckpointNo, 2);
    }

    [Fact]
    public void Main_menu_from_the_pause_panel_reaches_the_menu_in_real_time_and_unpauses()
    {
        using var rig = Started();
        // The menu scene has to be registered or the load fails and the level stays, as a later
        // test checks.
        rig.AddScene(SceneNames.Entry);
        StoreCheckpoint(rig);
        rig.Tap("PauseButton");
        rig.Tap("PausePanel/MainMenu");
        var s = rig.World.Settings;
        // Read before another frame is stepped, so the position is cleared by the tap itself and
        // not when the scene changes.
        Assert.Equal((0f, 0f, 2), (s.GetFloat(StoredKeys.PlayerPosX), s.GetFloat(StoredKeys.PlayerPosY), s.GetInt(StoredKeys.CheckpointNo)));
        rig.Step();
        Assert.Equal(GameButtonController.BlackScreenClose, rig.BlackScreen.CurrentStateName);
        rig.Step(30);                                      // it closes although game time stands still
        Assert.Equal("black_screen_4", rig.Sprite("BlackScreen"));

        // 1 + 30 + 9 makes 40 frames since the tap, with the level still loaded; six more bring it
        // to 46, and the menu is there with the clock running again.
        rig.Step(9);                                       // 0.75 s of real time has not passed yet
        Assert.Equal("level", rig.Runtime.Scene.Name);
        Assert.Equal(0f, rig.Runtime.Clock.Scale);
        rig.Step(6);
        Assert.Equal(SceneNames.Entry, rig.Runtime.Scene.Name);
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
    }

    [Fact]
    public void Restart_forgets_the_checkpoint_and_reloads_the_level()
    {
        using var rig = Started();
        StoreCheckpoint(rig);
        // The reloaded level has the same name, so only comparing the scene objects can show that
        // a reload took place.
        var before = rig.Runtime.Scene;
        rig.Tap("PauseButton");
        rig.Tap("PausePanel/Restart");
        var s = rig.World.Settings;
        Assert.Equal((0f, 0f, 0), (s.GetFloat(StoredKeys.PlayerPosX), s.GetFloat(StoredKeys.PlayerPosY), s.GetInt(StoredKeys.CheckpointNo)));
        // As long as the main menu's wait: after 46 frames the new scene is in place.
        rig.Step(46);
        Assert.NotSame(before, rig.Runtime.Scene);
        Assert.Equal("level", rig.Runtime.Scene.Name);
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
        Assert.Empty(rig.World.Errors);
    }

    [Fact]
    public void A_menu_scene_that_does_not_exist_is_logged_and_the_pause_panel_comes_back()
    {
        using var rig = Started();
        var scene = rig.Runtime.Scene;
        rig.Tap("PauseButton");
        rig.Tap("PausePanel/MainMenu");
        // 60 frames outlast the wait before the load. The failure is expected as a logged error
        // that names the scene, while the fault count stays at 0 and the player is returned to a
        // usable pause panel.
        rig.Step(60);
        Assert.Same(scene, rig.Runtime.Scene);
        Assert.Contains(rig.Lines(LogLevel.Error), l => l.Contains("'Entry'"));
        Assert.Equal(0, rig.Runtime.FaultCount);
        Assert.Equal(0f, rig.Runtime.Clock.Scale);         // still paused, panel still there
        Assert.True(rig.At("PausePanel").IsLiveSelf);
        Assert.NotEqual(GameButtonController.BlackScreenClose, rig.BlackScreen.CurrentStateName);

        rig.Tap("PausePanel/Resume");                      // and the game goes on
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
    }

    /// <summary>
    /// A numbered level leads to the next number, and "10" to "11" shows that the name is counted
    /// up as a whole number. The last level, 30, leads to the menu, as do a number beyond it and a
    /// name that is not a number.
    /// </summary>
    [Theory]
    [InlineData("1", "2")]
    [InlineData("10", "11")]
    [InlineData("29", "30")]
    [InlineData("30", "Entry")]
    [InlineData("playground", "Entry")]
    [InlineData("31", "Entry")]
    public void The_next_scene_after_a_level(string current, string next) =>
        Assert.Equal(next, SceneLoading.NextAfter(current));

    [Fact]
    public void Next_level_waits_in_game_time()
    {
        using var rig = Started();
        rig.AddScene(SceneNames.Entry);
        // Stops the clock without the pause panel. 120 frames are far more than the 46 that
        // suffice below, so the level still being there shows that this wait follows game time,
        // unlike the one to the main menu.
        rig.Runtime.Clock.Scale = 0f;
        rig.Controller.NextLevel();
        rig.Step(120);
        Assert.Equal("level", rig.Runtime.Scene.Name);
        rig.Runtime.Clock.Scale = 1f;
        rig.Step(46);
        Assert.Equal(SceneNames.Entry, rig.Runtime.Scene.Name);   // "level" is not a numbered level
        Assert.Contains(rig.Lines(LogLevel.Warning), l => l.Contains("not a numbered level"));
    }
}
