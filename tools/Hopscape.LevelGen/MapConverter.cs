using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Hopscape.Engine;

namespace Hopscape.LevelGen;

/// <summary>
/// Turns the point objects of a map into instances of the editor templates (<c>editor/templates/NAME.tx</c>), so
/// Tiled draws each with its picture. A point object that names a template with a picture keeps its id, position,
/// properties and (when it differs from the template's) its name; its kind then comes from the template. The
/// pictures are centred on the object (the editor tileset's objectalignment is center), so (x, y) stays the
/// position the game creates the object at. Rectangles (areas) and objects already drawn are left alone, except
/// that an editor-template instance is sized to its <c>scaleX</c> / <c>scaleY</c> as the game scales it.
/// The rest of the file is kept byte for byte, so a second run changes nothing.
/// </summary>
public sealed partial class MapConverter
{
    private readonly string _assets;
    private readonly Dictionary<string, EditorTemplate?> _templates = new(StringComparer.Ordinal);

    /// <summary>What a map object needs of an editor template.</summary>
    public sealed record EditorTemplate(string Kind, string Name, bool HasPicture, float Width, float Height);

    private readonly IReadOnlyDictionary<string, List<TiledProject.Field>>? _fields;

    /// <param name="fields">The templates' fields (<see cref="TiledProject.Types"/>): when given, a property that
    /// names a field without its component gets the component's name, as the project's types name it, and a field
    /// with choices gets its enum, so Tiled shows both as the typed field.</param>
    public MapConverter(string assetsDirectory, IReadOnlyDictionary<string, List<TiledProject.Field>>? fields = null)
    {
        _assets = Path.GetFullPath(assetsDirectory);
        _fields = fields;
    }

    public string TemplatesDirectory => Path.Combine(_assets, "editor", "templates");

    /// <summary>The editor template of a game template, or null when there is none.</summary>
    public EditorTemplate? Find(string kind)
    {
        if (_templates.TryGetValue(kind, out var t)) return t;
        string path = Path.Combine(TemplatesDirectory, kind + ".tx");
        if (kind.Contains("..", StringComparison.Ordinal) || !File.Exists(path)) return _templates[kind] = null;
        var obj = XDocument.Load(path).Root!.Element("object")!;
        t = new EditorTemplate((string?)obj.Attribute("type") ?? kind, (string?)obj.Attribute("name") ?? "",
            obj.Attribute("gid") != null, Num(obj, "width"), Num(obj, "height"));
        return _templates[kind] = t;
    }

    /// <summary>The editor template an instance refers to, from its template path relative to the map.</summary>
    private (string Kind, EditorTemplate Template)? FromPath(string mapDirectory, string templatePath)
    {
        string full = Path.GetFullPath(Path.Combine(mapDirectory, templatePath));
        var rel = Path.GetRelativePath(TemplatesDirectory, full).Replace('\\', '/');
        if (rel.StartsWith("..", StringComparison.Ordinal) || !rel.EndsWith(".tx", StringComparison.Ordinal)) return null;
        string kind = rel[..^3];
        return Find(kind) is { } t ? (kind, t) : null;
    }

