using System.Globalization;
using System.Text;
using System.Text.Json;
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;
using static Hopscape.ArtGen.Art.Pal;

namespace Hopscape.ArtGen.Art;

/// <summary>
/// What level designers see in Tiled: one picture per game template (its sprites composed as the game draws
/// them, or an icon when it draws nothing), gathered in the image-collection tileset <c>editor/objects.tsx</c>,
/// and one Tiled object template per game template in <c>editor/templates</c>. Every picture is centred on the
/// object's position and the tileset's objectalignment is <c>center</c>, so a tile object's (x, y) is exactly
/// where the game creates the object, as for the point objects maps used before.
/// </summary>
public static class EditorArt
{
    public const string Tileset = "editor/objects.tsx";

    /// <summary>Templates levels lay out as rectangles (their size is the area): a template, no picture.</summary>
    public static readonly IReadOnlySet<string> Areas = new HashSet<string>(StringComparer.Ordinal)
        { "LevelEdge", "KillZone", "IceGround", "hazards/Water", "scenery/CameraZone" };

    /// <summary>Templates whose look the picture cannot compose (a turned, tinted strip): an icon instead.</summary>
    static readonly IReadOnlySet<string> Iconic = new HashSet<string>(StringComparer.Ordinal) { "SteepSlope" };

    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static void Build(AssetSet set, string assetsRoot)
    {
        string templates = Path.Combine(assetsRoot, "templates");
        var names = Directory.GetFiles(templates, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(templates, f)[..^5].Replace('\\', '/'))
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
        var sprites = set.Atlases.Values.SelectMany(a => a.Entries).ToDictionary(e => e.Name);
        var reader = new TemplateReader(templates);

        // a picture keeps its tile id from one build to the next, so flipped tiles in maps keep their picture
        var ids = KeptIds(Path.Combine(assetsRoot, Tileset));
        int next = ids.Count == 0 ? 0 : ids.Values.Max() + 1;
        var tiles = new SortedDictionary<int, (string Name, int W, int H)>();
        foreach (var name in names)
        {
            var node = reader.Resolve(name);
            string objectName = node.Name ?? name[(name.LastIndexOf('/') + 1)..];
            string tx = $"editor/templates/{name}.tx";
            string up = string.Concat(Enumerable.Repeat("../", name.Count(c => c == '/') + 1));
            if (Areas.Contains(name))
            {
                set.Text(tx, Template(null, $"<object name=\"{Esc(objectName)}\" type=\"{Esc(name)}\" width=\"64\" height=\"64\"/>"));
                continue;
            }
            var pic = (Iconic.Contains(name) ? null : Compose(node, sprites, set)) ?? Icon(name);
            set.Bytes($"editor/pictures/{name}.png", Png.Encode(pic));
            set.Previews[$"editor_{name.Replace('/', '_')}"] = pic.Scaled(2);
            if (!ids.TryGetValue(name, out int id)) ids[name] = id = next++;
            tiles[id] = (name, pic.Width, pic.Height);
            set.Text(tx, Template($"{up}objects.tsx",
                $"<object name=\"{Esc(objectName)}\" type=\"{Esc(name)}\" gid=\"{id + 1}\" width=\"{pic.Width}\" height=\"{pic.Height}\"/>"));
        }

        var b = new StringBuilder();
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        b.Append($"<tileset version=\"1.8\" tiledversion=\"1.8.2\" name=\"objects\" tilewidth=\"{tiles.Values.Max(t => t.W)}\" tileheight=\"{tiles.Values.Max(t => t.H)}\" tilecount=\"{tiles.Count}\" columns=\"0\" objectalignment=\"center\">\n");
        b.Append(" <grid orientation=\"orthogonal\" width=\"1\" height=\"1\"/>\n");
        foreach (var (id, t) in tiles)
        {
            b.Append($" <tile id=\"{id}\" type=\"{Esc(t.Name)}\">\n");
            b.Append($"  <image width=\"{t.W}\" height=\"{t.H}\" source=\"pictures/{Esc(t.Name)}.png\"/>\n");
            b.Append(" </tile>\n");
        }
        b.Append("</tileset>\n");
        set.Text(Tileset, b.ToString());
    }

