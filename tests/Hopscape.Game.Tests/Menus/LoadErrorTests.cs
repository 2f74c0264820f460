/*
 * Checks what happens when a scene fails to load. World installs the scene checks and the error
 * panel and registers a level "1" whose build throws. A load requested with LoadScene ends in the
 * panel, which must lead back to the main menu, while LoadSceneNow lets the exception reach the
 * caller, so the other tests can assert on its message.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

/// <summary>A scene that cannot be loaded from the menus: a panel naming the file and the reason, and a way back.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class LoadErrorTests
{
    private static MenuWorld World() => new(beforeLoad: w =>
    {
        SceneRules.Install(w.Runtime);
        LoadErrorPanel.Install(w.Runtime);
        w.Register("1", _ => throw new LevelFormatException("levels/1.tmx", 98, "object 1 'Player': x NaN is not a number"));
    });

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]   // the pad's start button reaches the game as Escape
    [InlineData("enter")]
    public void A_broken_level_shows_its_file_and_reason_and_leads_back_to_the_main_menu(string way)
    {
        using var w = World();
        w.Step();
        w.Runtime.LoadScene("1");
        w.Step(2);

        // The failed scene still becomes the active one under its own name, and the panel is found
        // in it.
        Assert.Equal("1", w.Scene.Name);
        var panel = w.Get<LoadErrorPanel>(LoadErrorPanel.ObjectName);
        Assert.Equal("levels/1.tmx, line 98", panel.file);
        Assert.Contains("levels/1.tmx, line 98", w.Get<UiText>("LoadErrorPanel/Box/File").Text);
        Assert.Contains("x NaN is not a number", w.Get<UiText>("LoadErrorPanel/Box/Reason").Text);
        Assert.Contains(w.Errors, e => e.Contains("levels/1.tmx:98"));

        switch (way)
        {
            case "button": w.Click("LoadErrorPanel/Box/MainMenu"); break;
            case "escape": w.Tap(Key.Escape); break;
            default: w.Tap(Key.Enter); break;
        }
        Assert.Equal(SceneNames.Entry, w.Scene.Name);
    }

    [Fact]
    public void The_shipped_menu_scenes_pass_the_load_checks()
    {
        using var w = World();
        // A failed check would throw out of LoadSceneNow, so reaching the name comparison already
        // means the scene passed.
        foreach (var name in new[] { SceneNames.Entry, "Map", "PreScene" })
            Assert.Equal(name, w.Runtime.LoadSceneNow(name).Name);
    }

    [Fact]
    public void A_button_bound_to_a_missing_operation_and_a_level_without_a_player_are_load_errors()
    {
        using var w = World();
        w.Register("buttons", s =>
        {
            // Source is the file name that opens the error message; without it the expected text
            // below could not match.
            s.Source = "scenes/buttons.scene.json";
            var e = s.CreateEntity("Play");
            // The part before the dot is an object path. This scene has only "Play", so the lookup
            // already fails at "Entry", before the operation "Fly" matters.
            e.Add<UiButton>().ClickedCalls = ["Entry/SaveManager.Fly"];
        });
        w.Register("7", s => s.Source = "levels/7.tmx");

        var bad = Assert.Throws<LevelFormatException>(() => w.Runtime.LoadSceneNow("buttons"));
        Assert.Equal("scenes/buttons.scene.json: object 'Play': button call 'Entry/SaveManager.Fly': no object named 'Entry'", bad.Message);
        var empty = Assert.Throws<LevelFormatException>(() => w.Runtime.LoadSceneNow("7"));
        Assert.StartsWith("levels/7.tmx: the level has no player", empty.Message);
    }
}
