using System.Numerics;

namespace Hopscape.Engine;

/// <summary>How a sprite reacts to the sprite masks of the scene.</summary>
public enum MaskInteraction
{
    /// <summary>Masks do not affect it.</summary>
    None,
    /// <summary>Drawn only where some mask covers it.</summary>
    VisibleInsideMask,
    /// <summary>Drawn only where no mask covers it.</summary>
    VisibleOutsideMask,
}

/// <summary>
/// Draws a sprite at its object: pivot on the object's position, turned and scaled with it. Flips mirror the
/// picture about the pivot (like a negative scale, without touching the object). A disabled renderer draws nothing.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplied into the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    // the flips at the start of the last step, for pictures drawn between steps
    internal bool StartFlipX, StartFlipY;
    internal long StartFrame = long.MinValue;

    internal void KeepStepStart(long frame)
    {
        StartFlipX = FlipX;
        StartFlipY = FlipY;
        StartFrame = frame;
    }

    /// <summary>Draw order among sprites and tilemaps: higher draws later (on top). Ties keep scene order.</summary>
    public int SortingOrder { get; set; }

    public MaskInteraction MaskInteraction { get; set; } = MaskInteraction.None;

    /// <summary>World-space box around the drawn sprite (a point at the object when there is no sprite).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Position, Position);
            return Transformed(FlippedLocalBounds(Sprite, FlipX, FlipY), Entity.LocalToWorld);
        }
    }

    /// <summary>The sprite's local box around its pivot, mirrored by the flips.</summary>
    internal static Bounds FlippedLocalBounds(Sprite sprite, bool flipX, bool flipY)
    {
        var b = sprite.LocalBounds;
        var min = b.Min;
        var max = b.Max;
        if (flipX) (min.X, max.X) = (-max.X, -min.X);
        if (flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        return new Bounds(min, max);
    }

    internal static Bounds Transformed(Bounds local, Matrix3x2 m)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(new Vector2(local.Max.X, local.Min.Y), m);
        var c = Vector2.Transform(local.Max, m);
        var d = Vector2.Transform(new Vector2(local.Min.X, local.Max.Y), m);
        return new Bounds(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}

/// <summary>
/// A shape that shows or hides the sprites whose <see cref="MaskInteraction"/> asks for it. All enabled masks of
/// the scene add up to one mask area; the sprite's opaque pixels (alpha above <see cref="AlphaCutoff"/>) make the shape.
/// Switching the component off removes its shape.
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Pixels of the mask sprite at or below this alpha leave a hole.</summary>
    public float AlphaCutoff { get; set; } = 0.2f;

    public Bounds Bounds => Sprite == null
        ? new Bounds(Position, Position)
        : SpriteRenderer.Transformed(Sprite.LocalBounds, Entity.LocalToWorld);
}
