/*
 * Draws the pixel art for the hero, the landing dust, the thrown projectile and its hit burst, and
 * registers it all as atlas frames and named animation states. Build is the entry point: it lists
 * Pose values, has Draw paint each one, and passes the frame names the atlas hands back on to the
 * AnimSet states. Draw works from back to front, using Leg, Arm and DrawFace for the parts, then
 * outlines the figure and adds the effects that must stay free of the outline. No state is carried
 * from one frame to the next, so a frame depends on its pose and the palette alone. The effects
 * are not posed; Build paints them directly in loops.
 */
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Art.Pal;
using static Hopscape.ArtGen.Core.Image;

namespace Hopscape.ArtGen.Art;

/// <summary>
/// The hero: a small explorer in a red cap, blue tunic and yellow scarf, drawn from a pose
/// (foot, arm and body offsets) so every frame shares one build. Frames are 32 × 48, feet on
/// the bottom row; the pivot is the collision box centre, 19 px above the feet.
/// </summary>
public static class PlayerArt
{
    public const int W = 32, H = 48;
    /// <summary>
    /// A fraction of the frame height measured up from the bottom edge. It has to change together
    /// with H or the collision box, or the hero will float or sink against the ground.
    /// </summary>
    public const double PivotY = 19.0 / 48.0;

    public enum Face { Normal, Blink, Hurt, Dead, Shout }

    /// <summary>
    /// Y grows downwards, so a positive Bob lowers the body and a negative foot or hand Y lifts
    /// that limb. Feet are offsets from the body centre and row 45, hands are offsets from their
    /// own shoulder, and Lean shifts everything sideways, feet included. FrontHandX and FrontHandY
    /// have no effect when Aim is set, because the throwing arm has a fixed shape.
    /// </summary>
    public sealed record Pose(
        int Bob = 0,
        double FrontFootX = 2, double FrontFootY = 0, double BackFootX = -2, double BackFootY = 0,
        double FrontHandX = 3, double FrontHandY = 6, double BackHandX = -3, double BackHandY = 6,
        int HeadTilt = 0, double Lean = 0, Face Face = Face.Normal, bool Aim = false, int Flash = 0,
        int ScarfWave = 0, bool Front = false);

    static readonly uint Pants = Leather.Dark;

