/*
 * Draws the animated enemy sprites in code, plus the shared puff, burst and explosion effects, and
 * registers them as named animations. Build loops over the worlds, picks five colour ramps with
 * Bodies, calls a drawing method per frame and hands the images to one Atlas, whose returned
 * sprite names go into the AnimSet states. The drawing methods share no state: they start from a
 * blank canvas, layer shapes back to front and vary by a phase, mode or flag. The saw frames are
 * taken from sprites already in the set, so those have to be added before Build runs.
 */
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;
using static Hopscape.ArtGen.Art.Pal;

namespace Hopscape.ArtGen.Art;

/// <summary>
/// Enemies, one recoloured cast per world. They face left (an unflipped enemy walks toward -x).
/// Sets are named enemy_KIND_WORLD; sprites enemy_KIND_WORLD_STATE_N.
/// </summary>
public static class EnemyArt
{
    /// <summary>
    /// Position in the array matters: Build uses 0 for walker, seed and turtle, 1 for patroller and
    /// shooter, 2 for chaser and spiked ball, 3 for flyer and mine, 4 for jumper and ambusher.
    /// Reordering a row recolours those enemies, and a row with fewer than five ramps makes Build
    /// fail on the index. A world name other than jungle or winter takes the last row.
    /// </summary>
    static Ramp[] Bodies(WorldPalette w) => w.Name switch
    {
        "jungle" => new[] { Red, Green, Pal.Wood, Purple, Gold },
        "winter" => new[] { Blue, Ice, Cloth, Steel, Purple },
        _ => new[] { Purple, Toxic, Stone, Blue, Red },
    };

    static void Eye(Image img, double x, double y, double r, bool angry, uint pupil)
    {
        img.Ellipse(x, y, r, r + 0.5, White);
        // The pupil is shifted left of centre, the way the enemy looks. The casts truncate, so
        // with x = 7 and r = 2 it starts at (int)5.8 = 5 and covers columns 5 and 6.
        img.Rect((int)(x - r * 0.6), (int)(y - 0.5), 2, 2, pupil);
        if (angry) img.Line((int)(x - r), (int)(y - r - 1), (int)(x + r), (int)(y - r + 1), Ink);
    }

    /// <summary>
    /// Draws into the image it is given and returns that same image. The feet move in opposite
    /// directions: with cx 16 and spread 5 they sit at 11 and 21 on phases 0 and 2, 9 and 23 on
    /// phase 1, 13 and 19 on phase 3, so four phases make one full step cycle.
    /// </summary>
    static Image Feet(Image img, double cx, double y, int phase, Ramp r, int spread = 5)
    {
        int a = phase % 4 == 1 ? -2 : phase % 4 == 3 ? 2 : 0;
        img.Ellipse(cx - spread + a, y, 3, 2, r.Dark);
        img.Ellipse(cx + spread - a, y, 3, 2, r.Dark);
        return img;
    }

    static Image Squash(Image src)
    {
        // Flattened to half height on the same baseline.
        var o = new Image(src.Width, src.Height);
        // y counts upward from the bottom row, and the source is read at twice that height, so
        // every second row is kept. In a 32 px image row 31 stays in place, row 16 of the source
        // lands on row 1 from the bottom half's top edge at row 16, and the upper half stays
        // empty.
        for (int y = 0; y < src.Height / 2; y++)
            for (int x = 0; x < src.Width; x++)
            {
                // Reading the source at 4/5 of the distance from the centre widens the picture by
                // 5/4. At width 32, x = 0 reads column 4 and x = 31 reads column 28, so anything
                // drawn outside columns 4 to 28 is lost from the squashed frame.
                int sx = (x - src.Width / 2) * 4 / 5 + src.Width / 2;
                o.Set(x, src.Height - 1 - y, src.Get(sx, src.Height - 1 - y * 2));
            }
        return o;
    }

