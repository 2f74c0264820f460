/*
 * Paints each world's scrolling backdrop and derives two more pictures from it: the level-select
 * page and a sample screen. Build goes through the palettes, has Layer draw images 0 to 3, packs
 * them into an atlas, then reuses the same images for the page and for Mockup. Layer sends index 0
 * to Sky and builds the others on Ridge, with Wave giving the skyline and Mix the in-between
 * colours. Mockup looks up tiles, sprites and lettering in the asset set, so those must be in the
 * set before Build runs.
 */
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;
using static Hopscape.ArtGen.Art.Pal;

namespace Hopscape.ArtGen.Art;

/// <summary>
/// Parallax layers per world (bg_WORLD_0 farthest ... bg_WORLD_3 nearest), 640 × 360, each tiling
/// horizontally because every shape repeats with a whole number of periods across the width;
/// plus the level-select page art and a mock-up screenshot for looking at.
/// </summary>
public static class BackgroundArt
{
    const int W = 640, H = 360;

    /// <summary>
    /// Blends each colour channel linearly, so t = 0 gives a and t = 1 gives b; channel 100 mixed
    /// with 255 at 0.35 gives 154. The result is fully opaque whatever alpha came in. t must stay
    /// within 0 to 1, or a channel can spill into its neighbour.
    /// </summary>
    static uint Mix(uint a, uint b, double t)
    {
        uint Ch(int sh) => (uint)Math.Round(((a >> sh) & 255) * (1 - t) + ((b >> sh) & 255) * t);
        return 0xFF000000u | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
    }

    /// <summary>
    /// Each part is (periods across the width, height in pixels, phase in radians). Because k is a
    /// whole number, x = 0 and x = 640 give the same value, so the skyline meets itself at the
    /// seam.
    /// </summary>
    static double Wave(int x, (int k, double amp, double ph)[] parts) =>
        parts.Sum(p => p.amp * Math.Sin(2 * Math.PI * p.k * x / W + p.ph));

    static Image Sky(WorldPalette w)
    {
        var img = new Image(W, H);
        // Banded gradient with a two-tone dither at each band edge, the pixel-art way.
        const int bands = 8;
        // Each band is 45 rows high. In its last fifth, about eight rows, every other pixel
        // already takes the next band's colour. In the lowest band that makes b = 8, and 8/7 would
        // overshoot the blend, hence the Math.Min.
        for (int y = 0; y < H; y++)
        {
            double t = (double)y / H * bands;
            int band = (int)t; double frac = t - band;
            for (int x = 0; x < W; x++)
            {
                int b = band + (frac > 0.8 && ((x + y) & 1) == 0 ? 1 : 0);
                img.Set(x, y, Mix(w.SkyTop, w.SkyBottom, Math.Min(1, b / (double)(bands - 1))));
            }
        }
        // Built anew from the same constant for each sky. Positions are drawn x first, then y, so
        // an extra draw inside a loop shifts every later one.
        var rng = new Rng(7);
        if (w.Name == "night")
        {
            // Stars keep to the upper two thirds. Every ninth is white, and every seventeenth gets
            // four dimmer neighbours that make it a small cross.
            for (int i = 0; i < 140; i++) { int x = rng.Int(W), y = rng.Int(H * 2 / 3); img.Set(x, y, i % 9 == 0 ? White : Rgb(0x9a94c8)); if (i % 17 == 0) { img.Set(x + 1, y, Rgb(0x6a64a0)); img.Set(x - 1, y, Rgb(0x6a64a0)); img.Set(x, y + 1, Rgb(0x6a64a0)); img.Set(x, y - 1, Rgb(0x6a64a0)); } }
            DecorationArt.Halo(img, 480, 80, 60, w.Glow);
            // Drawn after the stars so that the disc covers those behind it.
            img.Ball(480, 80, 26, 26, new Ramp(Ink, Rgb(0xb8c8e0), Rgb(0xd8e4f4), Rgb(0xf0f6ff), White), hi: false);
            img.Circle(470, 74, 5, Rgb(0xc0d0e8)); img.Circle(490, 90, 3, Rgb(0xc0d0e8));
        }
        else if (w.Name == "winter")
        {
            img.Ball(150, 70, 22, 22, new Ramp(Ink, Rgb(0xf0f4ff), Rgb(0xf8faff), White, White), hi: false);
            // Flakes use the full height and come after the disc, so they can fall in front of it.
            for (int i = 0; i < 120; i++) { int x = rng.Int(W), y = rng.Int(H); img.Set(x, y, White); }
        }
        else
        {
            img.Ball(500, 70, 30, 30, new Ramp(Ink, Rgb(0xffe080), Rgb(0xfff0a0), Rgb(0xfff8d0), White), hi: false);
            for (int x = 0; x < W; x += 1) for (int y = 0; y < H; y++) { }
        }
        return img;
    }

