using System.Numerics;
using Hopscape.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture2D = Raylib_cs.RenderTexture2D;

namespace Hopscape.RaylibBackend;

/// <summary>
/// The game window. Each <see cref="Draw"/> renders the scene's world at pixel-art resolution, scales it into a
/// 16:9 letterbox, draws the user interface over it at the window's own resolution, and shows the result. The
/// composed frame is kept so <see cref="SaveScreenshot"/> can write exactly what was shown.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly WindowOptions _options;
    private readonly SceneRenderer _renderer = new();
    private readonly RaylibGraphics _graphics;
    private RenderTexture2D _frame;
    private int _frameW, _frameH;
    private bool _drawn;
    private bool _disposed;

    public RaylibWindow(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = Raylib_cs.ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("the game window could not be opened");
        SetWindowMinSize(320, 180);
        if (_options.MaxFps is int fps) SetTargetFPS(fps);
        SetIcon(_options.IconPath);
        SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape belongs to the game (pause), not to closing the window
        _graphics = new RaylibGraphics(_options.WorldWidth, _options.WorldHeight);
        IntegerScale = _options.IntegerScale;
        VSync = _options.VSync;
        // back where it was left, so fullscreen too opens on that monitor
        if (_options.Placement is { } saved) MoveTo(saved, _options.Monitor);
        if (_options.Fullscreen) ToggleFullscreen();
    }

    private static void SetIcon(string? path)
    {
        // a missing icon is no reason to keep the player from the game: the system's default icon stays
        if (path == null || !File.Exists(path)) return;
        var image = LoadImage(path);
        if (image.Width == 0) return;
        ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>Scale the world by whole numbers only; felt from the next drawn frame.</summary>
    public bool IntegerScale { get; set; }

    /// <summary>Wait for the screen's refresh before showing a frame.</summary>
    public bool VSync { get; private set; }

    public void SetVSync(bool on)
    {
        if (on == VSync) return;
        if (on) SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        else ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        VSync = on;
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int count = GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = GetMonitorPosition(i);
            list.Add(new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        return list;
    }

    private void MoveTo(ScreenRect saved, int monitor)
    {
        if (WindowPlacing.Place(saved, monitor, Monitors()) is not { } spot) return;
        SetWindowSize(spot.Window.Width, spot.Window.Height);
        SetWindowPosition(spot.Window.X, spot.Window.Y);
    }

    /// <summary>Where the window is now and on which monitor; null while fullscreen (the windowed spot is kept).</summary>
    public (ScreenRect Window, int Monitor)? Placement
    {
        get
        {
            if (IsFullscreen || IsWindowMinimized()) return null;
            var at = GetWindowPosition();
            return (new ScreenRect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight()), GetCurrentMonitor());
        }
    }

    /// <summary>The player closed the window (or the system asked it to close).</summary>
    public bool ShouldClose => WindowShouldClose();

    /// <summary>The files dropped onto the window since the last call (none most frames).</summary>
    public unsafe IReadOnlyList<string> TakeDroppedFiles()
    {
        if (!IsFileDropped()) return [];
        var list = LoadDroppedFiles();
        var paths = new List<string>();
        for (int i = 0; i < (int)list.Count; i++)
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { } p) paths.Add(p);
        UnloadDroppedFiles(list);
        return paths;
    }

    /// <summary>The window has the keyboard focus (the game holds still while it has not).</summary>
    public bool IsFocused => IsWindowFocused();

    public bool IsFullscreen { get; private set; }

    /// <summary>Switches between a window and borderless full screen (the host calls it on F11).</summary>
    public void ToggleFullscreen()
    {
        ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
    }

    /// <summary>Size of the window's drawing area in pixels.</summary>
    public Vector2 Size => new(GetScreenWidth(), GetScreenHeight());

    /// <summary>Where the 16:9 game picture sits in the window, in window pixels.</summary>
    public (Vector2 Position, Vector2 Size) Letterbox
    {
        get
        {
            var r = LetterboxRect(GetScreenWidth(), GetScreenHeight());
            return (new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height));
        }
    }

    private Rectangle LetterboxRect(int w, int h)
    {
        var (x, y, lw, lh) = Fit(w, h, _options.WorldWidth, _options.WorldHeight, IntegerScale);
        return new Rectangle(x, y, lw, lh);
    }

    /// <summary>The largest picture of the world's shape that fits the window, centred; whole-number scales only
    /// when asked and when the window is at least one world size big.</summary>
    internal static (float X, float Y, float W, float H) Fit(int windowW, int windowH, int worldW, int worldH, bool integerScale)
    {
        float scale = MathF.Min(windowW / (float)worldW, windowH / (float)worldH);
        if (integerScale && scale >= 1f) scale = MathF.Floor(scale);
        float w = worldW * scale, h = worldH * scale;
        return (MathF.Floor((windowW - w) * 0.5f), MathF.Floor((windowH - h) * 0.5f), w, h);
    }

    /// <summary>Maps a window pixel (mouse, touch) to canvas units: 0..1920 × 0..1080, origin top-left, y down.
    /// Points in the bars fall outside that range.</summary>
    public Vector2 CanvasFromWindow(Vector2 windowPixel)
    {
        var r = LetterboxRect(GetScreenWidth(), GetScreenHeight());
        float k = Canvas.ReferenceHeight / r.Height;
        return new Vector2((windowPixel.X - r.X) * k, (windowPixel.Y - r.Y) * k);
    }

    /// <summary>Draws one frame of the scene and shows it, <paramref name="blend"/> of the way through its last step.</summary>
    public void Draw(Scene scene, float blend = 1f)
    {
        int w = Math.Max(1, GetScreenWidth()), h = Math.Max(1, GetScreenHeight());
        if (w != _frameW || h != _frameH)
        {
            if (_frameW > 0) UnloadRenderTexture(_frame);
            _frame = LoadRenderTexture(w, h);
            SetTextureFilter(_frame.Texture, Raylib_cs.TextureFilter.Point);
            _frameW = w;
            _frameH = h;
        }
        _graphics.SetFrame(_frame, LetterboxRect(w, h));

        BeginDrawing();
        // the world goes into its own targets, then world and UI are composed into the kept frame
        _renderer.Render(scene, _graphics, blend);
        ClearBackground(RColor.Black);
        DrawTexturePro(_frame.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RColor.White);
        EndDrawing();
        _drawn = true;
    }

    /// <summary>Writes the last drawn frame (world and user interface, letterbox included) as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        if (!_drawn) throw new InvalidOperationException("no frame has been drawn yet");
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = LoadImageFromTexture(_frame.Texture);
        ImageFlipVertical(ref image);
        bool ok = ExportImage(image, full);
        UnloadImage(image);
        if (!ok) throw new IOException($"{full}: the screenshot could not be written");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _graphics.Dispose();
        if (_frameW > 0) UnloadRenderTexture(_frame);
        CloseWindow();
    }
}
