using Hopscape.Engine;
using Hopscape.Game;
using Hopscape.RaylibBackend;

namespace Hopscape;

/// <summary>
/// Opens the game window the way the player last left it (size, position, monitor, crisp pixels, vsync, and
/// fullscreen unless the command line says otherwise), follows the display switches of the settings while it
/// is open, and keeps its size and position for the next start.
/// </summary>
public sealed class WindowKeeper : IDisposable
{
    /// <summary>Drawn frames between two looks at where the window is (a drag is not written frame by frame).</summary>
    public const int LookEvery = 120;

    private readonly DisplayOptions _display;
    private readonly SettingsStore _settings;
    private int _frames;

    public WindowKeeper(Runtime runtime, CommandLine options)
    {
        _display = DisplayOptions.For(runtime);
        var settings = _settings = SettingsStore.For(runtime);
        var last = _display.LastPlacement();
        Window = new RaylibWindow(new WindowOptions
        {
            Fullscreen = options.Fullscreen ?? settings.GetInt(StoredKeys.Fullscreen) == 1,
            IntegerScale = options.IntegerScale || _display.IntegerScale,
            VSync = _display.VSync,
            Placement = last is { } p ? new ScreenRect(p.X, p.Y, p.Width, p.Height) : null,
            Monitor = last?.Monitor ?? 0,
            IconPath = Path.Combine(runtime.Services.AssetsDirectory, "icon", "hopscape.png"),
            MaxFps = options.MaxFps,
        });
        _display.Changed += Follow;
    }

    public RaylibWindow Window { get; }

    private void Follow()
    {
        Window.IntegerScale = _display.IntegerScale;
        Window.SetVSync(_display.VSync);
    }

    /// <summary>F11: the windowed spot is kept first (a window dragged to another monitor and made fullscreen at
    /// once comes back there), and the choice is remembered for the next start.</summary>
    public void ToggleFullscreen()
    {
        Keep();
        Window.ToggleFullscreen();
        _settings.SetInt(StoredKeys.Fullscreen, Window.IsFullscreen ? 1 : 0);
    }

    /// <summary>Once per drawn frame.</summary>
    public void FrameDrawn()
    {
        if (++_frames % LookEvery == 0) Keep();
    }

    private void Keep()
    {
        if (Window.Placement is not { } now) return;
        _display.KeepPlacement(new WindowPlacement(now.Window.X, now.Window.Y, now.Window.Width, now.Window.Height, now.Monitor));
    }

    public void Dispose()
    {
        _display.Changed -= Follow;
        Keep();
        Window.Dispose();
    }
}
