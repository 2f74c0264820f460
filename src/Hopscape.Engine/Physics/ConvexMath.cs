using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hopscape.Engine;

/// <summary>Outcome of a ray against one convex shape.</summary>
internal enum RayContact : byte
{
    Miss,
    /// <summary>The origin lies in the shape (or on its boundary): a hit at distance 0.</summary>
    Inside,
    /// <summary>The ray enters the shape through a face at a positive distance.</summary>
    Enter,
}

/// <summary>
/// Ray and overlap math on convex shapes given as half-planes (outward unit normal n, offset c: inside when
/// n·p ≤ c). Points within <c>eps</c> of a face count as on it. A ray that only runs along a face or touches
/// a corner does not hit; faces flagged internal (shared with a solid neighbour) count as inside, so a ray
/// along the seam between two solid tiles, or along the top of a floor into a wall standing on it, behaves
/// as it would against one merged solid.
/// </summary>
internal static class ConvexMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RayContact Ray(Vector2 o, Vector2 d, ReadOnlySpan<Vector2> normals, ReadOnlySpan<float> offsets,
        int internalMask, float maxT, float eps, out float tHit, out int entryEdge) =>
        Ray(o, d, d.Length(), normals, offsets, internalMask, maxT, eps, out tHit, out entryEdge);

    /// <summary>The same, with the length of <paramref name="d"/> already known.</summary>
    public static RayContact Ray(Vector2 o, Vector2 d, float dLen, ReadOnlySpan<Vector2> normals, ReadOnlySpan<float> offsets,
        int internalMask, float maxT, float eps, out float tHit, out int entryEdge)
    {
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        float tTol = eps / dLen;
        int entry = -1;
        bool entryInternal = false;
        bool inside = true;
        tHit = 0f;
        entryEdge = -1;
        for (int i = 0; i < normals.Length; i++)
        {
            Vector2 n = normals[i];
            float num = offsets[i] - (n.X * o.X + n.Y * o.Y);
            float den = n.X * d.X + n.Y * d.Y;
            bool isInternal = ((internalMask >> i) & 1) != 0;
            if (num < -eps) inside = false;
            if (MathF.Abs(den) <= 1e-7f * dLen)
            {
                // parallel to this face: outside its half-plane misses, along it (unless the face is a seam) misses
                if (num < -eps) return RayContact.Miss;
                if (num <= eps && !isInternal) return RayContact.Miss;
                continue;
            }
            float t = num / den;
            if (den < 0f)
            {
                if (t > t0 + tTol || entry < 0 || (t >= t0 - tTol && entryInternal && !isInternal))
                {
                    entry = i;
                    entryInternal = isInternal;
                }
                if (t > t0) t0 = t;
            }
            else if (t < t1) t1 = t;
        }
        if (inside) return RayContact.Inside;
        if (t1 < 0f || t1 - t0 <= tTol) return RayContact.Miss; // behind, clear of the line, or a corner graze
        if (t0 <= 0f) return RayContact.Inside;
        if (t0 > maxT) return RayContact.Miss;
        tHit = t0;
        entryEdge = entry;
        return RayContact.Enter;
    }

    /// <summary>Narrows [t0, t1] to where p + t·d lies in [lo, hi] on one axis; false when nothing is left.</summary>
    public static bool ClipSlab(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0f) return p >= lo && p <= hi;
        float a = (lo - p) / d, b = (hi - p) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Ray against a circle centred at the origin of <paramref name="o"/>'s frame.</summary>
    public static RayContact RayCircle(Vector2 o, Vector2 d, float r, float maxT, float eps, out float tHit)
    {
        tHit = 0f;
        float cc = o.LengthSquared() - r * r;
        if (o.Length() <= r + eps) return RayContact.Inside;
        float a = d.LengthSquared();
        float b = Vector2.Dot(o, d);
        if (b >= 0f) return RayContact.Miss; // heading away
        float disc = b * b - a * cc;
        if (disc <= 0f) return RayContact.Miss;
        float sq = MathF.Sqrt(disc);
        if (2f * sq / MathF.Sqrt(a) <= eps) return RayContact.Miss; // tangent graze
        float t = (-b - sq) / a;
        if (t > maxT) return RayContact.Miss;
        tHit = MathF.Max(0f, t);
        return RayContact.Enter;
    }
}

/// <summary>A world-space convex shape for overlap tests: a polygon of up to eight vertices (counter-clockwise)
/// or a circle.</summary>
internal struct Convex
{
    [InlineArray(8)]
    internal struct Verts { private Vector2 _v; }

    public Verts V;
    public int Count;          // 0 for a circle
    public Vector2 Center;     // circle centre
    public float Radius;
    public int InternalMask;   // faces (edge i = V[i] -> V[i+1]) shared with a solid neighbour