    /// <summary>
    /// Later parts paint over earlier ones, so the order of calls is the depth order. Moving a call
    /// changes what overlaps what.
    /// </summary>
    public static Image Draw(Pose p)
    {
        var img = new Image(W, H);
        // Bob is added to the hips, shoulders and head but not to the feet, so a bobbing body
        // bends over planted boots instead of sliding the whole figure.
        int b = p.Bob;
        double hipY = 41 + b, cx = 16 + p.Lean;
        double shoulderY = 33 + b;

        // Back limbs first, one tone darker so the silhouette reads in depth.
        Leg(img, cx - 1.5, hipY, cx + p.BackFootX, 45 + p.BackFootY, back: true);
        Arm(img, cx - 3, shoulderY, cx - 3 + p.BackHandX, shoulderY + p.BackHandY, back: true);

        // Scarf tail flutters behind.
        int sw = p.ScarfWave;
        // The tail is fixed at the neck and its two far corners move by ScarfWave: a positive
        // value makes it droop, a negative one makes it stream upwards.
        img.Poly(Gold.Mid, (cx - 4, 31 + b), (cx - 10, 31 + b + sw), (cx - 11, 34 + b + sw), (cx - 4, 34 + b));
        img.Line((int)(cx - 10), 33 + b + sw, (int)(cx - 5), 33 + b, Gold.Dark);

        // Tunic.
        img.Ellipse(cx, 37 + b, 6, 5.5, Blue.Mid);
        img.Rect((int)cx - 6, 37 + b, 12, 4, Blue.Mid);
        // Shades the tunic by recolouring pixels that are exactly Blue.Mid. With cx at 16, columns
        // up to 12 turn light and columns from 19 turn dark, as do rows from 40 + b. This has to
        // run before the front arm is drawn, since that arm is also Blue.Mid and would be shaded
        // with the body.
        for (int y = 32 + b; y < 42 + b; y++)
            for (int x = (int)cx - 7; x <= (int)cx + 7; x++)
            {
                if (img.Get(x, y) != Blue.Mid) continue;
                if (x >= cx + 3 || y >= 40 + b) img.Set(x, y, Blue.Dark);
                else if (x <= cx - 4) img.Set(x, y, Blue.Light);
            }
        img.Rect((int)cx - 6, 39 + b, 12, 1, Leather.Mid); // belt
        img.Set((int)cx + 1, 39 + b, Gold.Light);

        // Drawn after the tunic and belt so the near leg overlaps the hem, while the far leg stays
        // hidden behind it.
        Leg(img, cx + 1.5, hipY, cx + p.FrontFootX, 45 + p.FrontFootY, back: false);

        // Head: a big round face under a cap, turned to the right.
        double hx = cx + 1 + p.HeadTilt * 0.5, hy = 23 + b + Math.Abs(p.HeadTilt) * 0.3;
        // HeadTilt slides the head half a pixel per step and lowers it by 0.3 per step whichever
        // way it tilts: -2 gives hx = cx and hy = 23.6 + b. Hair, cap, ear and face are all placed
        // from hx and hy, so they follow.
        img.Ball(hx, hy, 8, 7.5, Skin, hi: false);
        // Hair at the back of the head and a fringe.
        img.Ellipse(hx - 4.5, hy - 1, 4, 5, Hair.Mid);
        img.Ellipse(hx - 5, hy + 1, 2.5, 3.5, Hair.Dark);
        // Cap: dome plus a brim pointing forward.
        img.Ball(hx - 0.5, hy - 5, 8, 5, Red, hi: true);
        img.Rect((int)(hx - 8), (int)(hy - 4), 17, 2, Red.Mid);
        img.Rect((int)(hx - 8), (int)(hy - 3), 17, 1, Red.Dark);
        img.Rect((int)(hx + 3), (int)(hy - 3), 8, 2, Red.Dark);
        img.Rect((int)(hx + 3), (int)(hy - 3), 8, 1, Red.Light);
        img.Set((int)(hx - 1), (int)(hy - 8), White); // cap button shine
        // Ear and cheek.
        img.Set((int)(hx - 3), (int)(hy + 1), Skin.Dark);
        // The ear lies inside the hair ellipse, so it must be painted after the hair or it would
        // vanish.
        img.Set((int)(hx - 3), (int)(hy + 2), Skin.Dark);
        img.Set((int)(hx + 6), (int)(hy + 3), Red.Light);
        img.Set((int)(hx + 1), (int)(hy + 3), Red.Light);
        // The face works in whole pixels, so the head centre is truncated here; a head at 23.6
        // gets its eyes on row 23.
        DrawFace(img, (int)hx, (int)hy, p.Face);

        // Scarf knot around the neck.
        img.Rect((int)cx - 5, 30 + b, 10, 3, Gold.Mid);
        img.Rect((int)cx - 5, 32 + b, 10, 1, Gold.Dark);
        img.Rect((int)cx - 4, 30 + b, 3, 1, Gold.Hi);

        if (p.Aim)
        {
            // Throwing arm straight out with a spark in the palm.
            img.ThickLine(cx + 2, shoulderY + 1, cx + 10, shoulderY + 1, 1.3, Blue.Mid);
            img.Circle(cx + 11.5, shoulderY + 1, 2, Skin.Mid);
            img.Set((int)(cx + 11), (int)shoulderY, Skin.Light);
        }
        else Arm(img, cx + 3, shoulderY, cx + 3 + p.FrontHandX, shoulderY + p.FrontHandY, back: false);

        // Runs once all body parts are down, so the ink follows the joined silhouette instead of
        // ringing each limb.
        img.Outline(Ink);
        // The spark is added after the outline so that it glows without an ink border. With Lean
        // at -1, fx is 29 and the extra flash pixel at fx + 2 falls on column 31, the last in the
        // frame.
        if (p.Aim)
        {
            int fx = (int)(cx + 14), fy = (int)shoulderY + 1;
            img.Set(fx, fy, Gold.Hi); img.Set(fx + 1, fy, Gold.Light); img.Set(fx, fy - 1, Gold.Light); img.Set(fx, fy + 1, Gold.Light);
            if (p.Flash > 0) { img.Set(fx + 2, fy, Gold.Mid); img.Set(fx + 1, fy - 2, Gold.Mid); img.Set(fx + 1, fy + 2, Gold.Mid); }
        }
        // Flash has two levels: 1 widens the spark of an aiming pose, while 2 or more also
        // bleaches the whole figure. It comes last so that every painted part is affected.
        if (p.Flash > 1) Whiten(img);
        return img;
    }