    static Image Beetle(Ramp b, int phase, bool hurt = false)
    {
        var img = new Image(32, 32);
        // Odd phases push the body down 1 px while the feet stay on row 29, so the walk bobs
        // without leaving the ground. New body parts need the same + bob or they drift from the
        // rest.
        int bob = phase % 2;
        Feet(img, 16, 29, phase, b);
        img.Ball(16, 20 + bob, 12, 9, b);
        img.Poly(b.Dark, (16, 11 + bob), (17, 29 + bob), (15, 29 + bob));
        img.Ball(8, 21 + bob, 5, 5, new Ramp(Ink, Rgb(0x1a1020), Rgb(0x2a2030), Rgb(0x3c3046), Rgb(0x5a4a66)), hi: false);
        Eye(img, 7, 20 + bob, 2, true, hurt ? Red.Mid : Ink);
        img.Line(5, 16 + bob, 1, 11 + bob, Ink); img.Line(9, 16 + bob, 8, 10 + bob, Ink);
        img.Outline(Ink);
        return img;
    }

    static Image Hedgehog(Ramp b, int phase)
    {
        var img = new Image(32, 32);
        int bob = phase % 2;
        Feet(img, 16, 29, phase, Pal.Leather, 6);
        // Seven spines fan over the back, from 0.15π to 0.87π; the sine is subtracted because y
        // grows downward. The fourth (k = 3) has its tip near (17.5, 5). Their bases lie 5 to 6 px
        // from the centre, so the body ball drawn next hides them.
        for (int k = 0; k < 7; k++) { double a = Math.PI * (0.15 + k * 0.12); img.Poly(b.Dark, (18 + Math.Cos(a) * 5, 20 - Math.Sin(a) * 5 + bob), (18 + Math.Cos(a) * 15, 20 - Math.Sin(a) * 15 + bob), (18 + Math.Cos(a + 0.2) * 6, 20 - Math.Sin(a + 0.2) * 6 + bob)); }
        img.Ball(18, 21 + bob, 11, 8, b);
        img.Ball(8, 23 + bob, 6, 5, Skin, hi: false);
        img.Set(2, 23 + bob, Ink); img.Set(3, 23 + bob, Ink);
        Eye(img, 8, 21 + bob, 1.5, false, Ink);
        img.Outline(Ink);
        return img;
    }

    static Image Boar(Ramp b, int phase, bool run)
    {
        var img = new Image(40, 32);
        // Walking bobs between 0 and 1, running between -1 and 1, which doubles the bounce.
        int bob = run ? (phase % 2) * 2 - 1 : phase % 2;
        // The stride changes sign every two phases. For the front pair (lx = 10) a walk puts the
        // legs at x 12 and 11, then at 8 and 15; a run puts them at 14 and 9, then at 6 and 17.
        // The legs are drawn before the body, which covers their tops as it bobs.
        int a = phase % 4 < 2 ? (run ? 4 : 2) : -(run ? 4 : 2);
        foreach (int lx in new[] { 10, 28 }) { img.Rect(lx + a, 24, 4, 6, b.Dark); img.Rect(lx - a + 3, 24, 4, 6, b.Dark); }
        img.Ball(22, 18 + bob, 15, 9, b);
        for (int k = 0; k < 6; k++) img.Poly(b.Dark, (16 + k * 4, 10 + bob), (18 + k * 4, 5 + bob), (20 + k * 4, 10 + bob));
        img.Ball(8, 20 + bob, 7, 6, b);
        img.Ellipse(3, 22 + bob, 3, 2.5, Skin.Mid); img.Set(2, 22 + bob, Ink); img.Set(4, 22 + bob, Ink);
        img.Poly(White, (5, 24 + bob), (2, 19 + bob), (6, 23 + bob));
        Eye(img, 9, 17 + bob, 2, true, run ? Red.Mid : Ink);
        img.Outline(Ink);
        return img;
    }

