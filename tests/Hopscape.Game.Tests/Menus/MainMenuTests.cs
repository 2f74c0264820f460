/*
 * Checks the main menu scene: its settings panel, the quit button and the notice about an
 * unreadable save. Each test starts a fresh MenuWorld, steps it so the scene has started, then
 * acts by clicks or keys and reads the result from the objects.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

[Collection(SaveStateCollection.Name)]
public sealed class MainMenuTests
{
    [Fact]
    public void The_settings_panel_starts_hidden_opens_and_closes()
    {
        using var w = new MenuWorld();
        w.Step();
        var panel = w.Find("Entry/SettingsPanel");
        Assert.False(panel.IsLiveSelf);

        w.Click("Entry/Settings");
        Assert.True(panel.IsLiveSelf);
        // the panel lies over the menu: Play under it takes no click
        w.Click("Entry/Play");
        Assert.Equal(SceneNames.Entry, w.Scene.Name);

        w.Click("Entry/SettingsPanel/Panel/Close");
        Assert.False(panel.IsLiveSelf);
        // Opened a second time to show that Escape closes the panel just as its Close button does.
        w.Click("Entry/Settings");
        w.Tap(Key.Escape);
        Assert.False(panel.IsLiveSelf);
    }

    [Fact]
    public void Quit_ends_the_game()
    {
        using var w = new MenuWorld();
        w.Step();
        w.Click("Entry/Exit");
        Assert.True(w.Runtime.QuitRequested);
    }

    [Fact]
    public void A_save_that_could_not_be_read_is_told_to_the_player_once()
    {
        // Written before the scene loads, since the menu reads the save and shows the notice in
        // its first frames.
        using var w = new MenuWorld(beforeLoad: w => File.WriteAllText(Path.Combine(w.DataDirectory, SaveData.FileName), "not a save"));
        w.Step(2);

        var text = w.Get<UiText>("Entry/Notice");
        Assert.Contains("could not be read", text.Text);
        // The menu clears the static notice once it has taken it, so a later visit has nothing to
        // show again.
        Assert.Null(SaveData.Notice);
        // After 540 more frames the text must have emptied itself without any input.
        w.Step(60 * 9);
        Assert.Equal("", text.Text);
    }
}
