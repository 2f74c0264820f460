/*
 * Runs the asset gallery without a window and checks that it shows what the asset folders hold,
 * responds to keys and clicks, and survives broken files. Rig builds a runtime with a silent audio
 * device and scripted input, loads the gallery scene, and offers Press, Click and Show, which step
 * the frames an action needs. Tests then compare the gallery's own page data with the entities
 * built for the page, the files on disk or the sounds the device recorded. Input set on the rig
 * stays in force until it is replaced, so presses must be released explicitly.
 */
using System.Numerics;
using System.Text.Json;
using System.Xml.Linq;
using Hopscape.Engine;
using Hopscape.Gallery;

namespace Hopscape.Game.Tests.GalleryScene;

/// <summary>The gallery scene run headless over the real assets folder.</summary>
public sealed class GalleryTests
{
    private sealed class FrameInput : IInputSource
    {
        /// <summary>
        /// A field rather than a property, because InputFrame is a struct: Hold called through a
        /// property would change only a copy.
        /// </summary>
        public InputFrame Next;
        public void Read(long frame, ref InputFrame input) => input = Next;
    }

    private sealed class Rig
    {
        public required Runtime Runtime { get; init; }
        public required SilentAudioDevice Device { get; init; }
        public required FrameInput Input { get; init; }
        /// <summary>
        /// Looked up in the current scene on each use, so it needs a loaded scene that contains a
        /// gallery.
        /// </summary>
        public AssetGallery Gallery => Runtime.Scene.FindComponent<AssetGallery>()!;

        /// <summary>The gallery scene as the game registers it: assets/scenes/gallery.scene.json.</summary>
        public static Rig Open(string assets, Action<SceneCatalog>? register = null, string scene = "gallery")
        {
            // The order matters: the mixer and the input source are in place and the scenes
            // registered before LoadSceneNow runs, because the scene is looked up by name in the
            // catalog.
            var runtime = new Runtime(new SceneCatalog(), new EngineServices { AssetsDirectory = assets });
            var device = new SilentAudioDevice();
            new AudioMixer(device).Install(runtime);
            var input = new FrameInput();
            runtime.InputSource = input;
            // A caller's own registration replaces the level catalog, which lets a test use a
            // folder without scene files.
            if (register != null) register(runtime.Catalog);
            else LevelCatalog.RegisterAll(runtime.Catalog, assets, new TemplateLibrary(assets, runtime.Layers));
            runtime.LoadSceneNow(scene);
            return new Rig { Runtime = runtime, Device = device, Input = input };
        }

        /// <summary>
        /// One frame with the key down and one with it up, so that two presses in a row count as
        /// two and not as one long hold.
        /// </summary>
        public void Press(Key key)
        {
            Input.Next = default;
            Input.Next.Hold(key);
            Runtime.Step();
            Input.Next = default;
            Runtime.Step();
        }

        public void Click(Vector2 at)
        {
            Input.Next = new InputFrame { PointerHeld = true, PointerPosition = at };
            Runtime.Step();
            // The release keeps the pointer position, because a button reacts only when the
            // pointer is let go over it.
            Input.Next = new InputFrame { PointerPosition = at };
            Runtime.Step();
        }

        /// <summary>Shows a page and lets the one before it go away.</summary>
        public Entity Show(int page)
        {
            Gallery.ShowPage(page);
            // The frame after ShowPage lets the previous page's entities disappear, so that a
            // search of the scene does not find both pages.
            Runtime.Step();
            return Gallery.PageObject!;
        }
    }

    private static readonly string Assets = GameHost.FindAssets();

    /// <summary>
    /// Gives file names with their extension, or nothing when the folder does not exist.
    /// </summary>
    private static IEnumerable<string> Names(string folder, string pattern) =>
        Directory.Exists(Path.Combine(Assets, folder))
            ? Directory.GetFiles(Path.Combine(Assets, folder), pattern).Select(Path.GetFileName).Select(f => f!)
            : [];

