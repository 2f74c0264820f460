using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;
using static Hopscape.ArtGen.Art.Pal;

namespace Hopscape.ArtGen.Art;

/// <summary>
/// The game's 256 px icon (window, desktop entry, app bundle): the hero leaping over a grassy tile under the
/// Jungle sky, drawn at 64 px from the game's own sprites and scaled up so the pixels stay crisp.
/// </summary>
public static class IconArt
{
    public const int Size = 256;
    const int Art = 64, Corner = 10;

    public static void Build(AssetSet set)
    {
        var w = WorldPalette.Jungle;
        var img = new Image(Art, Art);

        // a rounded tile: sky gradient down to the horizon, a band of hills, then ground with a grass top
        for (int y = 0; y < Art; y++)
        {
            uint sky = Mix(w.SkyTop, w.SkyBottom, y / (double)(Art - 1));
            for (int x = 0; x < Art; x++) if (InsideRounded(x, y)) img.Set(x, y, sky);
        }
        img.Ellipse(14, 50, 22, 10, w.Layers[0]);
        img.Ellipse(50, 52, 20, 12, w.Layers[1]);
        for (int y = 50; y < Art; y++)
            for (int x = 0; x < Art; x++)
                if (InsideRounded(x, y)) img.Set(x, y, y < 53 ? w.Top[y == 50 ? 3 : 2] : (x + y) % 7 == 0 ? w.Ground.Dark : w.Ground.Mid);

        var coin = set.Sprites["coin_0"];
        img.Blit(coin, 46, 6);
        var hero = set.Sprites["player_jump_0"];
        img.Blit(hero, (Art - hero.Width) / 2 - 3, 3);

        // the rounded rim in the outline colour
        for (int y = 0; y < Art; y++)
            for (int x = 0; x < Art; x++)
                if (InsideRounded(x, y) && (!InsideRounded(x - 1, y) || !InsideRounded(x + 1, y) || !InsideRounded(x, y - 1) || !InsideRounded(x, y + 1)))
                    img.Set(x, y, Ink);

        var icon = img.Scaled(Size / Art);
        set.Bytes("icon/hopscape.png", Png.Encode(icon));
        set.Previews["icon"] = icon;
    }

    static bool InsideRounded(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Art || y >= Art) return false;
        int cx = Math.Clamp(x, Corner, Art - 1 - Corner), cy = Math.Clamp(y, Corner, Art - 1 - Corner);
        double dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= Corner * Corner + Corner;
    }

    static uint Mix(uint a, uint b, double t)
    {
        int C(int shift) => (int)Math.Round(((a >> shift) & 0xFF) * (1 - t) + ((b >> shift) & 0xFF) * t);
        return Rgb((C(16) << 16) | (C(8) << 8) | C(0));
    }
}
