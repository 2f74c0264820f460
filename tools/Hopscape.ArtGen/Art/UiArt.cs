/*
 * Draws the interface pictures in code and packs them under string names into one atlas. Build
 * drives it: it makes the atlas, draws each picture with the small helpers here or takes coins,
 * stars and lettering from ObjectArt and FontArt, and hands both set and atlas to AdvertArt before
 * the atlas joins the set. Animations are registered along the way and refer to their frames by
 * atlas name, so a renamed frame must be renamed in both places. Shapes are painted back to front
 * and mostly finished with an Ink outline, for which the drawings keep a pixel of margin.
 */
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;
using static Hopscape.ArtGen.Art.Pal;

namespace Hopscape.ArtGen.Art;

/// <summary>The interface: HUD, touch buttons, panels, switches, menus, level select, loading and house adverts.</summary>
public static class UiArt
{
    /// <summary>
    /// Two balls make the lobes and a polygon closes them to the point. The empty heart is the same
    /// drawing in a dull ramp, so both states share one silhouette and can be swapped in place.
    /// </summary>
    internal static Image Heart(bool full)
    {
        var img = new Image(16, 14);
        var r = full ? Red : new Ramp(Ink, Rgb(0x3a3048), Rgb(0x54486a), Rgb(0x6a5c84), Rgb(0x8a7ca4));
        img.Ball(4.5, 4.5, 4, 4, r, hi: false); img.Ball(11.5, 4.5, 4, 4, r, hi: false);
        img.Poly(r.Mid, (0.6, 5.5), (15.4, 5.5), (8, 13.2));
        // Shades the lower right by darkening pixels past a diagonal: (10, 6) sums to 16 and turns
        // Dark, (7, 8) sums to 15 and stays. Testing for Mid leaves the balls' other shades alone.
        for (int y = 0; y < 14; y++) for (int x = 0; x < 16; x++) if (img.Get(x, y) == r.Mid && x + y > 15) img.Set(x, y, r.Dark);
        if (full) { img.Set(3, 3, White); img.Set(4, 3, r.Hi); img.Set(3, 4, r.Hi); }
        img.Outline(Ink);
        return img;
    }

    /// <summary>A round button with a bevel; pressed looks sink by two pixels and darken.</summary>
    static Image RoundButton(int size, Ramp r, bool pressed, Action<Image, int, int, uint> icon)
    {
        // The three extra rows make room for the button's side, which shows below the face.
        var img = new Image(size, size + 3);
        double c = size / 2.0;
        int off = pressed ? 2 : 0;
        // The side is a disc three pixels lower than the raised face. A ramp outlined in Ink uses
        // Dark here, because an Ink side would merge with the outline drawn at the end.
        img.Ellipse(c, c + 3, c - 1, c - 1, r.Outline == Ink ? r.Dark : r.Outline);
        // When pressed, Mid, Light and Hi each take the shade one step darker. The face also drops
        // two of the three pixels, so a thin edge of the side stays visible.
        var face = pressed ? new Ramp(r.Outline, r.Dark, r.Dark, r.Mid, r.Light) : r;
        img.Ball(c, c + off, c - 1, c - 1, face, hi: !pressed);
        // Flattens the middle to one colour for the icon and leaves the ball's shading as a rim
        // three pixels wide.
        img.Ellipse(c, c + off, c - 4, c - 4, face.Mid);
        // The icon receives the centre after the shift, so a drawing placed relative to x and y
        // sinks with the face; fixed coordinates would stay behind when the button is pressed.
        icon(img, (int)c, (int)c + off, pressed ? Rgb(0xd8d0e0) : White);
        img.Outline(Ink);
        return img;
    }

    /// <summary>
    /// The rectangular counterpart of RoundButton, without an icon. Pressing moves the face but
    /// keeps its colours.
    /// </summary>
    static Image WideButton(int w, int h, Ramp r, bool pressed = false)
    {
        var img = new Image(w, h + 3);
        int off = pressed ? 2 : 0;
        img.Rect(1, 3, w - 2, h - 1, r.Dark);
        // With h = 22 the base fills rows 3 to 23. The raised face covers rows 1 to 20 and leaves
        // three rows of base showing; the pressed face covers rows 3 to 22 and leaves one.
        img.Block(1, off + 1, w - 2, h - 2, r, 2);
        img.Rect(3, off + 2, w - 6, 1, r.Hi);
        img.Outline(Ink);
        return img;
    }