    [Theory]
    [InlineData(1920f)]   // 16:9
    [InlineData(1440f)]   // 4:3: the pages are laid out again, narrower
    public void Every_sprite_tile_animation_state_and_clip_on_disk_is_shown_with_its_name(float canvasWidth)
    {
        // what the folders hold, read straight from the files
        var sprites = Names("sprites", "*.atlas.json").SelectMany(f =>
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "sprites", f)));
            // Cuts off the whole double extension: "player.atlas.json" becomes "player", where
            // removing one extension would leave "player.atlas".
            string atlas = f[..^".atlas.json".Length];
            // ToList reads the names now; a lazy query would run after the document has been
            // disposed and throw.
            return doc.RootElement.GetProperty("sprites").EnumerateArray().Select(s => $"{atlas}/{s.GetProperty("name").GetString()}").ToList();
        }).ToHashSet();
        var states = Names("animations", "*.anim.json").SelectMany(f =>
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "animations", f)));
            string set = f[..^".anim.json".Length];
            return doc.RootElement.GetProperty("states").EnumerateArray().Select(s => $"{set}/{s.GetProperty("name").GetString()}").ToList();
        }).ToHashSet();
        var tiles = Names("tiles", "*.tsx").SelectMany(f =>
        {
            var root = XDocument.Load(Path.Combine(Assets, "tiles", f)).Root!;
            string set = Path.GetFileNameWithoutExtension(f);
            // Tiles have no names in the file, so keys are built from the set name and index, in
            // the form the gallery's tile sprites use: a set "field" with tilecount 2 gives
            // field/field#0 and field/field#1.
            return Enumerable.Range(0, (int)root.Attribute("tilecount")!).Select(i => $"{set}/{set}#{i}");
        }).ToHashSet();
        var effects = Names("sounds", "*.wav").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var tunes = Names("music", "*.wav").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        // Without these checks an empty or wrong folder would pass the comparisons at the end,
        // since nothing would be missing.
        Assert.NotEmpty(sprites);
        Assert.NotEmpty(states);
        Assert.NotEmpty(effects);
        Assert.NotEmpty(tunes);

        var rig = Rig.Open(Assets);
        var gallery = rig.Gallery;
        // as the renderer does for a window of another shape; the gallery notices on its next frame
        rig.Runtime.Scene.FindComponent<Canvas>()!.Size = new Vector2(canvasWidth, Canvas.ReferenceHeight);
        rig.Runtime.Step();
        // The page area ends 40 units before the canvas edge: 1880 for the wide canvas, 1400 for
        // the narrow one. This proves that the new size was taken up before any page is examined.
        Assert.Equal(canvasWidth - 40f, gallery.PageArea.Right);
        var store = AssetStore.Of(rig.Runtime);
        var seenSprites = new HashSet<string>();
        var seenTiles = new HashSet<string>();
        var seenStates = new HashSet<string>();
        var seenEffects = new HashSet<string>();
        var seenTunes = new HashSet<string>();
        for (int i = 0; i < gallery.Pages.Count; i++)
        {
            var root = rig.Show(i);
            var page = gallery.Pages[i];
            var objects = root.SelfAndDescendants().ToList();
            var texts = objects.Select(e => e.Get<UiText>()?.Text).Where(t => t != null).ToHashSet();

            // the page as built: pictures, animations and sound buttons really are there
            foreach (var e in objects)
                if (e.Get<GalleryClip>() == null && e.Get<UiImage>()?.Sprite is { } s)
                    (s.Name.Contains('#') ? seenTiles : seenSprites).Add($"{s.Atlas}/{s.Name}");
            // The clips come in entity order and must equal the page's animation cells in cell
            // order, so a missing, extra or swapped animation fails.
            var playing = objects.Select(e => e.Get<GalleryClip>()?.Clip).Where(c => c != null).ToList();
            Assert.Equal(page.Cells.Where(c => c.Entry.Kind == GalleryEntryKind.Animation).Select(c => c.Entry.Clip), playing);
            foreach (var cell in page.Cells)
            {
                // Each line of a cell's label must exist as text in the built page, not just in
                // the page data.
                Assert.All(cell.Lines, l => Assert.Contains(l.Text, texts));
                var e = cell.Entry;
                switch (e.Kind)
                {
                    case GalleryEntryKind.Sprite:
                        // Long names may be broken over several lines; joined without a separator
                        // they must give back the full name, so no letter is lost or added.
                        Assert.Equal(e.Sprite!.Name, string.Concat(cell.Lines.Select(l => l.Text)));
                        break;
                    case GalleryEntryKind.Animation:
                        // the clip playing is the set's own state, labelled with both names
                        Assert.Same(store.GetAnimation(e.Group).Find(e.Name), e.Clip);
                        Assert.Equal(e.Name, cell.Lines[0].Text);
                        // The first line is the state name and the last is left out here; the
                        // lines between hold the set name. With four lines, Skip(1) and Take(2)
                        // pick the second and third.
                        Assert.Equal(e.Group, string.Concat(cell.Lines.Skip(1).Take(cell.Lines.Length - 2).Select(l => l.Text)));
                        seenStates.Add($"{e.Group}/{e.Name}");
                        break;
                    case GalleryEntryKind.Sound:
                    case GalleryEntryKind.Music:
                        // Single fails on a missing button as well as on two buttons with the same
                        // name.
                        var button = objects.Single(o => o.Name == $"Play {e.Name}");
                        Assert.NotNull(button.Get<UiButton>());
                        (e.Kind == GalleryEntryKind.Sound ? seenEffects : seenTunes).Add(e.Name);
                        break;
                }
                Assert.NotEqual(GalleryEntryKind.Problem, e.Kind);
            }

            // nothing overlaps and everything stays on the page
            var panels = page.Cells.Select(c => c.Panel).ToList();
            // Half a unit of slack on the right and bottom allows for rounding in the layout.
            Assert.All(panels, p => Assert.True(p.X >= gallery.PageArea.X && p.Right <= gallery.PageArea.Right + 0.5f
                && p.Y >= gallery.PageArea.Y && p.Bottom <= gallery.PageArea.Bottom + 0.5f, $"page {i + 1}: {p} leaves the page"));
            // Starting b at a + 1 compares each pair once and no panel with itself.
            for (int a = 0; a < panels.Count; a++)
                for (int b = a + 1; b < panels.Count; b++)
                    Assert.False(Overlap(panels[a], panels[b]), $"page {i + 1}: {page.Cells[a].Entry.Name} and {page.Cells[b].Entry.Name} overlap");
        }

        // Except works one way: an asset on disk that was not seen fails, while something shown
        // beyond the files does not.
        Assert.Empty(sprites.Except(seenSprites));
        Assert.Empty(tiles.Except(seenTiles));
        Assert.Empty(states.Except(seenStates));
        Assert.Empty(effects.Except(seenEffects));
        Assert.Empty(tunes.Except(seenTunes));
        Assert.Equal(0, rig.Runtime.FaultCount);
    }

    /// <summary>
    /// Panels that touch, or cross by up to half a unit, count as apart: with a.Right at 100 and
    /// b.X at 99.6, 99.6 &lt; 99.5 is false.
    /// </summary>
    private static bool Overlap(CanvasRect a, CanvasRect b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    [Fact]
    public void Arrow_keys_turn_pages_and_jump_sections_wrapping_at_the_ends()
    {
        var rig = Rig.Open(Assets);
        var g = rig.Gallery;
        int last = g.Pages.Count - 1;
        Assert.Equal(0, g.PageIndex);
        Assert.Contains("1/", g.Pages[0].Title);   // "player atlas 1/2" (or no count when one page holds it)

        rig.Press(Key.Right);
        Assert.Equal(1, g.PageIndex);
        rig.Press(Key.Left);
        // From page 1 the first Left returns to page 0 and this second one wraps to the last page.
        rig.Press(Key.Left);
        Assert.Equal(last, g.PageIndex);
        rig.Press(Key.Right);
        Assert.Equal(0, g.PageIndex);

        // Down lands on the first page of each following section in turn
        var firsts = g.Sections.Select(s => g.Pages.ToList().FindIndex(p => p.Section == s)).ToList();
        // Starts at 1 because the gallery already stands on section 0; the extra Down after the
        // loop tests the wrap from the last section to the first.
        for (int s = 1; s < g.Sections.Count; s++)
        {
            rig.Press(Key.Down);
            Assert.Equal(firsts[s], g.PageIndex);
            Assert.Equal(1, g.CurrentPage!.NumberInSection);
        }
        rig.Press(Key.Down);
        Assert.Equal(0, g.PageIndex);

        // the header names the page's section; only the shown page's objects stay
        Assert.StartsWith(g.Pages[0].Section.Name, g.Pages[0].Title);
        // Page entities have names starting with "Page ", so a single match means that the earlier
        // pages were removed.
        Assert.Single(rig.Runtime.Scene.Walk(), e => e.Name.StartsWith("Page ", StringComparison.Ordinal));
    }

    [Fact]
    public void Clicking_sound_buttons_plays_effects_once_and_one_tune_at_a_time()
    {
        var rig = Rig.Open(Assets);
        var g = rig.Gallery;
        // The test needs a page that holds an effect and at least two tunes together; First and
        // the count check below fail if the layout no longer gives one.
        int soundPage = g.Pages.ToList().FindIndex(p => p.Cells.Any(c => c.Entry.Kind == GalleryEntryKind.Music));
        rig.Show(soundPage);
        var cells = g.Pages[soundPage].Cells;
        var effect = cells.First(c => c.Entry.Kind == GalleryEntryKind.Sound);
        var tunes = cells.Where(c => c.Entry.Kind == GalleryEntryKind.Music).Take(2).ToList();
        Assert.Equal(2, tunes.Count);

        rig.Click(effect.Panel.Center);
        // Single also proves that opening the gallery and showing the page made no sound of their
        // own.
        var played = Assert.Single(rig.Device.Played);
        Assert.Equal((effect.Entry.Name, AudioBus.Effects, true, false), (played.Clip, played.Bus, played.OneShot, played.Loop));

        rig.Click(tunes[0].Panel.Center);
        Assert.Same(tunes[0].Entry.Audio, g.PlayingMusic);
        rig.Click(tunes[1].Panel.Center);
        Assert.Same(tunes[1].Entry.Audio, g.PlayingMusic);
        var music = rig.Device.Played.Where(p => p.Bus == AudioBus.Music).ToList();
        // The recorded music is a history of starts, so both tunes are listed although the second
        // replaced the first.
        Assert.Equal([tunes[0].Entry.Name, tunes[1].Entry.Name], music.Select(p => p.Clip));
        Assert.All(music, p => Assert.False(p.Loop));
        // the first tune was stopped for the second: one music voice and the finished or running effect at most
        Assert.True(rig.Device.LiveVoices <= 2);

        rig.Click(tunes[1].Panel.Center);   // the same tune again stops it
        Assert.Null(g.PlayingMusic);

        // a click that starts on one button and ends off it plays nothing
        int before = rig.Device.Played.Count;
        // Press on the effect button, then release near the canvas corner; the count of played
        // sounds must not move.
        rig.Input.Next = new InputFrame { PointerHeld = true, PointerPosition = effect.Panel.Center };
        rig.Runtime.Step();
        rig.Input.Next = new InputFrame { PointerPosition = new Vector2(5, 5) };
        rig.Runtime.Step();
        Assert.Equal(before, rig.Device.Played.Count);
    }

    [Fact]
    public void A_broken_file_is_shown_as_a_problem_naming_it_and_the_rest_still_shows()
    {
        // A new name for each run keeps runs from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "hopscape-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "sprites"));
            Directory.CreateDirectory(Path.Combine(dir, "animations"));
            Directory.CreateDirectory(Path.Combine(dir, "sounds"));
            Directory.CreateDirectory(Path.Combine(dir, "fonts"));
            // A small working set beside the broken files: an atlas with its picture, the font and
            // one sound. These must still show up at the end.
            foreach (var f in new[] { "sprites/player.atlas.json", "sprites/player.png", "fonts/hopscape.font.json", "fonts/hopscape.png", "sounds/jump.wav" })
                File.Copy(Path.Combine(Assets, f), Path.Combine(dir, f));
            // Three different failures follow: an atlas whose picture is missing, an animation
            // naming an unknown sprite, and a sound that is not in wave format.
            File.WriteAllText(Path.Combine(dir, "sprites/broken.atlas.json"), "{ \"image\": \"missing.png\", \"sprites\": [] }");
            File.WriteAllText(Path.Combine(dir, "animations/ghost.anim.json"),
                "{\"defaultState\":\"A\",\"states\":[{\"name\":\"A\",\"frames\":[\"no_such_sprite\"],\"fps\":8}]}");
            File.WriteAllText(Path.Combine(dir, "sounds/noise.wav"), "not a wave file");

            // The temporary folder has no scene files, so the scene is registered in code with
            // just the gallery component.
            var rig = Rig.Open(dir, c => c.Register("g", s => s.CreateEntity("Gallery").Add<AssetGallery>()), "g");
            var entries = rig.Gallery.Sections.SelectMany(s => s.Entries).ToList();
            var problems = entries.Where(e => e.Kind == GalleryEntryKind.Problem).Select(e => e.Name).ToList();

            // Exactly three: one problem per broken file, and none for the folders that were not
            // created.
            Assert.Equal(3, problems.Count);
            Assert.Contains(problems, p => p.Contains("broken.atlas.json") && p.Contains("missing.png"));
            Assert.Contains(problems, p => p.Contains("ghost.anim.json") && p.Contains("no_such_sprite"));
            Assert.Contains(problems, p => p.Contains("noise.wav"));
            Assert.Contains(entries, e => e.Kind == GalleryEntryKind.Sprite && e.Name == "player_idle_0");
            Assert.Contains(entries, e => e.Kind == GalleryEntryKind.Sound && e.Name == "jump");

            // every page, the problems included, builds without a fault
            for (int i = 0; i < rig.Gallery.Pages.Count; i++) rig.Show(i);
            Assert.Equal(0, rig.Runtime.FaultCount);
        }
        finally
        {
            // Runs after a failed check as well, so no test folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
