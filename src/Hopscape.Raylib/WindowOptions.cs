namespace Hopscape.RaylibBackend;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Hopscape";
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>A PNG shown as the window's icon (title bar, task switcher); none when null or missing.</summary>
    public string? IconPath { get; init; }
    /// <summary>Holds drawing to at most this many frames a second (a slow machine, as the sound check plays one).</summary>
    public int? MaxFps { get; init; }

    /// <summary>Scale the pixel-art world by whole numbers only (sharper pixels, wider bars).</summary>
    public bool IntegerScale { get; init; }

    /// <summary>Where the window was last left (screen pixels) and on which monitor; null opens it where the
    /// system puts a new window, at <see cref="Width"/> × <see cref="Height"/>.</summary>
    public ScreenRect? Placement { get; init; }
    public int Monitor { get; init; }

    /// <summary>Resolution the world is drawn at before it is scaled up: 640 × 360 gives one texel per sprite
    /// pixel at 3.6 world units of height and 100 pixels per unit.</summary>
    public int WorldWidth { get; init; } = 640;
    public int WorldHeight { get; init; } = 360;
}
