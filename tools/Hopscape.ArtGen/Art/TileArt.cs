/*
 * Paints a tileset sheet for each world palette and writes it out with a matching Tiled .tsx
 * description. Roles is the shared table: an entry's position is its tile id, and the entry
 * carries the name, shape and tag for the .tsx as well as the function that paints the cell. Build
 * walks the table once per palette, places each cell by its id, and has Tsx describe the same
 * table in the same order. Most terrain cells go through GroundTile, which fills the body with
 * Inner and lays the top band over it. Variation comes from Hash instead of a random generator, so
 * repeated runs give the same pixels.
 */
using System.Text;
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;

namespace Hopscape.ArtGen.Art;

/// <summary>
/// The three world tilesets. Every world uses the same table of roles, so a tile id means the same
/// thing in jungle.tsx, winter.tsx and night.tsx and a level can swap its tileset.
/// </summary>
public static class TileArt
{
    /// <summary>
    /// Columns fixes where an id lands on the sheet. The painters below also use literal sizes such
    /// as 31 and 32, so T cannot be changed on its own.
    /// </summary>
    public const int T = 32, Columns = 8;

    /// <summary>
    /// Draw is called later, from Build, once per palette, so building the table paints nothing. A
    /// null Tag leaves the tag property out of the .tsx.
    /// </summary>
    public sealed record Role(string Name, string Shape, string? Tag, Func<WorldPalette, Image> Draw);

    // Surface height per column for each collision shape (image rows, 0 = top of the cell).
    static Func<int, int> Surface(string shape) => shape switch
    {
        "Slope45Right" => x => 31 - x,
        "Slope45Left" => x => x,
        "Slope26RightLow" => x => 31 - x / 2,
        "Slope26RightHigh" => x => 15 - x / 2,
        "Slope26LeftHigh" => x => x / 2,
        "Slope26LeftLow" => x => 16 + x / 2,
        _ => _ => 0,
    };

    public static readonly string[] DecorationNames =
        { "deco_tuft", "deco_flower", "deco_bush", "deco_rock", "deco_post", "deco_hanging", "deco_plant",
          "deco_tall_bottom", "deco_tall_top", "deco_sign_arrow", "deco_crystal" };

    /// <summary>
    /// Has to stay below DecorationNames: static fields are initialised in the order they are
    /// written, and BuildRoles loops over that array, which would still be null if this came first.
    /// </summary>
    public static readonly Role[] Roles = BuildRoles();

