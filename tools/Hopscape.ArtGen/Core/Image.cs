/*
 * Provides the pixel canvas on which sprites are drawn, the colour ramps for shading them and a
 * seeded random source. Shapes go through Set, which ignores points outside the canvas, so they
 * may hang over an edge, and they replace colours rather than blend them. Blit is the operation
 * that blends, through Over. Crop, FlipX, Scaled, Rotated and Copy return new images, while the
 * drawing methods, Outline and Replace change the image they are called on.
 */
namespace Hopscape.ArtGen.Core;

/// <summary>Four tones of one material plus its outline, dark to light.</summary>
public sealed record Ramp(uint Outline, uint Dark, uint Mid, uint Light, uint Hi)
{
    /// <summary>
    /// Any index outside 0 to 3, negative ones included, gives Hi.
    /// </summary>
    public uint this[int i] => i switch { 0 => Outline, 1 => Dark, 2 => Mid, 3 => Light, _ => Hi };
}

/// <summary>An ARGB pixel canvas with the few drawing operations our sprites need.</summary>
public sealed class Image
{
    public readonly int Width, Height;
    /// <summary>
    /// Rows from the top, pixel (x, y) at y * Width + x, with alpha in the highest byte. The array
    /// is shared with callers, and writing to it directly skips the bounds check in Set.
    /// </summary>
    public readonly uint[] Pixels;

    public Image(int w, int h) { Width = w; Height = h; Pixels = new uint[w * h]; }

    public static uint Rgb(int rgb) => 0xFF000000u | (uint)rgb;
    /// <summary>
    /// The top byte of rgb must be clear, since it would be merged into the alpha; a is expected in
    /// 0 to 255.
    /// </summary>
    public static uint Rgba(int rgb, int a) => ((uint)a << 24) | (uint)rgb;

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;
    /// <summary>
    /// Outside the canvas this gives 0, which is transparent, so neighbour tests need no edge
    /// cases.
    /// </summary>
    public uint Get(int x, int y) => Inside(x, y) ? Pixels[y * Width + x] : 0;
    public void Set(int x, int y, uint c) { if (Inside(x, y)) Pixels[y * Width + x] = c; }
    /// <summary>
    /// Any alpha above zero counts, so half-transparent pixels are treated as drawn.
    /// </summary>
    public bool Opaque(int x, int y) => (Get(x, y) >> 24) != 0;

    /// <summary>Sets only where something is already drawn (shading inside a shape).</summary>
    public void Paint(int x, int y, uint c) { if (Opaque(x, y)) Set(x, y, c); }

