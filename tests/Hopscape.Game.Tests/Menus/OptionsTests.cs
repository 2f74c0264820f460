/*
 * Covers the player's options from two sides. OptionsTests works the settings panel in a MenuWorld
 * and compares the text shown, the stored value, the file on disk and the mixer's bus volumes.
 * StoredOptionsTests needs no menu: its Fixture writes a settings file, attaches a store to a bare
 * Runtime and collects the warnings that PlayerOptions raises while applying it. In both,
 * PlayerOptions.ApplyStored carries stored values to the runtime, and a test that wants them in
 * force from the start must store them before calling it.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

/// <summary>The settings panel's volume and button-size steppers, and what they store and apply.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class OptionsTests
{
    private const string Panel = "Entry/SettingsPanel/Panel";

    /// <summary>
    /// The callback runs before the menu loads, so settings made there are seen by the menu's own
    /// start-up. The caller owns the returned world and disposes it.
    /// </summary>
    private static MenuWorld OpenSettings(Action<MenuWorld>? beforeLoad = null)
    {
        var w = new MenuWorld(beforeLoad: beforeLoad);
        w.Step();
        w.Click("Entry/Settings");
        return w;
    }

    private static string Shown(MenuWorld w, string row) => w.Get<UiText>($"{Panel}/{row}/Value").Text;

    private static float Bus(MenuWorld w, AudioBus bus) => AudioMixer.For(w.Runtime).GetBusVolume(bus);

    /// <summary>
    /// Reads the disk rather than the store, so a match shows that a click was written out without
    /// the test calling Save.
    /// </summary>
    private static string SettingsFile(MenuWorld w) => File.ReadAllText(Path.Combine(w.DataDirectory, SettingsStore.FileName));

    private static void ClickTimes(MenuWorld w, string path, int times)
    {
        for (int i = 0; i < times; i++) w.Click(path);
    }

    /// <summary>What the menu music's voice plays at now. The silent device numbers voices from 1 in the
    /// order they start, the order of its record.</summary>
    private static float? MenuMusicVolume(MenuWorld w)
    {
        // The last start counts, in case the tune was started again. With "menu" at index 0 of the
        // record, the voice asked for is 1; if it never played, the result is null.
        int index = w.Audio.Played.ToList().FindLastIndex(p => p.Clip == "menu");
        return index < 0 ? null : w.Audio.VolumeOf(index + 1);
    }

    [Fact]
    public void A_fresh_installation_plays_everything_at_full_volume_with_normal_buttons()
    {
        using var w = OpenSettings();
        Assert.Equal(("100%", "100%", "100%"), (Shown(w, "MusicVolume"), Shown(w, "EffectsVolume"), Shown(w, "ButtonSize")));
        Assert.Equal((1f, 1f), (Bus(w, AudioBus.Music), Bus(w, AudioBus.Effects)));
        // The full values shown come from defaults: opening the panel must not write them into the
        // settings.
        Assert.DoesNotContain(w.Settings.Keys, k => k is StoredKeys.MusicVolume or StoredKeys.EffectsVolume or StoredKeys.TouchButtonSize);
    }

    [Fact]
    public void Volume_steps_are_stored_and_heard_at_once_and_the_sound_switch_still_mutes_everything()
    {
        using var w = OpenSettings();
        // With the bus at full this is the tune's own level, the base for the product checked
        // below: 0.7 × 0.7 = 0.49 after three steps down.
        Assert.Equal(0.7f, MenuMusicVolume(w)!.Value, 4);

        ClickTimes(w, $"{Panel}/MusicVolume/Down", 3);
        Assert.Equal("70%", Shown(w, "MusicVolume"));
        Assert.Equal(70, w.Settings.GetInt(StoredKeys.MusicVolume));
        Assert.Contains("\"musicVolume\": 70", SettingsFile(w));
        Assert.Equal(0.7f, Bus(w, AudioBus.Music), 4);
        Assert.Equal(0.7f * 0.7f, MenuMusicVolume(w)!.Value, 4); // the tune already playing follows
        Assert.Equal(1f, Bus(w, AudioBus.Effects));

        w.Click($"{Panel}/EffectsVolume/Up");                   // already full
        Assert.Equal("100%", Shown(w, "EffectsVolume"));
        ClickTimes(w, $"{Panel}/EffectsVolume/Down", 11);       // one more than it takes to reach 0
        Assert.Equal("0%", Shown(w, "EffectsVolume"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.EffectsVolume, -1));
        Assert.Equal(0f, Bus(w, AudioBus.Effects));

        // Muting pauses the mixer and leaves the bus volumes alone, so the player's levels are
        // still there when sound returns.
        w.Click($"{Panel}/SoundSwitch");
        Assert.True(AudioMixer.For(w.Runtime).Paused);
        Assert.Equal((0.7f, 0f), (Bus(w, AudioBus.Music), Bus(w, AudioBus.Effects)), new ApproxPair());
        w.Click($"{Panel}/SoundSwitch");
        Assert.False(AudioMixer.For(w.Runtime).Paused);
        Assert.Equal(0.7f, Bus(w, AudioBus.Music), 4);
    }

    /// <summary>
    /// Tuple equality would compare the floats exactly, and a volume worked out from a percentage
    /// may differ in its last digits; this allows each item to be off by less than 0.0001.
    /// </summary>
    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float) p) => 0;
    }

    [Fact]
    public void The_button_size_steps_through_the_offered_sizes_and_stops_at_both_ends()
    {
        using var w = OpenSettings();
        var seen = new List<string>();
        // From 100 the third click up finds 150 already reached, and the fourth click down finds
        // 75, so each end appears twice in the list.
        for (int i = 0; i < 3; i++) { w.Click($"{Panel}/ButtonSize/Up"); seen.Add(Shown(w, "ButtonSize")); }
        for (int i = 0; i < 4; i++) { w.Click($"{Panel}/ButtonSize/Down"); seen.Add(Shown(w, "ButtonSize")); }
        Assert.Equal(["125%", "150%", "150%", "125%", "100%", "75%", "75%"], seen);
        Assert.Equal(75, w.Settings.GetInt(StoredKeys.TouchButtonSize));
        Assert.Contains("\"touchButtonSize\": 75", SettingsFile(w));
    }

    [Fact]
    public void Stored_volumes_reach_the_buses_before_the_menu_music_starts()
    {
        using var w = OpenSettings(w =>
        {
            w.Settings.SetInt(StoredKeys.MusicVolume, 40);
            w.Settings.SetInt(StoredKeys.EffectsVolume, 0);
            // Applied before the menu loads; otherwise the tune would start at full bus volume and
            // drop afterwards.
            PlayerOptions.ApplyStored(w.Runtime);
        });
        // Looks at the volume recorded when the clip started, not the present one: 0.7 × 0.4 =
        // 0.28.
        Assert.Equal(0.7f * 0.4f, w.Audio.Played.First(p => p.Clip == "menu").Volume, 4);
        Assert.Equal((0.4f, 0f), (Bus(w, AudioBus.Music), Bus(w, AudioBus.Effects)), new ApproxPair());
        Assert.Equal(("40%", "0%"), (Shown(w, "MusicVolume"), Shown(w, "EffectsVolume")));
    }

    /// <summary>
    /// A step goes to the next multiple of ten in its direction instead of adding ten: 55 becomes
    /// 60 or 50, not 65 or 45. The result stays within 0 to 100.
    /// </summary>
    [Theory]
    [InlineData(55, +1, 60)]
    [InlineData(55, -1, 50)]
    [InlineData(60, -1, 50)]
    [InlineData(100, +1, 100)]
    [InlineData(5, -1, 0)]
    [InlineData(0, -1, 0)]
    public void Volumes_step_in_tens_from_wherever_a_hand_edit_left_them(int from, int direction, int to) =>
        Assert.Equal(to, PlayerOptions.StepVolume(from, direction));

    /// <summary>
    /// The offered sizes are 75, 100, 125 and 150. A value between them, such as 110, moves to its
    /// neighbour on the side of the step, and the end sizes stay put.
    /// </summary>
    [Theory]
    [InlineData(110, +1, 125)]
    [InlineData(110, -1, 100)]
    [InlineData(150, +1, 150)]
    [InlineData(75, -1, 75)]
    public void Button_sizes_step_to_the_next_offered_one(int from, int direction, int to) =>
        Assert.Equal(to, PlayerOptions.StepButtonSize(from, direction));
}

/// <summary>Hand-edited option values: each problem reported once, naming the file; the file left alone.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class StoredOptionsTests
{
    /// <summary>
    /// Order matters in the constructor: the file must exist before the store opens it, and the log
    /// listener must be in place by then to catch warnings raised while loading.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Kept in a field so that Dispose removes the very delegate that was added; the log is
        /// static and would otherwise go on calling this fixture.
        /// </summary>
        private readonly Action<LogLevel, string> _listener;

        public Fixture(string settingsJson)
        {
            // A fresh GUID gives each fixture its own folder, so no settings file carries over
            // from one case to another.
            Dir = Path.Combine(Path.GetTempPath(), "hopscape-option-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Dir);
            File.WriteAllText(FilePath, settingsJson);
            // Only warnings are kept, and the lock guards the list should lines arrive from more
            // than one thread.
            _listener = (level, line) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(line); };
            Log.Written += _listener;
            Log.WriteToStandardError = false;
            Runtime = new Runtime(new SceneCatalog(), new EngineServices { ConfigDirectory = Dir, DataDirectory = Dir });
            Store = new SettingsStore(Dir).Attach(Runtime);
        }

        public string Dir { get; }
        public string FilePath => Path.Combine(Dir, SettingsStore.FileName);
        public Runtime Runtime { get; }
        public SettingsStore Store { get; }
        public List<string> Warnings { get; } = new();

        public void Dispose()
        {
            Log.Written -= _listener;
            // Undoes the process-wide switch made in the constructor, so later tests log to
            // standard error again.
            Log.WriteToStandardError = true;
            // A folder that cannot be deleted because of an I/O error is left behind rather than
            // failing the test.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each row gives the JSON, the expected music, effects and size, and the warning, if any. A
    /// number out of range goes to the nearest limit (250 to 100, -5 to 0), while a value of the
    /// wrong type falls back to the default.
    /// </summary>
    [Theory]
    [InlineData("""{"int": {"musicVolume": 250}}""", 100, 100, 100, "\"musicVolume\" is 250, outside 0 to 100; using 100")]
    [InlineData("""{"int": {"effectsVolume": -5}}""", 100, 0, 100, "\"effectsVolume\" is -5, outside 0 to 100; using 0")]
    [InlineData("""{"float": {"musicVolume": 0.5}}""", 100, 100, 100, "\"musicVolume\" is not a whole number of %; using 100")]
    [InlineData("""{"int": {"touchButtonSize": 10}}""", 100, 100, 75, "\"touchButtonSize\" is 10, outside 75 to 150; using 75")]
    [InlineData("""{"int": {"touchButtonSize": 110, "musicVolume": 35}}""", 35, 100, 110, null)] // between the steps: kept
    public void Percentages_out_of_range_are_reported_once_and_used_clamped(string json, int music, int effects, int size, string? problem)
    {
        using var f = new Fixture(json);
        for (int i = 0; i < 2; i++) // read twice, as every level start reads the size again
        {
            PlayerOptions.ApplyStored(f.Runtime);
            Assert.Equal(size, PlayerOptions.TouchButtonSize(f.Store));
        }
        Assert.Equal(music, PlayerOptions.MusicVolume(f.Store));
        Assert.Equal(effects / 100f, AudioMixer.For(f.Runtime).GetBusVolume(AudioBus.Effects));
        if (problem == null) Assert.Empty(f.Warnings);
        else
        {
            // Single after two rounds of reading is what proves that the problem is reported once
            // and not on every read.
            var line = Assert.Single(f.Warnings);
            Assert.Contains(f.FilePath, line);
            Assert.Contains(problem, line);
        }
        f.Store.Save();
        // Compared character for character: the clamped value is used in play but must not replace
        // what the player wrote.
        Assert.Equal(json, File.ReadAllText(f.FilePath));
    }

    /// <summary>
    /// One unusable entry discards the stored keys as a whole. The LeftArrow row clashes with a key
    /// that another action holds by default, so defaults count when duplicates are sought.
    /// </summary>
    [Theory]
    [InlineData("""{"string": {"keysJump": "J"}}""", null)] // the others keep their default keys
    [InlineData("""{"string": {"keysJump": "Spcae"}}""", "\"keysJump\" = \"Spcae\": 'Spcae' is not a key name")]
    [InlineData("""{"string": {"keysJump": "LeftArrow"}}""", "LeftArrow is given to both Left and Space")]
    [InlineData("""{"int": {"keysJump": 3}}""", "\"keysJump\" is not a text of key names")]
    [InlineData("""{"string": {"keysPause": "F11"}}""", "F11 cannot be bound")]
    public void Stored_keys_that_cannot_be_used_leave_the_defaults_and_say_why(string json, string? problem)
    {
        using var f = new Fixture(json);
        var bindings = KeyBindings.For(f.Runtime);
        bindings.Bind(Key.Q, PhysicalKey.Z); // whatever was there before is replaced
        PlayerOptions.ApplyStored(f.Runtime);
        if (problem == null)
        {
            // The stored key replaces the default instead of joining it, and Q is back on its own
            // key although Z was bound to it above.
            Assert.Equal([PhysicalKey.J], bindings.KeysFor(Key.Space));
            Assert.Equal([PhysicalKey.Q], bindings.KeysFor(Key.Q));
            Assert.Empty(f.Warnings);
        }
        else
        {
            Assert.True(bindings.IsDefault);
            var line = Assert.Single(f.Warnings);
            Assert.Contains(f.FilePath, line);
            Assert.Contains(problem, line);
            Assert.Contains("the default keys are used", line);
        }
        f.Store.Save();
        Assert.Equal(json, File.ReadAllText(f.FilePath));
    }

    /// <summary>
    /// The South row stores only the throw button, yet it clashes because jump already has South by
    /// default; as with keys, one bad entry brings all the defaults back.
    /// </summary>
    [Theory]
    [InlineData("""{"string": {"padJump": "north"}}""", null)] // any case; the others keep their defaults
    [InlineData("""{"string": {"padJump": "Triangle"}}""", "\"padJump\" = \"Triangle\": 'Triangle' is not a pad button")]
    [InlineData("""{"string": {"padThrow": "South"}}""", "South is given to both Space and Q")]
    [InlineData("""{"int": {"padPause": 9}}""", "\"padPause\" is not the name of a pad button")]
    public void Stored_pad_buttons_that_cannot_be_used_leave_the_defaults_and_say_why(string json, string? problem)
    {
        using var f = new Fixture(json);
        PlayerOptions.ApplyStored(f.Runtime);
        var pad = PadBindings.For(f.Runtime);
        if (problem == null)
        {
            Assert.Equal((PadButton.North, PadButton.West, PadButton.Start), (pad.ButtonFor(Key.Space), pad.ButtonFor(Key.Q), pad.ButtonFor(Key.Escape)));
            Assert.Empty(f.Warnings);
            return;
        }
        Assert.True(pad.IsDefault);
        var line = Assert.Single(f.Warnings);
        Assert.Contains(f.FilePath, line);
        Assert.Contains(problem, line);
        Assert.Contains("the default buttons are used", line);
    }
}
