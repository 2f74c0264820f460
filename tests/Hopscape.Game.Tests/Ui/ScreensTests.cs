/*
 * Drives the playground's HUD through a HudRig, one frame at a time, and checks on which frame
 * objects appear, the black screen changes state or the scene is replaced. The tests set the
 * static flags Player.gameOver or Player.levelCleared and then step, so they depend on state
 * shared by the whole process; belonging to the save-state collection keeps them from running in
 * parallel with that collection's other tests. Delays are counted in frames at 60 to the second,
 * often with a little slack on either side. Where the order of several objects matters, Watch
 * collects their first appearances and the test compares those numbers.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Ui;

/// <summary>The start text, the game-over handling and the level-cleared sequence of the playground's HUD.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class ScreensTests
{
    /// <summary>Steps frames and notes, for each watched object, the first frame (counted from 0) it was active after.</summary>
    private static Dictionary<string, int> Watch(HudRig rig, int frames, params string[] paths)
    {
        var first = new Dictionary<string, int>();
        // The paths are looked up once, before the first step, so the objects must exist by then
        // even if they are inactive. The same instances are watched throughout, and a path given
        // twice makes ToDictionary throw.
        var objects = paths.ToDictionary(p => p, rig.At);
        for (int f = 0; f < frames; f++)
        {
            rig.Step();
            // Only the first sighting is kept, so an object that hides again keeps its number. One
            // that never shows gets no entry: indexing the result then throws, and ContainsKey is
            // the way to assert absence.
            foreach (var (path, e) in objects)
                if (e.IsLiveSelf && !first.ContainsKey(path)) first[path] = f;
        }
        return first;
    }

    [Fact]
    public void The_start_text_holds_the_black_screen_then_lets_it_open()
    {
        using var rig = new HudRig();
        rig.Step();
        var anim = rig.BlackScreen;
        Assert.True(rig.At("BlackScreen").IsLiveSelf);
        Assert.True(rig.At("Go").IsLiveSelf);
        Assert.False(anim.Enabled);
        Assert.Equal("black_screen_4", rig.Sprite("BlackScreen"));

        // Here -1 means "not seen yet", and a value still -1 after the loop fails its range.
        // Counting starts at 1 because the step above was frame 0: opening at frame 90 is 90 / 60
        // = 1.5 s, and the text goes 48 frames later, at 138.
        int opened = -1, textGone = -1;
        for (int f = 1; f < 200; f++)
        {
            rig.Step();
            if (opened < 0 && anim.Enabled) opened = f;
            if (textGone < 0 && !rig.At("Go").IsLiveSelf) textGone = f;
        }
        Assert.InRange(opened, 89, 91);                     // 1.5 s
        Assert.InRange(textGone, 137, 139);                 // 0.8 s later
        Assert.Equal("black_screen_0", rig.Sprite("BlackScreen"));   // open and clear
    }

    [Fact]
    public void Game_over_without_a_checkpoint_closes_the_black_screen_and_reloads_the_level()
    {
        using var rig = HudRig.Started();
        // The reloaded level is called "level" again, so only a different scene object proves that
        // a reload took place.
        var scene = rig.Runtime.Scene;
        Player.gameOver = true;
        int closed = -1, reloaded = -1;
        // The loop ends on the frame the scene is replaced. If that does not happen within 240
        // frames, reloaded stays -1 and fails its range below.
        for (int f = 0; f < 240 && reloaded < 0; f++)
        {
            rig.Step();
            if (closed < 0 && rig.BlackScreen.CurrentStateName == GameButtonController.BlackScreenClose) closed = f;
            if (rig.Runtime.Scene != scene) reloaded = f;
            // The panel is looked up only while the old scene is current; once reloaded is set,
            // the condition stops before At is called on the new scene.
            Assert.False(reloaded < 0 && rig.At("GameOverPanel").IsLiveSelf, "no panel without a checkpoint");
        }
        Assert.InRange(closed, 119, 122);                   // 2 s, then the animator's next update
        Assert.InRange(reloaded, 179, 182);                 // 1 s more
        Assert.Equal("level", rig.Runtime.Scene.Name);
        Assert.False(Player.gameOver);                      // a fresh attempt
        Assert.Empty(rig.World.Errors);
    }

    [Fact]
    public void Game_over_after_a_checkpoint_offers_the_panel_once_and_waits()
    {
        using var rig = HudRig.Started(w => w.Settings.SetInt(StoredKeys.CheckpointNo, 1));
        var scene = rig.Runtime.Scene;
        Player.gameOver = true;
        // The panel is due 2 s after game over, about frame 120, so 130 frames include it with a
        // small margin.
        var seen = Watch(rig, 130, "GameOverPanel", "GameOverOverlay");
        Assert.InRange(seen["GameOverPanel"], 119, 121);
        Assert.Equal(seen["GameOverPanel"], seen["GameOverOverlay"]);

        rig.At("GameOverPanel").SetLive(false);           // the sequence does not start over
        // 300 frames are 5 s, more than twice the delay before the panel, so a sequence that began
        // again would have shown it by now.
        rig.Step(300);
        Assert.False(rig.At("GameOverPanel").IsLiveSelf);
        Assert.Same(scene, rig.Runtime.Scene);
        Assert.NotEqual(GameButtonController.BlackScreenClose, rig.BlackScreen.CurrentStateName);
    }

    [Fact]
    public void The_game_over_panel_buttons_continue_restart_and_leave()
    {
        using var rig = HudRig.Started(w => w.Settings.SetInt(StoredKeys.CheckpointNo, 1));
        rig.AddScene(SceneNames.Entry);
        Player.gameOver = true;
        // The panel comes up at about frame 120; tapping earlier would aim at buttons that are not
        // showing yet.
        rig.Step(125);
        rig.Tap("GameOverPanel/Continue");                  // no advert is ready: the panel stays
        Assert.True(rig.At("GameOverPanel").IsLiveSelf);
        rig.Tap("GameOverPanel/MainMenu");
        rig.Step(46);
        Assert.Equal(SceneNames.Entry, rig.Runtime.Scene.Name);
        Assert.Empty(rig.World.Errors);
    }

    [Theory]
    [InlineData(Key.Enter, "level", 0f)]                    // again from the beginning: checkpoint and position forgotten
    [InlineData(Key.Space, "level", 0f)]
    [InlineData(Key.Escape, "Entry", 0f)]
    public void The_game_over_panel_answers_the_keyboard(Key key, string scene, float posX)
    {
        using var rig = HudRig.Started(w =>
        {
            w.Settings.SetInt(StoredKeys.CheckpointNo, 1);
            w.Settings.SetFloat(StoredKeys.PlayerPosX, 12f);
        });
        rig.AddScene(SceneNames.Entry);
        var before = rig.Runtime.Scene;
        Player.gameOver = true;
        rig.Step(125);
        // The key is down for one step and then let go, so the panel gets a single press and the
        // scene that follows starts without it.
        rig.Keys = [key];
        rig.Step();
        rig.Keys = [];
        rig.Step(46);
        // Enter and Space lead to a scene with the same name as the one before, so the name check
        // below would pass even if nothing had happened.
        Assert.NotSame(before, rig.Runtime.Scene);
        Assert.Equal(scene, rig.Runtime.Scene.Name);
        Assert.Equal(posX, rig.World.Settings.GetFloat(StoredKeys.PlayerPosX));
    }

    /// <summary>
    /// Both keys end in the Entry scene, so the scene alone cannot tell the two buttons apart. The
    /// stored position can: the test writes 12, which Enter leaves in place and Escape turns into
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, 12f)]                            // next level: the position is the flag pole's business
    [InlineData(Key.Escape, 0f)]                            // main menu: the position is forgotten
    public void The_level_cleared_buttons_answer_the_keyboard_once_they_are_shown(Key key, float posX)
    {
        using var rig = HudRig.Started();
        rig.AddScene(SceneNames.Entry);
        rig.World.Settings.SetFloat(StoredKeys.PlayerPosX, 12f);
        Player.levelCleared = true;
        rig.Keys = [key];                                   // too early: nothing
        rig.Step(2);
        rig.Keys = [];
        // The wait has to outlast the sequence up to its buttons. By the timing checked in the
        // star test they come at about frame 156 without stars and 192 with two, both inside the
        // 202 frames stepped here; three stars would take 210.
        rig.Step(200);
        Assert.Equal("level", rig.Runtime.Scene.Name);
        rig.Keys = [key];
        rig.Step();
        rig.Keys = [];
        rig.Step(46);
        Assert.Equal(SceneNames.Entry, rig.Runtime.Scene.Name);
        Assert.Equal(posX, rig.World.Settings.GetFloat(StoredKeys.PlayerPosX));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]                                         // more than a level holds: shown as three
    public void Level_cleared_spells_the_banner_then_awards_the_stars_one_by_one(int stars)
    {
        using var rig = HudRig.Started();
        var letters = Enumerable.Range(0, 13).Select(i => $"LevelClearedPanel/Banner/Letter{i}").ToArray();
        var icons = Enumerable.Range(1, 3).Select(i => $"LevelClearedPanel/Stars/Slot{i}/Star").ToArray();
        var buttons = new[] { "LevelClearedPanel/Restart", "LevelClearedPanel/MainMenu", "LevelClearedPanel/Next" };
        // Everything must start hidden, or Watch would note frame 0 for it and the timing checks
        // would measure nothing.
        Assert.All(letters.Concat(icons).Concat(buttons).Append("LevelClearedPanel"), p => Assert.False(rig.At(p).IsLiveSelf));

        Player.sayaçYıldız = stars;
        Player.levelCleared = true;
        // Sounds played before the sequence are counted here and skipped later, so only those of
        // the sequence are compared.
        int shots = rig.World.OneShots().Count;
        var seen = Watch(rig, 300, [.. letters, .. icons, .. buttons, "LevelClearedPanel", "LevelClearedOverlay"]);

        Assert.InRange(seen["LevelClearedPanel"], 59, 61);                        // 1 s
        Assert.Equal(seen["LevelClearedPanel"], seen["LevelClearedOverlay"]);
        // The letters are tied to the frame the panel was really seen, so a frame of slack there
        // does not spread. With the panel at 60, the first letter comes at 90 and the thirteenth
        // at 90 + 36 = 126.
        for (int i = 0; i < 13; i++)
            Assert.Equal(seen["LevelClearedPanel"] + 30 + 3 * i, seen[letters[i]]); // 0.5 s, then one per 0.05 s
        int shown = Math.Min(stars, 3);
        int afterLetters = seen[letters[12]] + 30;                                  // 0.5 s after the last letter
        // With the last letter at 126, afterLetters is 156 and three stars land at 156, 174 and
        // 192. Slots beyond the number shown must stay dark for the whole watch.
        for (int i = 0; i < 3; i++)
        {
            if (i < shown) Assert.Equal(afterLetters + 18 * i, seen[icons[i]]);     // 0.3 s apart
            else Assert.False(seen.ContainsKey(icons[i]), $"star {i + 1} of {stars}");
        }
        // The buttons wait one more star interval after the last star: frame 210 for three stars,
        // and 156, straight after the pause, for none.
        Assert.All(buttons, b => Assert.Equal(afterLetters + 18 * shown, seen[b]));
        var sounds = rig.World.OneShots().Skip(shots).Where(c => c.StartsWith("star_")).ToList();
        // Comparing the whole list checks order and number together: a star that sounds twice, or
        // a sound for a slot left dark, fails.
        Assert.Equal(new[] { "star_1", "star_2", "star_3" }.Take(shown), sounds);
    }

    [Fact]
    public void The_level_cleared_next_button_moves_on()
    {
        using var rig = HudRig.Started();
        rig.AddScene(SceneNames.Entry);
        Player.levelCleared = true;
        rig.Step(200);
        rig.Tap("LevelClearedPanel/Next");
        rig.Step(46);
        Assert.Equal(SceneNames.Entry, rig.Runtime.Scene.Name);   // the playground is not a numbered level
    }
}
