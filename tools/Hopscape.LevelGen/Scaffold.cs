using System.Globalization;
using System.Text;

namespace Hopscape.LevelGen;

/// <summary>
/// Writes a new level to start from in Tiled: a flat run of the world's ground, the block-spawner layer, and
/// everything every level needs (player, camera bounded by the map, music, backdrop, save holder, HUD, walls
/// beyond both ends, a kill zone under them, the flag pole), all as editor-template instances. It never writes
/// over a file that exists: the map is the level, and once made it is edited in Tiled.
/// </summary>
public static class Scaffold
{
    public const int Height = 14;

    static readonly Dictionary<string, (string Tiles, string Music, string Parallax, string Blocks, string Sky, string LevelType)> Worlds = new(StringComparer.Ordinal)
    {
        ["jungle"] = ("jungle", "Jungle", "ParallaxJungle", "BoxManager", "#ff8fcfef", "JungleLevel"),
        ["winter"] = ("winter", "Winter", "ParallaxWinter", "BoxManagerWinter", "#ffbcd9ee", "WinterLevel"),
        ["night"] = ("night", "Night", "ParallaxNight", "BoxManagerNight", "#ff1d2147", "NightLevel"),
    };

    public static IReadOnlyCollection<string> WorldNames => Worlds.Keys;

