/*
 * Checks which music object is alive and what it plays as scenes change, and how the loading scene
 * picks its target. Each test builds its own MenuWorld, changes scene by a click or a load call,
 * advances frames with Step and then reads the audio source or the scene name. RegisterLevel
 * supplies small levels under the names the tests load. Some of the state is static (the page
 * number, the stop flag, the game-over flag), so it outlives a single world.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests write static fields such as Player.gameOver.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class MusicAndLoadingTests
{
    /// <summary>
    /// Callers take Single() of this list, so a duplicate music object fails a test just as a
    /// missing one does.
    /// </summary>
    private static List<Entity> MusicObjects(MenuWorld w) => w.Scene.Walk().Where(e => e.Name == ObjectNames.MusicManager && !e.IsDestroyed).ToList();

    /// <summary>A stand-in level: its own music object (from the shipped template) and, optionally, the "Go" text.</summary>
    private static void RegisterLevel(MenuWorld w, string name, bool withGo = true) => w.Register(name, scene =>
    {
        scene.CreateFrom(w.Templates.Get("music/Winter"), default);
        if (withGo) scene.CreateEntity(ObjectNames.Go);
    });

    [Fact]
    public void The_menu_music_follows_into_the_level_select_and_plays_the_tune_of_the_page()
    {
        using var w = new MenuWorld(beforeLoad: w => RegisterLevel(w, "1"));
        w.Step();
        var menuMusic = MusicObjects(w).Single();
        // The same component is read to the end of the test: the tune changes by swapping the clip
        // on this source, not by making a new object.
        var source = menuMusic.Get<AudioSource>()!;
        Assert.Equal("menu", source.Clip!.Name);
        Assert.True(source.IsPlaying);

        w.Click("Entry/Play");
        Assert.Same(menuMusic, MusicObjects(w).Single());
        Assert.Equal("map_jungle", source.Clip!.Name);
        Assert.True(source.IsPlaying);

        LevelButtonController.pageNo = 1;
        w.Step();
        Assert.Equal("map_winter", source.Clip!.Name);
        Assert.True(source.IsPlaying);
        LevelButtonController.pageNo = 2;
        w.Step();
        Assert.Equal("map_night", source.Clip!.Name);
        // Distinct keeps the order of first play, so this pins the sequence of tunes while
        // allowing a clip to be started more than once.
        Assert.Equal(["menu", "map_jungle", "map_winter", "map_night"], w.Audio.Played.Where(p => p.Bus == AudioBus.Music).Select(p => p.Clip).Distinct());
    }

    [Fact]
    public void Back_to_the_menu_leaves_only_the_menu_s_own_music_object()
    {
        using var w = new MenuWorld();
        w.Step();
        var first = MusicObjects(w).Single();
        w.Click("Entry/Play");
        w.Click("Map/Back");

        Assert.Equal(SceneNames.Entry, w.Scene.Name);
        var now = MusicObjects(w).Single();
        Assert.NotSame(first, now);
        Assert.True(first.IsDestroyed);
        // The extra frames show that the new object is not taken down late, as a leftover of the
        // scene change.
        w.Step(5);
        Assert.False(now.IsDestroyed);
        Assert.True(now.Get<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void In_a_level_the_menu_music_is_gone_from_the_first_frame_and_comes_back_with_the_menu()
    {
        using var w = new MenuWorld(beforeLoad: w => RegisterLevel(w, "1"));
        w.Step();
        var menuMusic = MusicObjects(w).Single();
        w.Click("Entry/Play");

        w.Runtime.LoadScene("1");
        w.Step();
        Assert.Equal("1", w.Scene.Name);
        // the only object the level finds by the name is its own
        var found = w.Scene.FindByName(ObjectNames.MusicManager)!;
        Assert.NotNull(found.Get<MusicManager>());
        // Either outcome will do, destroyed or switched off; what counts is that the menu's object
        // no longer takes part in the level.
        Assert.True(menuMusic.IsDestroyed || !menuMusic.IsLiveSelf);
        Assert.True(EntryMusicController.stopMusic);

        w.Runtime.LoadScene(SceneNames.Entry);
        w.Step(3);
        var again = MusicObjects(w).Single();
        Assert.False(again.IsDestroyed);
        Assert.False(EntryMusicController.stopMusic);
        Assert.True(again.Get<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Level_music_starts_with_the_go_text_is_quieter_while_paused_and_stops_at_the_end()
    {
        using var w = new MenuWorld(beforeLoad: w =>
        {
            RegisterLevel(w, "1");
            RegisterLevel(w, "2", withGo: false);
        });
        // The level without the "Go" object comes first: three silent frames there show that
        // loading a level is not enough to start its music.
        w.Runtime.LoadSceneNow("2");
        w.Step(3);
        Assert.False(w.Scene.FindByName(ObjectNames.MusicManager)!.Get<AudioSource>()!.IsPlaying);

        w.Runtime.LoadSceneNow("1");
        w.Step();
        var source = w.Scene.FindByName(ObjectNames.MusicManager)!.Get<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal("level_winter", source.Clip!.Name);
        // The volume is taken from the running source, so the pause check holds whatever the
        // template sets: a quarter of it at scale 0, all of it again at scale 1.
        float volume = source.Volume;

        w.Runtime.Clock.Scale = 0f;
        w.Step();
        Assert.Equal(volume * 0.25f, source.Volume, 5);
        w.Runtime.Clock.Scale = 1f;
        w.Step();
        Assert.Equal(volume, source.Volume, 5);

        Player.gameOver = true;
        w.Step();
        Assert.False(source.IsPlaying);
        // Clearing the flag must not restart the tune, even ten frames later. It also leaves the
        // static field false for the tests that follow.
        Player.gameOver = false;
        w.Step(10);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game does not hold the loading scene
    public void The_loading_scene_loads_the_stored_level_after_a_second(float timeScale)
    {
        using var w = new MenuWorld(SceneNames.PreScene, beforeLoad: w =>
        {
            RegisterLevel(w, "12");
            w.Settings.SetString(StoredKeys.SceneToLoad, "12");
        });
        w.Runtime.Clock.Scale = timeScale;
        // The load has to fall after step 58 and no later than step 62, a narrow window around one
        // second that does not depend on an exact frame.
        w.Step(58);
        Assert.Equal(SceneNames.PreScene, w.Scene.Name);
        w.Step(4);
        Assert.Equal("12", w.Scene.Name);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("99")]
    public void A_loading_scene_without_a_level_to_load_goes_back_to_the_main_menu(string stored)
    {
        using var w = new MenuWorld(SceneNames.PreScene, beforeLoad: w => w.Settings.SetString(StoredKeys.SceneToLoad, stored));
        w.Step(62);
        Assert.Equal(SceneNames.Entry, w.Scene.Name);
        // The warning has to quote the stored value, '99' in the second case, so that a reader of
        // the log can see what was asked for.
        Assert.Contains(w.Warnings, e => e.Contains($"'{stored}'"));
    }

    [Fact]
    public void The_loading_spinner_turns()
    {
        using var w = new MenuWorld(SceneNames.PreScene, beforeLoad: w => w.Settings.SetString(StoredKeys.SceneToLoad, SceneNames.Entry));
        var image = w.Get<UiImage>("PreScene/Spinner");
        var seen = new HashSet<string>();
        // Forty frames stay inside the wait, which lasts at least 58, so the spinner is still on
        // screen. Counting distinct sprites leaves its speed and order open.
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            seen.Add(image.Sprite!.Name);
        }
        Assert.True(seen.Count >= 4, string.Join(", ", seen));
    }
}
