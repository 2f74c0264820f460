using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Where and how big the window was last left, in screen pixels, and on which monitor.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, int Monitor);

/// <summary>
/// The picture's options kept in the settings file: whole-number scaling ("crisp pixels", "integerScale"), vsync
/// ("vsync", on by default), and the window's last size, position and monitor. The game only keeps them; the
/// window applies them, at start-up and whenever <see cref="Changed"/> says so. One per runtime.
/// </summary>
public sealed class DisplayOptions
{
    /// <summary>The smallest window remembered: anything smaller is taken for a mistake and the default is used.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    private readonly Runtime _runtime;

    private DisplayOptions(Runtime runtime)
    {
        _runtime = runtime;
        var store = Store;
        if (store == null) { VSync = true; return; }
        IntegerScale = PlayerOptions.ReadSwitch(store, StoredKeys.IntegerScale);
        VSync = PlayerOptions.ReadSwitch(store, StoredKeys.VSync, fallback: true);
    }

    public static DisplayOptions For(Runtime runtime)
    {
        var d = runtime.Services.Find<DisplayOptions>();
        if (d == null)
        {
            d = new DisplayOptions(runtime);
            runtime.Services.Provide(d);
        }
        return d;
    }

    private SettingsStore? Store => _runtime.Services.Find<SettingsStore>();

    public bool IntegerScale { get; private set; }
    public bool VSync { get; private set; }

    /// <summary>Raised after a switch changed, so the window can follow at once.</summary>
    public event Action? Changed;

    public void SetIntegerScale(bool on)
    {
        IntegerScale = on;
        Store?.SetInt(StoredKeys.IntegerScale, on ? 1 : 0);
        Changed?.Invoke();
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        Store?.SetInt(StoredKeys.VSync, on ? 1 : 0);
        Changed?.Invoke();
    }

    /// <summary>The window as last left, or null when nothing usable is stored (the window opens as it always has).</summary>
    public WindowPlacement? LastPlacement()
    {
        var store = Store;
        if (store == null || !store.HasKey(StoredKeys.WindowWidth) || !store.HasKey(StoredKeys.WindowHeight)) return null;
        int w = store.GetInt(StoredKeys.WindowWidth), h = store.GetInt(StoredKeys.WindowHeight);
        if (w < MinWidth || h < MinHeight)
        {
            PlayerOptions.Report(store, $"the window size {w} × {h} is below {MinWidth} × {MinHeight}; the window opens at its default size");
            return null;
        }
        return new WindowPlacement(store.GetInt(StoredKeys.WindowX), store.GetInt(StoredKeys.WindowY), w, h,
            Math.Max(0, store.GetInt(StoredKeys.WindowMonitor)));
    }

    /// <summary>Keeps the window's placement for the next start; a placement already stored is not written again.</summary>
    public void KeepPlacement(WindowPlacement p)
    {
        var store = Store;
        if (store == null || p.Width < MinWidth || p.Height < MinHeight || LastPlacement() == p) return;
        store.SetInt(StoredKeys.WindowX, p.X);
        store.SetInt(StoredKeys.WindowY, p.Y);
        store.SetInt(StoredKeys.WindowWidth, p.Width);
        store.SetInt(StoredKeys.WindowHeight, p.Height);
        store.SetInt(StoredKeys.WindowMonitor, p.Monitor);
    }
}