    static Image Bat(Ramp b, int phase)
    {
        var img = new Image(40, 32);
        // Vertical offset of the wing tip per phase, negative being up. The tip goes from row 4 to
        // 10, 17 and back to 10, so phases 1 and 3 match and the loop closes without a jump.
        double[] wing = { -9, -3, 4, -3 };
        double wy = wing[phase % 4];
        // s mirrors one wing about x = 20. The inner points take only 0.5 and 0.4 of the tip's
        // offset, which makes the wing bend rather than swing as a stiff plate.
        foreach (int s in new[] { -1, 1 })
            img.Poly(b.Dark, (20 + s * 5, 15), (20 + s * 19, 13 + wy), (20 + s * 16, 18 + wy * 0.5), (20 + s * 11, 17 + wy * 0.4), (20 + s * 7, 21));
        img.Ball(20, 17, 7, 7, b);
        img.Poly(b.Mid, (15, 12), (15, 6), (18, 11)); img.Poly(b.Mid, (25, 12), (25, 6), (22, 11));
        Eye(img, 17, 16, 2, true, Ink); Eye(img, 23, 16, 2, true, Ink);
        img.Set(19, 21, White); img.Set(21, 21, White);
        img.Outline(Ink);
        return img;
    }

    static Image Fish(Ramp b, bool up, int phase)
    {
        var img = new Image(32, 32);
        img.Ball(16, 16, 9, 12, b);
        // Rising and falling are two layouts, not a rotation: up puts the tail below and the mouth
        // above, and falling swaps them. Tail, mouth, teeth and eyes each test up, so a change to
        // one has to be matched in the others.
        img.Poly(b.Dark, (16, up ? 26 : 6), (9, up ? 31 : 1), (23, up ? 31 : 1));
        img.Poly(b.Light, (24, 15), (30, 12 + phase * 2), (25, 19));
        int my = up ? 7 : 21;
        // The teeth go on the mouth edge nearer the eyes: row 9 of rows 7 to 9 when rising, row 21
        // of rows 21 to 23 when falling.
        img.Rect(12, my, 9, 3, Ink); for (int k = 0; k < 4; k++) img.Set(13 + k * 2, up ? my + 2 : my, White);
        Eye(img, 12, up ? 13 : 17, 2.5, true, Ink); Eye(img, 20, up ? 13 : 17, 2.5, true, Ink);
        img.Outline(Ink);
        return img;
    }

    static Image Plant(Ramp b, int mouth)
    {
        var img = new Image(32, 32);
        img.Block(12, 22, 8, 10, Green, 1);
        img.Ellipse(8, 26, 6, 2.5, Green.Light); img.Ellipse(24, 26, 6, 2.5, Green.Light);
        img.Ball(16, 13, 11, 10, b);
        // The mouth opens leftward, toward the shot: the centre moves left as the radius grows. At
        // 0 it spans about x 1 to 9 and at 2 its right edge is only at 11, with the height doubled
        // from 2 to 4.
        img.Ellipse(5 - mouth, 13, 4 + mouth * 2, 2 + mouth, Ink);
        if (mouth > 0) img.Ellipse(4 - mouth, 13, 2 + mouth, 1 + mouth * 0.5, Red.Dark);
        Eye(img, 14, 8, 2.5, true, Ink);
        for (int k = 0; k < 3; k++) img.Set(20 + k * 2, 5 + k, b.Hi);
        img.Outline(Ink);
        return img;
    }

    static Image Rock(Ramp b, bool angry)
    {
        var img = new Image(32, 32);
        img.Block(3, 3, 26, 26, b, 2);
        for (int k = 0; k < 5; k++) img.Poly(Steel.Light, (4 + k * 6, 29), (7 + k * 6, 29), (5.5 + k * 6, 32));
        Eye(img, 11, 14, 3, angry, Ink); Eye(img, 21, 14, 3, angry, Ink);
        img.Rect(11, 22, 10, 2, Ink);
        img.Outline(Ink);
        return img;
    }

