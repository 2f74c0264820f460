/*
 * Drives the level select scene through a real menu runtime and checks which levels are open,
 * which stars are lit, how pages turn and fade, and what starts a level. Every test builds a
 * MenuWorld; those that need a save write it in beforeLoad, so the file is there before the first
 * scene loads. Tests then click, tap or step frames and read the live objects back. The page shown
 * is the static LevelButtonController.pageNo, which tests both read and set, and a change takes
 * effect in the scene only as frames are stepped.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

/// <summary>
/// The save state and pageNo are static, and xUnit does not run classes of one collection in
/// parallel, so these tests cannot overwrite each other's state.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class LevelSelectTests
{
    /// <summary>
    /// Indexed by page number, so the position here must match pageNo: 0 jungle, 1 winter, 2 night.
    /// </summary>
    private static readonly string[] Pages = ["Jungle", "WinterHolder", "NightHolder"];

    /// <summary>
    /// World counts from 0 and level from 1: Button(w, 1, 4) finds "Map/WinterHolder/4". A missing
    /// object or component throws instead of giving null.
    /// </summary>
    private static LoadLevelButon Button(MenuWorld w, int world, int level) => w.Get<LoadLevelButon>($"Map/{Pages[world]}/{level}");

    /// <summary>Which of a button's three star slots are lit; every slot shows, lit or dim.</summary>
    private static bool[] Stars(MenuWorld w, int world, int level) =>
        Enumerable.Range(0, 3).Select(i =>
        {
            // The slots are taken by position, so the button's first three children must be its
            // stars, left to right in the result.
            var slot = Button(w, world, level).Entity.GetChild(i).Get<UiImage>()!;
            Assert.True(slot.Enabled, $"star slot {i + 1} of level {level} is not shown");
            return slot.Sprite?.Name == "level_star_on";
        }).ToArray();

    /// <summary>Shows each page long enough for its buttons to start (a hidden page's buttons start when it is first shown).</summary>
    private static void VisitPages(MenuWorld w)
    {
        // Put back at the end so that a test can still check which page the scene was left on.
        int keep = LevelButtonController.pageNo;
        for (int page = 0; page < 3; page++)
        {
            // Setting the static is enough to turn the page; no click is needed, so this also
            // works from a page whose arrow is disabled.
            LevelButtonController.pageNo = page;
            w.Step(2);
        }
        LevelButtonController.pageNo = keep;
    }

    /// <summary>
    /// Writes through SaveData's static directory, which the MenuWorld constructor sets before it
    /// calls beforeLoad; call it from there so the scene loads with the save in place.
    /// </summary>
    private static void WriteSave(MenuWorld w, Action<GameData> edit)
    {
        var record = new GameData
        {
            jungleStageValue = 1,
            jungleLevelValue = new int[10], winterLevelValue = new int[10], nightLevelValue = new int[10],
            jungleLevelStarCount = new int[10], winterLevelStarCount = new int[10], nightLevelStarCount = new int[10],
        };
        // Index 0 is level 1, so without an edit the save has one open level and no stars.
        record.jungleLevelValue[0] = 1;
        // Runs after the defaults, so an edit may change one entry or replace a whole array, even
        // with a shorter one.
        edit(record);
        Assert.True(SaveData.SaveGame(record));
    }

    [Fact]
    public void A_first_run_opens_only_the_first_jungle_level_and_shows_no_stars()
    {
        using var w = new MenuWorld();
        w.Step();
        // Checkpoint 4 and page 2 are planted as leftovers; Play has to bring both back to 0.
        w.Settings.SetInt(StoredKeys.CheckpointNo, 4);
        LevelButtonController.pageNo = 2;

        w.Click("Entry/Play");

        Assert.Equal(SceneNames.Map, w.Scene.Name);
        Assert.Equal(0, LevelButtonController.pageNo);
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.CheckpointNo));
        VisitPages(w);
        var active = w.Get<LoadLevelButon>("Map/Jungle/1").buttonActiveSprite;
        for (int world = 0; world < 3; world++)
            for (int level = 1; level <= 10; level++)
            {
                var b = Button(w, world, level);
                bool first = world == 0 && level == 1;
                Assert.Equal(first, b.IsOpen);
                Assert.Equal(first ? "level_button_active" : "level_button_passive", b.Get<UiImage>()!.Sprite!.Name);
                Assert.Equal([false, false, false], Stars(w, world, level));
                // Scene names number the levels across the worlds: winter 4 is 1 * 10 + 4 = "14",
                // night 10 is "30".
                Assert.Equal((world * 10 + level).ToString(), b.sahneAdı);
            }
        Assert.NotNull(active);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_level_Enter_plays_is_marked_on_the_page_shown()
    {
        using var w = new MenuWorld(SceneNames.Map, beforeLoad: w => WriteSave(w, r =>
        {
            // Levels 1 to 3 are open, so the furthest open one, 3, must carry the mark.
            r.jungleLevelValue = [1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
            r.winterLevelValue![0] = 1;
        }));
        // Gives the name of the button that holds the live Focus object, which is its level
        // number, or null when no mark is live.
        string? Marked() => w.Runtime.Scene.Walk().FirstOrDefault(e => e.Name == "Focus" && e.IsLive)?.Parent?.Name;
        w.Step(2);
        Assert.Equal("3", Marked());
        w.Click("Map/Right");
        // Longer than the six-frame fade, so the jungle holder is hidden and its mark no longer
        // counts as live.
        w.Step(10);
        Assert.Equal("1", Marked());
        // The name "1" exists on each page, so the level type is what proves that the mark is on
        // the winter button.
        Assert.Equal(LevelType.WinterLevel, w.Runtime.Scene.Walk().First(e => e.Name == "Focus").Parent!.Get<LoadLevelButon>()!.levelType);
    }

    [Fact]
    public void Star_marks_and_open_levels_come_from_the_save_file()
    {
        using var w = new MenuWorld(SceneNames.Map, beforeLoad: w => WriteSave(w, r =>
        {
            // Levels 1 to 4 cover the valid counts 0 to 3; 7 and -1 lie outside on either side and
            // should read as 3 and 0.
            r.jungleLevelStarCount = [0, 1, 2, 3, 7, -1, 0, 0, 0, 0];
            r.winterLevelValue![3] = 1;
            r.winterLevelStarCount![3] = 2;
            r.nightLevelValue = [1, 1]; // a short array: the levels past its end are locked
            r.nightLevelStarCount = [3];
        }));
        VisitPages(w);

        Assert.Equal([false, false, false], Stars(w, 0, 1));
        Assert.Equal([true, false, false], Stars(w, 0, 2));
        Assert.Equal([true, true, false], Stars(w, 0, 3));
        Assert.Equal([true, true, true], Stars(w, 0, 4));
        // a count no level can have is held to 0...3 as it is read
        Assert.Equal([true, true, true], Stars(w, 0, 5));
        Assert.Equal([false, false, false], Stars(w, 0, 6));

        // Index 3 in the save is level 4, so 4 is open and its neighbour 5 stays locked.
        Assert.True(Button(w, 1, 4).IsOpen);
        Assert.Equal([true, true, false], Stars(w, 1, 4));
        Assert.False(Button(w, 1, 5).IsOpen);
        // The night array has two entries: level 2 reads the last one, and level 3 falls past the
        // end.
        Assert.True(Button(w, 2, 2).IsOpen);
        Assert.False(Button(w, 2, 3).IsOpen);
        Assert.Equal([true, true, true], Stars(w, 2, 1));
    }

    [Fact]
    public void Unlock_all_opens_every_level_keeps_the_stars_and_the_page()
    {
        using var w = new MenuWorld(beforeLoad: w => WriteSave(w, r => r.winterLevelStarCount![6] = 3));
        w.Step();
        // Unlike Play, which resets both to 0, unlocking must leave the page and the checkpoint as
        // they are; values other than 0 make a reset visible.
        LevelButtonController.pageNo = 2;
        w.Settings.SetInt(StoredKeys.CheckpointNo, 3);

        w.Click("Entry/UnlockAll");

        Assert.Equal(SceneNames.Map, w.Scene.Name);
        Assert.Equal(2, LevelButtonController.pageNo);
        Assert.Equal(3, w.Settings.GetInt(StoredKeys.CheckpointNo));
        VisitPages(w);
        for (int world = 0; world < 3; world++)
            for (int level = 1; level <= 10; level++)
                Assert.True(Button(w, world, level).IsOpen, $"world {world} level {level}");
        Assert.Equal([true, true, true], Stars(w, 1, 7));
        // Read back from disk, so the unlock is shown to be saved and to open the three stages as
        // well as the buttons.
        var saved = SaveData.LoadGame()!;
        Assert.Equal((1, 1, 1), (saved.jungleStageValue, saved.winterStageValue, saved.nightStageValue));
    }

    [Fact]
    public void Page_buttons_turn_pages_within_the_three_worlds_and_show_what_each_page_allows()
    {
        using var w = new MenuWorld(SceneNames.Map);
        var pages = w.Get<LevelButtonController>("Map");
        UiImage Img(string n) => w.Get<UiImage>($"Map/{n}");
        w.Step();

        // Called directly because the Left button is disabled on the first page and a click would
        // not reach the limit check.
        pages.LeftButton();
        Assert.Equal(0, LevelButtonController.pageNo);
        w.Step();
        // Back is shown only on page 0, where there is no page to the left; Left takes over from
        // page 1 on.
        Assert.Equal((false, true, true), (Img("Left").Enabled, Img("Back").Enabled, Img("Right").Enabled));
        Assert.False(w.Get<UiButton>("Map/Left").Enabled);

        w.Click("Map/Right");
        Assert.Equal(1, LevelButtonController.pageNo);
        Assert.Equal((true, false, true), (Img("Left").Enabled, Img("Back").Enabled, Img("Right").Enabled));

        w.Click("Map/Right");
        Assert.Equal(2, LevelButtonController.pageNo);
        // Right is off on the last page, so this too goes past the button to test that pageNo
        // stops at 2.
        pages.RightButton();
        Assert.Equal(2, LevelButtonController.pageNo);
        w.Step();
        Assert.Equal((true, false, false), (Img("Left").Enabled, Img("Back").Enabled, Img("Right").Enabled));
        Assert.Equal(168f / 255f, Img("Left").Color.A, 5);
        Assert.Equal(168f / 255f, Img("Right").Color.A, 5);

        w.Click("Map/Left");
        Assert.Equal(1, LevelButtonController.pageNo);
    }

    [Theory]
    [InlineData("Map/Jungle")]
    [InlineData("Map/WinterHolder")]
    [InlineData("Map/NightHolder")]
    public void The_dotted_path_runs_from_each_level_button_to_the_next_and_only_there(string page)
    {
        using var w = new MenuWorld(SceneNames.Map);
        VisitPages(w);
        var path = w.Get<LevelPathDots>(page + "/Path");
        var centres = Enumerable.Range(1, 10).Select(n => w.Get<UiRect>($"{page}/{n}").AnchoredPosition).ToList();

        // Projects p onto the line through a and b and clamps t to 0..1, so a point past an end is
        // measured to that end. With a = (0,0), b = (200,0) and p = (250,0), t is 1.25, held to 1,
        // and the distance is 50. The two ends must differ, or the division is by zero.
        static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }
        // Ten centres give nine segments. Here each dot must lie on one of them; the loop below
        // checks the reverse, that no segment is without a dot.
        Assert.All(path.Dots, d => Assert.Contains(Enumerable.Range(0, 9), i => DistanceToSegment(d, centres[i], centres[i + 1]) < 0.5f));
        for (int i = 0; i < 9; i++)
        {
            // neighbours in order stand side by side (the rows snake), so the path never crosses the page
            Assert.InRange(Vector2.Distance(centres[i], centres[i + 1]), 200f, 340f);
            Assert.Contains(path.Dots, d => DistanceToSegment(d, centres[i], centres[i + 1]) < 0.5f);
        }
        // and never over a button
        Assert.All(path.Dots, d => Assert.All(centres, c => Assert.False(MathF.Abs(d.X - c.X) < 85f && MathF.Abs(d.Y - c.Y) < 85f)));
    }

    [Fact]
    public void A_page_fades_in_over_six_frames_and_a_faded_out_holder_is_hidden()
    {
        using var w = new MenuWorld(SceneNames.Map);
        var pages = w.Get<LevelButtonController>("Map");
        var winter = w.Find("Map/WinterHolder");
        w.Step();
        Assert.False(winter.IsLiveSelf);
        Assert.Equal(1f, w.Get<UiImage>("Map/Jungle/10").Color.A);

        LevelButtonController.pageNo = 1;
        // One frame short of the full fade: both pages are part way, so the two holders must be
        // live together.
        w.Step(5);
        Assert.True(winter.IsLiveSelf);
        Assert.True(pages.Fades.Winter < 1f && pages.Fades.Jungle > 0f, $"{pages.Fades}");
        w.Step();
        Assert.Equal((0f, 1f), (pages.Fades.Jungle, pages.Fades.Winter));
        // each image took the value before its own step: the last of eleven lags ten steps behind the first
        w.Step();
        Assert.Equal(1f, w.Get<UiImage>("Map/WinterHolder/10").Color.A);

        // The way back checks the hiding: winter stays live through the fifth frame and goes off
        // on the sixth, when its fade reaches 0.
        LevelButtonController.pageNo = 0;
        w.Step(5);
        Assert.True(winter.IsLiveSelf);
        w.Step();
        Assert.False(winter.IsLiveSelf);
        Assert.False(w.Find("Map/NightHolder").IsLiveSelf);
    }

    [Fact]
    public void A_level_button_loads_its_scene_from_the_start_and_a_missing_level_fails_with_a_log_line()
    {
        using var w = new MenuWorld(SceneNames.Map, beforeLoad: w => WriteSave(w, _ => { }));
        w.Step();
        // Set away from 0 so that the zeros read later prove the click cleared the stored
        // position, even though the load itself fails.
        w.Settings.SetFloat(StoredKeys.PlayerPosX, 3.5f);
        w.Settings.SetFloat(StoredKeys.PlayerPosY, 1.5f);

        // every level exists in the assets, so the button is pointed at one that does not
        var button = Button(w, 0, 1);
        button.sahneAdı = "missing";
        w.Click("Map/Jungle/1");

        Assert.Equal(SceneNames.Map, w.Scene.Name);
        Assert.Equal((0f, 0f), (w.Settings.GetFloat(StoredKeys.PlayerPosX), w.Settings.GetFloat(StoredKeys.PlayerPosY)));
        Assert.Contains(w.Errors, e => e.Contains("'missing'") && e.Contains("no scene"));

        // The same button is used again after the failure, which shows that a failed load leaves
        // the scene able to start a level.
        button.sahneAdı = "1";
        w.Register("1");
        w.Click("Map/Jungle/1");
        Assert.Equal("1", w.Scene.Name);
    }

    [Fact]
    public void A_locked_level_cannot_be_started()
    {
        using var w = new MenuWorld(SceneNames.Map, beforeLoad: w => WriteSave(w, _ => { }));
        // With an empty scene under this name, a locked button that did load would show up as a
        // change of scene.
        w.Register("2");
        w.Step();

        w.Click("Map/Jungle/2");

        Assert.Equal(SceneNames.Map, w.Scene.Name);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Back_returns_to_the_main_menu_and_keys_work_like_the_buttons()
    {
        using var w = new MenuWorld(SceneNames.Map);
        w.Step();
        w.Tap(Key.Right);
        w.Tap(Key.Right);
        Assert.Equal(2, LevelButtonController.pageNo);
        // From page 2, Escape and Left together must end on page 0 with the map still shown, so
        // Escape does not leave for the main menu here.
        w.Tap(Key.Escape);
        w.Tap(Key.Left);
        Assert.Equal(0, LevelButtonController.pageNo);
        Assert.Equal(SceneNames.Map, w.Scene.Name);

        w.Click("Map/Back");
        Assert.Equal(SceneNames.Entry, w.Scene.Name);
        w.Tap(Key.Enter);
        Assert.Equal(SceneNames.Map, w.Scene.Name);
    }

    [Fact]
    public void A_gamepad_plays_from_the_menu_turns_pages_once_per_push_and_plays_a_level()
    {
        using var w = new MenuWorld(SceneNames.Entry, beforeLoad: w => w.Register("1"));
        w.Step();
        w.Tap(Key.Space); // the south button
        Assert.Equal(SceneNames.Map, w.Scene.Name);

        w.Push(+1, frames: 20); // held over: one page
        Assert.Equal(1, LevelButtonController.pageNo);
        // The push before ended with a neutral frame, so this one counts as new and turns one page
        // back.
        w.Push(-1);
        Assert.Equal(0, LevelButtonController.pageNo);

        // There is no save, so level 1 is the only open level and the one the button plays.
        w.Tap(Key.Space);
        Assert.Equal("1", w.Scene.Name);
    }

    [Theory]
    [InlineData(0, "3")]                                    // levels 1 to 3 open: the furthest, from its start
    [InlineData(1, "11")]
    [InlineData(2, SceneNames.Map)]                         // nothing open on the page: nothing to play
    public void Enter_plays_the_furthest_open_level_of_the_page_shown(int page, string scene)
    {
        using var w = new MenuWorld(SceneNames.Map, beforeLoad: w =>
        {
            WriteSave(w, r =>
            {
                // WriteSave has already opened index 0, so this makes levels 1 to 3 open; the
                // winter entry below is scene "11", and night stays locked.
                r.jungleLevelValue![1] = r.jungleLevelValue[2] = 1;
                r.winterLevelValue![0] = 1;
            });
            foreach (var level in new[] { "1", "2", "3", "11" }) w.Register(level);
        });
        w.Step();
        for (int i = 0; i < page; i++) w.Tap(Key.Right);
        w.Settings.SetFloat(StoredKeys.PlayerPosX, 3.5f);

        w.Tap(Key.Enter);

        Assert.Equal(scene, w.Scene.Name);
        // The stored position is cleared only when a level starts; with nothing to play it must
        // keep its 3.5.
        Assert.Equal(scene == SceneNames.Map ? 3.5f : 0f, w.Settings.GetFloat(StoredKeys.PlayerPosX));
        Assert.Empty(w.Errors);
    }
}
