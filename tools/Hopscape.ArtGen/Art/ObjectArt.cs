/*
 * Paints the block and pickup pictures that Build arranges into frames and animations. Each public
 * method returns a new image and depends only on its arguments and the shared palette, so calls
 * can come in any order and be repeated. The blocks are 32 px squares whose last border pass
 * overwrites the edge pixels with Ink, and the variants of a block share a silhouette so that they
 * can be swapped in place. StarFrame builds its shape from StarPoints and also serves, at a
 * smaller size, as the emblem on the big flag.
 */
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;
using static Hopscape.ArtGen.Art.Pal;

namespace Hopscape.ArtGen.Art;

/// <summary>Blocks and pickups: brick, gold box, falling tile, coin and star.</summary>
public static partial class ObjectArt
{
    public static Image BrickBlock(WorldPalette w)
    {
        var img = new Image(32, 32);
        // The jungle has bricks of its own colour; the other worlds take theirs from the Accent
        // ramp.
        var c = w.Name == "jungle" ? new Ramp(Ink, Rgb(0x7a2a18), Rgb(0xc05a2c), Rgb(0xe8864a), Rgb(0xffc08a)) : w.Accent;
        // Fills the square with the mortar colour first; the bricks leave a 1 px gap around them
        // that lets it show.
        img.Rect(0, 0, 32, 32, c.Outline);
        for (int row = 0; row < 4; row++)
        {
            // Odd courses shift half a brick to the left. Clamped to the tile, they give pieces at
            // 1 to 7, 9 to 23 and 25 to 31, so the half bricks at the sides continue into a
            // neighbouring block.
            int off = row % 2 == 0 ? 0 : -8;
            for (int bx = off; bx < 32; bx += 16)
            {
                int x0 = Math.Max(bx + 1, 1), x1 = Math.Min(bx + 15, 31), y0 = row * 8 + 1, y1 = row * 8 + 7;
                if (x1 <= x0) continue;
                img.Rect(x0, y0, x1 - x0, y1 - y0, c.Mid);
                img.Rect(x0, y0, x1 - x0, 1, c.Light);
                img.Rect(x0, y1 - 1, x1 - x0, 1, c.Dark);
                img.Set(x0, y0, c.Hi);
            }
        }
        img.Rect(0, 0, 32, 1, Ink); img.Rect(0, 31, 32, 1, Ink); img.Rect(0, 0, 1, 32, Ink); img.Rect(31, 0, 1, 32, Ink);
        return img;
    }

    /// <summary>
    /// Gives the full or the emptied box. The shine only applies to a full one: 0 shows no glint,
    /// and 1 to 3 start it at x = 11, 16 and 21.
    /// </summary>
    public static Image GoldBoxBlock(bool empty, int shine = 0)
    {
        var img = new Image(32, 32);
        var c = empty ? new Ramp(Ink, Rgb(0x5a3a28), Rgb(0x8a6040), Rgb(0xa8805a), Rgb(0xc8a07a)) : Gold;
        img.Block(1, 1, 30, 30, c, 2);
        img.Rect(0, 0, 32, 1, Ink); img.Rect(0, 31, 32, 1, Ink); img.Rect(0, 0, 1, 32, Ink); img.Rect(31, 0, 1, 32, Ink);
        foreach (var (x, y) in new[] { (4, 4), (26, 4), (4, 26), (26, 26) }) { img.Rect(x, y, 2, 2, c.Dark); img.Set(x, y, c.Hi); }
        if (!empty)
        {
            // A big coin mark in the middle.
            img.Ball(16, 16, 7, 8, new Ramp(Ink, Rgb(0x9a5a10), Rgb(0xc07818), Gold.Mid, Gold.Hi), hi: false);
            img.Rect(15, 11, 2, 10, Gold.Dark); img.Rect(16, 11, 1, 10, Gold.Hi);
            // Four separate pixels, one to the right and six down each time, suggest a slanted
            // glint.
            if (shine > 0) { int sx = 6 + shine * 5; for (int k = 0; k < 4; k++) img.Paint(sx + k, 3 + k * 6, Gold.Hi); }
        }
        else
        {
            img.Rect(9, 15, 14, 2, c.Dark);
        }
        return img;
    }