    public void Rect(int x, int y, int w, int h, uint c)
    {
        for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) Set(i, j, c);
    }

    public void Ellipse(double cx, double cy, double rx, double ry, uint c)
    {
        for (int y = (int)Math.Floor(cy - ry); y <= (int)Math.Ceiling(cy + ry); y++)
            for (int x = (int)Math.Floor(cx - rx); x <= (int)Math.Ceiling(cx + rx); x++)
            {
                // Tests the pixel's centre, so a whole-number cx with radius 2 covers four
                // columns, cx - 2 to cx + 1, evenly on both sides.
                double dx = (x + 0.5 - cx) / rx, dy = (y + 0.5 - cy) / ry;
                if (dx * dx + dy * dy <= 1.0) Set(x, y, c);
            }
    }

    public void Circle(double cx, double cy, double r, uint c) => Ellipse(cx, cy, r, r, c);

    /// <summary>A ball lit from the upper left: dark rim low right, light cap, one highlight pixel cluster.</summary>
    public void Ball(double cx, double cy, double rx, double ry, Ramp r, bool hi = true)
    {
        for (int y = (int)Math.Floor(cy - ry); y <= (int)Math.Ceiling(cy + ry); y++)
            for (int x = (int)Math.Floor(cx - rx); x <= (int)Math.Ceiling(cx + rx); x++)
            {
                double dx = (x + 0.5 - cx) / rx, dy = (y + 0.5 - cy) / ry;
                if (dx * dx + dy * dy > 1.0) continue;
                // Measures squared distance from a light spot up and left of the centre. The
                // middle of the ball gives 0.28, so Light; dx = dy = 0.6 gives 1.9, so Dark. With
                // hi off, the highlight area falls through to Light.
                double lx = dx + 0.35, ly = dy + 0.4;
                double l = lx * lx + ly * ly;
                uint c = l < 0.18 && hi ? r.Hi : l < 0.55 ? r.Light : l < 1.25 ? r.Mid : r.Dark;
                Set(x, y, c);
            }
    }

    /// <summary>A block with a light top-left bevel and a dark bottom-right one.</summary>
    public void Block(int x, int y, int w, int h, Ramp r, int bevel = 1)
    {
        Rect(x, y, w, h, r.Mid);
        Rect(x, y, w, bevel, r.Light);
        Rect(x, y, bevel, h, r.Light);
        // Drawn after the light strips, so the top-right and bottom-left corners end up dark.
        Rect(x, y + h - bevel, w, bevel, r.Dark);
        Rect(x + w - bevel, y, bevel, h, r.Dark);
        Set(x, y, r.Hi);
    }

    public void Line(int x0, int y0, int x1, int y1, uint c)
    {
        // Bresenham's algorithm with dy kept negative, so one error term serves all directions.
        // Both end points are drawn, and equal ones give a single pixel.
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1, dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Set(x0, y0, c);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            // Both tests use the same e2, so a step may move on both axes: (0,0) to (2,1) draws
            // (0,0), (1,1), (2,1).
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    public void ThickLine(double x0, double y0, double x1, double y1, double r, uint c)
    {
        // Stamps circles at most half a pixel apart along the longer axis. The added 1 keeps steps
        // above zero when both ends coincide.
        int steps = (int)Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)) * 2) + 1;
        for (int i = 0; i <= steps; i++)
        {
            double t = (double)i / steps;
            Circle(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, r, c);
        }
    }

    /// <summary>Fills a polygon (even-odd, pixel centres).</summary>
    public void Poly(uint c, params (double x, double y)[] pts)
    {
        double minY = pts.Min(p => p.y), maxY = pts.Max(p => p.y);
        for (int y = (int)Math.Floor(minY); y <= (int)Math.Ceiling(maxY); y++)
        {
            double py = y + 0.5;
            var xs = new List<double>();
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % pts.Length];
                // Each edge includes its upper end and excludes its lower one, so a vertex shared
                // by two edges is not counted twice on the way through. Horizontal edges are
                // skipped, which also keeps the division below from hitting zero.
                if ((a.y <= py && b.y > py) || (b.y <= py && a.y > py))
                    xs.Add(a.x + (py - a.y) / (b.y - a.y) * (b.x - a.x));
            }
            xs.Sort();
            // Crossings are filled in pairs, taking pixels whose centres lie between them: 1.2 and
            // 3.6 fill x = 1 to 3.
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int x = (int)Math.Ceiling(xs[k] - 0.5); x <= (int)Math.Floor(xs[k + 1] - 0.5); x++) Set(x, y, c);
        }
    }

    /// <summary>Adds a one-pixel outline around everything drawn (4-neighbour, optionally diagonal too).</summary>
    public void Outline(uint c, bool diagonal = false)
    {
        // Positions are gathered first and painted after the scan; painting at once would make new
        // outline pixels count as drawn and spread the outline. A shape needs a one-pixel margin,
        // as nothing is added beyond the canvas.
        var add = new List<int>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (Opaque(x, y)) continue;
                bool near = Opaque(x - 1, y) || Opaque(x + 1, y) || Opaque(x, y - 1) || Opaque(x, y + 1);
                if (!near && diagonal) near = Opaque(x - 1, y - 1) || Opaque(x + 1, y - 1) || Opaque(x - 1, y + 1) || Opaque(x + 1, y + 1);
                if (near) add.Add(y * Width + x);
            }
        foreach (int i in add) Pixels[i] = c;
    }

    /// <summary>Draws a text grid; each character maps to a colour, '.' and ' ' are transparent.</summary>
    public void Grid(int x, int y, string[] rows, IReadOnlyDictionary<char, uint> map, bool flipX = false)
    {
        for (int j = 0; j < rows.Length; j++)
            for (int i = 0; i < rows[j].Length; i++)
            {
                char ch = rows[j][i];
                if (ch == '.' || ch == ' ') continue;
                // Mirrors each row within its own length, so rows of unequal length would not stay
                // aligned when flipped.
                int px = flipX ? x + rows[j].Length - 1 - i : x + i;
                // A character that is missing from map throws.
                Set(px, y + j, map[ch]);
            }
    }

    public void Blit(Image src, int dx, int dy, bool flipX = false, bool overwrite = false)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                uint p = src.Pixels[y * src.Width + (flipX ? src.Width - 1 - x : x)];
                // With overwrite, transparent pixels are copied as well and erase what was there;
                // without it they are skipped.
                if (!overwrite && (p >> 24) == 0) continue;
                if ((p >> 24) == 255 || overwrite) Set(dx + x, dy + y, p);
                else Set(dx + x, dy + y, Over(Get(dx + x, dy + y), p));
            }
    }

    public static uint Over(uint dst, uint src)
    {
        uint sa = src >> 24, da = dst >> 24;
        if (sa == 0) return dst;
        if (da == 0) return src;
        // Source-over with straight alpha: each colour is weighted by its alpha, then divided by
        // the resulting alpha. 0x80FFFFFF over opaque black gives 0xFF808080.
        uint outA = sa + da * (255 - sa) / 255;
        uint Ch(int sh) => (((src >> sh) & 255) * sa + ((dst >> sh) & 255) * da * (255 - sa) / 255) / Math.Max(outA, 1);
        return (outA << 24) | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
    }

    /// <summary>
    /// Areas reaching past the source come out transparent.
    /// </summary>
    public Image Crop(int x, int y, int w, int h)
    {
        var o = new Image(w, h);
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) o.Set(i, j, Get(x + i, y + j));
        return o;
    }

    public Image FlipX()
    {
        var o = new Image(Width, Height);
        o.Blit(this, 0, 0, flipX: true, overwrite: true);
        return o;
    }

    public Image Scaled(int k)
    {
        var o = new Image(Width * k, Height * k);
        // Integer division repeats each source pixel as a k by k square, without smoothing.
        for (int y = 0; y < o.Height; y++) for (int x = 0; x < o.Width; x++) o.Pixels[y * o.Width + x] = Pixels[(y / k) * Width + x / k];
        return o;
    }

    /// <summary>Rotates about the image centre by nearest-neighbour sampling (for spinning frames).</summary>
    public Image Rotated(double degrees)
    {
        var o = new Image(Width, Height);
        double a = degrees * Math.PI / 180, ca = Math.Cos(a), sa = Math.Sin(a);
        double cx = Width / 2.0, cy = Height / 2.0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double rx = x + 0.5 - cx, ry = y + 0.5 - cy;
                // Works backwards, finding the source pixel for each target pixel, so the result
                // has no holes. Positive angles turn clockwise on screen: at 90 degrees the
                // top-left pixel of a square moves to the top right. Corners turned outside the
                // canvas are lost.
                int sx = (int)Math.Floor(ca * rx + sa * ry + cx), sy = (int)Math.Floor(-sa * rx + ca * ry + cy);
                o.Set(x, y, Get(sx, sy));
            }
        return o;
    }

    /// <summary>
    /// Compares the whole value, alpha included, so the same colour at another opacity stays.
    /// </summary>
    public void Replace(uint from, uint to)
    {
        for (int i = 0; i < Pixels.Length; i++) if (Pixels[i] == from) Pixels[i] = to;
    }

    public Image Copy() { var o = new Image(Width, Height); Pixels.CopyTo(o.Pixels, 0); return o; }
}

/// <summary>Deterministic xorshift random numbers for scattered detail.</summary>
public sealed class Rng
{
    uint _s;
    /// <summary>
    /// A zero seed is swapped for a constant, because xorshift would return zero forever.
    /// </summary>
    public Rng(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;
    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    /// <summary>
    /// maxExclusive must be above zero.
    /// </summary>
    public int Int(int maxExclusive) => (int)(Next() % (uint)maxExclusive);
    /// <summary>
    /// Both ends are included: Range(2, 4) can give 2, 3 or 4.
    /// </summary>
    public int Range(int lo, int hi) => lo + Int(hi - lo + 1);
    /// <summary>
    /// Uses 24 bits, so the result is at least 0 and always below 1.
    /// </summary>
    public double Float() => (Next() & 0xFFFFFF) / 16777216.0;
}
