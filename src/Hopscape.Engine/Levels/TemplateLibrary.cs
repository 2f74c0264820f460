using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Hopscape.Engine;

/// <summary>
/// The object templates under assets/templates, loaded by name (templates/NAME.json, names may contain '/')
/// and kept once loaded. The file format is described in assets/templates/README.md. A broken file is a
/// <see cref="LevelFormatException"/> naming the file and the fault; unknown keys, component types and field
/// names are faults, never ignored.
/// </summary>
public sealed class TemplateLibrary
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "extends", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "comment",
    };

    private readonly object _gate = new();
    private readonly Dictionary<string, Template> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    /// <param name="assetsDirectory">The assets folder; templates are read from its templates/ folder.</param>
    /// <param name="layers">Layer names used by "layer" keys and layer-mask fields (the runtime's table).</param>
    public TemplateLibrary(string assetsDirectory, LayerTable? layers = null)
    {
        AssetsDirectory = assetsDirectory;
        TemplatesDirectory = Path.Combine(assetsDirectory, "templates");
        Layers = layers ?? new LayerTable();
    }

    public string AssetsDirectory { get; }
    public string TemplatesDirectory { get; }
    public LayerTable Layers { get; }

    /// <summary>The file a template name is read from.</summary>
    public string PathOf(string name) => Path.Combine(TemplatesDirectory, name + ".json");

    /// <summary>Is there a template of this name (registered, or a file)?</summary>
    public bool Contains(string name)
    {
        lock (_gate) return _cache.ContainsKey(name) || (ValidName(name) && File.Exists(PathOf(name)));
    }

    /// <summary>Adds a template built in code under a name (it wins over a file of the same name).</summary>
    public void Register(string name, Template template)
    {
        lock (_gate) _cache[name] = template;
    }

    /// <summary>The template of this name, loaded on first use. A template may name itself (a projectile that
    /// fires projectiles): the reference is the same object, complete by the time it is instantiated.</summary>
    public Template Get(string name)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(name, out var t)) return t;
            if (!ValidName(name)) throw new FormatException($"'{name}' is not a template name");
            string path = PathOf(name);
            if (!File.Exists(path)) throw new FormatException($"there is no template '{name}' ({path} does not exist)");

            var shell = new Template { Name = Path.GetFileName(name), Source = path };
            _cache[name] = shell;
            _loading.Add(name);
            try
            {
                using var doc = ReadJson(path);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new LevelFormatException(path, "a template file holds one JSON object");
                Fill(shell, doc.RootElement, path, "");
                shell.Source = path;
                // a derived template is still called by its own name unless it says otherwise
                if (!doc.RootElement.TryGetProperty("name", out _)) shell.Name = Path.GetFileName(name);
                return shell;
            }
            catch
            {
                _cache.Remove(name);
                throw;
            }
            finally
            {
                _loading.Remove(name);
            }
        }
    }

    /// <summary>A template described inline (in a scene file, or as a field value); not cached.</summary>
    public Template ParseInline(JsonElement element, string file)
    {
        lock (_gate)
        {
            if (element.ValueKind != JsonValueKind.Object) throw new LevelFormatException(file, "an object description must be a JSON object");
            var t = new Template { Source = file };
            Fill(t, element, file, "");
            return t;
        }
    }

    internal static JsonDocument ReadJson(string path)
    {
        FilesRead.Note(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(path, $"cannot be read: {ex.Message}", ex);
        }
        // the JSON reader checks UTF-8 only when a text is read, deep inside the loader, and then names no file
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            throw new LevelFormatException(path, "is not valid UTF-8 text (save it as UTF-8)");
        try { return JsonDocument.Parse(bytes, JsonOptions); }
        catch (JsonException ex)
        {
            int line = ex.LineNumber is long l ? (int)l + 1 : 0;
            string msg = ex.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            throw new LevelFormatException(path, line, $"not valid JSON: {msg}", ex);
        }
    }

    private static bool ValidName(string name) =>
        name.Length > 0 && !name.Contains("..") && !Path.IsPathRooted(name) && !HasForbiddenChar(name);

    // a plain loop: a search for eight characters builds a lookup table at run time, code the Windows and macOS
    // builds would compile during the first level's load
    private static bool HasForbiddenChar(string name)
    {
        foreach (char c in name)
            if (c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return true;
        return false;
    }

    // ---- reading one object -------------------------------------------------------------------

    /// <summary>Writes the JSON object <paramref name="e"/> onto <paramref name="t"/>. <paramref name="where"/> is
    /// the path of the object inside the file ("children[1]"), for messages.</summary>
    private void Fill(Template t, JsonElement e, string file, string where)
    {
        string At(string key) => where.Length == 0 ? key : $"{where}.{key}";
        LevelFormatException Fault(string key, string problem) => new(file, $"{At(key)}: {problem}");

        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name))
                throw Fault(p.Name, $"unknown key (an object has {string.Join(", ", ObjectKeys.Where(k => k != "comment"))})");

        if (e.TryGetProperty("extends", out var ext))
        {
            if (ext.ValueKind != JsonValueKind.String) throw Fault("extends", "must be a template name");
            string baseName = ext.GetString()!;
            if (_loading.Contains(baseName)) throw Fault("extends", $"template '{baseName}' extends itself (through a chain of templates)");
            Template b;
            try { b = Get(baseName); }
            catch (FormatException ex) { throw Fault("extends", ex.Message); }
            CopyInto(b.Clone(), t);
        }

        var ctx = new BindContext(file, Layers, this);
        if (e.TryGetProperty("name", out var v)) t.Name = String(v, "name");
        if (e.TryGetProperty("tag", out v)) t.Tag = String(v, "tag");
        if (e.TryGetProperty("active", out v))
            t.Active = v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fault("active", "must be true or false") };
        if (e.TryGetProperty("layer", out v))
        {
            try { t.Layer = v.ValueKind == JsonValueKind.Number ? FieldBinder.ParseLayer(v.GetRawText(), Layers) : FieldBinder.ParseLayer(String(v, "layer"), Layers); }
            catch (FormatException ex) { throw Fault("layer", ex.Message); }
        }
        if (e.TryGetProperty("position", out v)) t.Position = Vector(v, "position", ctx);
        if (e.TryGetProperty("scale", out v)) t.Scale = Vector(v, "scale", ctx);
        if (e.TryGetProperty("rotation", out v))
            t.Rotation = v.ValueKind == JsonValueKind.Number && LevelNumbers.Problem(v.GetSingle(), LevelNumbers.MaxTemplateValue) == null
                ? v.GetSingle() : throw Fault("rotation", "must be a finite number within bounds (degrees, counter-clockwise)");

        if (e.TryGetProperty("components", out v))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fault("components", "must be a list");
            // the n-th component of a type in a derived template refines the n-th one of that type in its base
            var claimed = new HashSet<ComponentSpec>();
            int i = 0;
            foreach (var c in v.EnumerateArray())
            {
                ReadComponent(t, c, claimed, ctx, file, At($"components[{i}]"));
                i++;
            }
        }

        if (e.TryGetProperty("children", out v))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fault("children", "must be a list");
            int i = 0;
            foreach (var c in v.EnumerateArray())
            {
                string here = At($"children[{i}]");
                if (c.ValueKind != JsonValueKind.Object) throw new LevelFormatException(file, $"{here}: a child must be an object");
                var child = new Template { Source = file };
                Fill(child, c, file, here);
                t.Children.Add(child);
                i++;
            }
        }

        string String(JsonElement x, string key) =>
            x.ValueKind == JsonValueKind.String ? x.GetString()! : throw Fault(key, "must be a text");

        Vector2 Vector(JsonElement x, string key, BindContext c)
        {
            try { return LevelNumbers.Checked((Vector2)FieldBinder.ConvertJson(x, typeof(Vector2), c)!, LevelNumbers.MaxTemplateValue); }
            catch (FormatException ex) { throw Fault(key, ex.Message); }
        }
    }

    private void ReadComponent(Template t, JsonElement c, HashSet<ComponentSpec> claimed, BindContext ctx, string file, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new LevelFormatException(file, $"{where}: a component must be an object with a \"type\"");
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new LevelFormatException(file, $"{where}: a component needs a \"type\" (its class name)");
        string typeName = typeEl.GetString()!;
        Type type;
        try
        {
            type = ComponentTypes.Find(typeName)
                   ?? throw new LevelFormatException(file, $"{where}: unknown component type '{typeName}'");
        }
        catch (AmbiguousMatchException ex) { throw new LevelFormatException(file, $"{where}: {ex.Message}"); }

        var spec = t.Components.FirstOrDefault(s => s.Type == type && !claimed.Contains(s));
        if (spec == null)
        {
            spec = new ComponentSpec(type);
            t.Components.Add(spec);
        }
        claimed.Add(spec);

        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var member = FieldBinder.FindMember(type, p.Name)
                         ?? throw new LevelFormatException(file, $"{where} {type.Name}: unknown field '{p.Name}'{Suggest(type)}");
            object? value;
            try { value = LevelNumbers.Checked(FieldBinder.ConvertJson(p.Value, FieldBinder.MemberType(member), ctx), LevelNumbers.MaxTemplateValue); }
            catch (FormatException ex) { throw new LevelFormatException(file, $"{where} {type.Name}.{p.Name}: {ex.Message}", ex); }
            SetValue(spec, member, value);
        }
    }

    /// <summary>Sets a member's value in a spec, replacing an earlier value of the same member.</summary>
    internal static void SetValue(ComponentSpec spec, MemberInfo member, object? value)
    {
        spec.Values.RemoveAll(v => v.Member == member);
        spec.Set(member, ListValue.PerInstance(value));
    }

    /// <summary>" (fields: a, b, c)" for an unknown-field message.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.ComponentsKept)]
    internal static string Suggest(Type type)
    {
        var names = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0).Select(p => p.Name))
            .Where(n => FieldBinder.FindMember(type, n) != null).Distinct().ToList();
        if (names.Count == 0) return $" ({type.Name} has no settable fields)";
        return $" (it has {string.Join(", ", names.Take(16))}{(names.Count > 16 ? ", ..." : "")})";
    }

    private static void CopyInto(Template from, Template to)
    {
        to.Name = from.Name;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.Active = from.Active;
        to.Position = from.Position;
        to.Rotation = from.Rotation;
        to.Scale = from.Scale;
        to.Components.AddRange(from.Components);
        to.Children.AddRange(from.Children);
    }
}
