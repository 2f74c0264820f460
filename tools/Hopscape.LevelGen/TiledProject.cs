/*
 * Turns the JSON game templates under assets/templates into the text of two Tiled files, and gives
 * MapConverter the same field lists so it can complete property names and enums. Build calls
 * Types, which calls Fields for each template. Collect merges the chain of extended templates into
 * one component list, Members and TiledType decide which fields a level can write, and FromJson or
 * FromValue supplies each default. TiledType also records each enum it meets in a dictionary
 * passed down from Build, so the enums are complete only once Types has returned. Nothing is
 * written to disk here; the caller does that.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Hopscape.Engine;
using Color = Hopscape.Engine.Color;

namespace Hopscape.LevelGen;

/// <summary>
/// Makes the Tiled project (<c>hopscape.tiled-project</c>) and the Object Types file Tiled 1.8 reads
/// (<c>hopscape-objecttypes.xml</c>) from the game templates: for each template, the fields of its root
/// components with their types and the template's values as defaults, choices as enums. The property editor
/// then lists an object's fields by name; Tiled 1.9 and later read the same fields from the class types.
/// A field is named "Component.field", which reaches it whatever other components the template has.
/// </summary>
public static class TiledProject
{
    public const string ProjectFile = "hopscape.tiled-project";
    /// <summary>
    /// Used both as the output path and as the objectTypesFile entry inside the project text, so
    /// the two stay in step.
    /// </summary>
    public const string ObjectTypesFile = "hopscape-objecttypes.xml";

    /// <summary>
    /// Templates may hold comments and trailing commas, which the parser rejects by default.
    /// </summary>
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Whole-number fields whose values stand for choices (their meaning is in the component's code).</summary>
    static readonly Dictionary<(string Component, string Field), (string Enum, string[] Values)> IntChoices = new()
    {
        [("EnemyManager", "enemyType")] = ("EnemyMovement", ["Walk", "Patrol", "Chase", "HangingFaller", "Jumper", "Projectile", "Shooter", "WaveFlight"]),
    };

    /// <summary>
    /// Type is Tiled's own word: bool, int, float, color, string or object. Default is text
    /// whatever the type, and empty when no value is known. Enum is null for a field without
    /// choices.
    /// </summary>
    public sealed record Field(string Name, string Type, string Default, string? Enum);

    /// <summary>The two files' text, by path relative to the repository root.</summary>
    public static SortedDictionary<string, string> Build(string repositoryRoot)
    {
        var enums = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        // Must run before the loops below, since it fills enums as a side effect.
        var types = Types(repositoryRoot, enums).Select(kv => (Name: kv.Key, Fields: kv.Value)).ToList();

        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<objecttypes>\n");
        foreach (var (name, fields) in types)
        {
            xml.Append($" <objecttype name=\"{Esc(name)}\" color=\"{Colour(name)}\">\n");
            foreach (var f in fields)
                xml.Append($"  <property name=\"{Esc(f.Name)}\" type=\"{f.Type}\"{(f.Enum != null ? $" propertytype=\"{f.Enum}\"" : "")} default=\"{Esc(f.Default)}\"/>\n");
            xml.Append(" </objecttype>\n");
        }
        xml.Append("</objecttypes>\n");

        var json = new StringBuilder();
        json.Append("{\n    \"automappingRulesFile\": \"\",\n    \"commands\": [],\n    \"extensionsPath\": \"extensions\",\n");
        json.Append("    \"folders\": [\n        \"assets\"\n    ],\n");
        json.Append($"    \"objectTypesFile\": \"{ObjectTypesFile}\",\n");
        json.Append("    \"propertyTypes\": [\n");
        // One counter runs over the enums and then the classes, both in ordinal name order, so
        // equal input gives equal ids. With 3 enums the first class gets id 4, and a new enum
        // shifts the ids after it.
        int id = 1;
        var entries = new List<string>();
        // The storage type must agree with what TiledType returned for the field: int for the
        // IntChoices enums, string for enums taken from C# types, which are stored by name.
        foreach (var (name, values) in enums)
            entries.Add($"        {{\n            \"id\": {id++},\n            \"name\": {Str(name)},\n            \"storageType\": {Str(IntChoices.Values.Any(c => c.Enum == name) ? "int" : "string")},\n            \"type\": \"enum\",\n            \"values\": [{string.Join(", ", values.Select(Str))}],\n            \"valuesAsFlags\": false\n        }}");
        foreach (var (name, fields) in types)
        {
            var members = fields.Select(f => $"                {{ \"name\": {Str(f.Name)}, {(f.Enum != null ? $"\"propertyType\": {Str(f.Enum)}, " : "")}\"type\": {Str(f.Type)}, \"value\": {JsonValue(f)} }}");
            entries.Add($"        {{\n            \"color\": {Str(Colour(name))},\n            \"id\": {id++},\n            \"members\": [\n{string.Join(",\n", members)}\n            ],\n            \"name\": {Str(name)},\n            \"type\": \"class\",\n            \"useAs\": [\"object\"]\n        }}");
        }
        json.Append(string.Join(",\n", entries)).Append("\n    ]\n}\n");
        return new SortedDictionary<string, string>(StringComparer.Ordinal) { [ProjectFile] = json.ToString(), [ObjectTypesFile] = xml.ToString() };
    }

    /// <summary>Every template's fields, by template name.</summary>
    public static SortedDictionary<string, List<Field>> Types(string repositoryRoot, SortedDictionary<string, string[]>? enums = null)
    {
        GC.KeepAlive(typeof(Hopscape.Game.Player).Assembly); // the game's components must be loaded to be found by name
        enums ??= new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        string templates = Path.Combine(repositoryRoot, "assets", "templates");
        var types = new SortedDictionary<string, List<Field>>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(templates, "*.json", SearchOption.AllDirectories))
        {
            // Cuts ".json" (5 characters) and uses forward slashes on every platform, so
            // ui/Hud.json becomes "ui/Hud", the form in which maps name a kind.
            string name = Path.GetRelativePath(templates, f)[..^5].Replace('\\', '/');
            types[name] = Fields(templates, name, enums);
        }
        return types;
    }

    /// <summary>The fields of a template's root components, with the template's values (its own and those of
    /// the templates it extends) as defaults, else the component's.</summary>
    static List<Field> Fields(string dir, string name, SortedDictionary<string, string[]> enums)
    {
        var comps = new List<(string Type, Dictionary<string, JsonElement> Values)>();
        Collect(dir, name, comps, 0);
        // A component whose type name is not found is dropped without an error, so its fields are
        // missing from the output.
        var resolved = comps.Select(c => (Type: ComponentTypes.Find(c.Type), c.Values)).Where(c => c.Type != null).ToList();
        var fields = new List<Field>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (type, values) in resolved)
        {
            // A bare instance, read only for fields the templates do not set, shows the values the
            // component's own initialisers give.
            object? fresh = null;
            try { fresh = Activator.CreateInstance(type!); } catch (Exception) { /* defaults unknown: leave them empty */ }
            foreach (var m in Members(type!))
            {
                string fieldName = $"{type!.Name}.{m.Name}";
                if (!seen.Add(fieldName)) continue; // a second component of one type: reached as Component[1].field
                var mt = FieldBinder.MemberType(m);
                var (tiledType, enumName) = TiledType(type!.Name, m.Name, mt, enums);
                if (tiledType == null) continue;
                // A value from the templates wins over the component's own. The lookup is by
                // exact, case-sensitive member name.
                string def = values.TryGetValue(m.Name, out var j) ? FromJson(j, tiledType, enumName, mt) : FromValue(fresh, m, tiledType, enumName);
                if (tiledType == "object" && def.Length == 0) def = "0"; // no object
                fields.Add(new Field(fieldName, tiledType, def, enumName));
            }
        }
        return fields;
    }

    /// <summary>
    /// Adds the base's components first, then lays this template's values over them. If the base
    /// has a component with x 1 and y 2 and this template gives y 3, the result is x 1, y 3, in the
    /// base's position. The name is relative to the templates folder, also in "extends".
    /// </summary>
    static void Collect(string dir, string name, List<(string, Dictionary<string, JsonElement>)> comps, int depth)
    {
        // Ends the recursion when templates extend each other in a circle; levels beyond the limit
        // are ignored silently.
        if (depth > 16) return;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, name + ".json")), JsonOptions);
        var root = doc.RootElement;
        if (root.TryGetProperty("extends", out var ext) && ext.GetString() is { } b) Collect(dir, b, comps, depth + 1);
        if (!root.TryGetProperty("components", out var cs)) return;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in cs.EnumerateArray())
        {
            string type = c.GetProperty("type").GetString()!;
            // Counts from 1 within this file only. If the base has two components of a type, the
            // second one here refines the base's second, and a third finds no match and is
            // appended.
            int n = counts[type] = counts.GetValueOrDefault(type) + 1;
            // the n-th component of a type here refines the base's n-th one
            var match = comps.Where(x => x.Item1 == type).Skip(n - 1).FirstOrDefault();
            // With no match the tuple is its default and Item2 is null. Otherwise this is the very
            // dictionary held in comps, so the writes below change the merged entry.
            var values = match.Item2 ?? new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (match.Item2 == null) comps.Add((type, values));
            // Clone is needed because the elements die with the document, which is disposed when
            // this method returns. A field is replaced whole; arrays are not merged.
            foreach (var f in c.EnumerateObject()) if (f.Name != "type") values[f.Name] = f.Value.Clone();
        }
    }

    /// <summary>
    /// Collects names first and lets FieldBinder pick the member for each, so a name that a derived
    /// class hides is listed once. What Component itself declares is left out, as are obsolete
    /// members.
    /// </summary>
    static IEnumerable<MemberInfo> Members(Type t)
    {
        var all = t.GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m is FieldInfo or PropertyInfo && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object))
            .Select(m => m.Name).Distinct(StringComparer.Ordinal);
        foreach (var n in all)
            if (FieldBinder.FindMember(t, n) is { } m && m.GetCustomAttribute<ObsoleteAttribute>() == null) yield return m;
    }

    /// <summary>
    /// Returns Tiled's type and the enum name, or two nulls for a field that is to be left out.
    /// IntChoices is asked first, because its fields would otherwise pass as plain ints and lose
    /// their choices.
    /// </summary>
    static (string?, string?) TiledType(string component, string field, Type t, SortedDictionary<string, string[]> enums)
    {
        if (IntChoices.TryGetValue((component, field), out var choice))
        {
            enums[choice.Enum] = choice.Values;
            return ("int", choice.Enum);
        }
        if (t == typeof(bool)) return ("bool", null);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)) return ("int", null);
        if (t == typeof(float) || t == typeof(double)) return ("float", null);
        if (t == typeof(Color)) return ("color", null);
        if (t.IsEnum)
        {
            enums[t.Name] = Enum.GetNames(t);
            return ("string", t.Name);
        }
        // Asked before the last test, so that a class accepted here is not listed as text.
        if (FieldBinder.IsObjectReference(t)) return ("object", null);
        if (t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(LayerMask) || t == typeof(Template)
            || FieldBinder.HasConverter(t) || t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return ("string", null);
        // sprites, sounds and the like are named by text; anything else a level cannot write
        return t.IsClass && t.Namespace?.StartsWith("Hopscape", StringComparison.Ordinal) == true && !typeof(Component).IsAssignableFrom(t) ? ("string", null) : (null, null);
    }

    /// <summary>
    /// Numbers keep the text the template wrote, except that a bool field given as a number becomes
    /// true for any non-zero value. Null and nested objects give an empty default.
    /// </summary>
    static string FromJson(JsonElement j, string tiledType, string? enumName, Type mt) => j.ValueKind switch
    {
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Number => tiledType == "bool" ? (j.GetDouble() != 0 ? "true" : "false") : j.GetRawText(),
        JsonValueKind.String when tiledType == "color" => Argb(j.GetString()!),
        JsonValueKind.String => j.GetString()!,
        JsonValueKind.Array => List(j),
        _ => "",
    };

    /// <summary>Vectors as "x,y", lists of them items split by ";", as a level writes them.</summary>
    static string List(JsonElement j)
    {
        // One inner array is enough to switch the separator: [1,2] gives "1,2" and [[1,2],[3,4]]
        // gives "1,2;3,4".
        bool nested = j.EnumerateArray().Any(e => e.ValueKind == JsonValueKind.Array);
        return string.Join(nested ? ";" : ",", j.EnumerateArray().Select(e => e.ValueKind switch
        {
            JsonValueKind.Array => string.Join(",", e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString() : x.GetRawText())),
            JsonValueKind.String => e.GetString(),
            _ => e.GetRawText(),
        }));
    }

    static string FromValue(object? fresh, MemberInfo m, string tiledType, string? enumName)
    {
        if (fresh == null) return "";
        object? v;
        // A getter may need more than a bare instance offers; if it throws, only this default is
        // left empty.
        try { v = m is FieldInfo f ? f.GetValue(fresh) : ((PropertyInfo)m).GetValue(fresh); }
        catch (Exception) { return ""; }
        // An enum is not a primitive type, so it passes the number case and is written by name, or
        // as its number where the field is an int choice. Lists and other objects end as an empty
        // default.
        return v switch
        {
            null => "",
            bool b => b ? "true" : "false",
            float x => x.ToString("R", CultureInfo.InvariantCulture),
            double x => x.ToString("R", CultureInfo.InvariantCulture),
            IFormattable x when v.GetType().IsPrimitive => x.ToString(null, CultureInfo.InvariantCulture),
            Enum e => enumName != null && tiledType == "string" ? e.ToString() : Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
            Color c => Argb(c),
            Vector2 p => $"{Num(p.X)},{Num(p.Y)}",
            Vector3 p => $"{Num(p.X)},{Num(p.Y)},{Num(p.Z)}",
            string s => s,
            ICollection { Count: 0 } => "",
            _ => "",
        };
    }

    /// <summary>
    /// Shortest text that reads back as the same float, with a point in every culture.
    /// </summary>
    static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static string Argb(Color c)
    {
        // Clamped first so that each channel fits two hex digits: 0.5 gives 127.5, rounded to 128
        // and written 80.
        int B(float f) => (int)MathF.Round(Math.Clamp(f, 0, 1) * 255);
        return $"#{B(c.A):x2}{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}";
    }

    /// <summary>Tiled wants #AARRGGBB; templates may write #RRGGBB.</summary>
    static string Argb(string text) => text.Length == 7 && text[0] == '#' ? "#ff" + text[1..].ToLowerInvariant() : text.ToLowerInvariant();

    /// <summary>A steady colour per template, so kinds tell apart in the editor's object list.</summary>
    static string Colour(string name)
    {
        // FNV-1a over the characters, relying on uint wrap-around. string.GetHashCode would not
        // do, as it differs between runs and would change the files each time.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        // Each channel lies between 0x60 and 0xdf, so no colour is very dark or pure white.
        return $"#ff{(h & 0x7f) + 0x60:x2}{(h >> 8 & 0x7f) + 0x60:x2}{(h >> 16 & 0x7f) + 0x60:x2}";
    }

    /// <summary>
    /// The ampersand goes first, or those of the other entities would be escaped again. A raw line
    /// break in an attribute would be read back as a space.
    /// </summary>
    static string Esc(string s) => s.Replace("&", "&amp;").Replace("\"", "&quot;").Replace("<", "&lt;").Replace("\n", "&#10;");

    static string Str(string s) => JsonSerializer.Serialize(s);

    /// <summary>
    /// JSON needs a typed literal where the XML takes the text as it is, so an empty or unreadable
    /// default becomes false or 0 here.
    /// </summary>
    static string JsonValue(Field f) => f.Type switch
    {
        "bool" => f.Default == "true" ? "true" : "false",
        "int" or "object" => long.TryParse(f.Default, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n.ToString(CultureInfo.InvariantCulture) : "0",
        "float" => double.TryParse(f.Default, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0",
        _ => Str(f.Default),
    };
}