    /// <summary>Writes the map. A numbered file (<c>12.tmx</c>) takes its world and level number from its
    /// number; other names take <paramref name="world"/> and are level 1 of it.</summary>
    /// <exception cref="IOException">the file exists.</exception>
    /// <exception cref="ArgumentException">an unknown world or a width under 16 tiles.</exception>
    /// <param name="assetsDirectory">The game's assets folder the map refers to (tilesets, editor templates).</param>
    public static void Write(string path, string assetsDirectory, string? world = null, int width = 60)
    {
        if (File.Exists(path)) throw new IOException($"{path} exists; a new level is written only where there is none");
        string name = Path.GetFileNameWithoutExtension(path);
        int levelNo = 1;
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
        {
            world ??= ((n - 1) / 10 % 3) switch { 0 => "jungle", 1 => "winter", _ => "night" };
            levelNo = (n - 1) % 10 + 1;
        }
        world ??= "jungle";
        if (!Worlds.TryGetValue(world, out var w)) throw new ArgumentException($"unknown world '{world}': one of {string.Join(", ", Worlds.Keys)}");
        if (width < 16) throw new ArgumentException($"a level is at least 16 tiles wide, not {width}");
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string assets = Path.GetFullPath(assetsDirectory);
        string Rel(string p) => Path.GetRelativePath(dir, Path.Combine(assets, p)).Replace('\\', '/');

        var b = new StringBuilder();
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        b.Append($"<map version=\"1.8\" tiledversion=\"1.8.2\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{width}\" height=\"{Height}\" tilewidth=\"32\" tileheight=\"32\" infinite=\"0\" nextlayerid=\"4\" nextobjectid=\"11\">\n");
        b.Append($" <properties>\n  <property name=\"title\" value=\"{name}\"/>\n </properties>\n");
        b.Append($" <tileset firstgid=\"1\" source=\"{Rel($"tiles/{w.Tiles}.tsx")}\"/>\n");
        // ground: three rows at the bottom, the surface with its two corners on top (local ids of the shared layout)
        b.Append($" <layer id=\"1\" name=\"Ground\" width=\"{width}\" height=\"{Height}\">\n  <properties>\n   <property name=\"layer\" value=\"Ground\"/>\n  </properties>\n  <data encoding=\"csv\">\n");
        var rows = new List<string>();
        for (int r = 0; r < Height; r++)
        {
            var cells = new int[width];
            if (r == Height - 3) for (int c = 0; c < width; c++) cells[c] = c == 0 ? 1 : c == width - 1 ? 3 : 2;
            else if (r > Height - 3) for (int c = 0; c < width; c++) cells[c] = c == 0 ? 5 : c == width - 1 ? 7 : 6;
            rows.Add(string.Join(",", cells));
        }
        b.Append(string.Join(",\n", rows)).Append("\n</data>\n </layer>\n");
        b.Append($" <layer id=\"2\" name=\"Blocks\" width=\"{width}\" height=\"{Height}\">\n  <properties>\n");
        foreach (var (prop, marker) in new[] { ("brickTile", "brick"), ("coinTile", "coin"), ("fallingTile", "falling_tile"), ("goldBoxTile", "gold_box"), ("starTile", "star") })
            b.Append($"   <property name=\"{prop}\" value=\"{w.Tiles}:marker_{marker}\"/>\n");
        b.Append($"   <property name=\"collides\" type=\"bool\" value=\"false\"/>\n   <property name=\"template\" value=\"{w.Blocks}\"/>\n  </properties>\n  <data encoding=\"csv\">\n");
        b.Append(string.Join(",\n", Enumerable.Repeat(string.Join(",", new int[width]), Height))).Append("\n</data>\n </layer>\n");

        int ground = (Height - 3) * 32, px = width * 32;
        string T(string template) => Rel($"editor/templates/{template}.tx");
        b.Append(" <objectgroup id=\"3\" name=\"Objects\">\n");
        // the player's centre 0.19 above the ground, the flag pole's point 1.19 above it
        b.Append($"  <object id=\"1\" template=\"{T("Player")}\" x=\"80\" y=\"{ground - 19}\"/>\n");
        b.Append($"  <object id=\"2\" template=\"{T("MainCamera")}\" x=\"80\" y=\"{ground - 19}\">\n   <properties>\n");
        b.Append($"    <property name=\"CameraRig.UseBounds\" type=\"bool\" value=\"true\"/>\n    <property name=\"CameraRig.BoundsMin\" value=\"0,0\"/>\n");
        b.Append($"    <property name=\"CameraRig.BoundsMax\" value=\"{F(width * 0.32)},{F(Height * 0.32)}\"/>\n    <property name=\"Camera.Background\" type=\"color\" value=\"{w.Sky}\"/>\n   </properties>\n  </object>\n");
        b.Append($"  <object id=\"3\" template=\"{T($"music/{w.Music}")}\" x=\"16\" y=\"16\"/>\n");
        b.Append($"  <object id=\"4\" name=\"Parallax\" template=\"{T($"scenery/{w.Parallax}")}\" x=\"80\" y=\"{ground}\"/>\n");
        b.Append($"  <object id=\"5\" template=\"{T("SaveManager")}\" x=\"16\" y=\"16\"/>\n");
        b.Append($"  <object id=\"6\" template=\"{T("ui/Hud")}\" x=\"16\" y=\"16\"/>\n");
        string Area(int id, string name, string kind, int x, int y, int aw, int ah) =>
            $"  <object id=\"{id}\" name=\"{name}\" type=\"{kind}\" x=\"{x}\" y=\"{y}\" width=\"{aw}\" height=\"{ah}\">\n   <properties>\n    <property name=\"BoxCollider.Size\" value=\"{F(aw / 100.0)},{F(ah / 100.0)}\"/>\n   </properties>\n  </object>\n";
        b.Append(Area(7, "LeftEdge", "LevelEdge", -32, -128, 32, Height * 32 + 128));
        b.Append(Area(8, "RightEdge", "LevelEdge", px, -128, 32, Height * 32 + 128));
        b.Append(Area(9, "KillZone", "KillZone", -32, Height * 32 + 32, px + 64, 64));
        b.Append($"  <object id=\"10\" template=\"{T("FlagPole")}\" x=\"{px - 4 * 32}\" y=\"{ground - 119}\">\n   <properties>\n");
        b.Append($"    <property name=\"BayrakDireği.levelNo\" type=\"int\" value=\"{levelNo}\"/>\n    <property name=\"BayrakDireği.levelType\" propertytype=\"LevelType\" value=\"{w.LevelType}\"/>\n   </properties>\n  </object>\n");
        b.Append(" </objectgroup>\n</map>\n");

        // created only if absent, so a race with another writer cannot clobber a level either
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        var bytes = new UTF8Encoding(false).GetBytes(b.ToString());
        file.Write(bytes);
    }
}