    static Role[] BuildRoles()
    {
        // The position in this list is the tile id stored in levels. Adding a role in the middle
        // or reordering shifts the ids after it, so new roles belong at the end.
        var r = new List<Role>();
        void Ground(string name, bool top, bool left, bool right, bool bottom) =>
            r.Add(new Role(name, "Full", null, w => GroundTile(w, _ => 0, top, left, right, bottom, 1)));
        // Row 0-1: the ground mass and its edges.
        Ground("ground_top_left", true, true, false, false);
        // The flags are top, left, right and bottom, and mark the sides that face open air. These
        // cells share seed 1, so their inner pattern matches whichever edges are drawn.
        Ground("ground_top", true, false, false, false);
        Ground("ground_top_right", true, false, true, false);
        Ground("ground_single", true, true, true, true);
        Ground("ground_left", false, true, false, false);
        Ground("ground_inner", false, false, false, false);
        Ground("ground_right", false, false, true, false);
        Ground("ground_column", true, true, true, false);
        Ground("ground_bottom_left", false, true, false, true);
        Ground("ground_bottom", false, false, false, true);
        Ground("ground_bottom_right", false, false, true, true);
        Ground("ground_top_bottom", true, false, false, true);
        // Same cell as ground_inner but with another seed, so pebbles and flecks move and large
        // areas look less repetitive.
        r.Add(new Role("ground_inner_alt", "Full", null, w => GroundTile(w, _ => 0, false, false, false, false, 7)));
        r.Add(new Role("ground_top_alt", "Full", null, w => GroundTile(w, _ => 0, true, false, false, false, 9)));
        r.Add(new Role("half_top", "HalfTop", null, w => HalfBlock(w, top: true)));
        r.Add(new Role("half_bottom", "HalfBottom", null, w => HalfBlock(w, top: false)));
        // Row 2: slopes; a 26.57° slope is a Low and a High tile side by side.
        foreach (var (name, shape) in new[] {
            ("slope45_right", "Slope45Right"), ("slope45_left", "Slope45Left"),
            ("slope26_right_low", "Slope26RightLow"), ("slope26_right_high", "Slope26RightHigh"),
            ("slope26_left_high", "Slope26LeftHigh"), ("slope26_left_low", "Slope26LeftLow") })
            r.Add(new Role(name, shape, null, w => GroundTile(w, Surface(shape), true, false, false, false, 3)));
        // The back tiles are ordinary ground cells darkened to 55 percent, with shape None.
        r.Add(new Role("back_top", "None", null, w => Darken(GroundTile(w, _ => 0, true, false, false, false, 5), 0.55)));
        r.Add(new Role("back_inner", "None", null, w => Darken(GroundTile(w, _ => 0, false, false, false, false, 5), 0.55)));
        // Row 3: one-way surfaces.
        r.Add(new Role("platform_left", "HalfTop", "Platform", w => PlatformTile(w, -1)));
        // The last argument picks the finished ends: -1 left, 0 neither, 1 right and, for
        // platform_single, 2 for both.
        r.Add(new Role("platform_mid", "HalfTop", "Platform", w => PlatformTile(w, 0)));
        r.Add(new Role("platform_right", "HalfTop", "Platform", w => PlatformTile(w, 1)));
        r.Add(new Role("bridge_left", "HalfTop", "Bridges", w => BridgeTile(w, -1)));
        r.Add(new Role("bridge_mid", "HalfTop", "Bridges", w => BridgeTile(w, 0)));
        r.Add(new Role("bridge_right", "HalfTop", "Bridges", w => BridgeTile(w, 1)));
        r.Add(new Role("platform_single", "HalfTop", "Platform", w => PlatformTile(w, 2)));
        r.Add(new Role("bridge_post", "None", null, BridgePost));
        // Row 4: ice.
        r.Add(new Role("ice_top_left", "Full", "IceGround", w => IceTile(w, true, true, false)));
        r.Add(new Role("ice_top", "Full", "IceGround", w => IceTile(w, true, false, false)));
        r.Add(new Role("ice_top_right", "Full", "IceGround", w => IceTile(w, true, false, true)));
        r.Add(new Role("ice_inner", "Full", "IceGround", w => IceTile(w, false, false, false)));
        // Markers the block spawner replaces with live objects.
        r.Add(new Role("marker_brick", "None", null, w => Marker(w, ObjectArt.BrickBlock(w))));
        // Markers reuse the pictures from ObjectArt, so a cell in the editor looks like the object
        // that will take its place.
        r.Add(new Role("marker_gold_box", "None", null, w => Marker(w, ObjectArt.GoldBoxBlock(false))));
        r.Add(new Role("marker_coin", "None", null, w => Marker(w, ObjectArt.CoinFrame(0))));
        r.Add(new Role("marker_star", "None", null, w => Marker(w, ObjectArt.StarFrame(0))));
        // Row 5.
        r.Add(new Role("marker_falling_tile", "None", null, w => Marker(w, ObjectArt.FallingTileBlock(w))));
        // The loop variable is new in each pass, so every lambda keeps its own decoration name.
        foreach (var d in DecorationNames) r.Add(new Role(d, "None", null, w => Decoration(w, d)));
        return r.ToArray();
    }

    /// <summary>
    /// Searches the table from the start and returns -1 when no role has that name.
    /// </summary>
    public static int Id(string name) => Array.FindIndex(Roles, r => r.Name == name);

