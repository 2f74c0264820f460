/*
 * Paints the sprites for things placed in a level and registers them by name. Build draws into a
 * single atlas, collects the sprite names that AddFrames hands back, strings those names into
 * animation states, and adds the atlas to the AssetSet last. The private helpers each paint one
 * picture or a short list of frames and keep no state between calls, so order matters only where
 * one drawing is layered over another. Pivots are fractions of the frame with y counted from the
 * bottom: 0 is the foot, 1 the top edge.
 */
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;
using static Hopscape.ArtGen.Art.Pal;

namespace Hopscape.ArtGen.Art;

/// <summary>Everything placed in a level that is not a tile or an enemy: blocks, pickups, springboard,
/// checkpoint, flag pole, hazards, water, clouds, hint signs and their effects.</summary>
public static partial class ObjectArt
{
    /// <summary>
    /// Puts src on a w by h canvas, centred across and resting on the bottom edge, then shifts it
    /// by (dx, dy). Spare height therefore becomes headroom: a 32 px block in a 40 px frame starts
    /// at row 8, and dy = -7 lifts it to row 1. A shift beyond the spare room would push the
    /// picture over the edge.
    /// </summary>
    static Image Frame(int w, int h, Image src, int dx, int dy)
    {
        var f = new Image(w, h);
        f.Blit(src, (w - src.Width) / 2 + dx, h - src.Height + dy);
        return f;
    }

    /// <summary>A burst of particles: n sparks flying out and fading; white-grey so a tint colours it.</summary>
    static List<Image> Burst(int size, int frames, int sparks, Ramp r, uint seed, double spread = 1.0)
    {
        var rng = new Rng(seed);
        // The ToList matters: it fixes each spark's angle and speed once. Left lazy, the query
        // would draw new random numbers on each pass and the sparks would jump between frames
        // instead of flying straight.
        var dirs = Enumerable.Range(0, sparks).Select(k => (a: k * 2 * Math.PI / sparks + rng.Float() * 0.5, s: 0.6 + rng.Float() * 0.4)).ToList();
        var list = new List<Image>();
        for (int i = 0; i < frames; i++)
        {
            var img = new Image(size, size);
            // Runs from 1/frames to exactly 1, so the first frame already shows the sparks on
            // their way out. With four frames t is 0.25, 0.5, 0.75, 1.
            double t = (i + 1.0) / frames;
            double c = size / 2.0;
            foreach (var (a, s) in dirs)
            {
                double d = t * c * 0.85 * s * spread;
                // Sparks shrink as they travel: over four frames the radius goes 2.15, 1.6, 1.05,
                // and then the 0.6 floor replaces 0.5.
                double rad = Math.Max(0.6, 2.2 * (1 - t) + 0.5);
                img.Ball(c + Math.Cos(a) * d, c + Math.Sin(a) * d, rad, rad, r, hi: false);
            }
            if (i == 0) img.Ball(c, c, size * 0.2, size * 0.2, r);
            list.Add(img);
        }
        return list;
    }

