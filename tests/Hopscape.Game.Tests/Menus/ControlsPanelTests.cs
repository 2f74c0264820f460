/*
 * Rebinds keyboard keys and pad buttons through the controls panel, with one test class for each.
 * OpenControls clicks its way to the panel; a click on an action's box starts a wait, and the next
 * key or button pressed is taken for that action. Tests then compare the text in the box, the live
 * KeyBindings or PadBindings table, and the stored settings. An input already in use changes hands
 * without leaving its former action empty.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

/// <summary>The controls panel over the settings: learning a new key for an action, cancelling, resetting.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class ControlsPanelTests
{
    private const string Overlay = "Entry/SettingsPanel/ControlsPanel";
    private const string Panel = Overlay + "/Panel";

    /// <summary>
    /// A test that needs stored bindings passes beforeLoad, so that the panel already shows them
    /// when it opens. The caller disposes the world.
    /// </summary>
    private static MenuWorld OpenControls(Action<MenuWorld>? beforeLoad = null)
    {
        var w = new MenuWorld(beforeLoad: beforeLoad);
        w.Step();
        w.Click("Entry/Settings");
        w.Click("Entry/SettingsPanel/Panel/Controls");
        return w;
    }

    private static string Keys(MenuWorld w, string action) => w.Get<UiText>($"{Panel}/{action}/Keys/Text").Text;

    private static string Hint(MenuWorld w) => w.Get<UiText>($"{Panel}/Hint").Text;

    private static bool Open(MenuWorld w, string path) => w.Find(path).IsLive;

    private static KeyBindings Bindings(MenuWorld w) => KeyBindings.For(w.Runtime);

    [Fact]
    public void The_panel_opens_over_the_settings_showing_each_actions_keys()
    {
        using var w = OpenControls();
        Assert.True(Open(w, Overlay));
        Assert.True(Open(w, "Entry/SettingsPanel"));
        // The order of these names must match the expected list below, as the two are compared
        // item by item.
        var shown = new[] { "Left", "Right", "Up", "Down", "Jump", "Throw", "Pause", "Confirm" }.Select(a => Keys(w, a));
        Assert.Equal(["LEFT ARROW OR A", "RIGHT ARROW OR D", "UP ARROW OR W", "DOWN ARROW OR S", "SPACE", "Q", "ESCAPE", "ENTER OR KEYPAD ENTER"], shown);
        Assert.Equal("CLICK AN ACTION, THEN PRESS ITS NEW KEY", Hint(w));
    }

    [Fact]
    public void The_next_key_pressed_becomes_the_actions_key_and_is_stored_with_the_whole_table()
    {
        using var w = OpenControls();
        w.Click($"{Panel}/Jump/Keys");
        Assert.Equal(ControlsPanel.WaitingText, Keys(w, "Jump"));
        w.PressKey(PhysicalKey.J);

        Assert.Equal("J", Keys(w, "Jump"));
        // An action is identified by its default key, so Key.Space means jump whichever physical
        // key triggers it. After the change J answers as jump, and the physical space bar belongs
        // to no action.
        Assert.Equal(Key.Space, Bindings(w).ActionOf(PhysicalKey.J));
        Assert.Null(Bindings(w).ActionOf(PhysicalKey.Space));
        Assert.Equal("J", w.Settings.GetString(StoredKeys.KeysJump));
        // Left was not touched, yet it is stored too, with its keys separated by a space where the
        // panel shows "OR".
        Assert.Equal("LeftArrow A", w.Settings.GetString(StoredKeys.KeysLeft));
        // Passing k as the message names the missing setting when the check fails.
        Assert.All(PlayerOptions.BindingKeys.Values, k => Assert.True(w.Settings.HasKey(k), k));
        Assert.Contains("\"keysJump\": \"J\"", File.ReadAllText(Path.Combine(w.DataDirectory, SettingsStore.FileName)));

        // throw takes J: jump, left with none, gets throw's Q
        w.Click($"{Panel}/Throw/Keys");
        w.PressKey(PhysicalKey.J);
        // Before the press jump has J and throw has Q. Throw takes J, which would leave jump with
        // nothing, so jump receives the Q that throw gave up.
        Assert.Equal(("J", "Q"), (Keys(w, "Throw"), Keys(w, "Jump")));
        Assert.Equal("Q", w.Settings.GetString(StoredKeys.KeysJump));
    }

    [Fact]
    public void Escape_cancels_the_wait_then_closes_the_panel_and_only_then_the_settings()
    {
        using var w = OpenControls();
        w.Click($"{Panel}/Jump/Keys");
        w.PressKey(PhysicalKey.Escape);
        Assert.Equal("SPACE", Keys(w, "Jump"));
        // Escape is itself a key that could be learned, so this shows that it ended the wait
        // without being bound to jump.
        Assert.True(Bindings(w).IsDefault);
        Assert.True(Open(w, Overlay));

        w.PressKey(PhysicalKey.Escape);
        Assert.False(Open(w, Overlay));
        Assert.True(Open(w, "Entry/SettingsPanel"));

        w.PressKey(PhysicalKey.Escape);
        Assert.False(Open(w, "Entry/SettingsPanel"));
    }

    [Fact]
    public void Clicking_the_waiting_box_again_cancels_and_the_fullscreen_key_is_refused()
    {
        using var w = OpenControls();
        w.Click($"{Panel}/Up/Keys");
        // The second click on the same box ends the wait, so the K pressed afterwards must not be
        // learned by any action.
        w.Click($"{Panel}/Up/Keys");
        Assert.Equal("UP ARROW OR W", Keys(w, "Up"));
        w.PressKey(PhysicalKey.K);
        Assert.Null(Bindings(w).ActionOf(PhysicalKey.K));

        w.Click($"{Panel}/Up/Keys");
        w.PressKey(PhysicalKey.F11);
        // A refused key does not end the wait: the box still asks, and the K pressed next is
        // accepted without another click.
        Assert.Equal(ControlsPanel.WaitingText, Keys(w, "Up"));
        Assert.Equal("F11 IS KEPT FOR FULLSCREEN", Hint(w));
        w.PressKey(PhysicalKey.K);
        Assert.Equal("K", Keys(w, "Up"));
    }

    [Fact]
    public void Reset_brings_the_default_keys_back_and_clears_them_from_the_settings()
    {
        using var w = OpenControls(w =>
        {
            w.Settings.SetString(StoredKeys.KeysLeft, "H");
            // Writing the setting alone does not change the live table; ApplyStored carries it
            // over, so it has to come after the write.
            PlayerOptions.ApplyStored(w.Runtime);
        });
        Assert.Equal("H", Keys(w, "Left"));
        w.Click($"{Panel}/Reset");
        Assert.Equal("LEFT ARROW OR A", Keys(w, "Left"));
        Assert.True(Bindings(w).IsDefault);
        // Reset removes the entries instead of storing the default keys, so a settings file after
        // a reset looks as if nothing had ever been rebound.
        Assert.DoesNotContain(w.Settings.Keys, k => PlayerOptions.BindingKeys.Values.Contains(k));
        Assert.DoesNotContain("keys", File.ReadAllText(Path.Combine(w.DataDirectory, SettingsStore.FileName)));
    }

    /// <summary>
    /// KeyName is static and needs no world. The digit row and the keypad must get different names,
    /// and F11 has one although the panel refuses to bind it.
    /// </summary>
    [Theory]
    [InlineData(PhysicalKey.LeftArrow, "LEFT ARROW")]
    [InlineData(PhysicalKey.Digit7, "7")]
    [InlineData(PhysicalKey.Keypad7, "KEYPAD 7")]
    [InlineData(PhysicalKey.F11, "F11")]
    [InlineData(PhysicalKey.PageUp, "PAGE UP")]
    [InlineData(PhysicalKey.LeftBracket, "[")]
    public void Keys_are_named_as_a_player_reads_them(PhysicalKey key, string name) =>
        Assert.Equal(name, ControlsPanel.KeyName(key));
}

/// <summary>The pad's buttons in the controls panel: the same rules as the keys.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class PadButtonsPanelTests
{
    private const string Panel = "Entry/SettingsPanel/ControlsPanel/Panel";

    private static MenuWorld OpenControls(Action<MenuWorld>? beforeLoad = null)
    {
        var w = new MenuWorld(beforeLoad: beforeLoad);
        w.Step();
        w.Click("Entry/Settings");
        w.Click("Entry/SettingsPanel/Panel/Controls");
        return w;
    }

    /// <summary>
    /// Pad boxes keep their text under "Button", where the keyboard boxes use "Keys".
    /// </summary>
    private static string Shown(MenuWorld w, string box) => w.Get<UiText>($"{Panel}/{box}/Button/Text").Text;

    private static PadBindings Pad(MenuWorld w) => PadBindings.For(w.Runtime);

    [Fact]
    public void A_pad_button_taken_from_another_action_gives_it_the_old_one_and_the_table_is_stored()
    {
        using var w = OpenControls();
        Assert.Equal(("A / CROSS", "X / SQUARE", "START"), (Shown(w, "PadJump"), Shown(w, "PadThrow"), Shown(w, "PadPause")));

        w.Click($"{Panel}/PadJump/Button");
        Assert.Equal(ControlsPanel.WaitingPadText, Shown(w, "PadJump"));
        w.PressPad(PadButton.RightShoulder);
        Assert.Equal("RB / R1", Shown(w, "PadJump"));
        Assert.Equal("RightShoulder", w.Settings.GetString(StoredKeys.PadJump));
        // Throw was not changed here; its presence shows that the whole pad table is stored, as
        // with the keys.
        Assert.Equal("West", w.Settings.GetString(StoredKeys.PadThrow));

        // throw takes the shoulder: jump gets throw's old west button, and the panel stays open
        w.Click($"{Panel}/PadThrow/Button");
        w.PressPad(PadButton.RightShoulder);
        // ButtonFor looks from the action to the button, with Key.Space for jump and Key.Q for
        // throw. Jump held the right shoulder and throw West, so taking the shoulder swaps the
        // two.
        Assert.Equal((PadButton.West, PadButton.RightShoulder), (Pad(w).ButtonFor(Key.Space), Pad(w).ButtonFor(Key.Q)));
        Assert.Equal(("X / SQUARE", "RB / R1"), (Shown(w, "PadJump"), Shown(w, "PadThrow")));
        Assert.True(w.Find("Entry/SettingsPanel/ControlsPanel").IsLiveSelf);
    }

    [Fact]
    public void While_waiting_the_pads_start_is_a_button_like_any_other_and_only_the_keyboards_Escape_cancels()
    {
        using var w = OpenControls();
        w.Click($"{Panel}/PadJump/Button");
        w.PressPad(PadButton.Start);
        // Start belonged to pause, whose action is Key.Escape. Jump takes it and pause gets jump's
        // old South, so pause is never left without a button.
        Assert.Equal((PadButton.Start, PadButton.South), (Pad(w).ButtonFor(Key.Space), Pad(w).ButtonFor(Key.Escape)));
        Assert.True(w.Find("Entry/SettingsPanel/ControlsPanel").IsLiveSelf);

        w.Click($"{Panel}/PadThrow/Button");
        // The keyboard's Escape is used up by cancelling the wait: throw keeps its button and the
        // panel remains open.
        w.PressKey(PhysicalKey.Escape);
        Assert.Equal("X / SQUARE", Shown(w, "PadThrow"));
        Assert.True(w.Find("Entry/SettingsPanel/ControlsPanel").IsLiveSelf);
    }

    [Fact]
    public void Reset_brings_the_default_buttons_back_with_the_keys_and_leaves_neither_in_the_file()
    {
        using var w = OpenControls(w =>
        {
            // Both are set because South is jump's default: throw can take it without a clash only
            // when jump has moved to North.
            w.Settings.SetString(StoredKeys.PadJump, "North");
            w.Settings.SetString(StoredKeys.PadThrow, "South");
            PlayerOptions.ApplyStored(w.Runtime);
        });
        Assert.Equal(("Y / TRIANGLE", "A / CROSS"), (Shown(w, "PadJump"), Shown(w, "PadThrow")));
        w.Click($"{Panel}/Reset");
        Assert.True(Pad(w).IsDefault);
        // Searches the raw text of the file, so a single pad entry left behind under its name
        // would fail the test.
        Assert.DoesNotContain("pad", File.ReadAllText(Path.Combine(w.DataDirectory, SettingsStore.FileName)));
    }
}