    static Image Mine(Ramp b, bool lit)
    {
        // A squat dome on a base plate with a lamp on a stalk: it sits and waits, where the spiked ball is a
        // round, spiny thing that travels. Flat-bottomed on the collider's bottom edge (row 28), no spikes.
        var img = new Image(32, 32);
        // The dome is a full ball with rows 26 and below cleared, which leaves a flat-bottomed
        // half. The plate drawn later covers rows 25 to 28 and hides the cut.
        var dome = new Image(32, 32);
        dome.Ball(16, 26, 12, 12, b);
        for (int y = 26; y < 32; y++) for (int x = 0; x < 32; x++) dome.Set(x, y, 0);
        img.Blit(dome, 0, 0);
        // a warning band of gold and ink across the dome
        for (int x = 5; x < 28; x++) img.Set(x, 21, (x / 3) % 2 == 0 ? Gold.Light : Ink);
        // Same stripe test as the row above, so the two rows line up in blocks of 3 px: 6 to 8
        // gold, 9 to 11 ink. Columns 5 to 27 match the dome's half width at row 21, √(144 - 25) ≈
        // 10.9 around x = 16.
        for (int x = 5; x < 28; x++) img.Set(x, 22, (x / 3) % 2 == 0 ? Gold.Mid : Ink);
        // Keeps the plate distinct from the dome: in winter the mine's own ramp is Steel, so the
        // plate switches to Stone.
        var plate = b == Steel ? Stone : Steel;
        img.Block(2, 25, 28, 4, plate, 1);
        img.Set(5, 26, plate.Hi); img.Set(26, 26, plate.Hi);
        img.Rect(15, 9, 2, 6, Steel.Dark);
        img.Ellipse(16, 8, 3, 3, lit ? Red.Light : Red.Dark);
        img.Set(15, 7, lit ? Red.Hi : Red.Mid);
        img.Outline(Ink);
        return img;
    }

    /// <summary>
    /// rise is how far the body has come up, its centre being at row 38 - rise: row 34 at rise 4
    /// and row 20 at rise 18. At 0 only the cover is drawn. phase matters only above 12, where the
    /// feet appear.
    /// </summary>
    static Image Lurker(Ramp b, WorldPalette w, int rise, int phase)
    {
        var img = new Image(32, 32);
        var cover = new Image(32, 32);
        cover.Ball(9, 27, 8, 5, w.Foliage); cover.Ball(23, 27, 8, 5, w.Foliage); cover.Ball(16, 25, 9, 6, w.Foliage);
        if (w.Name == "winter") cover.Ellipse(16, 20, 8, 2, White);
        if (rise > 0)
        {
            int top = 30 - rise;
            img.Ball(16, top + 8, 9, 8, b);
            if (rise > 6) { Eye(img, 12, top + 6, 2.5, true, Ink); Eye(img, 19, top + 6, 2.5, true, Ink); }
            if (rise > 12) Feet(img, 16, 29, phase, b);
        }
        // Blitted after the body so that it emerges from behind the foliage. The limit matches the
        // one for the feet, so a frame shows either cover or feet: rises 4 and 9 have cover, 14
        // and 18 have feet.
        if (rise <= 12) img.Blit(cover, 0, 0);
        img.Outline(Ink);
        return img;
    }

    static Image Turtle(Ramp shell, int phase, int mode)
    {
        // mode 0 walking, 1 hidden in shell, 2 peeking out.
        var img = new Image(32, 32);
        int bob = mode == 0 ? phase % 2 : 0;
        if (mode == 0) Feet(img, 16, 29, phase, Green, 7);
        if (mode == 0) { img.Ball(5, 17 + bob, 5, 5, Green); Eye(img, 4, 16 + bob, 1.8, false, Ink); }
        // The peeking eye is outlined before the shell is drawn, so it has its own dark ring and
        // the shell then overlaps its right side.
        if (mode == 2) { Eye(img, 6, 22, 1.8, false, Ink); img.Outline(Ink); }
        // Without feet the shell drops 3 px, which puts its rim at rows 28 to 30 instead of 25 to
        // 27. sy below repeats this centre for the seams and rim, so the two expressions must stay
        // equal.
        img.Ball(18, 20 + bob + (mode > 0 ? 3 : 0), 12, 9, shell);
        int sy = 20 + bob + (mode > 0 ? 3 : 0);
        img.Line(10, sy, 26, sy, shell.Dark); img.Line(18, sy - 8, 18, sy + 7, shell.Dark);
        img.Rect(6, sy + 5, 24, 3, Cloth.Mid);
        img.Outline(Ink);
        return img;
    }