    public static void Build(AssetSet set)
    {
        var a = new Atlas("objects", 512);
        // Near-white ramp for the brick and ice bursts, which leaves their colour to a tint. The
        // coin, star and toxic effects pass a coloured ramp instead.
        var white = new Ramp(Rgb(0x8a8494), Rgb(0xb8b2c4), Rgb(0xdcd8e4), Rgb(0xf4f2f8), Rgb(0xffffff));

        foreach (var w in WorldPalette.All)
        {
            // The world's name becomes part of the sprite and set names, so renaming a world
            // renames its assets too.
            string n = w.Name;
            // Brick with its bump (the block rises and settles) and four debris pieces.
            var brick = BrickBlock(w);
            a.Add($"brick_{n}", brick);
            // The 40 px frame gives 8 rows of headroom for the 7 px peak. The pivot at 16/40 is
            // the centre of the block at rest, so the bump can replace the plain 32 px block
            // without a jump. The frames begin and end at offset 0, and the first doubles as the
            // idle picture.
            var bump = a.AddFrames($"brick_{n}_bump", new[] { 0, -5, -7, -4, -1, 0 }.Select(dy => Frame(32, 40, brick, 0, dy)).ToList(), 0.5, 16.0 / 40);
            set.Add(new AnimSet($"brick_{n}", "BrickIdle").State("BrickIdle", new[] { bump[0] }, 1).State("BrickBounce", bump, 24, loop: false, next: "BrickIdle"));
            // Takes a 10 px square from each quarter of the brick, 2 px in from the quarter's
            // corner; k = 3 starts at (18, 18).
            for (int k = 0; k < 4; k++) a.Add($"brick_debris_{n}_{k}", brick.Crop(k % 2 * 16 + 2, k / 2 * 16 + 2, 10, 10).Tap(i => i.Outline(Ink)));
            // Falling tile with its shake and crumbs.
            var ft = FallingTileBlock(w);
            a.Add($"falling_tile_{n}", ft);
            // Frame rests the 32 px tile on the bottom of a 34 px canvas, so the extra -1 centres
            // it. The offsets then keep it between 0 and 2 px from the top left, inside the
            // canvas. These frames use the tile with the longer cracks.
            var shake = a.AddFrames($"falling_tile_{n}_shake", new[] { (-1, 0), (1, 0), (-1, 1), (1, 0) }.Select(p => Frame(34, 34, FallingTileBlock(w, 1), p.Item1, p.Item2 - 1)).ToList());
            set.Add(new AnimSet($"falling_tile_{n}", "FallingTileIdle").State("FallingTileIdle", new[] { $"falling_tile_{n}" }, 1).State("FallingTileShake", shake, 20));
            // The four crops step down a diagonal from (2, 10) to (23, 19). The last one ends at
            // row 25, so no crumb picks up the stripe on row 27.
            for (int k = 0; k < 4; k++) a.Add($"falling_tile_crumb_{n}_{k}", ft.Crop(k * 7 + 2, 10 + k * 3, 7, 7).Tap(i => i.Outline(Ink)));
            // Clouds.
            for (int k = 0; k < 2; k++) a.Add($"cloud_{n}_{k}", Cloud(w, k));
        }
        var brickFx = a.AddFrames("brick_break_fx", Burst(32, 4, 8, white, 3));
        set.Add(new AnimSet("brick_break_fx", "BrickBreak").State("BrickBreak", brickFx, 30, loop: false));

        // Gold box: shining idle, bounce, empty; payout flash.
        var gbIdle = a.AddFrames("gold_box", new[] { 0, 0, 1, 2, 3, 0 }.Select(s => GoldBoxBlock(false, s)).ToList());
        var gbBounce = a.AddFrames("gold_box_bump", new[] { 0, -5, -7, -4, -1, 0 }.Select(dy => Frame(32, 40, GoldBoxBlock(false), 0, dy)).ToList(), 0.5, 16.0 / 40);
        a.Add("gold_box_empty", GoldBoxBlock(true));
        set.Add(new AnimSet("gold_box", "GoldBoxIdle").State("GoldBoxIdle", gbIdle, 6).State("GoldBoxBounce", gbBounce, 24, loop: false, next: "GoldBoxIdle"));
        var payout = a.AddFrames("gold_box_payout", Burst(32, 3, 6, Gold, 11));
        set.Add(new AnimSet("gold_box_payout", "GoldPayout").State("GoldPayout", payout, 30, loop: false));

        // Coin and star with their pickup effects.
        var coin = a.AddFrames("coin", Enumerable.Range(0, 6).Select(CoinFrame).ToList());
        set.Add(new AnimSet("coin", "Coin").State("Coin", coin, 10));
        var coinFx = a.AddFrames("coin_pickup", Enumerable.Range(0, 5).Select(i => Sparkle(20, i, Gold)).ToList());
        set.Add(new AnimSet("coin_pickup", "CoinPickup").State("CoinPickup", coinFx, 12, loop: false));
        // Four spare rows let the star bob up 2 px on frames 1 and 2, the same frames on which
        // StarFrame draws a glint.
        var star = a.AddFrames("star", Enumerable.Range(0, 4).Select(i => Frame(24, 28, StarFrame(i), 0, i == 1 || i == 2 ? -2 : 0)).ToList());
        set.Add(new AnimSet("star", "Star").State("Star", star, 6));
        // Lays a growing sparkle over each burst frame, drawing straight into the burst's image.
        // There are six burst frames but the sparkle is only meant for steps 0 to 4, so the last
        // step is held for the sixth.
        var starFx = a.AddFrames("star_pickup", Burst(40, 6, 10, Gold, 21).Zip(Enumerable.Range(0, 6), (b, i) => { b.Blit(Sparkle(40, Math.Min(i, 4), Gold), 0, 0); return b; }).ToList());
        set.Add(new AnimSet("star_pickup", "StarPickup").State("StarPickup", starFx, 10, loop: false));

        // Springboard: armed (coiled), open (launch) and closed (squashed).
        Image Spring(int coil, int topY)
        {
            var img = new Image(32, 32);
            img.Block(2, 26, 28, 6, Steel, 1);
            // Climbs from the base until it meets the plate, in steps of at least 2 so that it
            // moves on even for a tiny coil. Spring(6, 4) draws turns at rows 26, 20 and 14, while
            // Spring(2, 21) has room for just one.
            for (int y = 26; y > topY + 4; y -= Math.Max(2, coil))
                img.ThickLine(8, y, 24, y - Math.Max(1, coil / 2), 1, Red.Mid);
            img.Block(3, topY, 26, 5, Red, 1);
            img.Rect(5, topY + 1, 22, 1, Red.Hi);
            img.Outline(Ink);
            return img;
        }
        var sbArmed = a.AddFrames("springboard_armed", new[] { Spring(3, 16), Spring(3, 17) });
        // The last launch pose equals the first armed pose, so the return to the SpringBoard state
        // shows no jump. The closed state names no follow-up state.
        var sbOpen = a.AddFrames("springboard_open", new[] { Spring(6, 4), Spring(5, 6), Spring(4, 10), Spring(3, 16) });
        var sbClose = a.AddFrames("springboard_close", new[] { Spring(2, 21), Spring(2, 20), Spring(2, 21) });
        set.Add(new AnimSet("springboard", "SpringBoard")
            .State("SpringBoard", sbArmed, 3)
            .State("SpringBoardOpen", sbOpen, 16, loop: false, next: "SpringBoard")
            .State("SpringBoardClose", sbClose, 12, loop: false));

        // Checkpoint: post with a small flag (raised by code) and its label.
        var post = new Image(12, 64);
        post.Block(4, 4, 4, 60, Steel, 1); post.Ball(6, 3, 3, 3, Gold); post.Block(1, 58, 10, 6, Stone, 1); post.Outline(Ink);
        a.Add("checkpoint_post", post, 0.5, 0);
        // Pivot (0, 1) is the top left corner, on the hoist side where Flag keeps the cloth still.
        // Moving the sprite along the post therefore moves the point of attachment.
        var cflags = a.AddFrames("checkpoint_flag", Enumerable.Range(0, 4).Select(i => Flag(20, 14, i, Green)).ToList(), 0, 1);
        set.Add(new AnimSet("checkpoint_flag", "CheckpointFlag").State("CheckpointFlag", cflags, 8));
        a.Add("checkpoint_text", Outlined(FontArt.Text(set, "CHECKPOINT!", 1), Green));

        // Flag pole: tall pole and big waving flag.
        var pole = new Image(12, 160);
        // The stone foot is painted after the pole and hides its lower end, as on the checkpoint
        // post. The pivot of both is at the foot, so they stand on the position they are given.
        pole.Block(4, 8, 4, 146, Cloth, 1); pole.Ball(6, 5, 4, 4, Gold); pole.Block(0, 150, 12, 10, Stone, 1); pole.Outline(Ink);
        a.Add("flag_pole", pole, 0.5, 0);
        var bflags = a.AddFrames("flag_pole_flag", Enumerable.Range(0, 4).Select(i => Flag(36, 26, i, Red, star: true)).ToList(), 0, 1);
        set.Add(new AnimSet("flag_pole_flag", "FlagWave").State("FlagWave", bflags, 8));

        // Icicles: hanging, shaking, and the shatter (white so the effect tint colours it).
        var icicle = new Image(16, 32);
        icicle.Poly(Ice.Mid, (1, 0), (15, 0), (8, 31)); icicle.Poly(Ice.Light, (3, 0), (8, 0), (8, 26)); icicle.Line(4, 1, 7, 18, Ice.Hi); icicle.Outline(Ice.Outline);
        a.Add("icicle", icicle, 0.5, 1);
        // The 18 px canvas leaves one spare pixel on each side of the 16 px icicle, just enough
        // for the shake. The pivot stays at the top centre, as in the still sprite, so the icicle
        // shakes from where it hangs.
        var iceShake = a.AddFrames("icicle_shake", new[] { -1, 1, -1, 1 }.Select(d => Frame(18, 32, icicle, d, 0)).ToList(), 0.5, 1);
        set.Add(new AnimSet("icicle", "IcicleHang").State("IcicleHang", new[] { "icicle" }, 1).State("IceShake", iceShake, 24));
        var shatter = a.AddFrames("ice_shatter", Burst(32, 4, 7, white, 31));
        set.Add(new AnimSet("ice_shatter", "IceShatter").State("IceShatter", shatter, 10, loop: false));

        // Toxic drop base: a dripping pipe whose drop swells and lets go on frame 06.
        var toxic = new List<Image>();
        for (int i = 0; i < 8; i++)
        {
            var img = new Image(32, 32);
            img.Block(4, 0, 24, 8, Steel, 1); img.Block(11, 8, 10, 6, Steel, 1);
            img.Rect(13, 13, 6, 2, Toxic.Dark);
            // The radius grows from 1 to 4 over frames 0 to 5 and reaches 4.2 on frame 6. Frame 7
            // shows the bare pipe.
            double r = i < 6 ? 1 + i * 0.6 : i == 6 ? 4.2 : 1;
            // With the factor 0.9 the top of the drop stays near row 15, at the lip, however large
            // it grows. On frame 6 the factor 1.3 puts the centre at about 20.5 and the top at
            // about 16.3, which opens a gap below the pipe.
            double cy = 15 + r * (i == 6 ? 1.3 : 0.9);
            if (i < 7) img.Ball(16, cy, r * 0.85, r, Toxic);
            img.Outline(Ink);
            toxic.Add(img);
        }
        var toxicNames = new List<string>();
        // Numbered by hand to get two-digit suffixes, 00 to 07; the same string goes to the atlas
        // and to the state's frame list.
        for (int i = 0; i < toxic.Count; i++) { a.Add($"toxic_drop_02_{i:00}", toxic[i], 0.5, 0.5); toxicNames.Add($"toxic_drop_02_{i:00}"); }
        set.Add(new AnimSet("toxic_drop_base", "ToxicDorpBase").State("ToxicDorpBase", toxicNames.ToArray(), 8));
        var drop = a.AddFrames("toxic_drop", new[] { 0, 1 }.Select(i => { var d = new Image(12, 16); d.Poly(Toxic.Mid, (6, 1), (10, 9), (2, 9)); d.Ball(6, 10, 4, 4.5 + i * 0.5, Toxic); d.Outline(Ink); return d; }).ToList());
        set.Add(new AnimSet("toxic_drop", "ToxicDrop").State("ToxicDrop", drop, 8));
        var dropFx = a.AddFrames("toxic_splash", Burst(24, 4, 6, Toxic, 41));
        set.Add(new AnimSet("toxic_splash", "ToxicSplash").State("ToxicSplash", dropFx, 12, loop: false));

        // Swinging blade: a pendulum drawn at angles about its hinge (top centre of the frame).
        var blade = new Image(160, 100);
        blade.ThickLine(80, 4, 80, 62, 1.2, Steel.Dark);
        for (int k = 0; k < 8; k++) blade.Circle(80, 8 + k * 7, 1.6, Steel.Light);
        blade.Ball(80, 4, 4, 4, Stone);
        // Colour 0 is transparent, so the third ellipse cuts the top out of the disc and leaves a
        // crescent. The hub has to be painted after it or it would be cut away too.
        blade.Ellipse(80, 72, 20, 14, Steel.Mid); blade.Ellipse(80, 70, 17, 10, Steel.Light); blade.Ellipse(80, 64, 16, 8, 0);
        blade.Ball(80, 64, 5, 5, Stone);
        blade.Line(64, 78, 96, 78, Steel.Hi);
        blade.Outline(Ink);
        // A cosine gives the pendulum its rhythm, slow at the ends and fast through the middle:
        // 60, 52, 30, 0, -30, -52, -60 and back. Twelve steps make a full period, so the loop
        // closes.
        var angles = Enumerable.Range(0, 12).Select(i => 60 * Math.Cos(i * Math.PI * 2 / 12)).ToList();
        var swing = new List<string>();
        // The pivot lies 4 px below the top of the 100 px frame, which is the hinge. It has to
        // agree with the 4 used in RotateAboutTop and in the drawing, or the blade would wander as
        // it swings.
        for (int i = 0; i < angles.Count; i++) { a.Add($"swinging_blade_{i}", RotateAboutTop(blade, angles[i]), 0.5, 1 - 4.0 / 100); swing.Add($"swinging_blade_{i}"); }
        // The same frames started half a period later, at -60 degrees, so that this variant sets
        // off from the opposite end.
        var swingRight = swing.Skip(6).Concat(swing.Take(6)).ToArray();
        set.Add(new AnimSet("swinging_blade", "SwingingBlade").State("SwingingBlade", swing.ToArray(), 8).State("SwingingBladeRight", swingRight, 8));

        // Rotating saw and spiked ball (hazard versions; enemies may reuse them).
        var saw = a.AddFrames("rotating_saw", Enumerable.Range(0, 4).Select(i => Saw(48, i * 11.25)).ToList());
        set.Add(new AnimSet("rotating_saw", "RotatingSaw").State("RotatingSaw", saw, 20));
        a.Add("spiked_ball", SpikedBall(32));
        // The inner ellipse in colour 0 punches the hole before the outline is drawn, so the
        // outline can follow the hole as well.
        a.Add("chain_link", new Image(8, 8).Tap(i => { i.Ellipse(4, 4, 3, 3.5, Steel.Mid); i.Ellipse(4, 4, 1.2, 2, 0); i.Outline(Ink); }));

        // Water: animated surface, body, the mask sprite and the splash.
        var waterTop = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            var img = new Image(32, 32);
            for (int x = 0; x < 32; x++)
            {
                // The wave repeats after 32 px, the tile width, so neighbouring tiles join. Each
                // frame shifts it by 8 px and four frames add up to one wavelength, so the loop
                // closes too. The surface row stays between 2 and 6, and the rows above it remain
                // empty.
                int s = 4 + (int)Math.Round(1.6 * Math.Sin((x + i * 8) * Math.PI / 16));
                for (int y = s; y < 32; y++) img.Set(x, y, Rgba(0x2a78c8, y < s + 2 ? 230 : 170));
                // Painted after the column fill, which also covers this row, so the bright crest
                // line ends up on top.
                img.Set(x, s, Rgba(0xcff4ff, 255));
                if ((x + i * 3) % 11 == 0) img.Set(x, s + 4, Rgba(0x9ad8ff, 200));
            }
            waterTop.Add(img);
        }
        var wt = a.AddFrames("water_top", waterTop);
        set.Add(new AnimSet("water", "Water").State("Water", wt, 6));
        // The remainder keeps the five flecks inside the tile: they land on rows 0, 13, 26, 7 and
        // 20.
        var body = new Image(32, 32); body.Rect(0, 0, 32, 32, Rgba(0x1e5aa8, 170)); for (int k = 0; k < 5; k++) body.Set(k * 7 + 2, (k * 13) % 32, Rgba(0x6ab0f0, 200));
        a.Add("water_body", body);
        var mask = new Image(32, 32); mask.Rect(0, 0, 32, 32, White); a.Add("water_mask", mask);
        var splash = new List<Image>();
        for (int i = 0; i < 6; i++)
        {
            var img = new Image(48, 40);
            double t = (i + 1) / 6.0;
            for (int k = 0; k < 7; k++)
            {
                // Fans seven droplets evenly from 27 to 153 degrees, which leaves out flat,
                // sideways throws.
                double ang = Math.PI * (0.15 + k * 0.7 / 6);
                // Height follows t * (1.4 - t), which peaks at t = 0.7. The droplets rise, hang
                // and begin to fall while they still move outwards: the middle one is about 6, 15
                // and 12 px up at t = 1/6, 4/6 and 1.
                double d = 30 * t, x = 24 - Math.Cos(ang) * d * 0.8, y = 38 - Math.Sin(ang) * d * (1.4 - t);
                img.Ball(x, y, 3 - t * 1.8, 3 - t * 1.8, Ice, hi: false);
            }
            img.Ellipse(24, 37, 8 + 10 * t, 2.5, Ice.Light);
            img.Outline(Ice.Outline);
            splash.Add(img);
        }
        var splashNames = a.AddFrames("water_splash", splash, 0.5, 0);
        set.Add(new AnimSet("water_splash", "WaterSplash").State("WaterSplash", splashNames, 12, loop: false));