    static string Template(string? tileset, string obj)
    {
        var b = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<template>\n");
        if (tileset != null) b.Append($" <tileset firstgid=\"1\" source=\"{tileset}\"/>\n");
        b.Append(' ').Append(obj).Append("\n</template>\n");
        return b.ToString();
    }

    static string Esc(string s) => s.Replace("&", "&amp;").Replace("\"", "&quot;").Replace("<", "&lt;");

    static Dictionary<string, int> KeptIds(string tsx)
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(tsx)) return ids;
        foreach (var tile in System.Xml.Linq.XDocument.Load(tsx).Root!.Elements("tile"))
            if ((string?)tile.Attribute("type") is { } type && int.TryParse((string?)tile.Attribute("id"), out int id)) ids[type] = id;
        return ids;
    }

    // ---- composing the game's look -------------------------------------------------------------

    /// <summary>The template's sprites drawn as the game places them around the object's position, on a picture
    /// centred on that position; null when it draws no sprite.</summary>
    static Image? Compose(Node root, Dictionary<string, AtlasEntry> sprites, AssetSet set)
    {
        var parts = new List<(Image Img, double Left, double Top)>();
        void Walk(Node n, double x, double y, double sx, double sy)
        {
            if (!n.Active) return;
            x += n.X * sx * 100; y -= n.Y * sy * 100;
            sx *= n.ScaleX; sy *= n.ScaleY;
            if (n.Sprite(set) is { } name && sprites.TryGetValue(name, out var e))
            {
                var img = Resample(e.Image, Math.Abs(sx), Math.Abs(sy));
                if ((sx < 0) != n.FlipX) img = img.FlipX();
                double px = sx < 0 != n.FlipX ? 1 - e.PivotX : e.PivotX;
                parts.Add((img, x - px * img.Width, y - (1 - e.PivotY) * img.Height));
            }
            foreach (var c in n.Children) Walk(c, x, y, sx, sy);
        }
        Walk(root with { X = 0, Y = 0 }, 0, 0, 1, 1);
        // only what shows counts: a hidden bubble or the empty margin of a frame would make the object's box
        // in the editor far larger than what the player sees
        var shown = parts.Select(p => (p, Box: Opaque(p.Img))).Where(q => q.Box != null).ToList();
        if (shown.Count == 0) return root.Components.ContainsKey("MovingPlatform") ? Planks(root) : null;
        int hw = (int)Math.Ceiling(shown.Max(q => Math.Max(-(q.p.Left + q.Box!.Value.X0), q.p.Left + q.Box!.Value.X1)));
        int hh = (int)Math.Ceiling(shown.Max(q => Math.Max(-(q.p.Top + q.Box!.Value.Y0), q.p.Top + q.Box!.Value.Y1)));
        var pic = new Image(Math.Max(2 * hw, 8), Math.Max(2 * hh, 8));
        foreach (var (img, left, top) in parts) pic.Blit(img, (int)Math.Round(pic.Width / 2 + left), (int)Math.Round(pic.Height / 2 + top));
        return pic;
    }

    /// <summary>The box of the opaque pixels (end exclusive), or null for a blank image.</summary>
    static (int X0, int Y0, int X1, int Y1)? Opaque(Image img)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (img.Opaque(x, y)) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1); }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    static Image Resample(Image src, double sx, double sy)
    {
        if (sx == 1 && sy == 1) return src;
        int w = Math.Max(1, (int)Math.Round(src.Width * sx)), h = Math.Max(1, (int)Math.Round(src.Height * sy));
        var o = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                o.Pixels[y * w + x] = src.Get(Math.Min(src.Width - 1, (int)(x / sx)), Math.Min(src.Height - 1, (int)(y / sy)));
        return o;
    }

    /// <summary>The moving platform draws its planks from the level's tileset at run time: a row of them,
    /// as wide as its collider, centred on it.</summary>
    static Image Planks(Node root)
    {
        var size = root.Components.TryGetValue("BoxCollider", out var bc) && bc.TryGetValue("Size", out var s) ? Vec(s) : (0.96, 0.16);
        int w = (int)Math.Round(size.Item1 * 100), h = 16;
        var img = new Image(w, h * 2);
        img.Block(0, h / 2, w, h, Wood);
        for (int x = 8; x < w; x += 16) img.Line(x, h / 2 + 2, x, h / 2 + h - 3, Wood.Dark);
        return img;
    }

    // ---- icons for what draws nothing ----------------------------------------------------------

    static readonly Ramp Badge = new(Ink, Rgb(0x2a2438), Rgb(0x3c3450), Rgb(0x5a5070), Rgb(0x8a80a0));

    static Image Icon(string name)
    {
        // drawn at half size and doubled: chunky glyphs read at a glance among the level's sprites
        var img = new Image(16, 16);
        img.Block(0, 0, 16, 16, Badge, 1);
        string leaf = name[(name.LastIndexOf('/') + 1)..];
        string[] glyph = name switch
        {
            "MainCamera" => new[] { "....##....", ".########.", "##########", "###....###", "##..##..##", "##..##..##", "###....###", "##########", ".########." },
            _ when name.StartsWith("music/") => new[] { "....######", "....######", "....##..##", "....##..##", "....##..##", "..####.###", ".#########", ".####.####", "..##...##." },
            "SaveManager" => new[] { "#########.", "##.####.##", "##.####.##", "##......##", "##########", "##......##", "##......##", "##......##", "##########" },
            "ui/Hud" => new[] { ".##....##.", "####..####", "##########", "##########", ".########.", "..######..", "...####...", "....##....", ".........." },
            _ when name.StartsWith("scenery/Parallax") => new[] { "........##", ".......###", "...#......", "..###.....", ".#####..#.", "#######.##", "##########", "##########", "##########" },
            _ when leaf.StartsWith("BoxManager") => new[] { "##########", "#........#", "#.##..##.#", "#.##..##.#", "#........#", "#.##..##.#", "#.##..##.#", "#........#", "##########" },
            "hazards/OuterWall" => new[] { "##.##.##.#", "##.##.##.#", "..........", "#.##.##.##", "#.##.##.##", "..........", "##.##.##.#", "##.##.##.#", ".........." },
            "SteepSlope" => new[] { "........##", ".......###", "......####", ".....#####", "....######", "...#######", "..########", ".#########", "##########" },
            _ when leaf.EndsWith("Mask") => new[] { "##.##.##.#", "#........#", "..........", "#........#", "#........#", "..........", "#........#", "#........#", "#.##.##.##" },
            _ => new[] { "..######..", ".##....##.", "......##..", ".....##...", "....##....", "....##....", "..........", "....##....", "....##...." },
        };
        uint ink = name switch
        {
            "MainCamera" => Steel.Light,
            _ when name.StartsWith("music/") => Gold.Light,
            "SaveManager" => Blue.Light,
            "ui/Hud" => Red.Mid,
            _ when name.StartsWith("scenery/Parallax") => Green.Light,
            "hazards/OuterWall" => Stone.Light,
            "SteepSlope" => Leather.Light,
            _ => Cloth.Mid,
        };
        img.Grid(3, 3, glyph.Select(r => r.Replace('.', ' ')).ToArray(), new Dictionary<char, uint> { ['#'] = ink }, false);
        // the badge lets what stands at the same place (the player under the camera) show through
        for (int i = 0; i < img.Pixels.Length; i++)
            if (img.Pixels[i] != ink) img.Pixels[i] = (img.Pixels[i] & 0x00FFFFFFu) | 0xA0000000u;
        return img.Scaled(2);
    }

    // ---- reading templates ---------------------------------------------------------------------

    /// <summary>One object of a resolved template: what the picture needs of it.</summary>
    sealed record Node(string? Name, double X, double Y, double ScaleX, double ScaleY, bool Active,
        Dictionary<string, Dictionary<string, JsonElement>> Components, List<Node> Children)
    {
        public bool FlipX => Components.TryGetValue("SpriteRenderer", out var r) && r.TryGetValue("FlipX", out var f) && f.ValueKind == JsonValueKind.True;

        /// <summary>The sprite the game shows once the object has started: its animation's first frame, else its
        /// renderer's sprite; none without an enabled renderer.</summary>
        public string? Sprite(AssetSet set)
        {
            if (!Components.TryGetValue("SpriteRenderer", out var r)) return null;
            if (r.TryGetValue("Enabled", out var en) && en.ValueKind == JsonValueKind.False) return null;
            if (Components.TryGetValue("SpriteAnimator", out var a) && a.TryGetValue("Animations", out var an) && an.ValueKind == JsonValueKind.String
                && set.Animations.TryGetValue(an.GetString()!, out var anim))
            {
                var state = anim.States.FirstOrDefault(s => s.Name == anim.DefaultState) ?? anim.States.FirstOrDefault();
                if (state is { Frames.Length: > 0 }) return state.Frames[0];
            }
            return r.TryGetValue("Sprite", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        }
    }

    static (double, double) Vec(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array) return (e[0].GetDouble(), e[1].GetDouble());
        var parts = e.GetString()!.Split(',');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Reads template files with their <c>extends</c> chains, as the game merges them: keys replace the
    /// base's, a component refines the base's n-th component of its type, children are added after the base's.</summary>
    sealed class TemplateReader(string dir)
    {
        readonly Dictionary<string, Node> _cache = new(StringComparer.Ordinal);

        public Node Resolve(string name)
        {
            if (_cache.TryGetValue(name, out var n)) return n;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, name + ".json")), JsonOptions);
            n = Read(doc.RootElement.Clone(), name);
            _cache[name] = n;
            return n;
        }

        Node Read(JsonElement o, string? file)
        {
            Node? baseNode = o.TryGetProperty("extends", out var ext) ? Resolve(ext.GetString()!) : null;
            // a template file without a name is called after itself, not after the template it extends
            string? name = o.TryGetProperty("name", out var nm) ? nm.GetString() : file != null ? file[(file.LastIndexOf('/') + 1)..] : baseNode?.Name;
            var (x, y) = o.TryGetProperty("position", out var p) ? Vec(p) : (baseNode?.X ?? 0, baseNode?.Y ?? 0);
            var (sx, sy) = o.TryGetProperty("scale", out var s) ? Vec(s) : (baseNode?.ScaleX ?? 1, baseNode?.ScaleY ?? 1);
            bool active = o.TryGetProperty("active", out var a) ? a.ValueKind != JsonValueKind.False : baseNode?.Active ?? true;
            var comps = baseNode == null ? new Dictionary<string, Dictionary<string, JsonElement>>(StringComparer.Ordinal)
                : baseNode.Components.ToDictionary(kv => kv.Key, kv => new Dictionary<string, JsonElement>(kv.Value), StringComparer.Ordinal);
            if (o.TryGetProperty("components", out var cs))
                foreach (var c in cs.EnumerateArray())
                {
                    string type = c.GetProperty("type").GetString()!;
                    if (!comps.TryGetValue(type, out var fields)) comps[type] = fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                    foreach (var f in c.EnumerateObject()) if (f.Name != "type") fields[f.Name] = f.Value.Clone();
                }
            var children = baseNode == null ? new List<Node>() : new List<Node>(baseNode.Children);
            if (o.TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray()) children.Add(Read(c, null));
            return new Node(name, x, y, sx, sy, active, comps, children);
        }
    }
}
