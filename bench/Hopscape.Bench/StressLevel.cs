using System.Globalization;
using System.Text;
using System.Xml.Linq;

namespace Hopscape.Bench;

/// <summary>
/// Writes a large level built from the shipped pieces: the first level's tileset, player, camera, HUD, save and
/// music objects on a flat ground 2000 tiles long and 40 high, with enemies of the shipped ground and flying kinds and
/// half as many coins spread evenly over <c>span</c> tiles from the twentieth, behind a wall that keeps them off
/// the player.
/// </summary>
internal static class StressLevel
{
    public const int Width = 2000, Height = 40, Tile = 32;

    /// <summary>The first column of the wall that keeps the enemies off the player.</summary>
    public const int WallFrom = 16;

    private static readonly string[] Kinds = ["JungleWalker", "JunglePatroller", "JungleChaser", "JungleTurtle", "JungleFlyer"];

    /// <summary>Writes the map into <paramref name="dir"/> and returns its path.</summary>
    public static string Write(string dir, int enemies, int spanTiles)
    {
        string levels = Path.Combine(FindAssets(), "levels");
        var source = XDocument.Load(Path.Combine(levels, "1.tmx"));
        var map = new XElement("map",
            new XAttribute("version", "1.8"), new XAttribute("orientation", "orthogonal"), new XAttribute("renderorder", "right-down"),
            new XAttribute("width", Width), new XAttribute("height", Height),
            new XAttribute("tilewidth", Tile), new XAttribute("tileheight", Tile), new XAttribute("infinite", "0"));
        string tileset = Path.GetFullPath(Path.Combine(levels, (string)source.Root!.Element("tileset")!.Attribute("source")!));
        map.Add(new XElement("tileset", new XAttribute("firstgid", 1), new XAttribute("source", tileset)));

        // the first level's ground tiles: a grass top over two rows of earth, and a wall of earth from the ground
        // to the top of the map between the player and the enemies: nothing reaches the player, so every size
        // plays the same frames with the player alive (walkers turn at it, chasers wait at it)
        var rows = new StringBuilder();
        for (int y = 0; y < Height; y++)
        {
            string gid = y == Height - 3 ? "2" : y > Height - 3 ? "6" : "0";
            for (int x = 0; x < Width; x++)
            {
                rows.Append(x == 0 ? '\n' : ',').Append(y < Height - 3 && x is >= WallFrom and < WallFrom + 2 ? "6" : gid);
            }
            if (y < Height - 1) rows.Append(',');
        }
        map.Add(new XElement("layer", new XAttribute("id", 1), new XAttribute("name", "Ground"),
            new XAttribute("width", Width), new XAttribute("height", Height),
            // on the ground layer, as the shipped levels' ground is: the enemies' controllers stand on that layer
            new XElement("properties", new XElement("property", new XAttribute("name", "layer"), new XAttribute("value", "Ground"))),
            new XElement("data", new XAttribute("encoding", "csv"), rows.Append('\n').ToString())));

        string templates = Path.GetFullPath(Path.Combine(levels, "../editor/templates"));
        int id = 1;
        int groundTop = (Height - 3) * Tile;
        var objects = new XElement("objectgroup", new XAttribute("id", 2), new XAttribute("name", "Objects"));
        XElement Place(string template, double x, double y, params (string name, string value)[] props)
        {
            var o = new XElement("object", new XAttribute("id", id++), new XAttribute("template", Path.Combine(templates, template + ".tx")),
                new XAttribute("x", x.ToString(CultureInfo.InvariantCulture)), new XAttribute("y", y.ToString(CultureInfo.InvariantCulture)));
            if (props.Length > 0) o.Add(new XElement("properties", props.Select(p => new XElement("property", new XAttribute("name", p.name), new XAttribute("value", p.value)))));
            objects.Add(o);
            return o;
        }
        Place("Player", 112, groundTop - 19);
        Place("MainCamera", 112, groundTop - 19,
            ("CameraRig.UseBounds", "true"), ("CameraRig.BoundsMin", "0,0"),
            ("CameraRig.BoundsMax", $"{(Width * Tile / 100f).ToString(CultureInfo.InvariantCulture)},{(Height * Tile / 100f).ToString(CultureInfo.InvariantCulture)}"));
        Place("music/Jungle", 16, 16);
        Place("SaveManager", 16, 16);
        Place("ui/Hud", 16, 16);
        foreach (var (name, x) in new[] { ("LeftEdge", -32), ("RightEdge", Width * Tile) })
            objects.Add(new XElement("object", new XAttribute("id", id++), new XAttribute("name", name), new XAttribute("type", "LevelEdge"),
                new XAttribute("x", x), new XAttribute("y", 0), new XAttribute("width", 32), new XAttribute("height", Height * Tile),
                new XElement("properties", new XElement("property", new XAttribute("name", "BoxCollider.Size"), new XAttribute("value", $"0.32,{(Height * Tile / 100f).ToString(CultureInfo.InvariantCulture)}")))));

        // from the twentieth tile on, so nothing is on the player at the start
        double start = 20 * Tile, span = spanTiles * Tile;
        for (int i = 0; i < enemies; i++)
        {
            string kind = Kinds[i % Kinds.Length];
            double x = start + span * (i + 0.5) / enemies;
            if (kind == "JungleFlyer") Place("enemies/" + kind, x, groundTop - 120);
            else if (kind == "JunglePatroller") Place("enemies/" + kind, x, groundTop - 16, ("EnemyManager.backAndForthStartPos", "0.96,0,0"), ("EnemyManager.backAndForthEndPos", "0,0,0"));
            else Place("enemies/" + kind, x, groundTop - 16);
        }
        for (int i = 0; i < enemies / 2; i++)
            Place("Coin", start + span * (i + 0.25) / (enemies / 2), groundTop - 56);
        map.Add(objects);

        string path = Path.Combine(dir, $"stress-{enemies}-{spanTiles}.tmx");
        new XDocument(new XDeclaration("1.0", "UTF-8", null), map).Save(path);
        return path;
    }

    /// <summary>The repository's assets folder, found upwards from the bench's own folder.</summary>
    internal static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "levels"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("no assets/levels above " + AppContext.BaseDirectory);
    }
}
