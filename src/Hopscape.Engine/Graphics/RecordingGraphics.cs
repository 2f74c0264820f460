/*
 * Stores each drawing call as an entry in one list, which BeginWorld empties, so a finished frame
 * stays readable until the next one starts; the typed views filter that list by runtime type.
 */
using System.Numerics;

namespace Hopscape.Engine;

/// <summary>An <see cref="IGraphics"/> that keeps every call of the last frame, for tests and headless checks.</summary>
public sealed class RecordingGraphics : IGraphics
{
    public RecordingGraphics(Vector2? canvasSize = null) =>
        CanvasSize = canvasSize ?? new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public Vector2 CanvasSize { get; set; }

    /// <summary>Every call of the frame in order: the draw records, or "BeginWorld"/"EndWorld"/"BeginUi"/"EndUi".</summary>
    public List<object> Calls { get; } = new();

    public WorldView View { get; private set; }

    /// <summary>
    /// Filtered anew on each enumeration, so a held query shows the newest frame; drawing in the
    /// middle of a foreach over it makes the list's enumerator throw.
    /// </summary>
    public IEnumerable<QuadDraw> Quads => Calls.OfType<QuadDraw>();
    public IEnumerable<MaskDraw> Masks => Calls.OfType<MaskDraw>();
    public IEnumerable<ImageDraw> Images => Calls.OfType<ImageDraw>();
    public IEnumerable<TextDraw> Texts => Calls.OfType<TextDraw>();
    /// <summary>
    /// Tuple element names do not exist at run time, so this matches FillRect's entries only while
    /// both use the same two types in the same order.
    /// </summary>
    public IEnumerable<(CanvasRect Rect, Color Color)> Rects => Calls.OfType<(CanvasRect, Color)>();

    public void BeginWorld(in WorldView view)
    {
        Calls.Clear();
        View = view;
        Calls.Add("BeginWorld");
    }

    public void DrawMask(in MaskDraw mask) => Calls.Add(mask);
    public void DrawQuad(in QuadDraw quad) => Calls.Add(quad);
    public void EndWorld() => Calls.Add("EndWorld");
    /// <summary>
    /// Only the marker is recorded, not the size passed in.
    /// </summary>
    public void BeginUi(Vector2 canvasSize) => Calls.Add("BeginUi");
    public void FillRect(CanvasRect rect, Color color) => Calls.Add((rect, color));
    public void DrawImage(in ImageDraw image) => Calls.Add(image);
    public void DrawText(in TextDraw text) => Calls.Add(text);
    public void EndUi() => Calls.Add("EndUi");
}
