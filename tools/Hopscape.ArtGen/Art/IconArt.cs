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

        // the same picture in the containers Windows (.ico, the executable's icon) and macOS (.icns, the app
        // bundle's icon) want; both hold PNG data as is, at 64, 128 and 256 px
        var sizes = new[] { 1, 2, 4 }.Select(k => (px: Art * k, png: Png.Encode(img.Scaled(k)))).ToList();
        set.Bytes("icon/hopscape.ico", Ico(sizes));
        set.Bytes("icon/hopscape.icns", Icns(sizes));
    }

    static byte[] Ico(List<(int px, byte[] png)> images)
    {
        var o = new MemoryStream();
        var b = new BinaryWriter(o); // little-endian, as the format wants
        b.Write((ushort)0); b.Write((ushort)1); b.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (px, png) in images)
        {
            b.Write((byte)(px >= 256 ? 0 : px)); b.Write((byte)(px >= 256 ? 0 : px)); // 0 stands for 256
            b.Write((byte)0); b.Write((byte)0); b.Write((ushort)1); b.Write((ushort)32);
            b.Write((uint)png.Length); b.Write((uint)offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) b.Write(png);
        return o.ToArray();
    }

    static byte[] Icns(List<(int px, byte[] png)> images)
    {
        var body = new MemoryStream();
        foreach (var (px, png) in images)
        {
            string type = px switch { 64 => "icp6", 128 => "ic07", _ => "ic08" };
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BigEndian(body, 8 + png.Length);
            body.Write(png);
        }
        var o = new MemoryStream();
        o.Write("icns"u8);
        BigEndian(o, 8 + (int)body.Length);
        body.WriteTo(o);
        return o.ToArray();
    }

    static void BigEndian(Stream s, int v)
    {
        s.WriteByte((byte)(v >> 24)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v);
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