    private static float Num(XElement e, string attr) =>
        float.TryParse((string?)e.Attribute(attr), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    [GeneratedRegex(@"(?<indent>[ \t]*)<object\b(?<attrs>[^>]*?)(?:/>|>(?<body>.*?)</object>)", RegexOptions.Singleline)]
    private static partial Regex ObjectElement();

    [GeneratedRegex(@"(?<name>[\w:.-]+)=""(?<value>[^""]*)""")]
    private static partial Regex Attribute();

    [GeneratedRegex(@"[ \t]*<point\s*/>\r?\n?")]
    private static partial Regex PointElement();

    [GeneratedRegex(@"<property\s+name=""(?<name>scale[XY])""[^>]*?value=""(?<value>[^""]*)""")]
    private static partial Regex ScaleProperty();

    /// <summary>Converts a map file in place. The map must load before, and its converted form must load with the
    /// same objects (ids, kinds, names, positions) before it replaces the file; the new text is written beside it
    /// and renamed over it, so a failure leaves the map as it was.</summary>
    /// <returns>Whether the file changed.</returns>
    /// <exception cref="LevelFormatException">the map, or its converted form, does not load or differs.</exception>
    public bool ConvertFile(string path)
    {
        var before = Objects(TmxReader.LoadMap(path));
        string text = File.ReadAllText(path);
        string converted = Convert(text, path);
        if (converted == text) return false;
        string next = path + ".converting";
        try
        {
            File.WriteAllText(next, converted);
            var after = Objects(TmxReader.LoadMap(next));
            foreach (var (id, o) in before)
            {
                if (!after.TryGetValue(id, out var c) || c.Kind != o.Kind || c.X != o.X || c.Y != o.Y || (o.Name.Length > 0 && c.Name != o.Name))
                    throw new LevelFormatException(path, $"object {id}: the converted map would place it differently; left unchanged");
            }
            File.Move(next, path, overwrite: true);
            return true;
        }
        finally
        {
            if (File.Exists(next)) File.Delete(next);
        }
    }

    private static Dictionary<int, TmxObject> Objects(TmxMap map) =>
        map.Layers.OfType<TmxObjectLayer>().SelectMany(l => l.Objects).Where(o => o.Id > 0).ToDictionary(o => o.Id);

    /// <summary>The converted text of the map at <paramref name="mapPath"/> (which only locates the templates).</summary>
    public string Convert(string text, string mapPath)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(mapPath))!;
        return ObjectElement().Replace(text, m => ConvertObject(m, dir));
    }

    private string ConvertObject(Match m, string dir)
    {
        var attrs = Attribute().Matches(m.Groups["attrs"].Value).Select(a => (Name: a.Groups["name"].Value, Value: a.Groups["value"].Value)).ToList();
        string? Get(string n) => attrs.FirstOrDefault(a => a.Name == n).Value;
        string body = m.Groups["body"].Success ? m.Groups["body"].Value : "";
        string? template = Get("template");
        var fromTemplate = template != null ? FromPath(dir, template) : null;
        string? kind = Get("type") ?? Get("class") ?? fromTemplate?.Kind;
        if (kind != null) body = NameFields(body, kind);
        // the object as it was, with its properties named as the project names them
        string Same() => m.Groups["body"].Success ? m.Value[..(m.Groups["body"].Index - m.Index)] + body + "</object>" : m.Value;
        if (Get("gid") != null) return Same();

        EditorTemplate tx;
        if (template != null)
        {
            if (fromTemplate is not { } found || !found.Template.HasPicture) return Same();
            tx = found.Template;
        }
        else
        {
            if (kind == null || !PointElement().IsMatch(body) || Find(kind) is not { HasPicture: true } t) return Same();
            tx = t;
            template = Path.GetRelativePath(dir, Path.Combine(TemplatesDirectory, kind + ".tx")).Replace('\\', '/');
            body = PointElement().Replace(body, "", 1);
        }

        // drawn as large as the game scales it
        float sx = 1, sy = 1;
        foreach (Match p in ScaleProperty().Matches(body))
            if (float.TryParse(p.Groups["value"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                if (p.Groups["name"].Value == "scaleX") sx = MathF.Abs(v);
                else sy = MathF.Abs(v);
            }

        var b = new StringBuilder();
        b.Append(m.Groups["indent"].Value).Append("<object");
        void Put(string n, string v) => b.Append(' ').Append(n).Append("=\"").Append(v).Append('"');
        if (Get("id") is { } id) Put("id", id);
        if (Get("name") is { } name && name != tx.Name) Put("name", name);
        Put("template", template);
        foreach (var a in attrs)
            if (a.Name is "x" or "y") Put(a.Name, a.Value);
        if (sx != 1) Put("width", Fmt(tx.Width * sx));
        if (sy != 1) Put("height", Fmt(tx.Height * sy));
        foreach (var a in attrs)
            if (a.Name is not ("id" or "name" or "template" or "type" or "class" or "x" or "y" or "width" or "height")) Put(a.Name, a.Value);
        if (body.Trim().Length == 0) return b.Append("/>").ToString();
        return b.Append('>').Append(body).Append("</object>").ToString();
    }

    [GeneratedRegex(@"<property name=""(?<name>[^""]*)""(?<rest>[^>]*?)/?>")]
    private static partial Regex PropertyElement();

    private string NameFields(string body, string kind)
    {
        if (_fields == null || !_fields.TryGetValue(kind, out var fields)) return body;
        return PropertyElement().Replace(body, p =>
        {
            string name = p.Groups["name"].Value, rest = p.Groups["rest"].Value;
            var field = fields.FirstOrDefault(f => f.Name == name);
            if (field == null && name.IndexOfAny(['.', '/', '[']) < 0)
            {
                var hits = fields.Where(f => f.Name.EndsWith("." + name, StringComparison.Ordinal)).ToList();
                if (hits.Count == 1) field = hits[0];
            }
            if (field == null) return p.Value;
            string result = p.Value;
            if (field.Name != name) result = result.Replace($"name=\"{name}\"", $"name=\"{field.Name}\"");
            if (field.Enum != null && !rest.Contains("propertytype=", StringComparison.Ordinal))
                result = result.Replace(" value=\"", $" propertytype=\"{field.Enum}\" value=\"");
            return result;
        });
    }

    private static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The point form of a converted map: each editor-template instance back as a point object naming its
    /// template in <c>type</c>, as maps were written before (used to show both forms load the same level).</summary>
    public string ToPoints(string text, string mapPath)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(mapPath))!;
        return ObjectElement().Replace(text, m =>
        {
            var attrs = Attribute().Matches(m.Groups["attrs"].Value).Select(a => (Name: a.Groups["name"].Value, Value: a.Groups["value"].Value)).ToList();
            var template = attrs.FirstOrDefault(a => a.Name == "template").Value;
            if (template == null || FromPath(dir, template) is not { } found || !found.Template.HasPicture) return m.Value;
            var b = new StringBuilder();
            b.Append(m.Groups["indent"].Value).Append("<object");
            void Put(string n, string v) => b.Append(' ').Append(n).Append("=\"").Append(v).Append('"');
            Put("id", attrs.First(a => a.Name == "id").Value);
            Put("name", attrs.FirstOrDefault(a => a.Name == "name").Value ?? found.Template.Name);
            Put("type", found.Template.Kind);
            foreach (var a in attrs)
                if (a.Name is not ("id" or "name" or "template" or "width" or "height")) Put(a.Name, a.Value);
            string indent = m.Groups["indent"].Value;
            string body = m.Groups["body"].Success ? m.Groups["body"].Value : "\n" + indent;
            return b.Append(">\n").Append(indent).Append(" <point/>").Append(body).Append("</object>").ToString();
        });
    }
}
