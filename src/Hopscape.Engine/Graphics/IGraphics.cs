using System.Numerics;

namespace Hopscape.Engine;

/// <summary>What the camera shows this frame: the world box around <see cref="Center"/> and the clear colour.</summary>
public readonly record struct WorldView(Vector2 Center, Vector2 Size, Color Background)
{
    public Bounds Bounds => Bounds.FromCenter(Center, Size);
}

/// <summary>
/// A textured quad in the world. <see cref="Position"/> is where the pivot lands; <see cref="Size"/> is in world
/// units; <see cref="Pivot"/> is 0..1 from the quad's bottom-left (already mirrored for the flips); the rotation is
/// counter-clockwise degrees about the pivot; the flips mirror the texture inside the quad.
/// </summary>
public readonly record struct QuadDraw(
    Texture Texture, PixelRect Source, Vector2 Position, Vector2 Size, Vector2 Pivot, float Rotation,
    bool FlipX, bool FlipY, Color Tint, MaskInteraction Mask, string Label);

/// <summary>A mask shape in the world: the opaque pixels (alpha above the cutoff) of a texture region.</summary>
public readonly record struct MaskDraw(
    Texture Texture, PixelRect Source, Vector2 Position, Vector2 Size, Vector2 Pivot, float Rotation, float AlphaCutoff, string Label);

/// <summary>A texture region stretched over a canvas rect.</summary>
public readonly record struct ImageDraw(Texture Texture, PixelRect Source, CanvasRect Dest, Color Tint, string Label);

/// <summary>One line of text: its top-left corner on the canvas and its line height in canvas units.
/// A null font asks the backend for its own.</summary>
public readonly record struct TextDraw(BitmapFont? Font, string Text, Vector2 Position, float LineHeight, Color Color);

/// <summary>
/// What a drawing backend must do. A frame is one world pass (masks first, then quads back to front) followed
/// by one user-interface pass (canvases back to front) in canvas units: origin top-left, y down.
/// </summary>
public interface IGraphics
{
    /// <summary>Canvas size of the area the user interface is shown in (1920 × 1080 for a 16:9 area).</summary>
    Vector2 CanvasSize { get; }

    void BeginWorld(in WorldView view);

    /// <summary>Adds a shape to this frame's mask area. All masks come before the first quad.</summary>
    void DrawMask(in MaskDraw mask);

    void DrawQuad(in QuadDraw quad);

    void EndWorld();

    void BeginUi(Vector2 canvasSize);

    void FillRect(CanvasRect rect, Color color);

    void DrawImage(in ImageDraw image);

    void DrawText(in TextDraw text);

    void EndUi();
}