    /// <summary>A framed panel: wooden rim, parchment inside, a title band <paramref name="band"/> pixels high
    /// (0 for none) that the panel's title sits in.</summary>
    static Image Panel(int w, int h, Ramp rim, int band = 13)
    {
        var img = new Image(w, h);
        img.Block(1, 1, w - 2, h - 2, rim, 3);
        var paper = new Ramp(Ink, Rgb(0xc8b08a), Rgb(0xe8d8b4), Rgb(0xf6ecd2), Rgb(0xfffaec));
        // The parchment starts three rows under the title band: a band of 24 fills rows 6 to 29
        // and the parchment begins at row 33. Without a band it keeps the same 7 pixel margin as
        // the other sides.
        int top = band > 0 ? band + 9 : 7;
        // Light and dark trade places in this ramp, so the bevel shades the opposite way from the
        // rim's and the parchment looks sunken. The Ink row that follows deepens its upper edge.
        img.Block(7, top, w - 14, h - top - 7, new Ramp(Ink, paper.Light, paper.Mid, paper.Dark, paper.Dark), 2);
        img.Rect(7, top, w - 14, 1, paper.Outline);
        // Gold studs in the four corners. Each is 2 pixels wide, so w - 6 leaves the same 4 pixels
        // on the far side as x = 4 does on the near one.
        foreach (var (x, y) in new[] { (4, 4), (w - 6, 4), (4, h - 6), (w - 6, h - 6) }) { img.Rect(x, y, 2, 2, Gold.Mid); img.Set(x, y, Gold.Hi); }
        // The band is cut into the rim with a dark row on top and a light row at the bottom, which
        // reads as a recess.
        if (band > 0) { img.Rect(12, 6, w - 24, band, rim.Dark); img.Rect(12, 6, w - 24, 1, rim.Outline); img.Rect(12, 5 + band, w - 24, 1, rim.Light); }
        img.Outline(Ink);
        return img;
    }

