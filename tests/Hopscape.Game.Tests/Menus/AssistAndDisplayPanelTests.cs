/*
 * Clicks through the two settings panels and compares three views of each choice: the text or knob
 * on the panel, the stored value, and the Assist or DisplayOptions object that the game reads.
 * Open brings a fresh world to the wanted panel, and each test then works with paths below
 * Settings.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

/// <summary>Settings → Assist and Settings → Display: what a click stores, what the panel shows, and Escape.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class AssistAndDisplayPanelTests
{
    private const string Settings = "Entry/SettingsPanel";

    /// <summary>
    /// The button name is the object's name under the settings panel. The caller owns the returned
    /// world and must dispose it.
    /// </summary>
    private static MenuWorld Open(string button)
    {
        var w = new MenuWorld();
        w.Step();
        w.Click("Entry/Settings");
        w.Click($"{Settings}/Panel/{button}");
        return w;
    }

    /// <summary>
    /// An exact comparison, so any place other than KnobOn counts as off. It is read straight after
    /// a click with no step between, which requires the knob to move at once.
    /// </summary>
    private static bool ShowsOn(MenuWorld w, string switchPath) =>
        w.Get<UiRect>($"{switchPath}/Knob").AnchoredPosition == SettingsPanel.KnobOn;

    [Fact]
    public void Game_speed_steps_in_tens_between_50_and_100_and_the_switches_store_0_or_1()
    {
        using var w = Open("Assist");
        const string panel = Settings + "/AssistPanel/Panel";
        Assert.True(w.Find(Settings + "/AssistPanel").IsLiveSelf);
        Assert.Equal("100%", w.Get<UiText>($"{panel}/GameSpeed/Value").Text);

        w.Click($"{panel}/GameSpeed/Up");
        Assert.Equal(100, w.Settings.GetInt(StoredKeys.AssistGameSpeed)); // the top step stays
        // Five clicks go from 100 to 50; the other two must stay at the lower limit.
        for (int i = 0; i < 7; i++) w.Click($"{panel}/GameSpeed/Down");
        Assert.Equal("50%", w.Get<UiText>($"{panel}/GameSpeed/Value").Text);
        Assert.Equal(50, w.Settings.GetInt(StoredKeys.AssistGameSpeed));

        Assert.False(ShowsOn(w, $"{panel}/InvincibleSwitch"));
        w.Click($"{panel}/InvincibleSwitch");
        Assert.True(ShowsOn(w, $"{panel}/InvincibleSwitch"));
        Assert.Equal(1, w.Settings.GetInt(StoredKeys.AssistInvincible));
        // On and off again, so the expected 0 is the result of a click and not of an untouched
        // switch.
        w.Click($"{panel}/ForgivingJumpsSwitch");
        w.Click($"{panel}/ForgivingJumpsSwitch");
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.AssistForgivingJumps));

        var chosen = Assist.For(w.Runtime).Chosen;
        Assert.Equal(new AssistState(50, true, false), chosen);
        // The file is read while the world is still running, so the click itself must have written
        // it.
        Assert.Contains("\"assistGameSpeed\": 50", File.ReadAllText(Path.Combine(w.DataDirectory, SettingsStore.FileName)));
    }

    [Fact]
    public void The_display_switches_store_at_once_and_tell_the_window()
    {
        using var w = Open("Display");
        const string panel = Settings + "/DisplayPanel/Panel";
        var display = DisplayOptions.For(w.Runtime);
        int told = 0;
        display.Changed += () => told++;
        // vsync is on until the player turns it off; crisp pixels off
        Assert.True(ShowsOn(w, $"{panel}/VSyncSwitch"));
        Assert.False(ShowsOn(w, $"{panel}/CrispPixelsSwitch"));

        w.Click($"{panel}/CrispPixelsSwitch");
        w.Click($"{panel}/VSyncSwitch");
        // Two clicks, two notifications: each switch raises Changed once.
        Assert.Equal((true, false, 2), (display.IntegerScale, display.VSync, told));
        // The fallback of -1 tells a stored 0 from a VSync setting that was never written.
        Assert.Equal((1, 0), (w.Settings.GetInt(StoredKeys.IntegerScale), w.Settings.GetInt(StoredKeys.VSync, -1)));
        Assert.True(ShowsOn(w, $"{panel}/CrispPixelsSwitch"));
    }

    [Theory]
    [InlineData("Assist", "AssistPanel")]
    [InlineData("Display", "DisplayPanel")]
    public void Escape_closes_the_panel_first_and_then_the_settings(string button, string overlay)
    {
        using var w = Open(button);
        // Each press may close one layer only; if both reacted to the same Escape, the settings
        // would be gone at the next check.
        w.PressKey(PhysicalKey.Escape);
        Assert.False(w.Find($"{Settings}/{overlay}").IsLiveSelf);
        Assert.True(w.Find(Settings).IsLiveSelf);
        w.PressKey(PhysicalKey.Escape);
        Assert.False(w.Find(Settings).IsLiveSelf);
    }
}