    /// <summary>
    /// Fills each column from the rounded top(x) down to the bottom edge and leaves the rows above
    /// untouched, so farther layers show there.
    /// </summary>
    static Image Ridge(uint color, uint rim, Func<int, double> top, bool rimOn = true)
    {
        var img = new Image(W, H);
        for (int x = 0; x < W; x++)
        {
            int t = (int)Math.Round(top(x));
            for (int y = Math.Max(0, t); y < H; y++) img.Set(x, y, color);
            // The rim overwrites the first two rows of the fill, so it has to come after it.
            if (rimOn) { img.Set(x, t, rim); img.Set(x, t + 1, rim); }
        }
        return img;
    }

    static Image Layer(WorldPalette w, int i)
    {
        // Layer i is filled with L[i - 1]; L[3] serves only to shade the foot of the nearest
        // layer, so a palette needs at least four entries.
        var L = w.Layers;
        switch (i)
        {
            case 0: return Sky(w);
            case 1:
            {
                var img = Ridge(L[0], Mix(L[0], White, 0.35), x => 200 + Wave(x, new[] { (2, 38.0, 0.3), (5, 18.0, 1.1), (11, 7.0, 2.0) }) - (w.Name == "winter" ? 30 : 0));
                // Repeats the ridge's wave around 170, which is 200 less winter's 30, so both
                // formulas must change together. Only tops above row 150 get snow, and higher ones
                // get more: a top at 130 is white for (150 - 130) / 2 = 10 rows.
                if (w.Name == "winter")
                    // Snow caps on the peaks.
                    for (int x = 0; x < W; x++) { int t = (int)(170 + Wave(x, new[] { (2, 38.0, 0.3), (5, 18.0, 1.1), (11, 7.0, 2.0) })); if (t < 150) for (int y = t; y < t + (150 - t) / 2; y++) img.Set(x, y, White); }
                return img;
            }
            case 2:
            {
                var img = Ridge(L[1], Mix(L[1], White, 0.2), x => 250 + Wave(x, new[] { (3, 16.0, 0.7), (7, 8.0, 0.1) }));
                var dark = Mix(L[1], Black, 0.15);
                for (int k = 0; k < 16; k++)
                {
                    // A step of 40 plus an offset cycling through 0, 12 and 24 breaks up the even
                    // spacing.
                    int x = k * 40 + 12 * (k % 3);
                    // Must use the same wave as the ridge above, or the shapes would float over
                    // the skyline or sink into it.
                    double baseY = 250 + Wave(x, new[] { (3, 16.0, 0.7), (7, 8.0, 0.1) });
                    // The remainder runs 0, 2, 4, 1, 3, so heights cycle through 50, 70, 90, 60
                    // and 80 without a random source.
                    int h = 50 + (k * 37 % 5) * 10;
                    if (w.Name == "winter")
                    {
                        // Four overlapping tiers, each h / 5 lower and 3 pixels wider on both
                        // sides than the last. The lowest ends h / 10 below the skyline, which
                        // roots the tree in the ridge.
                        for (int s = 0; s < 4; s++) img.Poly(L[1], (x, baseY - h + s * h / 5.0), (x - 14 - s * 3, baseY - h / 2.0 + s * h / 5.0), (x + 14 + s * 3, baseY - h / 2.0 + s * h / 5.0));
                        img.Poly(White, (x, baseY - h), (x - 5, baseY - h + 10), (x + 5, baseY - h + 10));
                    }
                    else if (w.Name == "night")
                    {
                        img.Rect(x - 12, (int)baseY - h, 24, h, dark);
                        // Three columns of windows, a row every 10 pixels from 6 below the roof.
                        // The remainder tests leave some out and light others fully, giving an
                        // irregular pattern that is the same on each run.
                        for (int wy = (int)baseY - h + 6; wy < baseY - 6; wy += 10) for (int wx = x - 8; wx < x + 8; wx += 7) if ((wx * 3 + wy) % 4 != 0) img.Rect(wx, wy, 3, 4, (wx + wy) % 3 == 0 ? w.Glow : Mix(w.Glow, dark, 0.6));
                    }
                    else
                    {
                        // Starts 10 rows below the top and is h long, so the trunk ends 10 rows
                        // under the skyline and leaves no gap on a slope.
                        img.Rect(x - 2, (int)baseY - h + 10, 5, h, dark);
                        img.Ellipse(x, baseY - h + 8, 20, 14, L[1]); img.Ellipse(x - 10, baseY - h + 16, 12, 8, L[1]); img.Ellipse(x + 11, baseY - h + 15, 12, 8, L[1]);
                        img.Ellipse(x - 4, baseY - h + 4, 10, 5, Mix(L[1], White, 0.15));
                    }
                }
                return img;
            }
            default:
            {
                var img = Ridge(L[2], Mix(L[2], White, 0.15), x => 300 + Wave(x, new[] { (4, 10.0, 0.2), (9, 5.0, 1.3) }));
                var hi = Mix(L[2], w.Name == "night" ? w.Glow : White, 0.18);
                for (int k = 0; k < 20; k++)
                {
                    // Steps of 32 with an uneven shift of 0 to 10 pixels.
                    int x = k * 32 + (k * 13 % 11);
                    double by = 300 + Wave(x, new[] { (4, 10.0, 0.2), (9, 5.0, 1.3) });
                    // Radii cycle through 14, 26, 22 and 18.
                    double r = 14 + (k * 7 % 4) * 4;
                    // Centred on the skyline in the ridge's own colour, so the lower half melts
                    // into the ridge and only a mound shows.
                    img.Ellipse(x, by, r, r * 0.8, L[2]);
                    img.Ellipse(x - r * 0.3, by - r * 0.4, r * 0.5, r * 0.3, hi);
                    if (w.Name == "winter") img.Ellipse(x, by - r * 0.7, r * 0.7, r * 0.22, White);
                    if (w.Name == "night" && k % 3 == 0) { img.Set(x, (int)by - 2, w.Glow); img.Set(x + 5, (int)by + 3, w.Glow); }
                }
                // The near layer is darker toward the bottom so the playfield reads in front of it.
                for (int y = 320; y < H; y++) for (int x = 0; x < W; x++) if (img.Opaque(x, y) && ((x + y) & 1) == 0) img.Set(x, y, L[3]);
                return img;
            }
        }
    }

