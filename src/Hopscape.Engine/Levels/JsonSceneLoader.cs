/*
 * Loads a scene file in two steps: the entries are first converted into a plan of templates with
 * positions, and only then are objects made from that plan, inside one Scene.Batch call. An entry
 * that fails to convert therefore stops the load before an object is created. Entries with a
 * "template" key go through FromReference, which clones a library template and writes the
 * overrides into the clone; the others are parsed as inline templates. Both kinds share one plan,
 * so objects are created in file order.
 */
using System.Numerics;
using System.Text.Json;

namespace Hopscape.Engine;

/// <summary>
/// Builds a scene from assets/scenes/NAME.scene.json: a list of objects, each either a template by name with
/// overrides ({"template": "Button", "position": [1, 2], "fields": {"Button.label": "Play"}}) or an inline
/// object in the template format. The format is described in assets/templates/README.md.
/// </summary>
public static class JsonSceneLoader
{
    private static readonly HashSet<string> ReferenceKeys = new(StringComparer.Ordinal)
        { "template", "name", "tag", "layer", "active", "position", "rotation", "scale", "fields", "comment" };

    /// <summary>Reads and checks the whole file, then makes its objects (creation hooks held until all exist).</summary>
    public static void LoadInto(Scene scene, string path, TemplateLibrary templates)
    {
        // The JSON elements used below are views into this document, so it must stay undisposed
        // while the entries are converted.
        using var doc = TemplateLibrary.ReadJson(path);
        var root = doc.RootElement;
        JsonElement list;
        if (root.ValueKind == JsonValueKind.Array) list = root;
        else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out list) && list.ValueKind == JsonValueKind.Array)
        {
            // Unknown keys are refused because a misspelt one would otherwise be ignored without a
            // word.
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("objects" or "comment"))
                    throw new LevelFormatException(path, $"unknown key '{p.Name}' (a scene file has \"objects\")");
        }
        else throw new LevelFormatException(path, "a scene file is a list of objects, or {\"objects\": [...]}");

        var ctx = new BindContext(path, scene.Runtime.Layers, templates);
        var plan = new List<(Template T, Vector2 Position)>();
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // Indexes in messages count from zero: the first entry is objects[0].
            string where = $"objects[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object) throw new LevelFormatException(path, $"{where}: an object must be a JSON object");
            // The key's presence alone decides, so {"template": null} is refused as a reference,
            // not parsed as an inline object.
            if (entry.TryGetProperty("template", out _)) plan.Add(FromReference(entry, templates, ctx, path, where));
            else
            {
                Template t;
                // Only faults in this file get the entry's index in front; one that names another
                // file passes through unchanged, since the index would mean nothing there.
                try { t = templates.ParseInline(entry, path); }
                catch (LevelFormatException ex) when (ex.File == path) { throw new LevelFormatException(path, ex.Line, $"{where}.{ex.Problem}", ex); }
                plan.Add((t, t.Position));
            }
        }

        // A scene that already has a source keeps it.
        if (scene.Source.Length == 0) scene.Source = path;
        scene.Batch(() =>
        {
            foreach (var (t, pos) in plan)
            {
                // Object paths are resolved against a live instance, so a missing child or
                // component shows up as this exception and not during planning.
                try { scene.CreateFrom(t, pos); }
                catch (InvalidOperationException ex) { throw new LevelFormatException(path, $"object '{t.Name}': {ex.Message}", ex); }
            }
        });
    }

    private static (Template, Vector2) FromReference(JsonElement e, TemplateLibrary templates, BindContext ctx, string path, string where)
    {
        LevelFormatException Fault(string problem) => new(path, $"{where}: {problem}");
        foreach (var p in e.EnumerateObject())
            if (!ReferenceKeys.Contains(p.Name))
                throw Fault($"unknown key '{p.Name}' (a template reference has {string.Join(", ", ReferenceKeys.Where(k => k != "comment"))})");

        var nameEl = e.GetProperty("template");
        if (nameEl.ValueKind != JsonValueKind.String) throw Fault("\"template\" must be a template name");
        string templateName = nameEl.GetString()!;
        Template t;
        // Overrides must land on a copy, or they would leak into other uses of the library's
        // template.
        try { t = templates.Get(templateName).Clone(); }
        catch (FormatException ex) { throw Fault(ex.Message); }
        t.Source = path;

        try
        {
            // GetString returns null for a JSON null and throws InvalidOperationException for a
            // number, hence the two exception types caught below.
            if (e.TryGetProperty("name", out var v)) t.Name = v.GetString() ?? throw new FormatException("\"name\" must be a text");
            if (e.TryGetProperty("tag", out v)) t.Tag = v.GetString() ?? throw new FormatException("\"tag\" must be a text");
            // Both 3 and "3" give layer 3, while 32 is out of range.
            if (e.TryGetProperty("layer", out v)) t.Layer = FieldBinder.ParseLayer(v.ValueKind == JsonValueKind.Number ? v.GetRawText() : v.GetString() ?? "", ctx.Layers);
            // ConvertJson rejects null for value types, so this cast and those below don't unbox
            // null.
            if (e.TryGetProperty("active", out v)) t.Active = (bool)FieldBinder.ConvertJson(v, typeof(bool), ctx)!;
            const float limit = LevelNumbers.MaxTemplateValue;
            if (e.TryGetProperty("rotation", out v)) t.Rotation = LevelNumbers.Checked((float)FieldBinder.ConvertJson(v, typeof(float), ctx)!, limit);
            if (e.TryGetProperty("scale", out v)) t.Scale = LevelNumbers.Checked((Vector2)FieldBinder.ConvertJson(v, typeof(Vector2), ctx)!, limit);
            if (e.TryGetProperty("position", out v)) t.Position = LevelNumbers.Checked((Vector2)FieldBinder.ConvertJson(v, typeof(Vector2), ctx)!, limit);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { throw Fault(ex.Message); }

        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Fault("\"fields\" must be an object of field names and values");
            foreach (var f in fields.EnumerateObject())
            {
                FieldTarget target;
                // Messages use the library name, as "name" may have renamed the clone.
                try { target = FieldTarget.Find(t, f.Name, templateName); }
                catch (FormatException ex) { throw Fault(ex.Message); }
                object? value;
                // The member's type steers the conversion: "2,3" becomes a vector for a Vector2
                // field but stays text for a string field.
                try { value = LevelNumbers.Checked(FieldBinder.ConvertJson(f.Value, FieldBinder.MemberType(target.Member), ctx), LevelNumbers.MaxTemplateValue); }
                catch (FormatException ex) { throw Fault($"field '{f.Name}': {ex.Message}"); }
                TemplateLibrary.SetValue(target.Spec, target.Member, value);
            }
        }
        // Without a "position" override this is the template's own position.
        return (t, t.Position);
    }
}
