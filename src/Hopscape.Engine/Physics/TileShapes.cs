using System.Numerics;

namespace Hopscape.Engine;

/// <summary>
/// The convex polygon each <see cref="TileShape"/> gives its cell, in unit cell coordinates (0..1, y up),
/// for every combination of flip bits. Variant 0 is "no shape"; variants are built once and shared.
/// </summary>
internal static class TileShapes
{
    /// <summary>Which side of the cell an edge lies on (or none, for a slope's face).</summary>
    public enum Side : byte { None, Left, Right, Bottom, Top }

    public sealed class Variant
    {
        public required Vector2[] Verts;     // counter-clockwise
        public required Vector2[] Normals;   // outward unit normal of edge i (Verts[i] -> Verts[i+1])
        public required float[] Offsets;     // n·p ≤ offset inside
        public required Side[] Sides;
        public required Vector2[] SideSpans; // along the side: (lo, hi) in 0..1
        /// <summary>The whole cell (a full tile under any flip): straight rays take the box shortcut.</summary>
        public bool IsBox;
        /// <summary>Edge index of the edge on each <see cref="Side"/> (by its value), or -1.</summary>
        public required sbyte[] EdgeOf;
    }

    private const int FlipCombos = 8;
    private static readonly int ShapeCount = Enum.GetValues<TileShape>().Length;
    private static readonly Variant?[] s_variants = Build();

    public static Variant? Get(int index) => s_variants[index];

    /// <summary>Index of the variant for a shape and flip; 0 for no collision.</summary>
    public static ushort IndexOf(TileShape shape, TileFlip flip)
    {
        if (shape == TileShape.None || (int)shape >= ShapeCount || (int)shape < 0) return 0;
        return (ushort)((int)shape * FlipCombos + ((int)flip & 7));
    }

    private static Vector2[] BaseVerts(TileShape s) => s switch
    {
        TileShape.Full => [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        TileShape.Slope45Right => [new(0, 0), new(1, 0), new(1, 1)],
        TileShape.Slope45Left => [new(0, 0), new(1, 0), new(0, 1)],
        TileShape.Slope26RightLow => [new(0, 0), new(1, 0), new(1, 0.5f)],
        TileShape.Slope26RightHigh => [new(0, 0), new(1, 0), new(1, 1), new(0, 0.5f)],
        TileShape.Slope26LeftLow => [new(0, 0), new(1, 0), new(0, 0.5f)],
        TileShape.Slope26LeftHigh => [new(0, 0), new(1, 0), new(1, 0.5f), new(0, 1)],
        TileShape.HalfBottom => [new(0, 0), new(1, 0), new(1, 0.5f), new(0, 0.5f)],
        TileShape.HalfTop => [new(0, 0.5f), new(1, 0.5f), new(1, 1), new(0, 1)],
        _ => [],
    };

    private static Variant?[] Build()
    {
        var all = new Variant?[ShapeCount * FlipCombos];
        for (int s = 1; s < ShapeCount; s++)
            for (int f = 0; f < FlipCombos; f++)
                all[s * FlipCombos + f] = Make(BaseVerts((TileShape)s), (TileFlip)f);
        return all;
    }

    private static Variant Make(Vector2[] src, TileFlip flip)
    {
        var v = new Vector2[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            Vector2 p = src[i];
            // the map's flips, in its own order: the diagonal swap first, then horizontal, then vertical
            // (the diagonal swap is about the cell's top-left to bottom-right line, y being up here)
            if ((flip & TileFlip.Diagonal) != 0) p = new Vector2(1 - p.Y, 1 - p.X);
            if ((flip & TileFlip.Horizontal) != 0) p.X = 1 - p.X;
            if ((flip & TileFlip.Vertical) != 0) p.Y = 1 - p.Y;
            v[i] = p;
        }
        float area = 0;
        for (int i = 0; i < v.Length; i++) { var a = v[i]; var b = v[(i + 1) % v.Length]; area += a.X * b.Y - b.X * a.Y; }
        if (area < 0) Array.Reverse(v);

        int n = v.Length;
        var normals = new Vector2[n];
        var offsets = new float[n];
        var sides = new Side[n];
        var spans = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 a = v[i], b = v[(i + 1) % n];
            Vector2 e = b - a;
            var nn = Vector2.Normalize(new Vector2(e.Y, -e.X));
            normals[i] = nn;
            offsets[i] = Vector2.Dot(nn, a);
            (sides[i], spans[i]) =
                a.X == 0 && b.X == 0 ? (Side.Left, Span(a.Y, b.Y)) :
                a.X == 1 && b.X == 1 ? (Side.Right, Span(a.Y, b.Y)) :
                a.Y == 0 && b.Y == 0 ? (Side.Bottom, Span(a.X, b.X)) :
                a.Y == 1 && b.Y == 1 ? (Side.Top, Span(a.X, b.X)) :
                (Side.None, Vector2.Zero);
        }
        var edgeOf = new sbyte[] { -1, -1, -1, -1, -1 };
        for (int i = 0; i < n; i++)
            if (sides[i] != Side.None) edgeOf[(int)sides[i]] = (sbyte)i;
        bool box = n == 4;
        for (int i = 0; i < n; i++) box &= sides[i] != Side.None && spans[i] == new Vector2(0, 1);
        return new Variant { Verts = v, Normals = normals, Offsets = offsets, Sides = sides, SideSpans = spans, EdgeOf = edgeOf, IsBox = box };
    }

    private static Vector2 Span(float a, float b) => new(MathF.Min(a, b), MathF.Max(a, b));

    public static Side Opposite(Side s) => s switch
    {
        Side.Left => Side.Right,
        Side.Right => Side.Left,
        Side.Bottom => Side.Top,
        Side.Top => Side.Bottom,
        _ => Side.None,
    };

    /// <summary>Does <paramref name="v"/> cover the span on <paramref name="side"/> with one of its edges?</summary>
    public static bool Covers(Variant v, Side side, Vector2 span)
    {
        for (int i = 0; i < v.Sides.Length; i++)
            if (v.Sides[i] == side && v.SideSpans[i].X <= span.X && v.SideSpans[i].Y >= span.Y) return true;
        return false;
    }
}