    /// <summary>The mark round the button the keys or the pad would press: a bright rounded frame, open inside.</summary>
    static Image FocusRing(int size)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distances to the nearest vertical and horizontal edge, so one test serves all
                // four sides and corners.
                int dx = Math.Min(x, size - 1 - x), dy = Math.Min(y, size - 1 - y);
                int edge = Math.Min(dx, dy);
                // Drops six pixels from each corner to round it: (1, 1) sums to 2 and is left
                // empty, (2, 1) sums to 3 and is drawn.
                bool corner = dx + dy < 3;
                if (corner || edge > 2) continue;
                // From the outside in the frame is Ink, Gold.Hi, Gold.Light. It brings its own Ink
                // edge, so there is no Outline call and the ring can use the full size of the
                // image.
                img.Set(x, y, edge == 1 ? Gold.Hi : edge == 0 ? Ink : Gold.Light);
            }
        return img;
    }

    /// <summary>
    /// dir is 1 for right and -1 for left; it is also a multiplier, so other values would spread
    /// the columns apart.
    /// </summary>
    static void Arrow(Image img, int cx, int cy, uint c, int dir)
    {
        // Builds the head from columns that grow by two pixels. For dir = 1 the tip is one pixel
        // high at cx + 3 and the last column is 11 high at cx - 2.
        for (int i = 0; i < 6; i++) { int x = cx - dir * (i - 3); img.Rect(x, cy - i, 1, 2 * i + 1, c); }
        // The shaft starts right behind the widest column: cx - 6 to cx - 3 when pointing right,
        // cx + 3 to cx + 6 when pointing left.
        img.Rect(dir > 0 ? cx - 6 : cx + 3, cy - 2, 4, 5, c);
    }

    /// <summary>
    /// Entry point for the interface art. The atlas is handed to the set at the very end, after the
    /// last picture has gone in.
    /// </summary>
    public static void Build(AssetSet set)
    {
        var a = new Atlas("ui", 512);
        // HUD.
        a.Add("hud_coin", ObjectArt.CoinFrame(0));
        a.Add("hud_star_full", ObjectArt.StarFrame(0, 20));
        var emptyStar = ObjectArt.StarFrame(0, 20);
        // Flattens the star to one dull colour, in place. Pixels of 0 are empty and Ink is the
        // outline; skipping both keeps the shape readable.
        for (int i = 0; i < emptyStar.Pixels.Length; i++) if (emptyStar.Pixels[i] != 0 && emptyStar.Pixels[i] != Ink) emptyStar.Pixels[i] = Rgb(0x4a4060);
        a.Add("hud_star_empty", emptyStar);
        a.Add("hud_life_full", Heart(true));
        a.Add("hud_life_empty", Heart(false));
        // The ramp's alpha of 200 to 220 lets the level show through behind the number.
        var counter = new Image(56, 20); counter.Block(1, 1, 54, 18, new Ramp(Ink, Rgba(0x140c1c, 200), Rgba(0x281c38, 200), Rgba(0x3c2c54, 200), Rgba(0x5a4678, 220)), 2); counter.Outline(Ink);
        a.Add("hud_counter_bg", counter);
        // Both states come from the same icon code, so a pressed button cannot drift from its
        // normal twin. The game's name for each is the base name plus the state.
        foreach (bool p in new[] { false, true })
        {
            string s = p ? "pressed" : "normal";
            a.Add($"hud_pause_{s}", RoundButton(24, Blue, p, (im, x, y, c) => { im.Rect(x - 4, y - 5, 3, 10, c); im.Rect(x + 2, y - 5, 3, 10, c); }));
            a.Add($"touch_left_{s}", RoundButton(40, Steel, p, (im, x, y, c) => Arrow(im, x, y, c, -1)));
            a.Add($"touch_right_{s}", RoundButton(40, Steel, p, (im, x, y, c) => Arrow(im, x, y, c, 1)));
            // Seven rows widening from 1 to 13 pixels form the arrowhead, with a stem 5 wide
            // beneath it.
            a.Add($"touch_jump_{s}", RoundButton(40, Green, p, (im, x, y, c) => { for (int i = 0; i < 7; i++) im.Rect(x - i, y - 6 + i, 2 * i + 1, 1, c); im.Rect(x - 2, y + 1, 5, 6, c); }));
            a.Add($"touch_shoot_{s}", RoundButton(40, Red, p, (im, x, y, c) => { im.Circle(x + 0.5, y + 0.5, 5, c); im.Circle(x + 0.5, y + 0.5, 3, Fire.Mid); im.Set(x - 1, y - 1, Fire.Hi); }));
        }
        // Sound / layout switch.
        foreach (bool on in new[] { true, false })
        {
            // The track is two discs of radius 8 joined by a bar, which leaves one pixel all round
            // for the outline.
            var bg = new Image(36, 18);
            var r = on ? Green : Stone;
            bg.Ellipse(9, 9, 8, 8, r.Dark); bg.Ellipse(27, 9, 8, 8, r.Dark); bg.Rect(9, 1, 18, 16, r.Dark);
            bg.Rect(9, 3, 18, 2, r.Outline == Ink ? r.Outline : r.Dark);
            bg.Outline(Ink);
            a.Add(on ? "switch_bg_on" : "switch_bg_off", bg);
            // The knob is a picture of its own, so it can be placed at either end of the track. A
            // tick or a cross tells the state by shape as well as by colour.
            var knob = new Image(16, 16);
            knob.Ball(8, 8, 7, 7, on ? Cloth : Stone);
            if (on) { knob.Rect(5, 7, 2, 2, Green.Dark); knob.Rect(7, 9, 2, 2, Green.Dark); knob.Rect(9, 5, 2, 4, Green.Dark); }
            else { knob.Line(5, 5, 10, 10, Red.Dark); knob.Line(10, 5, 5, 10, Red.Dark); }
            knob.Outline(Ink);
            a.Add(on ? "switch_knob_on" : "switch_knob_off", knob);
        }
        // The speaker is drawn with the same coordinates in both icons, so switching changes just
        // the waves or the cross beside it.
        a.Add("icon_sound_on", Icon((im) => { im.Rect(3, 6, 3, 5, White); im.Poly(White, (6, 6), (10, 2), (10, 15), (6, 11)); im.Line(12, 5, 13, 8, White); im.Line(13, 9, 12, 12, White); }));
        a.Add("icon_sound_off", Icon((im) => { im.Rect(3, 6, 3, 5, White); im.Poly(White, (6, 6), (10, 2), (10, 15), (6, 11)); im.Line(11, 6, 15, 10, Red.Light); im.Line(15, 6, 11, 10, Red.Light); }));

        // Panels.
        // the end-of-level and pause panels carry their title in a band tall enough for it, and room for the
        // labels under their buttons
        a.Add("panel_pause", Panel(160, 140, Pal.Wood, band: 24));
        a.Add("panel_level_cleared", Panel(220, 170, Pal.Wood, band: 24));
        a.Add("panel_game_over", Panel(160, 150, new Ramp(Ink, Rgb(0x4a1c2c), Rgb(0x7a2c3c), Rgb(0xa84a54), Rgb(0xd07a7a)), band: 24));
        a.Add("focus_ring", FocusRing(36));
        // one dot of the level select's path, laid between the level buttons in their order
        var dot = new Image(6, 6);
        dot.Rect(1, 1, 4, 4, Rgb(0xfff0c8)); dot.Rect(2, 1, 2, 1, White); dot.Outline(Ink);
        a.Add("map_path_dot", dot);
        a.Add("panel_settings", Panel(190, 150, Pal.Wood));
        a.Add("panel_consent", Panel(220, 130, Steel));
        a.Add("button_wide_normal", WideButton(72, 22, Green));
        a.Add("button_wide_pressed", WideButton(72, 22, Green, true));
        a.Add("button_wide_red", WideButton(72, 22, Red));
        a.Add("button_wide_blue", WideButton(72, 22, Blue));

        // Icon buttons for menus and screens.
        var icons = new (string name, Ramp ramp, Action<Image, int, int, uint> draw)[]
        {
            ("button_play", Green, (im, x, y, c) => im.Poly(c, (x - 4, y - 7), (x + 7, y), (x - 4, y + 7))),
            ("button_resume", Green, (im, x, y, c) => im.Poly(c, (x - 4, y - 7), (x + 7, y), (x - 4, y + 7))),
            ("button_next", Green, (im, x, y, c) => { im.Poly(c, (x - 7, y - 6), (x, y), (x - 7, y + 6)); im.Poly(c, (x, y - 6), (x + 7, y), (x, y + 6)); }),
            ("button_restart", Blue, (im, x, y, c) => { for (int k = 0; k < 40; k++) { double t = k / 40.0 * 5.2 + 0.6; im.Circle(x + Math.Cos(t) * 6, y + Math.Sin(t) * 6, 1.2, c); } im.Poly(c, (x + 2, y - 10), (x + 8, y - 6), (x + 2, y - 2)); }),
            ("button_home", Blue, (im, x, y, c) => { im.Poly(c, (x - 9, y), (x + 0.5, y - 9), (x + 10, y)); im.Rect(x - 6, y, 13, 8, c); im.Rect(x - 1, y + 3, 3, 5, Blue.Dark); }),
            ("button_settings", Steel, (im, x, y, c) => { for (int k = 0; k < 8; k++) { double t = k * Math.PI / 4; im.Circle(x + Math.Cos(t) * 7, y + Math.Sin(t) * 7, 2, c); } im.Circle(x + 0.5, y + 0.5, 6, c); im.Circle(x + 0.5, y + 0.5, 2.5, Steel.Mid); }),
            ("button_exit", Red, (im, x, y, c) => { im.ThickLine(x - 5, y - 5, x + 5, y + 5, 1.4, c); im.ThickLine(x + 5, y - 5, x - 5, y + 5, 1.4, c); }),
            ("button_close", Red, (im, x, y, c) => { im.ThickLine(x - 4, y - 4, x + 4, y + 4, 1.2, c); im.ThickLine(x + 4, y - 4, x - 4, y + 4, 1.2, c); }),
            ("button_yes", Green, (im, x, y, c) => { im.ThickLine(x - 6, y, x - 2, y + 4, 1.4, c); im.ThickLine(x - 2, y + 4, x + 6, y - 5, 1.4, c); }),
            ("button_no", Red, (im, x, y, c) => { im.ThickLine(x - 5, y - 5, x + 5, y + 5, 1.4, c); im.ThickLine(x + 5, y - 5, x - 5, y + 5, 1.4, c); }),
            ("button_back", Steel, (im, x, y, c) => Arrow(im, x, y, c, -1)),
            ("button_page_left", Gold, (im, x, y, c) => Arrow(im, x, y, c, -1)),
            ("button_page_right", Gold, (im, x, y, c) => Arrow(im, x, y, c, 1)),
            ("button_continue", Purple, (im, x, y, c) => { im.Rect(x - 8, y - 6, 12, 12, c); im.Poly(c, (x + 4, y - 1), (x + 9, y - 5), (x + 9, y + 5), (x + 4, y + 1)); im.Poly(Purple.Mid, (x - 5, y - 3), (x + 1, y), (x - 5, y + 3)); }),
            ("button_unlock", Gold, (im, x, y, c) => { im.Rect(x - 6, y - 1, 12, 9, c); for (int k = 0; k < 20; k++) { double t = Math.PI + k / 19.0 * Math.PI * 0.8; im.Circle(x + Math.Cos(t) * 4, y - 2 + Math.Sin(t) * 4, 1, c); } im.Rect(x - 1, y + 2, 2, 3, Gold.Dark); }),
            ("button_layout", Steel, (im, x, y, c) => { im.Rect(x - 8, y - 5, 16, 10, c); im.Rect(x - 6, y - 1, 3, 3, Steel.Mid); im.Rect(x + 3, y - 1, 3, 3, Steel.Mid); }),
        };
        // One delegate draws both states of an icon. Some entries paint a cut-out in a named ramp
        // colour, such as Steel.Mid in button_settings, so changing an entry's ramp means changing
        // that colour as well.
        foreach (var (name, ramp, draw) in icons)
        {
            a.Add(name + "_normal", RoundButton(32, ramp, false, draw));
            a.Add(name + "_pressed", RoundButton(32, ramp, true, draw));
        }

        // Black screen: fades for closing and opening.
        var blacks = new List<string>();
        // Five steps from clear to solid black; the integer division gives alphas 0, 63, 127, 191
        // and 255.
        for (int i = 0; i <= 4; i++)
        {
            var img = new Image(16, 16);
            img.Rect(0, 0, 16, 16, Rgba(0x000000, i * 255 / 4));
            a.Add($"black_screen_{i}", img); blacks.Add($"black_screen_{i}");
        }
        // Opening runs the frames from black to clear and moves on to the clear state; closing
        // runs them forwards. AsEnumerable picks LINQ's Reverse, which yields a new sequence; the
        // list's own Reverse returns nothing and would turn the list round for the closing state
        // too.
        set.Add(new AnimSet("black_screen", "BlackScreenOpen")
            .State("BlackScreenOpen", blacks.AsEnumerable().Reverse().ToArray(), 8, loop: false, next: "BlackScreenClear")
            .State("BlackScreenClear", new[] { blacks[0] }, 1)
            .State("BlackScreenClose", blacks.ToArray(), 8, loop: false)
            .State("BlackScreenHold", new[] { blacks[4] }, 1));

        // "Go" text: gold capitals that pop in and settle.
        var go = Gold3(FontArt.Text(set, "GO!", 4));
        var goNames = new List<string>();
        // k is the size in quarters and n the frame number: half size, then 5/4 as an overshoot,
        // then full size.
        foreach (var (k, n) in new[] { (2, 0), (5, 1), (4, 2) })
        {
            var f = new Image(go.Width + 8, go.Height + 8);
            // Multiplying before dividing matters, because k / 4 alone would be 0 for k = 2. Full
            // size skips the resampling.
            var scaled = k == 4 ? go : ResizeNearest(go, go.Width * k / 4, go.Height * k / 4);
            // The frames share one canvas size and the word is centred in each, so it swells in
            // place without jumping.
            f.Blit(scaled, (f.Width - scaled.Width) / 2, (f.Height - scaled.Height) / 2);
            a.Add($"go_text_{n}", f); goNames.Add($"go_text_{n}");
        }
        set.Add(new AnimSet("go_text", "GoText").State("GoText", goNames.ToArray(), 10, loop: false));

        // Level-cleared banner: 13 separate letters for "LEVEL COMPLETE".
        string banner = "LEVELCOMPLETE";
        for (int i = 0; i < banner.Length; i++) a.Add($"banner_letter_{i:00}", Gold3(FontArt.Text(set, banner[i].ToString(), 3)));
        a.Add("banner_ribbon", Ribbon(200, 36));
        var bigStar = ObjectArt.StarFrame(0, 40);
        a.Add("star_big_full", bigStar);
        // The recolouring writes into the pixel array, so it works on a copy and leaves the full
        // star as it was.
        var bigEmpty = bigStar.Copy();
        for (int i = 0; i < bigEmpty.Pixels.Length; i++) if (bigEmpty.Pixels[i] != 0 && bigEmpty.Pixels[i] != Ink) bigEmpty.Pixels[i] = Rgb(0x5a4e70);
        a.Add("star_big_empty", bigEmpty);
        a.Add("game_over_text", Red3(FontArt.Text(set, "GAME OVER", 3)));
        a.Add("paused_text", Gold3(FontArt.Text(set, "PAUSED", 2)));

        // Main menu title.
        var title = new Image(200, 60);
        var word = Gold3(FontArt.Text(set, "HOPSCAPE", 4));
        // The shadow goes down first, two pixels right and two lower; in the other order it would
        // cover the letters.
        title.Blit(Shadow(word), (200 - word.Width) / 2 + 2, 8);
        title.Blit(word, (200 - word.Width) / 2, 6);
        a.Add("title_logo", title);

        // Level select buttons and star marks.
        foreach (bool active in new[] { true, false })
        {
            var b = new Image(36, 36);
            // A level that can't be entered is the same button in grey with a padlock on it.
            var r = active ? Gold : Stone;
            b.Block(2, 2, 32, 30, r, 2);
            b.Rect(4, 30, 28, 2, r.Dark);
            if (!active)
            {
                b.Rect(13, 15, 10, 9, Steel.Mid); b.Rect(13, 15, 10, 1, Steel.Light); b.Rect(16, 18, 4, 3, Ink);
                // The shackle is half a circle of 16 points. Angles from pi to two pi have a
                // negative sine, and y grows downwards, so the arc rises above the lock's body.
                for (int k = 0; k < 16; k++) { double t = Math.PI + k / 15.0 * Math.PI; b.Set((int)(18 + Math.Cos(t) * 3.5), (int)(15 + Math.Sin(t) * 4), Steel.Dark); }
            }
            b.Outline(Ink);
            a.Add(active ? "level_button_active" : "level_button_passive", b);
        }
        a.Add("level_star_on", ObjectArt.StarFrame(0, 16));
        var offMark = ObjectArt.StarFrame(0, 16);
        for (int i = 0; i < offMark.Pixels.Length; i++) if (offMark.Pixels[i] != 0 && offMark.Pixels[i] != Ink) offMark.Pixels[i] = Rgb(0x6a607c);
        a.Add("level_star_off", offMark);

        // Loading spinner: eight dots chasing round.
        var loading = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            var img = new Image(32, 32);
            for (int k = 0; k < 8; k++)
            {
                double t = k * Math.PI / 4;
                // Counts how many frames ago dot k was in the lead. Adding 8 avoids a negative
                // remainder: for i = 1 and k = 7 the result is 2. So in frame 1 dot 1 is largest,
                // dot 0 next and dot 7 third, and frame 7 runs on into frame 0.
                int age = (i - k + 8) % 8;
                double r = age == 0 ? 3.2 : age == 1 ? 2.6 : age == 2 ? 2 : 1.5;
                img.Ball(16 + Math.Cos(t) * 10, 16 + Math.Sin(t) * 10, r, r, age < 2 ? Gold : Stone, hi: false);
            }
            img.Outline(Ink);
            a.Add($"loading_{i}", img); loading.Add($"loading_{i}");
        }
        set.Add(new AnimSet("loading", "Loading").State("Loading", loading.ToArray(), 12));
        a.Add("loading_text", FontArt.Text(set, "LOADING...", 2));

        // Must come before the set receives the atlas, while pictures can still join it.
        AdvertArt.Build(set, a);
        set.Add(a);
    }

    /// <summary>
    /// Gives the sound icons a common 18 pixel canvas and outline; the drawing should stay off the
    /// outermost pixels.
    /// </summary>
    static Image Icon(Action<Image> draw) { var img = new Image(18, 18); draw(img); img.Outline(Ink); return img; }

    /// <summary>
    /// The tails are painted first and reach 8 pixels behind the body, which hides their inner
    /// ends. They hang lower than the body, and the point at 0.6 of the height cuts the notch into
    /// each end.
    /// </summary>
    static Image Ribbon(int w, int h)
    {
        var img = new Image(w, h);
        img.Poly(Red.Dark, (0, 8), (22, 8), (22, h), (0, h), (8, h * 0.6));
        img.Poly(Red.Dark, (w, 8), (w - 22, 8), (w - 22, h), (w, h), (w - 8, h * 0.6));
        img.Block(14, 2, w - 28, h - 8, Red, 2);
        img.Outline(Ink);
        return img;
    }

    /// <summary>
    /// Picks one source pixel per target pixel without blending, so no new colours appear and the
    /// tests for Ink still work. Going from 8 to 10 columns reads 0, 0, 1, 2, 3, 4, 4, 5, 6, 7; the
    /// index stays below the source size because x is below w.
    /// </summary>
    static Image ResizeNearest(Image src, int w, int h)
    {
        var o = new Image(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) o.Set(x, y, src.Get(x * src.Width / w, y * src.Height / h));
        return o;
    }

    /// <summary>Recolours white font strokes into a top-to-bottom gold gradient.</summary>
    static Image Gold3(Image src) => Gradient(src, Gold);
    static Image Red3(Image src) => Gradient(src, Red);

    /// <summary>Recolours light strokes into a top-to-bottom gradient of the ramp.</summary>
    internal static Image Gradient(Image src, Ramp r)
    {
        var o = src.Copy();
        // Measures the strokes themselves, not the canvas, so empty margins don't shift the
        // gradient. The starting values are reversed on purpose so that the first stroke pixel
        // replaces both.
        int top = o.Height, bottom = 0;
        for (int y = 0; y < o.Height; y++) for (int x = 0; x < o.Width; x++) if (o.Opaque(x, y) && o.Get(x, y) != Ink) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
        for (int y = 0; y < o.Height; y++)
            for (int x = 0; x < o.Width; x++)
            {
                uint c = o.Get(x, y);
                if (c == 0 || c == Ink) continue;
                // Max guards against dividing by zero when the strokes are a single row high. With
                // strokes from row 4 to 24, rows 4 to 7 get Hi, 8 to 13 Light, 14 to 19 Mid and 20
                // to 24 Dark.
                double t = (double)(y - top) / Math.Max(1, bottom - top);
                o.Set(x, y, t < 0.2 ? r.Hi : t < 0.5 ? r.Light : t < 0.8 ? r.Mid : r.Dark);
            }
        return o;
    }

    /// <summary>
    /// Turns the whole silhouette, outline included, into one translucent dark colour. The offset
    /// is left to the caller.
    /// </summary>
    internal static Image Shadow(Image src)
    {
        var o = src.Copy();
        for (int i = 0; i < o.Pixels.Length; i++) if (o.Pixels[i] != 0) o.Pixels[i] = Rgba(0x0e0a12, 160);
        return o;
    }
}