    public static void Build(AssetSet set)
    {
        var a = new Atlas("enemies", 512);
        foreach (var w in WorldPalette.All)
        {
            var c = Bodies(w);
            string n = w.Name;
            // Stores the frames under the kind, world and state and returns their sprite names,
            // which the State calls below need. It captures n, so it names sprites for the current
            // world.
            string[] F(string kind, string state, IEnumerable<Image> frames, double py = 0.5) => a.AddFrames($"enemy_{kind}_{n}_{state}", frames.ToList(), 0.5, py);

            var walk = F("walker", "walk", Enumerable.Range(0, 4).Select(i => Beetle(c[0], i)));
            var wdie = F("walker", "death", new[] { Squash(Beetle(c[0], 0, true)) });
            set.Add(new AnimSet($"enemy_walker_{n}", "Walk").State("Walk", walk, 8).State("Death", wdie, 1));

            var hw = F("patroller", "walk", Enumerable.Range(0, 4).Select(i => Hedgehog(c[1], i)));
            var hd = F("patroller", "death", new[] { Squash(Hedgehog(c[1], 0)) });
            set.Add(new AnimSet($"enemy_patroller_{n}", "Walk").State("Walk", hw, 8).State("Death", hd, 1));

            var bw = F("chaser", "walk", Enumerable.Range(0, 4).Select(i => Boar(c[2], i, false)));
            var br = F("chaser", "run", Enumerable.Range(0, 4).Select(i => Boar(c[2], i, true)));
            var bd = F("chaser", "death", new[] { Squash(Boar(c[2], 0, false)) });
            set.Add(new AnimSet($"enemy_chaser_{n}", "Walk").State("Walk", bw, 8).State("Run", br, 14).State("Death", bd, 1));

            var fly = F("flyer", "fly", Enumerable.Range(0, 4).Select(i => Bat(c[3], i)));
            // The flyer is not squashed; its death frame is the wings-down pose turned upside
            // down.
            var fd = F("flyer", "death", new[] { Bat(c[3], 2).Rotated(180) });
            set.Add(new AnimSet($"enemy_flyer_{n}", "Fly").State("Fly", fly, 12).State("Death", fd, 1));

            var ju = F("jumper", "jump", new[] { Fish(c[4], true, 0), Fish(c[4], true, 1) });
            var jf = F("jumper", "fall", new[] { Fish(c[4], false, 0), Fish(c[4], false, 1) });
            // Death reuses the first falling sprite by name, so no extra image enters the atlas.
            set.Add(new AnimSet($"enemy_jumper_{n}", "Jump").State("Jump", ju, 8).State("Fall", jf, 8).State("Death", new[] { jf[0] }, 1));

            var si = F("shooter", "idle", new[] { Plant(c[1], 0), Plant(c[1], 1) });
            var ss = F("shooter", "shoot", new[] { Plant(c[1], 1), Plant(c[1], 2), Plant(c[1], 1) });
            var sd = F("shooter", "death", new[] { Squash(Plant(c[1], 0)) });
            set.Add(new AnimSet($"enemy_shooter_{n}", "Idle").State("Idle", si, 3).State("Shoot", ss, 10, loop: false, next: "Idle").State("Death", sd, 1));
            // The white glint visits (3,3), (8,3), (3,8) and (8,8) for i = 0 to 3, which makes the
            // round seed seem to tumble.
            var seed = F("seed", "fly", Enumerable.Range(0, 4).Select(i => { var s = new Image(12, 12); s.Ball(6, 6, 4, 4, c[0]); s.Set(3 + i % 2 * 5, 3 + i / 2 * 5, White); s.Outline(Ink); return s; }));
            set.Add(new AnimSet($"enemy_seed_{n}", "Projectile").State("Projectile", seed, 12));

            var rh = F("faller", "hang", new[] { Rock(w.Rock, false) });
            var rf = F("faller", "fall", new[] { Rock(w.Rock, true) });
            // Clears one more fifth of the pixels per frame, by the residue of x * 7 + y * 13
            // modulo 5. Pixel (1,0) has residue 2, so it goes at i = 2 and stays gone; a fifth of
            // the rock is still there in the last frame. The rock is redrawn each time because the
            // loop erases in place.
            var rb = F("faller", "break", Enumerable.Range(0, 4).Select(i => { var img = Rock(w.Rock, true); for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++) if ((x * 7 + y * 13) % 5 < i + 1) img.Set(x, y, 0); return img; }));
            set.Add(new AnimSet($"enemy_faller_{n}", "Hang").State("Hang", rh, 1).State("Fall", rf, 1).State("Break", rb, 12, loop: false));

            var mi = F("mine", "idle", new[] { Mine(c[3], false), Mine(c[3], true) });
            // The same two pictures as Idle in reverse order, so arming starts with the lamp lit
            // and then blinks at 12 instead of 2.
            var ma = F("mine", "armed", new[] { Mine(c[3], true), Mine(c[3], false) });
            set.Add(new AnimSet($"enemy_mine_{n}", "Idle").State("Idle", mi, 2).State("Armed", ma, 12));

            var lh = F("ambusher", "hidden", new[] { Lurker(c[4], w, 0, 0) });
            // The last rise, 18, is the one Walk uses, so the final Appear frame equals the first
            // Walk frame and the change of state does not jump.
            var la = F("ambusher", "appear", new[] { 4, 9, 14, 18 }.Select(r => Lurker(c[4], w, r, 0)));
            var lw = F("ambusher", "walk", Enumerable.Range(0, 4).Select(i => Lurker(c[4], w, 18, i)));
            var ld = F("ambusher", "death", new[] { Squash(Lurker(c[4], w, 18, 0)) });
            set.Add(new AnimSet($"enemy_ambusher_{n}", "Hidden").State("Hidden", lh, 1).State("Appear", la, 10, loop: false, next: "Walk").State("Walk", lw, 8).State("Death", ld, 1));

            var tw = F("turtle", "walk", Enumerable.Range(0, 4).Select(i => Turtle(c[0], i, 0)));
            var td = F("turtle", "dormant", new[] { Turtle(c[0], 0, 1) });
            // Alternates the peeking pose with the closed shell moved 1 px right, which reads as a
            // shake.
            var tk = F("turtle", "wake", new[] { Turtle(c[0], 0, 2), Frame(Turtle(c[0], 0, 1), 1) });
            set.Add(new AnimSet($"enemy_turtle_{n}", "TurtleWalk").State("TurtleWalk", tw, 8).State("TurtleDormant", td, 1).State("TurtleWake", tk, 8).State("TurtleDeath", new[] { td[0] }, 1));

            // A missing rotating_saw sprite gives an empty 48 px frame instead of an error, so a
            // wrong build order shows up only as an invisible saw. Only the world named night gets
            // the glow colour.
            var saw = F("saw", "spin", Enumerable.Range(0, 2).Select(i => Tint(set.Sprites.TryGetValue($"rotating_saw_{i}", out var s) ? s : new Image(48, 48), w.Glow, w.Name == "night")));
            set.Add(new AnimSet($"enemy_saw_{n}", "Spin").State("Spin", saw, 12));
            var spk = F("spiked_ball", "idle", new[] { ObjectArt.SpikedBall(32, c[2]) });
            set.Add(new AnimSet($"enemy_spiked_ball_{n}", "Idle").State("Idle", spk, 1));
        }
        // Shared effects: a death puff, a white burst for tinted destroy effects, an explosion.
        var puff = new List<Image>();
        for (int i = 0; i < 6; i++)
        {
            var img = new Image(32, 32);
            double r = 4 + i * 2;
            // Five balls on a ring that widens from 2.4 to 8.4 px and turns 0.2 radians per frame,
            // while their radius shrinks from 5 to 1.5. Math.Max would hold it at 1 if more frames
            // were added.
            for (int k = 0; k < 5; k++) { double ang = k * Math.PI * 2 / 5 + i * 0.2; img.Ball(16 + Math.Cos(ang) * r * 0.6, 16 + Math.Sin(ang) * r * 0.6, Math.Max(1, 5 - i * 0.7), Math.Max(1, 5 - i * 0.7), Cloth, hi: false); }
            // The last two frames lose alternate pixels in a checkerboard, so the puff thins out.
            if (i > 3) for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++) if (((x + y) & 1) == 0) img.Set(x, y, 0);
            img.Outline(Rgb(0x6a6278));
            puff.Add(img);
        }
        var puffN = a.AddFrames("enemy_death_puff", puff);
        set.Add(new AnimSet("enemy_death_puff", "DeathPuff").State("DeathPuff", puffN, 14, loop: false));
        var destroy = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            var img = new Image(32, 32);
            // Eight dots fly out to 3, 7, 11 and 15 px while shrinking from 2.5 to 1. A fifth
            // frame would bring the radius down to 0.5.
            for (int k = 0; k < 8; k++) { double ang = k * Math.PI / 4; double d = 3 + i * 4; img.Ball(16 + Math.Cos(ang) * d, 16 + Math.Sin(ang) * d, 2.5 - i * 0.5, 2.5 - i * 0.5, Cloth, hi: false); }
            destroy.Add(img);
        }
        var destroyN = a.AddFrames("enemy_destroy", destroy);
        set.Add(new AnimSet("enemy_destroy", "Destroy").State("Destroy", destroyN, 12, loop: false));
        var boom = new List<Image>();
        for (int i = 0; i < 6; i++)
        {
            var img = new Image(48, 48);
            double r = 6 + i * 3.5;
            if (i < 4) img.Ball(24, 24, r, r, Fire);
            // Smoke overlaps the fire on frames 2 and 3, then is alone; its centre rises i px.
            if (i >= 2) { img.Ball(24, 24 - i, r * 0.8, r * 0.7, new Ramp(Ink, Rgb(0x3a3040), Rgb(0x5a5064), Rgb(0x7a7088), Rgb(0x9a90a8)), hi: false); }
            // Thins the smoke by comparing the low bits of x and y. Mask 1 keeps half of the
            // pixels on frame 4, mask 3 a quarter on frame 5: (5,1) gives 4 & 3 = 0 and stays,
            // (5,2) gives 7 & 3 = 3 and is cleared.
            if (i >= 4) for (int y = 0; y < 48; y++) for (int x = 0; x < 48; x++) if (((x ^ y) & (i == 4 ? 1 : 3)) != 0) img.Set(x, y, 0);
            boom.Add(img);
        }
        var boomN = a.AddFrames("explosion", boom);
        set.Add(new AnimSet("explosion", "Explode").State("Explode", boomN, 14, loop: false));
        set.Add(a);
    }

    static Image Frame(Image src, int dx) { var f = new Image(src.Width, src.Height); f.Blit(src, dx, 0); return f; }

    static Image Tint(Image src, uint glow, bool apply)
    {
        // Copied first because src may be the very image held in set.Sprites, which other
        // animations can use and which is read again for the next world.
        var o = src.Copy();
        if (!apply) return o;
        // Only pixels exactly equal to Steel.Hi change, so the swap depends on the saw being drawn
        // with that highlight.
        for (int i = 0; i < o.Pixels.Length; i++) if (o.Pixels[i] == Steel.Hi) o.Pixels[i] = glow;
        return o;
    }
}