    public static void Build(AssetSet set)
    {
        foreach (var w in WorldPalette.All)
        {
            var atlas = new Atlas($"bg_{w.Name}", 642);
            // ToList draws each layer once; a lazy sequence would redraw them at each of the uses
            // below.
            var layers = Enumerable.Range(0, 4).Select(i => Layer(w, i)).ToList();
            for (int i = 0; i < 4; i++) atlas.Add($"bg_{w.Name}_{i}", layers[i], 0.5, 0);

            // Level-select page: the world's layers (the page lays its dotted path between its buttons itself).
            var map = new Image(480, 270);
            // Takes the middle 480 columns and the bottom 270 rows, farthest layer first so that
            // nearer ones land on top.
            foreach (var l in layers) map.Blit(l.Crop(80, 90, 480, 270), 0, 0);
            atlas.Add($"map_bg_{w.Name}", map);
            set.Add(atlas);
            set.Previews[$"mockup_{w.Name}"] = Mockup(set, w, layers).Scaled(2);
        }
    }

    /// <summary>A composed screen: parallax, a strip of level built from the tileset, the hero, enemies and pickups.</summary>
    static Image Mockup(AssetSet set, WorldPalette w, List<Image> layers)
    {
        var img = new Image(W, H);
        // Nearer layers sit further left, at 0, -37, -74 and -111 pixels, as if the view had
        // scrolled.
        for (int i = 0; i < 4; i++) img.Blit(layers[i], -i * 37 % W, 0);
        var tiles = set.Tilesets[w.Name];
        void Tile(string name, int cx, int cy)
        {
            int id = TileArt.Id(name);
            // The id counts cells row by row through the tileset. Twelve rows of 32 make 384
            // pixels, so everything moves up 24 for row 11 to end at the bottom edge, 360.
            img.Blit(tiles.Crop(id % TileArt.Columns * 32, id / TileArt.Columns * 32, 32, 32), cx * 32, cy * 32 - 24);
        }
        // Ground at rows 9-11 (y = 264..) with a hill made of slopes and a platform above.
        for (int x = 0; x < 20; x++)
        {
            int top = x is >= 6 and <= 9 ? 8 : 9;
            for (int y = top; y < 12; y++)
                Tile(y == top ? (x == 4 ? "slope26_right_low" : x == 5 ? "slope26_right_high" : x == 10 ? "slope45_left" : "ground_top") : "ground_inner", x, y);
        }
        // Columns 4, 5 and 10 received slope tiles at row 9 in the loop. Fill now goes over them,
        // and the slopes are drawn one row up, level with the hilltop. Later tiles lie over
        // earlier ones, so the order counts.
        for (int y = 9; y < 12; y++) { Tile("ground_inner", 4, y); Tile("ground_inner", 5, y); Tile("ground_inner", 10, y); }
        Tile("slope26_right_low", 4, 8); Tile("slope26_right_high", 5, 8); Tile("slope45_left", 10, 8);
        for (int x = 4; x <= 5; x++) Tile("ground_inner", x, 9);
        Tile("ground_top", 4, 9); Tile("ground_top", 5, 9);
        Tile("slope26_right_low", 4, 8); Tile("slope26_right_high", 5, 8);
        Tile("platform_left", 12, 5); Tile("platform_mid", 13, 5); Tile("platform_right", 14, 5);
        Tile("bridge_left", 15, 7); Tile("bridge_mid", 16, 7); Tile("bridge_right", 17, 7);
        Tile("deco_bush", 1, 8); Tile("deco_flower", 2, 8); Tile("deco_tuft", 8, 7); Tile("deco_tall_bottom", 18, 8); Tile("deco_tall_top", 18, 7); Tile("deco_rock", 12, 8);
        // x is the sprite's middle and y its bottom edge, so a figure stands on the ground at y =
        // 9 * 32 - 24 = 264.
        void Sprite(string name, int x, int y) { var s = set.Sprites[name]; img.Blit(s, x - s.Width / 2, y - s.Height); }
        // 3 * 32 + 8 = 104 is the bottom edge of tile row 3, which lines the boxes up with the
        // grid.
        Sprite($"brick_{w.Name}", 7 * 32 + 16, 3 * 32 + 8); Sprite("gold_box_0", 8 * 32 + 16, 3 * 32 + 8); Sprite($"brick_{w.Name}", 9 * 32 + 16, 3 * 32 + 8);
        for (int k = 0; k < 3; k++) Sprite("coin_0", 12 * 32 + 24 + k * 24, 4 * 32 - 10);
        Sprite("star_0", 16 * 32 + 16, 5 * 32);
        Sprite("player_run_1", 3 * 32, 9 * 32 - 24);
        Sprite($"enemy_walker_{w.Name}_walk_0", 14 * 32, 9 * 32 - 24);
        Sprite($"enemy_flyer_{w.Name}_fly_1", 11 * 32, 3 * 32);
        Sprite("springboard_armed_0", 19 * 32 + 8, 9 * 32 - 24);
        // HUD.
        img.Blit(set.Sprites["hud_coin"], 10, 10); img.Blit(FontArt.Text(set, "x 25"), 28, 11);
        for (int k = 0; k < 3; k++) img.Blit(set.Sprites[k < 2 ? "hud_star_full" : "hud_star_empty"], 260 + k * 24, 8);
        for (int k = 0; k < 3; k++) img.Blit(set.Sprites[k < 3 ? "hud_life_full" : "hud_life_empty"], 540 + k * 18, 10);
        img.Blit(set.Sprites["hud_pause_normal"], 606, 6);
        return img;
    }
}
