/*
 * Draws one 32 × 32 scenery cell for a given name, coloured from a world's palette. Draw turns the
 * world's name into a snow or a night flag, with neither set for other worlds, and the matching
 * case layers its shapes from back to front. Outlining follows once the shapes are complete, and
 * Halo comes last because it fills only pixels that are not opaque yet. BackgroundArt uses Halo
 * too.
 */
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;

namespace Hopscape.ArtGen.Art;

/// <summary>Non-colliding scenery cells; the same roles take each world's materials.</summary>
public static class DecorationArt
{
    /// <summary>
    /// A name that matches no case is not an error: the cell comes back blank.
    /// </summary>
    public static Image Draw(WorldPalette w, string name)
    {
        var img = new Image(32, 32);
        bool snow = w.Name == "winter", night = w.Name == "night";
        var f = w.Foliage;
        switch (name)
        {
            case "deco_tuft":
                for (int i = 0; i < 7; i++)
                {
                    // The seven blades cycle through heights 6, 8, 10 and 12. The lean (i - 3) *
                    // 0.8 runs from -2.4 to 2.4, so they fan out from the middle one.
                    int x = 8 + i * 3, h = 6 + (i * 5 % 4) * 2;
                    img.ThickLine(x, 31, x + (i - 3) * 0.8, 31 - h, 0.7, i % 2 == 0 ? f.Mid : f.Light);
                    // Repeats the blade's end point to colour its tip; change both together.
                    img.Set((int)(x + (i - 3) * 0.8), 31 - h, snow ? Pal.White : night ? w.Glow : f.Hi);
                }
                img.Outline(f.Outline);
                break;
            case "deco_flower":
                img.ThickLine(16, 31, 16, 18, 0.6, f.Mid);
                img.Ellipse(12, 25, 3, 1.5, f.Light); img.Ellipse(20, 23, 3, 1.5, f.Light);
                var petal = snow ? Pal.Ice : night ? Pal.Purple : Pal.Red;
                for (int k = 0; k < 5; k++)
                {
                    // Petals stand 72 degrees apart. Since y grows downward, starting at -90
                    // degrees points the first one straight up.
                    double a = k * Math.PI * 2 / 5 - Math.PI / 2;
                    img.Ball(16 + Math.Cos(a) * 3.5, 14 + Math.Sin(a) * 3.5, 2.6, 2.6, petal, hi: false);
                }
                // Drawn after the petals to cover their inner ends.
                img.Ball(16, 14, 2, 2, night ? new Ramp(Pal.Ink, w.Glow, w.Glow, Pal.White, Pal.White) : Pal.Gold);
                img.Outline(Pal.Ink);
                if (night) Halo(img, 16, 14, 8, w.Glow);
                break;
            case "deco_bush":
                img.Ball(10, 24, 8, 7, f); img.Ball(22, 24, 8, 7, f); img.Ball(16, 19, 9, 8, f);
                // Squares off the round bottoms so the bush sits flat on the cell below: rows 28
                // and 29 in the middle tone, 30 and 31 dark.
                img.Rect(3, 28, 26, 4, f.Mid); img.Rect(3, 30, 26, 2, f.Dark);
                // The caps sit near the tops of the three balls, so they have to move with them.
                if (snow) { img.Ellipse(16, 12.5, 7, 2.5, Pal.White); img.Ellipse(8, 18, 4, 1.6, Pal.White); img.Ellipse(24, 18, 4, 1.6, Pal.White); }
                if (!snow) { img.Set(12, 20, night ? w.Glow : Pal.Red.Light); img.Set(20, 24, night ? w.Glow : Pal.Red.Light); img.Set(9, 26, night ? w.Glow : Pal.Red.Light); }
                img.Outline(f.Outline);
                break;
            case "deco_rock":
                // The dark strip on rows 29 to 31 gives the rounded stones a flat foot.
                img.Ball(15, 25, 11, 7, w.Rock); img.Ball(23, 27, 6, 5, w.Rock); img.Rect(4, 29, 25, 3, w.Rock.Dark);
                img.Line(11, 22, 14, 26, w.Rock.Dark);
                if (snow) img.Ellipse(14, 18.5, 8, 2.2, Pal.White);
                if (night) { img.Set(8, 27, w.Glow); img.Set(9, 26, w.Glow); img.Set(20, 23, w.Glow); }
                if (!snow && !night) { img.Ellipse(7, 28, 3, 1.5, f.Mid); img.Ellipse(24, 22, 2, 1, f.Light); }
                img.Outline(w.Rock.Outline);
                break;
            case "deco_post":
                img.Block(14, 10, 5, 22, w.Plank);
                img.Block(4, 16, 24, 3, w.Plank); img.Block(4, 24, 24, 3, w.Plank);
                if (night)
                {
                    // The lamp covers rows 3 to 10 and the post begins at row 10, so the two join
                    // without a gap.
                    img.Block(12, 3, 9, 8, Pal.Steel);
                    img.Rect(14, 5, 5, 4, w.Glow);
                }
                // Snow lies on rows 15 and 23, just above the crossbars that begin at rows 16 and
                // 24.
                if (snow) { img.Rect(13, 9, 7, 2, Pal.White); img.Rect(4, 15, 24, 1, Pal.White); img.Rect(4, 23, 24, 1, Pal.White); }
                img.Outline(Pal.Ink);
                if (night) Halo(img, 16, 7, 10, w.Glow);
                break;
            case "deco_hanging":
                if (snow)
                {
                    // Pairs of position and length; each icicle has its base on row 0, so it hangs
                    // from the cell above.
                    foreach (var (x, h) in new[] { (6, 14), (13, 22), (19, 10), (26, 17) })
                    {
                        img.Poly(Pal.Ice.Mid, (x - 3, 0), (x + 3, 0), (x, h));
                        img.Line(x - 2, 0, x, h - 2, Pal.Ice.Hi);
                    }
                    img.Outline(Pal.Ice.Outline);
                }
                else
                {
                    // Pairs of position and length for the hanging strands.
                    foreach (var (x, h) in new[] { (7, 20), (16, 28), (25, 15) })
                    {
                        // The sine sways the strand by at most one pixel to either side.
                        for (int y = 0; y < h; y++) img.Set(x + (int)Math.Round(Math.Sin(y / 4.0) * 1.5), y, night ? w.Accent.Dark : f.Mid);
                        for (int y = 3; y < h; y += 5)
                        {
                            // Repeats the strand's sway so that the leaf stays attached to it.
                            int lx = x + (int)Math.Round(Math.Sin(y / 4.0) * 1.5);
                            // y / 5 counts the leaves, so they alternate: right at y = 3, left at
                            // 8, right at 13.
                            img.Ellipse(lx + ((y / 5) % 2 == 0 ? 2 : -2), y, 2, 1.2, night ? w.Accent.Mid : f.Light);
                        }
                        // Sits on row h, just under the strand's last pixel at h - 1.
                        if (night) img.Circle(x + Math.Sin(h / 4.0) * 1.5, h, 1.6, w.Glow);
                    }
                    img.Outline(f.Outline);
                }
                break;
            case "deco_plant":
                if (night)
                {
                    // Each entry is position, stem height and cap radius.
                    foreach (var (x, h, r) in new[] { (10, 10, 5.0), (19, 14, 6.0), (25, 6, 3.5) })
                    {
                        img.Rect(x - 1, 31 - h, 3, h + 1, Pal.Cloth.Mid);
                        // The stem covers columns x - 1 to x + 1, whose middle is x + 0.5; the cap
                        // is centred there.
                        img.Ball(x + 0.5, 31 - h, r, r * 0.6, w.Accent);
                        img.Set(x - 1, 30 - h, Pal.White);
                    }
                    img.Outline(Pal.Ink);
                    // Centred on the tallest cap, at 31 - 14 = 17.
                    Halo(img, 19, 17, 12, w.Accent.Light);
                }
                else if (snow)
                {
                    img.Rect(15, 26, 3, 6, Pal.Wood.Dark);
                    // The tiers get narrower downward, from 6–27 to 8–25, while their tips drop by
                    // 6 and their bases by only 2.
                    for (int k = 0; k < 3; k++) img.Poly(f.Mid, (16.5, 6 + k * 6), (6 + k * 1.0, 22 + k * 2), (27 - k * 1.0, 22 + k * 2));
                    for (int k = 0; k < 3; k++) img.Line(9 + k, 21 + k * 2, 24 - k, 21 + k * 2, Pal.White);
                    img.Outline(f.Outline);
                }
                else
                {
                    for (int k = 0; k < 5; k++)
                    {
                        // Angles run from 27 to 153 degrees in steps of 31.5, so the third leaf
                        // stands upright, with its tip at (16, 15).
                        double a = Math.PI * (0.15 + k * 0.175);
                        img.ThickLine(16, 31, 16 - Math.Cos(a) * 14, 31 - Math.Sin(a) * 16, 1.4, k % 2 == 0 ? f.Mid : f.Light);
                    }
                    img.Outline(f.Outline);
                }
                break;
            case "deco_tall_bottom":
            case "deco_tall_top":
            {
                // A two-cell tree: the bottom cell holds the trunk, the top cell the crown.
                var tall = new Image(32, 64);
                var bark = night ? new Ramp(Pal.Ink, Rgb(0x1a1426), Rgb(0x2c2238), Rgb(0x443450), Rgb(0x5c4a6c)) : Pal.Wood;
                // The trunk runs from row 24 to the bottom, crossing the cell border at row 32.
                tall.Block(13, 24, 7, 40, bark, 2);
                tall.Rect(15, 30, 1, 6, bark.Dark); tall.Rect(17, 44, 1, 8, bark.Dark);
                tall.Poly(bark.Mid, (13, 60), (8, 64), (24, 64), (20, 60));
                if (snow)
                {
                    // Tier bases fall on rows 20, 29, 38 and 47, so the lower branches reach into
                    // the bottom cell.
                    for (int k = 0; k < 4; k++) tall.Poly(f.Mid, (16.5, 2 + k * 9), (3 + k * 0.5, 20 + k * 9), (30 - k * 0.5, 20 + k * 9));
                    for (int k = 0; k < 4; k++) tall.Line(6, 19 + k * 9, 27, 19 + k * 9, Pal.White);
                    tall.Poly(Pal.White, (16.5, 2), (13, 8), (20, 8));
                }
                else if (night)
                {
                    tall.ThickLine(16, 28, 6, 14, 1.2, bark.Mid); tall.ThickLine(16, 24, 26, 10, 1.2, bark.Mid); tall.ThickLine(16, 26, 17, 6, 1.0, bark.Mid);
                    // The first three points are the ends of the branches above, so a moved branch
                    // needs its point moved too.
                    foreach (var (x, y) in new[] { (6, 14), (26, 10), (17, 6), (11, 20), (22, 18) }) tall.Ball(x, y + 2, 2.5, 2.5, new Ramp(Pal.Ink, w.Accent.Dark, w.Accent.Mid, w.Glow, Pal.White));
                }
                else
                {
                    tall.Ball(16, 16, 15, 12, f); tall.Ball(8, 22, 8, 6, f); tall.Ball(25, 22, 8, 6, f);
                    tall.Set(12, 12, Pal.Red.Light); tall.Set(21, 18, Pal.Gold.Light); tall.Set(9, 21, Pal.Red.Light);
                }
                tall.Outline(Pal.Ink);
                // Reaches no lower than row 29, so the glow stays within the top cell.
                if (night) Halo(tall, 16, 14, 16, w.Glow);
                // Cut only after outlining, so no outline runs along the seam and the two cells
                // join when stacked.
                img.Blit(tall.Crop(0, name == "deco_tall_top" ? 0 : 32, 32, 32), 0, 0);
                break;
            }
            case "deco_sign_arrow":
                img.Block(14, 16, 4, 16, w.Plank);
                // The board goes over the post, hiding the part behind it.
                img.Poly(w.Plank.Mid, (4, 6), (24, 6), (30, 11), (24, 16), (4, 16));
                img.Rect(4, 6, 20, 1, w.Plank.Light); img.Rect(4, 15, 20, 1, w.Plank.Dark);
                // The shaft and both strokes of the head meet at (22, 11).
                img.Line(8, 11, 22, 11, w.Plank.Outline); img.Line(19, 8, 22, 11, w.Plank.Outline); img.Line(19, 14, 22, 11, w.Plank.Outline);
                if (snow) img.Rect(4, 5, 20, 1, Pal.White);
                img.Outline(Pal.Ink);
                break;
            case "deco_crystal":
            {
                var c = snow ? Pal.Ice : night ? w.Accent : Pal.Gold;
                img.Poly(c.Mid, (16, 8), (21, 16), (19, 31), (13, 31), (11, 16));
                // Covers the left half of the main crystal up to x = 16, leaving the right half
                // darker as a second facet.
                img.Poly(c.Light, (16, 8), (16, 31), (13, 31), (11, 16));
                img.Poly(c.Mid, (8, 18), (11, 22), (10, 31), (6, 31), (5, 22));
                img.Poly(c.Dark, (24, 20), (27, 24), (26, 31), (22, 31), (21, 24));
                img.Line(14, 12, 13, 20, c.Hi);
                img.Outline(Pal.Ink);
                if (night) Halo(img, 16, 22, 12, w.Glow);
                break;
            }
        }
        return img;
    }

    /// <summary>A soft glow: translucent rings behind what is drawn (night's glowing accents).</summary>
    public static void Halo(Image img, double cx, double cy, double r, uint color)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                // Skipping drawn pixels is what puts the glow behind the shape, so call this after
                // the shape is finished.
                if (img.Opaque(x, y)) continue;
                // Measures from the pixel's centre, as a fraction of the radius: 0 in the middle,
                // 1 at the edge.
                double d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy)) / r;
                if (d > 1) continue;
                // Three flat steps instead of a smooth fade: with r = 10, alpha is 90 within 5
                // pixels, 50 within 8 and 24 out to 10.
                int a = d < 0.5 ? 90 : d < 0.8 ? 50 : 24;
                // The ring's alpha replaces whatever alpha the colour had.
                img.Set(x, y, ((uint)a << 24) | (color & 0xFFFFFF));
            }
    }
}