    static void Leg(Image img, double hx, double hy, double fx, double fy, bool back)
    {
        // The leg stops one pixel above the foot point, where the boot drawn next covers its end.
        img.ThickLine(hx, hy, fx, fy - 1, 1.2, back ? Pants : Leather.Mid);
        // Boot: heel at the foot point, toe forward.
        int bx = (int)Math.Round(fx) - 2, by = (int)Math.Round(fy);
        // The boot is five pixels wide, from two left of the rounded foot point to two right of
        // it. Its dark sole is painted last, over the lower row of the upper.
        var r = Leather;
        img.Rect(bx, by - 1, 5, 2, back ? r.Dark : r.Mid);
        img.Rect(bx + 1, by - 2, 3, 1, back ? r.Dark : r.Mid);
        if (!back) { img.Set(bx + 1, by - 2, r.Light); img.Set(bx + 2, by - 2, r.Light); }
        img.Rect(bx, by, 5, 1, r.Dark);
    }

    static void Arm(Image img, double sx, double sy, double hx, double hy, bool back)
    {
        // The sleeve starts one pixel below the shoulder point, and the hand circle then covers
        // its far end, so the hand keeps its full shape at any arm length.
        img.ThickLine(sx, sy + 1, hx, hy, 1.1, back ? Blue.Dark : Blue.Mid);
        img.Circle(hx, hy + 0.5, 1.7, back ? Skin.Dark : Skin.Mid);
    }

    static void DrawFace(Image img, int hx, int hy, Face face)
    {
        // Both eyes sit right of the head centre, at +1 and +5, which is what turns the face to
        // the right.
        int ex1 = hx + 1, ex2 = hx + 5, ey = hy;
        switch (face)
        {
            case Face.Normal:
            case Face.Shout:
                // Normal and Shout share these open eyes, two wide and three tall with a white
                // glint at the top left, and differ in the mouth.
                foreach (int ex in new[] { ex1, ex2 })
                {
                    img.Rect(ex, ey - 1, 2, 3, Black);
                    img.Set(ex, ey - 1, White);
                }
                if (face == Face.Shout) { img.Rect(hx + 3, hy + 4, 2, 2, Red.Dark); }
                else { img.Set(hx + 3, hy + 4, Skin.Dark); img.Set(hx + 4, hy + 4, Skin.Dark); }
                break;
            case Face.Blink:
                // The closed lid lies on the bottom row of the open eye, so a blink reads as the
                // lid coming down.
                img.Rect(ex1, ey + 1, 2, 1, Black);
                img.Rect(ex2, ey + 1, 2, 1, Black);
                img.Set(hx + 3, hy + 4, Skin.Dark); img.Set(hx + 4, hy + 4, Skin.Dark);
                break;
            case Face.Hurt:
                // Squeezed eyes: > <
                img.Set(ex1, ey - 1, Black); img.Set(ex1 + 1, ey, Black); img.Set(ex1, ey + 1, Black);
                img.Set(ex2 + 1, ey - 1, Black); img.Set(ex2, ey, Black); img.Set(ex2 + 1, ey + 1, Black);
                img.Rect(hx + 2, hy + 4, 4, 1, Black);
                break;
            case Face.Dead:
                foreach (int ex in new[] { ex1, ex2 })
                {
                    img.Set(ex - 1, ey - 1, Black); img.Set(ex + 1, ey - 1, Black); img.Set(ex, ey, Black);
                    img.Set(ex - 1, ey + 1, Black); img.Set(ex + 1, ey + 1, Black);
                }
                img.Ellipse(hx + 3.5, hy + 4.5, 1.5, 1.2, Red.Dark);
                break;
        }
    }

