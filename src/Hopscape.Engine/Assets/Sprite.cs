using System.Numerics;

namespace Hopscape.Engine;

/// <summary>A rectangle of pixels in a texture, x and y from the image's top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
}

/// <summary>
/// A named picture cut from a texture, with the point it hangs from (pivot, 0..1 from its bottom-left corner)
/// and how many of its pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f, string atlas = "")
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Atlas = atlas;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public PixelRect Rect { get; }

    /// <summary>Normalised from the sprite's bottom-left corner: (0.5, 0.5) is the centre, (0.5, 0) the bottom middle.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Name of the atlas the sprite came from ("" for one made in code).</summary>
    public string Atlas { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.W / PixelsPerUnit, Rect.H / PixelsPerUnit);

    /// <summary>Local-space box of the sprite around its pivot, before any flip.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var size = WorldSize;
            var min = -Pivot * size;
            return new Bounds(min, min + size);
        }
    }

    /// <summary>A sprite over a whole in-memory texture (tests and placeholders).</summary>
    public static Sprite Solid(string name, int width, int height, Vector2? pivot = null, float pixelsPerUnit = 100f) =>
        new(name, Texture.InMemory(name, width, height), new PixelRect(0, 0, width, height), pivot ?? new Vector2(0.5f), pixelsPerUnit);

    public override string ToString() => string.IsNullOrEmpty(Atlas) ? Name : $"{Atlas}/{Name}";
}
