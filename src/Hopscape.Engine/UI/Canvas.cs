using System.Numerics;

namespace Hopscape.Engine;

/// <summary>A rectangle in canvas units: origin at the canvas's top-left corner, y down (like pointer positions).</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// The root of a user-interface hierarchy, drawn over the world. Its reference size is 1920 × 1080 and it scales
/// with the height of the area it is shown in: the canvas is always 1080 units high and as wide as the area's
/// shape asks (1920 for 16:9). Canvases draw in <see cref="SortingOrder"/>; within one, parents before children.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Higher canvases draw later and take the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Current size in canvas units, set from the shape of the area the canvas is shown in.</summary>
    public Vector2 Size { get; set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Canvas size for an area of the given pixel size (height fixed at 1080 units).</summary>
    public static Vector2 SizeFor(float pixelWidth, float pixelHeight) =>
        pixelHeight <= 0 ? new Vector2(ReferenceWidth, ReferenceHeight) : new Vector2(ReferenceHeight * pixelWidth / pixelHeight, ReferenceHeight);

    /// <summary>Pixels per canvas unit for an area of the given pixel height.</summary>
    public static float PixelScale(float pixelHeight) => pixelHeight / ReferenceHeight;

    /// <summary>A canvas position (y down) as a point on the virtual screen (y up, origin bottom-left).</summary>
    public static Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.X, ReferenceHeight - canvasPoint.Y);

    protected internal override void OnCreate() => UiSystem.Of(Runtime);
}