    /// <summary>
    /// Any crack above 0 adds three lines that start where the basic cracks end, at (19, 14) and
    /// (10, 18), so the damage seems to spread.
    /// </summary>
    public static Image FallingTileBlock(WorldPalette w, int crack = 0)
    {
        var img = new Image(32, 32);
        var r = w.Rock;
        img.Block(1, 1, 30, 30, r, 2);
        img.Rect(0, 0, 32, 1, Ink); img.Rect(0, 31, 32, 1, Ink); img.Rect(0, 0, 1, 32, Ink); img.Rect(31, 0, 1, 32, Ink);
        // Hazard stripes along the bottom warn that the slab gives way.
        for (int x = 2; x < 30; x++) if (((x / 3) % 2) == 0) img.Set(x, 27, Gold.Mid); else img.Set(x, 27, r.Outline);
        img.Line(8, 4, 12, 12, r.Outline); img.Line(12, 12, 10, 18, r.Outline); img.Line(12, 12, 19, 14, r.Outline);
        if (crack > 0) { img.Line(19, 14, 24, 22, r.Outline); img.Line(24, 22, 22, 26, r.Outline); img.Line(10, 18, 5, 24, r.Outline); }
        return img;
    }

    /// <summary>Coin spin: six frames, face to edge and back, 16 × 16.</summary>
    public static Image CoinFrame(int i)
    {
        var img = new Image(16, 16);
        // Half widths over one turn; the second half mirrors the first, so the loop closes. At 1
        // the coin is drawn as a plain upright bar, and at 3 it is too narrow for the centre mark.
        double[] widths = { 6, 5, 3, 1, 3, 5 };
        double w = widths[i % 6];
        if (w <= 1) { img.Rect(7, 2, 2, 12, Gold.Mid); img.Rect(7, 2, 1, 12, Gold.Hi); }
        else
        {
            img.Ball(8, 8, w, 6, Gold);
            if (w > 3) { img.Rect(7, 5, 2, 6, Gold.Dark); img.Rect(7, 5, 1, 6, Gold.Hi); }
        }
        img.Outline(Ink);
        return img;
    }

    /// <summary>
    /// Returns ten corners, 36 degrees apart, alternating between the outer radius ro and the inner
    /// ri. The quarter turn subtracted at the start puts the first tip straight up, since y grows
    /// downwards.
    /// </summary>
    static (double, double)[] StarPoints(double cx, double cy, double ro, double ri, double rot)
    {
        var p = new (double, double)[10];
        for (int k = 0; k < 10; k++)
        {
            double a = -Math.PI / 2 + k * Math.PI / 5 + rot;
            double r = k % 2 == 0 ? ro : ri;
            p[k] = (cx + Math.Cos(a) * r, cy + Math.Sin(a) * r);
        }
        return p;
    }

    /// <summary>The level star, 24 × 24, with a glint that travels across it.</summary>
    public static Image StarFrame(int i, int size = 24)
    {
        var img = new Image(size, size);
        double c = size / 2.0, ro = size * 0.46, ri = size * 0.2;
        img.Poly(Gold.Mid, StarPoints(c, c + 0.5, ro, ri, 0));
        img.Poly(Gold.Light, StarPoints(c - 1, c - 0.5, ro * 0.62, ri * 0.62, 0));
        img.Poly(Gold.Hi, StarPoints(c - 2, c - 2, ro * 0.2, ri * 0.2, 0));
        // Shadow on the lower right arms.
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++)
                if (img.Get(x, y) == Gold.Mid && x + y > size * 1.15) img.Set(x, y, Gold.Dark);
        // Eyes make it a character rather than an icon.
        img.Rect((int)c - 3, (int)c - 1, 1, 3, Ink); img.Rect((int)c + 2, (int)c - 1, 1, 3, Ink);
        img.Outline(Ink);
        // Glints come after the outline so that they are not outlined themselves. Only steps 1 and
        // 2 of each four have one; the other two steps look alike.
        if (i % 4 == 1) { img.Set(size - 4, 3, White); img.Set(size - 5, 3, Gold.Hi); img.Set(size - 3, 3, Gold.Hi); img.Set(size - 4, 2, Gold.Hi); img.Set(size - 4, 4, Gold.Hi); }
        if (i % 4 == 2) { img.Set(3, 8, White); img.Set(2, 8, Gold.Hi); img.Set(4, 8, Gold.Hi); }
        return img;
    }
}
