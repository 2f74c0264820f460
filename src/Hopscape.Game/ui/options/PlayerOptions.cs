using System.Globalization;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The player's desktop options kept in the settings store: music and effects volume, the size of the touch
/// buttons and the keyboard keys of each action. Reading gives the defaults (full volume, normal size, the
/// default keys) for a key never written; a hand-edited value that cannot be used is reported once, naming the
/// settings file, and replaced by the nearest usable one for this session without touching the file.
/// </summary>
public static class PlayerOptions
{
    public const int FullVolume = 100;
    public const int VolumeStep = 10;

    public const int NormalButtonSize = 100;
    /// <summary>The touch-button sizes the settings offer, in %; a hand-edited size between them is kept.</summary>
    public static readonly IReadOnlyList<int> ButtonSizes = [75, 100, 125, 150];

    /// <summary>The stored key of each rebindable action.</summary>
    public static readonly IReadOnlyDictionary<Key, string> BindingKeys = new Dictionary<Key, string>
    {
        [Key.Left] = StoredKeys.KeysLeft,
        [Key.Right] = StoredKeys.KeysRight,
        [Key.Up] = StoredKeys.KeysUp,
        [Key.Down] = StoredKeys.KeysDown,
        [Key.Space] = StoredKeys.KeysJump,
        [Key.Q] = StoredKeys.KeysShoot,
        [Key.Escape] = StoredKeys.KeysPause,
        [Key.Enter] = StoredKeys.KeysConfirm,
    };

    /// <summary>The stored key of each action a pad button can be given.</summary>
    public static readonly IReadOnlyDictionary<Key, string> PadBindingKeys = new Dictionary<Key, string>
    {
        [Key.Space] = StoredKeys.PadJump,
        [Key.Q] = StoredKeys.PadThrow,
        [Key.Escape] = StoredKeys.PadPause,
    };

    // one report per problem and process: the value is read again at every level start
    private static readonly HashSet<string> Reported = new();

    /// <summary>Start-up: the stored volumes go to the audio buses and the stored keys to the key bindings.
    /// Call it before the first scene loads, so the first music already plays at the chosen volume.</summary>
    public static void ApplyStored(Runtime runtime)
    {
        ApplyVolumes(runtime);
        LoadBindings(runtime);
        LoadPadBindings(runtime);
        Assist.For(runtime).Reload();
    }

    // ---- volumes ----------------------------------------------------------------------------------

    public static int MusicVolume(SettingsStore store) => ReadPercent(store, StoredKeys.MusicVolume, 0, FullVolume, FullVolume);

    public static int EffectsVolume(SettingsStore store) => ReadPercent(store, StoredKeys.EffectsVolume, 0, FullVolume, FullVolume);

    public static void SetMusicVolume(Runtime runtime, int percent) => SetVolume(runtime, StoredKeys.MusicVolume, percent);

    public static void SetEffectsVolume(Runtime runtime, int percent) => SetVolume(runtime, StoredKeys.EffectsVolume, percent);

    /// <summary>The next volume up (+1) or down (−1) on the 10 % steps, within 0 to 100.</summary>
    public static int StepVolume(int percent, int direction)
    {
        int onStep = direction > 0
            ? (int)Math.Floor(percent / (double)VolumeStep) * VolumeStep + VolumeStep
            : (int)Math.Ceiling(percent / (double)VolumeStep) * VolumeStep - VolumeStep;
        return Math.Clamp(onStep, 0, FullVolume);
    }

    public static void ApplyVolumes(Runtime runtime)
    {
        var store = SettingsStore.For(runtime);
        var mixer = AudioMixer.For(runtime);
        mixer.SetBusVolume(AudioBus.Music, MusicVolume(store) / 100f);
        mixer.SetBusVolume(AudioBus.Effects, EffectsVolume(store) / 100f);
    }

    private static void SetVolume(Runtime runtime, string key, int percent)
    {
        SettingsStore.For(runtime).SetInt(key, Math.Clamp(percent, 0, FullVolume));
        ApplyVolumes(runtime);
    }

    // ---- touch buttons ----------------------------------------------------------------------------

    public static int TouchButtonSize(SettingsStore store) =>
        ReadPercent(store, StoredKeys.TouchButtonSize, ButtonSizes[0], ButtonSizes[^1], NormalButtonSize);

    public static void SetTouchButtonSize(SettingsStore store, int percent) =>
        store.SetInt(StoredKeys.TouchButtonSize, Math.Clamp(percent, ButtonSizes[0], ButtonSizes[^1]));

    /// <summary>The next offered size above (+1) or below (−1) the given one; the largest and smallest stay.</summary>
    public static int StepButtonSize(int percent, int direction)
    {
        if (direction > 0) return ButtonSizes.FirstOrDefault(s => s > percent, ButtonSizes[^1]);
        return ButtonSizes.LastOrDefault(s => s < percent, ButtonSizes[0]);
    }

    // ---- keys -------------------------------------------------------------------------------------

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/> (see <see cref="KeyBindings.Bind"/>)
    /// and stores the whole table.</summary>
    public static void Rebind(Runtime runtime, Key action, PhysicalKey key)
    {
        KeyBindings.For(runtime).Bind(action, key);
        SaveBindings(runtime);
    }

    /// <summary>The default keys and pad buttons back, and neither left in the settings file.</summary>
    public static void ResetBindings(Runtime runtime)
    {
        KeyBindings.For(runtime).ResetToDefaults();
        SaveBindings(runtime);
        PadBindings.For(runtime).ResetToDefaults();
        SavePadBindings(runtime);
    }