    /// <summary>Hit flash: every colour pushed most of the way to white.</summary>
    static void Whiten(Image img)
    {
        // Skipping clear pixels keeps the background empty, and skipping Ink keeps the silhouette
        // readable during the flash.
        for (int i = 0; i < img.Pixels.Length; i++)
        {
            uint c = img.Pixels[i];
            if ((c >> 24) == 0 || c == Ink) continue;
            // Averages a channel with 255, which moves it halfway to white: 0 becomes 127 and 200
            // becomes 227.
            uint Mix(int sh) => (((c >> sh) & 255) + 255) / 2;
            img.Pixels[i] = 0xFF000000u | (Mix(16) << 16) | (Mix(8) << 8) | Mix(0);
        }
    }

    public static void Build(AssetSet set)
    {
        var atlas = new Atlas("player");
        // Draws the poses in the order given and returns their frame names in that order, so the
        // states below can pick frames by index. Each hero frame gets the same pivot, which keeps
        // the body from jumping when the state changes.
        string[] F(string n, params Pose[] poses) => atlas.AddFrames(n, poses.Select(Draw).ToList(), 0.5, PivotY);

        // In the lowered poses the hands are raised by the pixel that Bob adds: 34 + 5 equals 33 +
        // 6. The chest sinks as if breathing while the hands and feet stay still.
        var idle = F("player_idle",
            new Pose(), new Pose(), new Pose(Bob: 1, FrontHandY: 5, BackHandY: 5), new Pose(Bob: 1, FrontHandY: 5, BackHandY: 5, Face: Face.Blink));

        var run = new List<Pose>();
        for (int i = 0; i < 6; i++)
        {
            // Six poses cover one full stride in steps of 60 degrees, so the last leads back into
            // the first.
            double ph = i / 6.0 * 2 * Math.PI;
            double s = Math.Sin(ph), c = Math.Cos(ph);
            // The feet swing in opposition, and each lifts while it travels forward and stays down
            // while it travels back. At i = 1 the front foot is at X 5.33, raised by 1.5, and the
            // back foot is at -5.33 on the ground. Each hand swings against the foot of its own
            // side, and the body rises at i = 1 and i = 4.
            run.Add(new Pose(
                Bob: (i % 3 == 1) ? -1 : 0,
                FrontFootX: 1 + 5 * s, FrontFootY: -Math.Max(0, c) * 3,
                BackFootX: -1 - 5 * s, BackFootY: -Math.Max(0, -c) * 3,
                FrontHandX: 2 - 4 * s, FrontHandY: 5, BackHandX: -2 + 4 * s, BackHandY: 5,
                Lean: 1, ScarfWave: i % 2 == 0 ? -1 : 1));
        }
        var runNames = F("player_run", run.ToArray());

        var jump = F("player_jump",
            new Pose(Bob: -1, FrontFootX: 4, FrontFootY: -4, BackFootX: -3, BackFootY: -1, FrontHandX: 4, FrontHandY: -6, BackHandX: -5, BackHandY: 2, ScarfWave: 2, Face: Face.Shout),
            new Pose(Bob: -1, FrontFootX: 4, FrontFootY: -3, BackFootX: -3, BackFootY: -1, FrontHandX: 5, FrontHandY: -5, BackHandX: -5, BackHandY: 1, ScarfWave: 3, Face: Face.Shout));
        // ScarfWave is negative here and positive in the jump, so the tail trails opposite to the
        // movement.
        var fall = F("player_fall",
            new Pose(FrontFootX: 3, FrontFootY: -1, BackFootX: -2, BackFootY: -2, FrontHandX: 5, FrontHandY: -3, BackHandX: -6, BackHandY: -3, ScarfWave: -3),
            new Pose(FrontFootX: 3, FrontFootY: -2, BackFootX: -2, BackFootY: -1, FrontHandX: 6, FrontHandY: -4, BackHandX: -5, BackHandY: -4, ScarfWave: -2));
        var shoot = F("player_shoot",
            new Pose(Aim: true, Flash: 1, Lean: -1, BackHandX: -4, BackHandY: 4, Face: Face.Shout),
            new Pose(Aim: true, Lean: 0, BackHandX: -4, BackHandY: 5));
        var airShoot = F("player_air_shoot",
            new Pose(Bob: -1, Aim: true, Flash: 1, FrontFootX: 4, FrontFootY: -4, BackFootX: -3, BackFootY: -1, BackHandX: -5, BackHandY: 1, ScarfWave: 2, Face: Face.Shout),
            new Pose(Bob: -1, Aim: true, FrontFootX: 4, FrontFootY: -3, BackFootX: -3, BackFootY: -1, BackHandX: -5, BackHandY: 1, ScarfWave: 3));
        // The two poses are nearly the same, but the first is bleached by Flash 2. Looping them
        // makes the hero flicker.
        var damaged = F("player_damaged",
            new Pose(Lean: -2, HeadTilt: -2, FrontHandX: 5, FrontHandY: -4, BackHandX: -5, BackHandY: -4, FrontFootX: 3, BackFootX: -4, Face: Face.Hurt, Flash: 2),
            new Pose(Lean: -2, HeadTilt: -2, FrontHandX: 5, FrontHandY: -3, BackHandX: -5, BackHandY: -3, FrontFootX: 3, BackFootX: -4, Face: Face.Hurt));
        var death = F("player_death",
            new Pose(Bob: -1, Face: Face.Dead, FrontHandX: 6, FrontHandY: -8, BackHandX: -6, BackHandY: -7, FrontFootX: 4, FrontFootY: -2, BackFootX: -4, BackFootY: -1),
            new Pose(Bob: -1, Face: Face.Dead, FrontHandX: 5, FrontHandY: -9, BackHandX: -5, BackHandY: -8, FrontFootX: 3, FrontFootY: -1, BackFootX: -3, BackFootY: -2));

        // Landing dust: a puff that swells and thins out over 0.3 s.
        var dust = new List<Image>();
        // The first four frames grow the radius from 2.5 to 5.2, and from the third on they are
        // thinned. The fifth is a few loose specks.
        for (int i = 0; i < 5; i++)
        {
            var d = new Image(16, 12);
            double r = 2.5 + i * 0.9;
            var puff = new Ramp(Rgba(0x6a5a58, 255), Rgba(0xb8aaa0, 255), Rgba(0xe4d8cc, 255), Rgba(0xfff6ec, 255), Rgba(0xffffff, 255));
            if (i < 4)
            {
                d.Ball(8 - r * 0.7, 9 - r * 0.4, r * 0.75, r * 0.6, puff, hi: false);
                d.Ball(8 + r * 0.6, 9 - r * 0.5, r * 0.7, r * 0.55, puff, hi: false);
                d.Ball(8, 8 - r * 0.6, r * 0.8, r * 0.7, puff, hi: false);
            }
            if (i >= 2)
            {
                // Thinning: punch a checker of holes into the puff.
                for (int y = 0; y < d.Height; y++) for (int x = 0; x < d.Width; x++)
                        if (((x + y) & 1) == 0 || (i == 4 && (x & 1) == 0)) d.Set(x, y, 0);
                // The specks must come after the hole punching, which would clear some of them:
                // (2, 7) has an even column and (10, 4) an even sum.
                if (i == 4) { d.Set(2, 7, puff.Mid); d.Set(13, 6, puff.Mid); d.Set(7, 3, puff.Light); d.Set(10, 4, puff.Mid); }
            }
            dust.Add(d);
        }
        // The low pivot, 2.4 pixels above the bottom of a 12 pixel frame, puts the puff on the
        // ground at the landing point.
        var dustNames = atlas.AddFrames("dust", dust, 0.5, 0.2);

        // The thrown spark: a spinning golden star-orb.
        var proj = new List<Image>();
        // Four tips 90 degrees apart turn 22.5 degrees per frame, so a fifth frame would match the
        // first and the loop has no seam. The 0.5 taken off turns a position into a pixel index:
        // the right tip goes from 11.3 to 10.8 and rounds to column 11, the last one.
        for (int i = 0; i < 4; i++)
        {
            var o = new Image(12, 12);
            o.Ball(6, 6, 4, 4, Fire);
            for (int k = 0; k < 4; k++)
            {
                double a = (i * 22.5 + k * 90) * Math.PI / 180;
                o.Set((int)Math.Round(6 + Math.Cos(a) * 5.3 - 0.5), (int)Math.Round(6 + Math.Sin(a) * 5.3 - 0.5), Fire.Light);
            }
            // The highlight stays in one place while the tips turn, so the light seems to come
            // from a fixed side.
            o.Set(4, 4, Fire.Hi); o.Set(5, 4, Fire.Hi);
            proj.Add(o);
        }
        var projNames = atlas.AddFrames("player_projectile", proj);

        // Its hit: a star burst that opens and breaks into sparks.
        var hit = new List<Image>();
        // Eight spokes grow from radius 3 to 10.8, inside the 12 pixels available. After the first
        // frame they start at half their length, which opens the middle. Odd frames are twisted by
        // 0.2 radians, and the last loses half its pixels to a checker.
        for (int i = 0; i < 4; i++)
        {
            var o = new Image(24, 24);
            double r = 3 + i * 2.6;
            for (int k = 0; k < 8; k++)
            {
                double a = k * Math.PI / 4 + (i % 2) * 0.2;
                double r0 = i == 0 ? 0 : r * 0.5;
                o.ThickLine(12 + Math.Cos(a) * r0, 12 + Math.Sin(a) * r0, 12 + Math.Cos(a) * r, 12 + Math.Sin(a) * r, k % 2 == 0 ? 0.9 : 0.5, i < 2 ? Fire.Light : Fire.Mid);
            }
            if (i < 2) o.Ball(12, 12, 4 - i, 4 - i, Fire);
            if (i == 3) for (int y = 0; y < 24; y++) for (int x = 0; x < 24; x++) if (((x ^ y) & 1) == 1) o.Set(x, y, 0);
            hit.Add(o);
        }
        var hitNames = atlas.AddFrames("projectile_hit", hit);

        set.Add(atlas);
        // The jump plays its two frames and then holds the first falling pose, so passing into
        // PlayerFall shows no break.
        set.Add(new AnimSet("player", "PlayerIdle")
            .State("PlayerIdle", idle, 5)
            .State("PlayerRun", runNames, 12)
            .State("PlayerJump", new[] { jump[0], jump[1], fall[0] }, 6, loop: false)
            .State("PlayerFall", fall, 8)
            .State("PlayerShoot", shoot, 10, loop: false)
            .State("PlayerAirShoot", airShoot, 10, loop: false)
            .State("PlayerDamaged", damaged, 12)
            .State("PlayerDeath", new[] { death[0], death[1] }, 6));
        // The game asks for its state by name every frame, so no state the game names hands over to
        // another by itself: that would restart it the next frame. Such states loop or hold their last frame.
        set.Add(new AnimSet("dust", "Dust").State("Dust", dustNames, 16, loop: false));
        set.Add(new AnimSet("player_projectile", "PlayerProjectile").State("PlayerProjectile", projNames, 16));
        set.Add(new AnimSet("projectile_hit", "ProjectileHit").State("ProjectileHit", hitNames, 12, loop: false));
    }
}