    /// <summary>
    /// Mixes a position and a seed into a repeatable number. The multiplications rely on wrapping
    /// overflow, and the final mask clears the sign bit, so callers can use % without getting a
    /// negative result.
    /// </summary>
    static int Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (int)((h ^ (h >> 16)) & 0x7fffffff);
    }

    /// <summary>The inner material of a world: dirt with pebbles, layered frozen rock, or dark stone bricks.</summary>
    static uint Inner(WorldPalette w, int x, int y, int seed)
    {
        var g = w.Ground;
        // Palettes are told apart by name, and any name other than jungle or winter gets the brick
        // pattern.
        switch (w.Name)
        {
            case "jungle":
            {
                // Pebbles on a grid of 8 × 8 cells, jittered by hash.
                int cx = x / 8, cy = y / 8, h = Hash(cx, cy, seed);
                // The pebble centre lies 2 to 5 pixels into its cell. Together with its shadow it
                // covers offsets 1 to 6, so it never crosses into the next cell and one cell
                // lookup per pixel is enough.
                int px = cx * 8 + 2 + h % 4, py = cy * 8 + 2 + (h / 4) % 4;
                int dx = x - px, dy = y - py;
                // About two cells in three hold a pebble, three wide and two high. The two upper
                // left pixels are light and the other four dark, with a dark shadow row below.
                if (h % 3 != 0 && dx >= -1 && dx <= 1 && dy >= -1 && dy <= 0)
                    return dy == -1 && dx <= 0 ? w.Rock.Light : dx == 1 || dy == 0 ? w.Rock.Dark : w.Rock.Mid;
                if (h % 3 != 0 && dy == 1 && dx >= -1 && dx <= 1) return g.Dark;
                int n = Hash(x, y, seed + 1) % 23;
                return n == 0 ? g.Light : n == 1 ? g.Dark : ((x / 4 + y / 4 + seed) % 9 == 0 ? g.Dark : g.Mid);
            }
            case "winter":
            {
                // Strata that wave slightly, with frost flecks.
                int band = (y + (Hash(x / 6, 0, seed) % 3)) % 10;
                // The strata repeat every 10 rows, and each group of six columns is shifted by 0
                // to 2 rows. With a shift of 2 the dark line falls on rows 8, 18 and 28, with the
                // light one just below.
                if (band == 0) return g.Dark;
                if (band == 1) return g.Light;
                int n = Hash(x, y, seed) % 29;
                return n == 0 ? g.Hi : n < 3 ? g.Dark : g.Mid;
            }
            default:
            {
                // Stone bricks 16 × 8 with offset rows; mortar is the dark tone, lit top-left edges.
                int row = y / 8, off = row % 2 == 0 ? 0 : 8;
                // Odd rows are shifted by half a brick, so at x = 8 in row 1 a new brick begins.
                // Both 16 and 8 divide the 32 pixel cell, so the joints line up between
                // neighbouring tiles.
                int bx = (x + off) % 16, by = y % 8;
                if (by == 7 || bx == 15) return g.Outline;
                if (by == 0 || bx == 0) return g.Light;
                if (by == 6 || bx == 14) return g.Dark;
                // This hash takes the brick's own index, so a whole brick changes tone, while the
                // one in the next line picks out single pixels.
                int n = Hash((x + off) / 16, row, seed) % 5;
                return n == 0 ? w.Rock.Mid : (Hash(x, y, seed) % 31 == 0 ? g.Hi : g.Mid);
            }
        }
    }

    /// <summary>A ground cell: inner material under a surface line, a grass/snow/moss band on top, edges outlined.</summary>
    static Image GroundTile(WorldPalette w, Func<int, int> surface, bool top, bool left, bool right, bool bottom, int seed)
    {
        var img = new Image(T, T);
        var g = w.Ground; var t = w.Top;
        for (int x = 0; x < T; x++)
        {
            // The surface is the first solid row of the column, and nothing is painted above it.
            // Slope26RightLow runs from 31 to 16 and Slope26RightHigh from 15 to 0, so the pair
            // makes one unbroken climb.
            int s = surface(x);
            for (int y = s; y < T; y++) img.Set(x, y, Inner(w, x, y, seed));
        }
        // These borders run the full height of the cell. That suits the callers, since the slopes
        // pass false for left, right and bottom. Column 2 is lightened only where it is plain Mid,
        // which keeps pebbles and joints visible.
        if (left) for (int y = 0; y < T; y++) { img.Set(0, y, g.Outline); img.Set(1, y, g.Dark); img.Set(2, y, img.Get(2, y) == g.Mid ? g.Light : img.Get(2, y)); }
        if (right) for (int y = 0; y < T; y++) { img.Set(31, y, g.Outline); img.Set(30, y, g.Dark); img.Set(29, y, g.Dark); }
        if (bottom) for (int x = 0; x < T; x++) { img.Set(x, 31, g.Outline); img.Set(x, 30, g.Dark); }
        // Inking one pixel inside the corner makes it look rounded.
        if (bottom && left) img.Set(1, 30, g.Outline);
        if (bottom && right) img.Set(30, 30, g.Outline);
        if (top)
        {
            for (int x = 0; x < T; x++)
            {
                int s = surface(x);
                // Band depth wobbles: hanging blades (jungle), drips (winter), moss tufts (night).
                int depth = 6 + (Hash(x / 2, 7, seed) % 3) + (x % 7 == 3 ? 2 : 0);
                // The band is normally 6 to 10 pixels deep. Near an open side it is fixed at 9, to
                // match the nine rows of side outline drawn further down.
                if (left && x < 3 || right && x > 28) depth = 9;
                // The second condition stops the band at the bottom of the cell, which matters on
                // slopes: where the surface is on row 31, only the outline row fits.
                for (int d = 0; d < depth && s + d < T; d++)
                {
                    // From the top down the tones are outline, highlight, light, mid and dark. At
                    // depth 6, rows 3 and 4 are mid and row 5 is dark.
                    uint c = d == 0 ? t.Outline : d == 1 ? t.Hi : d == 2 ? t.Light : d < depth - 1 ? t.Mid : t.Dark;
                    img.Set(x, s + d, c);
                }
                if (s + depth < T) img.Set(x, s + depth, g.Outline);
                // Softens the step from band to soil with a dark row, but leaves outline pixels
                // alone so borders and mortar are not broken.
                if (s + depth + 1 < T && img.Get(x, s + depth + 1) != g.Outline) img.Set(x, s + depth + 1, g.Dark);
                // Where the surface steps on a slope, outline the riser too.
                if (x > 0 && surface(x - 1) != s)
                {
                    // The ink goes on the higher of the two columns, the one with the smaller
                    // surface value, so the outline stays on solid pixels.
                    int a = Math.Min(surface(x - 1), s), b = Math.Max(surface(x - 1), s);
                    for (int y = a; y < b; y++) img.Set(surface(x - 1) < s ? x - 1 : x, y, t.Outline);
                }
            }
            // Grass blades / snow lumps poking above the line where there is room.
            for (int x = 1; x < T - 1; x += 1)
            {
                int s = surface(x);
                int h = Hash(x, 3, seed) % 9;
                // A blade needs a free row above the surface, so flat cells, whose surface is row
                // 0, get none. On slopes about two columns in nine grow one, except in winter.
                if (s >= 2 && h < 2 && w.Name != "winter") { img.Set(x, s - 1, t.Outline); img.Set(x, s, t.Light); }
            }
            // The band has painted over the side borders, so their top nine rows are inked again
            // in the outline tone of the topping.
            if (left) for (int y = 0; y < 9; y++) img.Set(0, surface(0) + y, t.Outline);
            if (right) for (int y = 0; y < 9; y++) img.Set(31, surface(31) + y, t.Outline);
            // Columns 3, 12, 21 and 30 each have an even chance of a glowing dot three rows below
            // the surface.
            if (w.Name == "night")
                for (int x = 3; x < T; x += 9) { int s = surface(x); if (Hash(x, 9, seed) % 2 == 0) { img.Set(x, s + 3, w.Glow); } }
        }
        return img;
    }

    static Image HalfBlock(WorldPalette w, bool top)
    {
        // A whole ground cell is painted just to borrow its top four rows, so a half block carries
        // the same topping as the ground beside it.
        var full = GroundTile(w, _ => 0, true, true, true, true, 11);
        var img = new Image(T, T);
        var r = w.Rock;
        int y0 = top ? 0 : 16;
        img.Block(0, y0, 32, 16, r, 2);
        img.Rect(0, y0, 32, 1, r.Outline); img.Rect(0, y0 + 15, 32, 1, r.Outline);
        img.Rect(0, y0, 1, 16, r.Outline); img.Rect(31, y0, 1, 16, r.Outline);
        // A dark column beside a light one splits the block into two stones.
        img.Rect(15, y0 + 1, 1, 14, r.Outline); img.Rect(16, y0 + 1, 1, 14, r.Light);
        // Comes last because the topping has to cover the upper outline and the head of the joint.
        for (int x = 0; x < T; x++) for (int d = 0; d < 4; d++) img.Set(x, y0 + d, full.Get(x, d));
        return img;
    }

    static Image PlatformTile(WorldPalette w, int end)
    {
        var img = new Image(T, T);
        var p = w.Plank;
        // A thick plank with a topping, held up by brackets at the ends.
        img.Rect(0, 3, 32, 10, p.Mid);
        img.Rect(0, 3, 32, 1, p.Outline);
        img.Rect(0, 4, 32, 2, p.Light);
        img.Rect(0, 11, 32, 1, p.Dark);
        img.Rect(0, 12, 32, 1, p.Outline);
        for (int x = 5; x < 32; x += 11) { img.Set(x, 7, p.Dark); img.Set(x + 1, 7, p.Dark); img.Set(x + 3, 9, p.Dark); }
        // Board joints at columns 0 and 16 keep the same spacing when platform cells are placed
        // side by side.
        for (int x = 0; x < 32; x += 16) img.Rect(x, 4, 1, 8, p.Dark);
        // The end caps replace the joint and the running outline, so they are drawn after them.
        if (end == -1 || end == 2) { img.Rect(0, 3, 1, 10, p.Outline); img.Rect(1, 4, 1, 8, p.Hi); }
        if (end == 1 || end == 2) { img.Rect(31, 3, 1, 10, p.Outline); img.Rect(30, 4, 1, 8, p.Dark); }
        // Moss, snow or glow moss on the top edge.
        var t = w.Top;
        for (int x = 0; x < 32; x++)
        {
            // The topping is two or three rows deep, chosen per group of three columns, and starts
            // on row 2, one row above the plank. The capped end columns are skipped so that their
            // outline stays whole.
            int d = 2 + (Hash(x / 3, 1, 5) % 2);
            if ((end == -1 || end == 2) && x == 0 || (end == 1 || end == 2) && x == 31) continue;
            img.Set(x, 2, t.Outline); img.Set(x, 3, t.Light);
            if (d > 2) img.Set(x, 4, t.Mid);
        }
        // Support brackets under the middle.
        img.Poly(p.Dark, (12, 13), (20, 13), (16, 17));
        // The two strokes outline the triangle already filled beneath them; the plank itself
        // closes its top side.
        img.Line(12, 13, 16, 17, p.Outline); img.Line(20, 13, 16, 17, p.Outline);
        return img;
    }

    static Image BridgeTile(WorldPalette w, int end)
    {
        var img = new Image(T, T);
        var p = w.Plank; var rope = Pal.Leather;
        // Slats with gaps, on two ropes.
        for (int i = 0; i < 4; i++)
        {
            // Each slat takes 7 pixels of an 8 pixel step, and the eighth column is ink.
            int x = i * 8;
            img.Rect(x, 4, 7, 8, p.Mid);
            img.Rect(x, 4, 7, 1, p.Light);
            img.Rect(x, 11, 7, 1, p.Dark);
            img.Rect(x + 6, 4, 1, 8, p.Dark);
            img.Set(x + 1, 5, p.Hi);
            // The left ink column is the same one the previous slat drew on its right. The first
            // slat has no neighbour, so its line is clamped to column 0 instead of landing at -1.
            img.Rect(x - 1 < 0 ? 0 : x - 1, 3, 1, 10, p.Outline);
            img.Rect(x + 7, 3, 1, 10, p.Outline);
            img.Rect(x, 3, 7, 1, p.Outline); img.Rect(x, 12, 7, 1, p.Outline);
            img.Set(x + 3, 7, p.Outline);
        }
        // The ropes are laid after the slats so that they run unbroken across the gaps.
        img.Rect(0, 6, 32, 1, rope.Light);
        img.Rect(0, 10, 32, 1, rope.Mid);
        if (end != 0)
        {
            // With its ink edges the post fills columns 0 to 5 on the left end or 26 to 31 on the
            // right, flush with the cell side. It is drawn last so that it covers the ropes.
            int px = end == -1 ? 1 : 27;
            img.Block(px, 0, 4, 16, Pal.Wood);
            img.Rect(px - 1, 0, 1, 16, Pal.Ink); img.Rect(px + 4, 0, 1, 16, Pal.Ink); img.Rect(px, 0, 4, 1, Pal.Ink);
        }
        return img;
    }

    static Image BridgePost(WorldPalette w)
    {
        var img = new Image(T, T);
        // The post has ink on its sides but none at top or bottom, so several cells stack into one
        // long pole.
        img.Block(13, 0, 6, 32, Pal.Wood);
        img.Rect(12, 0, 1, 32, Pal.Ink); img.Rect(19, 0, 1, 32, Pal.Ink);
        for (int y = 6; y < 32; y += 10) img.Rect(13, y, 6, 1, Pal.Wood.Dark);
        return img;
    }

    static Image IceTile(WorldPalette w, bool top, bool left, bool right)
    {
        var img = new Image(T, T);
        var i = w.Ice;
        for (int y = 0; y < T; y++)
            for (int x = 0; x < T; x++)
            {
                // Diagonal sheen bands over a cool mid tone.
                int d = (x + y) % 24;
                // The sheen depends on x + y, which makes the bands diagonal and repeats them
                // every 24 steps. The hash adds a rare sparkle to the mid tone.
                uint c = d < 2 ? i.Hi : d < 5 ? i.Light : (Hash(x, y, 2) % 37 == 0 ? i.Hi : i.Mid);
                // Rows from 23 down are repainted darker with a narrower sheen, which gives the
                // block a shaded foot.
                if (y > 22) c = (x + y) % 24 < 3 ? i.Light : i.Dark;
                img.Set(x, y, c);
            }
        // Cracks.
        img.Line(6, 12, 11, 18, i.Dark); img.Line(11, 18, 9, 24, i.Dark); img.Line(22, 8, 26, 14, i.Dark);
        // Edges go over the sheen and cracks. The side highlights start on row 1, so the outline
        // along the top stays unbroken.
        if (top) { img.Rect(0, 0, 32, 1, i.Outline); img.Rect(0, 1, 32, 2, i.Hi); }
        if (left) { img.Rect(0, 0, 1, 32, i.Outline); img.Rect(1, 1, 1, 31, i.Hi); }
        if (right) { img.Rect(31, 0, 1, 32, i.Outline); img.Rect(30, 1, 1, 31, i.Dark); }
        return img;
    }

    static Image Marker(WorldPalette w, Image icon)
    {
        var img = new Image(T, T);
        // Centres the icon whatever its size; the frame is drawn afterwards so that a large icon
        // cannot hide it.
        img.Blit(icon, (T - icon.Width) / 2, (T - icon.Height) / 2);
        // Editor-only frame: dashed magenta corners so designers see a spawn cell, not art.
        uint m = Rgb(0xff40d0);
        // Each corner gets two strokes of six pixels, covering 0 to 5 and 26 to 31 on every side
        // and leaving the middle open.
        for (int k = 0; k < 6; k++)
        {
            img.Set(k, 0, m); img.Set(0, k, m); img.Set(31 - k, 0, m); img.Set(31, k, m);
            img.Set(k, 31, m); img.Set(0, 31 - k, m); img.Set(31 - k, 31, m); img.Set(31, 31 - k, m);
        }
        return img;
    }

    static Image Darken(Image src, double f)
    {
        // Works on a copy, so the image passed in keeps its colours.
        var o = src.Copy();
        for (int i = 0; i < o.Pixels.Length; i++)
        {
            uint c = o.Pixels[i];
            if ((c >> 24) == 0) continue;
            // Scales a channel and drops the fraction: 201 at 0.55 gives 110. Clear pixels were
            // skipped above, so the empty background does not turn into black.
            uint Ch(int sh) => (uint)(((c >> sh) & 255) * f);
            o.Pixels[i] = 0xFF000000u | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
        }
        return o;
    }

    static Image Decoration(WorldPalette w, string name) => DecorationArt.Draw(w, name);

    public static void Build(AssetSet set)
    {
        // Rounds up so that a partly filled last row still gets space: 52 roles in 8 columns need
        // 7 rows.
        int rows = (Roles.Length + Columns - 1) / Columns;
        foreach (var w in WorldPalette.All)
        {
            // An id maps to its cell by remainder and quotient, so id 17 is painted at (32, 64).
            // Tiled numbers the cells in the same way, which is why the picture and the .tsx
            // agree.
            var sheet = new Image(Columns * T, rows * T);
            for (int id = 0; id < Roles.Length; id++)
                sheet.Blit(Roles[id].Draw(w), id % Columns * T, id / Columns * T, overwrite: true);
            // The picture and its description share a folder and a base name, because the .tsx
            // refers to the image by file name alone.
            set.Bytes($"tiles/{w.Name}.png", Png.Encode(sheet));
            set.Text($"tiles/{w.Name}.tsx", Tsx(w.Name, sheet.Width, sheet.Height));
            set.Previews[$"tiles_{w.Name}"] = sheet.Scaled(2);
            set.Tilesets[w.Name] = sheet;
        }
    }

    /// <summary>
    /// Must list the tiles in table order with the sheet's real size. Names, shapes and tags go
    /// into the XML as they are, so they must not contain quotes, ampersands or angle brackets.
    /// </summary>
    static string Tsx(string name, int width, int height)
    {
        var b = new StringBuilder();
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        b.Append($"<tileset version=\"1.8\" tiledversion=\"1.8.2\" name=\"{name}\" tilewidth=\"{T}\" tileheight=\"{T}\" tilecount=\"{Roles.Length}\" columns=\"{Columns}\">\n");
        b.Append($" <image source=\"{name}.png\" width=\"{width}\" height=\"{height}\"/>\n");
        for (int id = 0; id < Roles.Length; id++)
        {
            var r = Roles[id];
            b.Append($" <tile id=\"{id}\">\n  <properties>\n");
            b.Append($"   <property name=\"name\" value=\"{r.Name}\"/>\n");
            b.Append($"   <property name=\"shape\" value=\"{r.Shape}\"/>\n");
            if (r.Tag is not null) b.Append($"   <property name=\"tag\" value=\"{r.Tag}\"/>\n");
            b.Append("  </properties>\n </tile>\n");
        }
        b.Append("</tileset>\n");
        return b.ToString();
    }
}