    /// <summary>Stores every action's keys, or removes them all when they are the defaults (a file without
    /// them means the defaults, and a reset then leaves no trace).</summary>
    public static void SaveBindings(Runtime runtime)
    {
        var store = SettingsStore.For(runtime);
        var bindings = KeyBindings.For(runtime);
        bool standard = bindings.IsDefault;
        foreach (var (action, key) in BindingKeys)
        {
            if (standard) store.DeleteKey(key);
            else store.SetString(key, KeyBindings.Format(bindings.KeysFor(action)));
        }
    }

    /// <summary>The stored keys into the runtime's bindings. Nothing stored: the defaults. A stored table that
    /// cannot be used (an unknown key name, a key given to two actions) is reported and the defaults are used.</summary>
    public static void LoadBindings(Runtime runtime)
    {
        var store = SettingsStore.For(runtime);
        var bindings = KeyBindings.For(runtime);
        if (!BindingKeys.Values.Any(store.HasKey))
        {
            bindings.ResetToDefaults();
            return;
        }
        var table = new Dictionary<Key, IReadOnlyList<PhysicalKey>>();
        foreach (var (action, key) in BindingKeys)
        {
            if (!store.HasKey(key))
            {
                table[action] = KeyBindings.DefaultsFor(action);
                continue;
            }
            string text = store.GetString(key, "\0");
            if (text == "\0")
            {
                Report(store, $"\"{key}\" is not a text of key names; the default keys are used");
                bindings.ResetToDefaults();
                return;
            }
            if (!KeyBindings.TryParse(text, out var keys, out string problem))
            {
                Report(store, $"\"{key}\" = \"{text}\": {problem}; the default keys are used");
                bindings.ResetToDefaults();
                return;
            }
            table[action] = keys;
        }
        try { bindings.Load(table); }
        catch (ArgumentException ex)
        {
            Report(store, $"the stored keys cannot be used ({ex.Message}); the default keys are used");
            bindings.ResetToDefaults();
        }
    }

    // ---- pad buttons -------------------------------------------------------------------------------

    /// <summary>Gives <paramref name="button"/> to <paramref name="action"/> (see <see cref="PadBindings.Bind"/>)
    /// and stores the whole table.</summary>
    public static void RebindPad(Runtime runtime, Key action, PadButton button)
    {
        PadBindings.For(runtime).Bind(action, button);
        SavePadBindings(runtime);
    }

    /// <summary>Stores every action's pad button, or removes them all when they are the defaults.</summary>
    public static void SavePadBindings(Runtime runtime)
    {
        var store = SettingsStore.For(runtime);
        var bindings = PadBindings.For(runtime);
        bool standard = bindings.IsDefault;
        foreach (var (action, key) in PadBindingKeys)
        {
            if (standard) store.DeleteKey(key);
            else store.SetString(key, PadBindings.Format(bindings.ButtonFor(action)));
        }
    }

    /// <summary>The stored pad buttons into the runtime's bindings; a stored table that cannot be used (an
    /// unknown button, one button for two actions) is reported and the default buttons are used.</summary>
    public static void LoadPadBindings(Runtime runtime)
    {
        var store = SettingsStore.For(runtime);
        var bindings = PadBindings.For(runtime);
        var table = new Dictionary<Key, PadButton>();
        foreach (var (action, key) in PadBindingKeys)
        {
            if (!store.HasKey(key))
            {
                table[action] = PadBindings.DefaultFor(action);
                continue;
            }
            string text = store.GetString(key, "\0");
            string problem = "is not the name of a pad button";
            if (text == "\0" || !PadBindings.TryParse(text, out var button, out problem))
            {
                Report(store, text == "\0"
                    ? $"\"{key}\" is not the name of a pad button; the default buttons are used"
                    : $"\"{key}\" = \"{text}\": {problem}; the default buttons are used");
                bindings.ResetToDefaults();
                return;
            }
            table[action] = button;
        }
        try { bindings.Load(table); }
        catch (ArgumentException ex)
        {
            Report(store, $"the stored pad buttons cannot be used ({ex.Message}); the default buttons are used");
            bindings.ResetToDefaults();
        }
    }

    // ---- reading ----------------------------------------------------------------------------------

    internal static int ReadPercent(SettingsStore store, string key, int min, int max, int fallback)
    {
        if (!store.HasKey(key)) return fallback;
        const int notInt = int.MinValue;
        int value = store.GetInt(key, notInt);
        if (value == notInt)
        {
            Report(store, $"\"{key}\" is not a whole number of %; using {fallback}");
            return fallback;
        }
        if (value >= min && value <= max) return value;
        int used = Math.Clamp(value, min, max);
        Report(store, $"\"{key}\" is {value.ToString(CultureInfo.InvariantCulture)}, outside {min} to {max}; using {used}");
        return used;
    }

    /// <summary>An on/off value stored as 0 or 1; anything else is reported and read as the fallback.</summary>
    internal static bool ReadSwitch(SettingsStore store, string key, bool fallback = false)
    {
        if (!store.HasKey(key)) return fallback;
        const int notInt = int.MinValue;
        int value = store.GetInt(key, notInt);
        if (value is 0 or 1) return value == 1;
        string shown = value == notInt ? "" : " " + value.ToString(CultureInfo.InvariantCulture) + ",";
        Report(store, $"\"{key}\" is{shown} not 0 or 1; using {(fallback ? 1 : 0)}");
        return fallback;
    }

    internal static void Report(SettingsStore store, string problem)
    {
        string file = store.FilePath.Length > 0 ? store.FilePath : SettingsStore.FileName;
        string line = $"settings: {file}: {problem}";
        bool first;
        lock (Reported) first = Reported.Add(line);
        if (first) Log.Warning(line + " (the file is left as it is)");
    }
}
