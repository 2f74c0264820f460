using System.Diagnostics;
using System.Numerics;
using Hopscape.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Hopscape.RaylibBackend;

/// <summary>
/// The game window. Each <see cref="Draw"/> renders the scene's world at pixel-art resolution, scales it into a
/// 16:9 letterbox straight on the window's own buffer (the one full-window copy of a frame), draws the user
/// interface over it at the window's resolution, and shows the result. A draw asked to keep its picture reads
/// that same buffer back before it is shown, so <see cref="SaveScreenshot"/> writes exactly what was on screen.
/// F3 shows or hides a line of figures in the top-left corner: frames a second, simulation time a step and
/// drawing time a frame.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly WindowOptions _options;
    private readonly SceneRenderer _renderer = new();
    private readonly RaylibGraphics _graphics;
    private Raylib_cs.Image _kept;
    private bool _hasKept;
    private bool _drawn;
    private bool _disposed;
    private readonly FrameFigures _figures = new();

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

    /// <summary>Draws one frame of the scene and shows it, <paramref name="blend"/> of the way through its last step.
    /// With <paramref name="keep"/> the picture is also kept for <see cref="SaveScreenshot"/>.</summary>
    public void Draw(Scene scene, float blend = 1f, bool keep = false)
    {
        long start = Stopwatch.GetTimestamp();
        int w = Math.Max(1, GetScreenWidth()), h = Math.Max(1, GetScreenHeight());
        if (IsKeyPressed(Raylib_cs.KeyboardKey.F3)) _figures.Shown = !_figures.Shown;
        var frame = LetterboxRect(w, h);
        _graphics.SetFrame(frame);

        BeginDrawing();
        // the bars stay black; the world goes into its own targets, then is scaled onto this buffer with the UI over
        // it, replacing every pixel it covers: a picture that fills the window needs no clearing first
        if (!_graphics.CopyReplaces || frame.X > 0 || frame.Y > 0 || frame.X + frame.Width < w || frame.Y + frame.Height < h) ClearBackground(RColor.Black);
        _renderer.Render(scene, _graphics, blend);
        if (_figures.Shown) _figures.Draw();
        if (keep)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            if (_hasKept) UnloadImage(_kept);
            _kept = LoadImageFromScreen();
            _hasKept = true;
        }
        EndDrawing();
        _drawn = true;
        _figures.NoteDraw(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>The time the last steps took, for the F3 figures: <paramref name="steps"/> steps in
    /// <paramref name="microseconds"/> (no steps: a paused or caught-up frame, not counted).</summary>
    public void NoteSimulation(long steps, double microseconds) => _figures.NoteSimulation(steps, microseconds);

    /// <summary>Writes the last kept frame (world and user interface, letterbox included) as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        if (!_drawn) throw new InvalidOperationException("no frame has been drawn yet");
        if (!_hasKept) throw new InvalidOperationException("no drawn frame was kept for a screenshot");
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!ExportImage(_kept, full)) throw new IOException($"{full}: the screenshot could not be written");
    }

    /// <summary>The F3 line: averages over about half a second, so the figures can be read.</summary>
    private sealed class FrameFigures
    {
        public bool Shown;
        private double _drawMs, _simUs, _since;
        private long _draws, _steps;
        private string _text = "";
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public void NoteSimulation(long steps, double microseconds)
        {
            if (steps <= 0) return;
            _steps += steps;
            _simUs += microseconds;
        }

        public void NoteDraw(double ms)
        {
            _drawMs += ms;
            _draws++;
            double now = _clock.Elapsed.TotalSeconds;
            if (now - _since < 0.5) return;
            double fps = _draws / (now - _since);
            string sim = _steps > 0 ? $"{_simUs / _steps:0} us" : "-";
            // built twice a second, only while shown: the string is the only thing the line costs
            if (Shown) _text = $"{fps:0} FPS   sim {sim} a step   draw {_drawMs / _draws:0.0} ms a frame";
            _since = now;
            _drawMs = _simUs = 0;
            _draws = _steps = 0;
        }

        public void Draw()
        {
            if (_text.Length == 0) return;
            // under the gold counter, clear of the HUD and the touch buttons
            int size = Math.Max(20, GetScreenHeight() / 36), top = GetScreenHeight() * 11 / 100;
            int width = MeasureText(_text, size);
            DrawRectangle(4, top, width + 16, size + 12, new RColor(0, 0, 0, 170));
            DrawText(_text, 12, top + 6, size, new RColor(255, 246, 208, 255));
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _graphics.Dispose();
        if (_hasKept) UnloadImage(_kept);
        CloseWindow();
    }
}