    public bool IsCircle => Count == 0;

    public static Convex Circle(Vector2 c, float r) => new() { Center = c, Radius = r };

    public Bounds Aabb()
    {
        if (IsCircle) return new Bounds(Center - new Vector2(Radius), Center + new Vector2(Radius));
        Vector2 mn = V[0], mx = V[0];
        for (int i = 1; i < Count; i++) { mn = Vector2.Min(mn, V[i]); mx = Vector2.Max(mx, V[i]); }
        return new Bounds(mn, mx);
    }

    public void Translate(Vector2 d)
    {
        Center += d;
        for (int i = 0; i < Count; i++) V[i] += d;
    }

    public Vector2 EdgeNormal(int i)
    {
        Vector2 e = V[(i + 1) % Count] - V[i];
        var n = new Vector2(e.Y, -e.X);
        float l = n.Length();
        return l > 0f ? n / l : Vector2.UnitY;
    }

    private void Project(Vector2 axis, out float min, out float max)
    {
        if (IsCircle)
        {
            float c = Vector2.Dot(Center, axis);
            min = c - Radius; max = c + Radius;
            return;
        }
        min = max = Vector2.Dot(V[0], axis);
        for (int i = 1; i < Count; i++)
        {
            float p = Vector2.Dot(V[i], axis);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    /// <summary>
    /// Separating-axis test of <paramref name="a"/> against <paramref name="b"/>. Returns the smallest overlap
    /// over all axes (negative: the gap between them), and in <paramref name="push"/> the unit direction that
    /// moves <paramref name="a"/> out of <paramref name="b"/> by <paramref name="depth"/>. Directions that would
    /// push through one of b's internal faces are not chosen (a box sliding over a tiled floor must not catch
    /// on the seams), unless nothing else is left.
    /// </summary>
    public static float Overlap(in Convex a, in Convex b, out Vector2 push, out float depth)
    {
        float minOverlap = float.PositiveInfinity;
        float best = float.PositiveInfinity, fallback = float.PositiveInfinity;
        push = Vector2.UnitY;
        Vector2 fallbackPush = Vector2.UnitY;

        // the axes: face normals of both polygons, and for a circle the line from its centre to the other's nearest vertex
        Span<Vector2> axes = stackalloc Vector2[18];
        int n = 0;
        for (int i = 0; i < a.Count; i++) axes[n++] = a.EdgeNormal(i);
        for (int i = 0; i < b.Count; i++) axes[n++] = b.EdgeNormal(i);
        if (a.IsCircle || b.IsCircle)
        {
            Vector2 c = a.IsCircle ? a.Center : b.Center;
            ref readonly Convex poly = ref a.IsCircle ? ref b : ref a;
            Vector2 axis;
            if (poly.IsCircle) axis = b.Center - a.Center;
            else
            {
                Vector2 nearest = poly.V[0];
                float bestD = float.PositiveInfinity;
                for (int i = 0; i < poly.Count; i++)
                {
                    float dd = Vector2.DistanceSquared(poly.V[i], c);
                    if (dd < bestD) { bestD = dd; nearest = poly.V[i]; }
                }
                axis = nearest - c;
            }
            float l = axis.Length();
            axes[n++] = l > 1e-9f ? axis / l : Vector2.UnitY;
        }

        for (int k = 0; k < n; k++)
        {
            Vector2 axis = axes[k];
            a.Project(axis, out float aMin, out float aMax);
            b.Project(axis, out float bMin, out float bMax);
            float pushPos = bMax - aMin; // moving a along +axis by this separates
            float pushNeg = aMax - bMin; // moving a along -axis by this separates
            float o = MathF.Min(pushPos, pushNeg);
            if (o < minOverlap) minOverlap = o;
            Consider(in b, axis, pushPos, ref best, ref push, ref fallback, ref fallbackPush);
            Consider(in b, -axis, pushNeg, ref best, ref push, ref fallback, ref fallbackPush);
        }
        if (best == float.PositiveInfinity) { best = fallback; push = fallbackPush; }
        depth = best;
        return minOverlap;
    }

    private static void Consider(in Convex b, Vector2 dir, float amount, ref float best, ref Vector2 push,
        ref float fallback, ref Vector2 fallbackPush)
    {
        if (amount < fallback) { fallback = amount; fallbackPush = dir; }
        if (amount >= best) return;
        if (b.InternalMask != 0)
            for (int i = 0; i < b.Count; i++)
                if (((b.InternalMask >> i) & 1) != 0 && Vector2.Dot(b.EdgeNormal(i), dir) > 0.999f) return;
        best = amount;
        push = dir;
    }
}
