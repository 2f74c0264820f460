/*
 * Two immutable boxes with different edge rules: the float box counts its max edge as inside, the
 * cell box leaves it out. Neither orders or checks its corners, so a caller must pass min below
 * max.
 */
using System.Numerics;

namespace Hopscape.Engine;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) * 0.5f;

    public static Bounds FromCenter(Vector2 center, Vector2 size) => new(center - size * 0.5f, center + size * 0.5f);

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>
    /// Boxes that only touch count as overlapping: x ranges 0..1 and 1..2 meet at 1.
    /// </summary>
    public bool Overlaps(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;

    /// <summary>
    /// A negative amount shrinks the box; beyond half its size, Min passes Max and no point is
    /// contained.
    /// </summary>
    public Bounds Expanded(float amount) => new(Min - new Vector2(amount), Max + new Vector2(amount));

    public Bounds Union(Bounds o) => new(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));
}

/// <summary>An integer box of cell positions, min inclusive, max exclusive.</summary>
public readonly record struct CellBounds(int XMin, int YMin, int XMax, int YMax)
{
    public int Width => XMax - XMin;
    public int Height => YMax - YMin;

    public bool Contains(int x, int y) => x >= XMin && x < XMax && y >= YMin && y < YMax;

    /// <summary>
    /// Yields lazily, row by row; nothing when either max is not above its min.
    /// </summary>
    public IEnumerable<(int X, int Y)> All()
    {
        for (int y = YMin; y < YMax; y++)
            for (int x = XMin; x < XMax; x++)
                yield return (x, y);
    }
}