        // Hint sign and its tutorial bubble: opening, playing (keys pressed in turn), closing.
        var sign = new Image(28, 32);
        sign.Block(12, 14, 4, 18, Wood); sign.Block(1, 2, 26, 14, Wood, 2); sign.Rect(12, 5, 4, 8, White); sign.Rect(12, 5, 4, 2, Red.Mid);
        sign.Rect(13, 11, 2, 1, Ink); sign.Outline(Ink);
        a.Add("hint_sign", sign, 0.5, 0);
        // a bubble of keys; `pressed` is the index of the key shown down, -1 for none
        Image Bubble(double scale, int pressed, int[] glyphs)
        {
            var full = new Image(72, 48);
            full.Block(2, 2, 68, 38, Cloth, 2); full.Poly(Cloth.Mid, (30, 39), (42, 39), (36, 46));
            // Four keys sit at x = 8, 23, 38 and 53, the last ending at 66 inside the 68 px body.
            // A lone key starts at 16, which leaves the right half free for the little figure.
            int left = glyphs.Length == 1 ? 16 : 8;
            for (int k = 0; k < glyphs.Length; k++)
            {
                int x = left + k * 15, y = 12;
                bool down = k == pressed;
                // A pressed key moves down 2 px and loses its 2 px lip, so both forms end on the
                // same bottom row, 27, and the key seems to sink into place.
                full.Block(x, y + (down ? 2 : 0), 13, 13, down ? Gold : Stone, 1);
                full.Rect(x, y + 13, 13, down ? 0 : 2, Stone.Dark);
                uint c = Ink;
                int cx = x + 6, cy = y + 6 + (down ? 2 : 0);
                switch (glyphs[k])
                {
                    // Builds a triangle from four columns 1, 3, 5 and 7 px tall, growing to the
                    // right, so it points left. Case 1 mirrors it, and case 4 stacks rows in the
                    // same way, widest at the top, to point down.
                    case 0: for (int j = 0; j < 4; j++) full.Rect(cx - 2 + j, cy - j, 1, 2 * j + 1, c); break;
                    case 1: for (int j = 0; j < 4; j++) full.Rect(cx + 2 - j, cy - j, 1, 2 * j + 1, c); break;
                    case 2: full.Rect(cx - 4, cy + 1, 9, 2, c); break;
                    case 4: for (int j = 0; j < 4; j++) full.Rect(cx - j, cy + 1 - j, 2 * j + 1, 1, c); full.Rect(cx - 1, cy - 4, 3, 3, c); break;
                    default: full.Rect(cx - 2, cy - 3, 5, 6, c); full.Rect(cx - 1, cy - 2, 3, 4, Stone.Mid); full.Set(cx + 1, cy + 3, c); break;
                }
            }
            if (glyphs.Length == 1)
            {
                // beside a lone down key, the hero on a plank, dropping through it while the key is down
                int sink = pressed == 0 ? 6 : 0;
                full.Rect(52, 7 + sink, 7, 3, Red.Mid);                                   // cap
                full.Rect(53, 10 + sink, 5, 4, Skin.Mid);                                 // face
                full.Rect(52, 14 + sink, 7, 6, Blue.Mid);                                 // body
                full.Rect(52, 20 + sink, 2, 5, Leather.Dark); full.Rect(57, 20 + sink, 2, 5, Leather.Dark);
                full.Rect(46, 30, 18, 2, Wood.Mid); full.Rect(46, 30, 18, 1, Wood.Light); // drawn over the dropping feet
            }
            full.Outline(Ink);
            // Full-size frames skip the resampling and return the drawing itself.
            if (scale >= 1) return full;
            var o = new Image(72, 48);
            int w = Math.Max(1, (int)(72 * scale)), h = Math.Max(1, (int)(48 * scale));
            // Nearest-neighbour shrink, centred on x = 36 and resting on the bottom edge, so the
            // bubble grows out of its tail. At scale 0.2 it is 14 x 9 px and fills rows 39 to 47.
            for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) o.Set(36 - w / 2 + x, 48 - h + y, full.Get(x * 72 / w, y * 48 / h));
            return o;
        }
        int[] moves = { 0, 1, 2, 3 }, downKey = { 4 };
        // a closed bubble is gone, not a speck left above the sign
        a.Add("tutorial_hidden", new Image(72, 48), 0.5, 0);
        var open = a.AddFrames("tutorial_open", new[] { 0.2, 0.45, 0.75, 1.0 }.Select(s => Bubble(s, -1, moves)).ToList(), 0.5, 0);
        var play = a.AddFrames("tutorial_play", Enumerable.Range(0, 4).Select(k => Bubble(1, k, moves)).ToList(), 0.5, 0);
        var close = a.AddFrames("tutorial_close", new[] { 1.0, 0.75, 0.45, 0.2 }.Select(s => Bubble(s, -1, moves)).ToList(), 0.5, 0);
        var dropOpen = a.AddFrames("tutorial_down_open", new[] { 0.2, 0.45, 0.75, 1.0 }.Select(s => Bubble(s, -1, downKey)).ToList(), 0.5, 0);
        // Alternates key down and key up. Because -1 matches no key, it also leaves the figure
        // standing.
        var dropPlay = a.AddFrames("tutorial_down_play", new[] { 0, -1 }.Select(k => Bubble(1, k, downKey)).ToList(), 0.5, 0);
        var dropClose = a.AddFrames("tutorial_down_close", new[] { 1.0, 0.75, 0.45, 0.2 }.Select(s => Bubble(s, -1, downKey)).ToList(), 0.5, 0);
        // Uses the same state names as the four-key set below, so either bubble can be driven by
        // the same state changes. Opening names no next state, whereas closing leads back to
        // hidden.
        set.Add(new AnimSet("tutorial_down", "TutorialHidden")
            .State("TutorialHidden", new[] { "tutorial_hidden" }, 1)
            .State("TutarialAç", dropOpen, 10, loop: false)
            .State("TutorialPlay", dropPlay, 2)
            .State("TutorialKapat", dropClose, 10, loop: false, next: "TutorialHidden"));
        set.Add(new AnimSet("tutorial", "TutorialHidden")
            .State("TutorialHidden", new[] { "tutorial_hidden" }, 1)
            .State("TutarialAç", open, 10, loop: false)
            .State("TutorialPlay", play, 3)
            .State("TutorialKapat", close, 10, loop: false, next: "TutorialHidden"));

        // Added only now, when all the sprites named by the sets above have been placed in the
        // atlas.
        set.Add(a);
    }

    /// <summary>
    /// Recolours lettering on a copy, so the caller's image stays as it was. Empty and Ink pixels
    /// are kept, White ones become the highlight, and whatever else remains becomes the light tone.
    /// </summary>
    static Image Outlined(Image text, Ramp r)
    {
        var o = text.Copy();
        for (int i = 0; i < o.Pixels.Length; i++) if (o.Pixels[i] != 0 && o.Pixels[i] != Ink) o.Pixels[i] = o.Pixels[i] == White ? r.Hi : r.Light;
        return o;
    }

    /// <summary>
    /// Draws step i of a four-rayed twinkle. The rays lengthen, turn by 0.15 rad a step and pull
    /// away from the centre: at size 20 they span 0 to 3 px at step 0 and 4 to 9.4 px at step 4.
    /// Step 5 would reach 0.55 of the size, past the edge, so callers stop at 4.
    /// </summary>
    static Image Sparkle(int size, int i, Ramp r)
    {
        var img = new Image(size, size);
        double c = size / 2.0, len = size * 0.15 + i * size * 0.08;
        int thick = i < 3 ? 1 : 0;
        for (int k = 0; k < 4; k++)
        {
            double ang = k * Math.PI / 2 + i * 0.15;
            for (double d = i * size * 0.05; d < len; d += 0.5) img.Set((int)(c + Math.Cos(ang) * d), (int)(c + Math.Sin(ang) * d), d < len * 0.5 ? r.Hi : r.Light);
            if (thick > 0) img.Set((int)(c + Math.Cos(ang) * len * 0.3) + 1, (int)(c + Math.Sin(ang) * len * 0.3), r.Mid);
        }
        if (i < 2) img.Ball(c, c, 2.5 - i, 2.5 - i, r);
        return img;
    }

    /// <summary>
    /// Variant 0 is 64 px wide and the other 48; the puffs scale with the width but keep their
    /// heights. The strips are painted after the puffs to join them into one flat, shaded
    /// underside.
    /// </summary>
    static Image Cloud(WorldPalette w, int k)
    {
        var img = new Image(k == 0 ? 64 : 48, 28);
        var r = w.Name == "night" ? new Ramp(Rgb(0x141230), Rgb(0x2a2850), Rgb(0x3a3866), Rgb(0x4c4a7e), Rgb(0x6a68a0))
            : new Ramp(Rgb(0x6a8ab0), Rgb(0xb4c8e4), Rgb(0xe4eef8), Rgb(0xffffff), Rgb(0xffffff));
        double wd = img.Width;
        img.Ball(wd * 0.3, 17, wd * 0.2, 9, r, hi: false); img.Ball(wd * 0.55, 12, wd * 0.24, 11, r, hi: false); img.Ball(wd * 0.75, 18, wd * 0.18, 8, r, hi: false);
        img.Rect((int)(wd * 0.15), 20, (int)(wd * 0.72), 6, r.Mid);
        img.Rect((int)(wd * 0.15), 24, (int)(wd * 0.72), 2, r.Dark);
        img.Outline(r.Outline);
        return img;
    }

    /// <summary>
    /// Draws one of four wave phases, a quarter period apart, so phases 0 to 3 loop.
    /// </summary>
    static Image Flag(int w, int h, int phase, Ramp r, bool star = false)
    {
        var img = new Image(w + 2, h + 6);
        for (int x = 0; x < w; x++)
        {
            // The x / w factor pins the cloth at the hoist and lets the free end swing the most.
            // The shift rounds to at most 2 px either way, which the 2 rows above and 4 below can
            // hold.
            int dy = (int)Math.Round(Math.Sin((x * 0.35) - phase * Math.PI / 2) * (x / (double)w) * 2.5);
            for (int y = 0; y < h; y++)
            {
                uint c = y < 2 ? r.Light : y > h - 3 ? r.Dark : r.Mid;
                if (dy < 0 && y == 2) c = r.Light;
                img.Set(x, y + 2 + dy, c);
            }
        }
        // The star is 14 px across and the cloth starts 2 rows down, hence -7 and -5 to centre it.
        // It does not follow the wave.
        if (star) img.Blit(StarFrame(0, 14), w / 2 - 7, h / 2 - 5);
        img.Outline(Ink);
        return img;
    }

    /// <summary>
    /// Draws the blade turned by rot degrees. The insets from the rim are fixed pixels, the largest
    /// being 14, so size has to be above 28 for the inner ring to keep a radius.
    /// </summary>
    static Image Saw(int size, double rot)
    {
        var img = new Image(size, size);
        double c = size / 2.0;
        var pts = new List<(double, double)>();
        for (int k = 0; k < 24; k++)
        {
            double ang = (rot + k * 15) * Math.PI / 180;
            // Alternating radii turn 24 points, 15 degrees apart, into 12 teeth that are 5 px
            // deep.
            double r = k % 2 == 0 ? c - 1 : c - 6;
            pts.Add((c + Math.Cos(ang) * r, c + Math.Sin(ang) * r));
        }
        img.Poly(Steel.Mid, pts.ToArray());
        img.Ball(c, c, c - 7, c - 7, Steel);
        img.Circle(c, c, c - 14, Steel.Dark);
        img.Ball(c, c, 4, 4, Stone);
        for (int k = 0; k < 3; k++) { double ang = (rot * 2 + k * 120) * Math.PI / 180; img.Circle(c + Math.Cos(ang) * (c - 11), c + Math.Sin(ang) * (c - 11), 1.5, Steel.Hi); }
        img.Outline(Ink);
        return img;
    }

    /// <summary>
    /// Eight spikes, 45 degrees apart, under a round body in the given ramp, or Stone if none is
    /// given. The spikes' bases lie at 0.55 of the half size and the body reaches 0.6, so painting
    /// the body last hides the joints.
    /// </summary>
    public static Image SpikedBall(int size, Ramp? body = null)
    {
        var img = new Image(size, size);
        double c = size / 2.0;
        for (int k = 0; k < 8; k++)
        {
            double ang = k * Math.PI / 4;
            img.Poly(Steel.Light, (c + Math.Cos(ang) * (c - 0.5), c + Math.Sin(ang) * (c - 0.5)), (c + Math.Cos(ang + 0.35) * c * 0.55, c + Math.Sin(ang + 0.35) * c * 0.55), (c + Math.Cos(ang - 0.35) * c * 0.55, c + Math.Sin(ang - 0.35) * c * 0.55));
        }
        img.Ball(c, c, c * 0.6, c * 0.6, body ?? Stone);
        img.Outline(Ink);
        return img;
    }

    /// <summary>
    /// Turns the picture about a hinge 4 px below the top centre; a positive angle swings the lower
    /// end to the left. Looking up a source pixel for each target pixel leaves no holes, which
    /// pushing pixels forwards could.
    /// </summary>
    static Image RotateAboutTop(Image src, double deg)
    {
        // The hinge sits at the top centre; rotate about it by sampling backwards.
        var o = new Image(src.Width, src.Height);
        double ang = deg * Math.PI / 180, ca = Math.Cos(ang), sa = Math.Sin(ang);
        for (int y = 0; y < o.Height; y++)
            for (int x = 0; x < o.Width; x++)
            {
                double rx = x + 0.5 - src.Width / 2.0, ry = y + 0.5 - 4;
                // Floor rather than a plain cast, because a cast would round -0.5 to 0 and repeat
                // the edge column. Many lookups fall outside src, so this relies on Get accepting
                // such coordinates.
                int sx = (int)Math.Floor(ca * rx + sa * ry + src.Width / 2.0), sy = (int)Math.Floor(-sa * rx + ca * ry + 4);
                o.Set(x, y, src.Get(sx, sy));
            }
        return o;
    }
}

public static class ImageExtensions
{
    /// <summary>
    /// Runs an action on the image and returns that same image, so a drawing step can sit inside an
    /// expression. The action changes the image in place; no copy is made here.
    /// </summary>
    public static Image Tap(this Image img, Action<Image> a) { a(img); return img; }
}
