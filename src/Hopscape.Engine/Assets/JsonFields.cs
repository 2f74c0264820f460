/*
 * Turns an asset's JSON into typed values, and reports a missing or wrongly typed field as an
 * AssetException that carries the asset's path and the field's place. A loader calls Parse, wraps
 * the root element with an empty place and reads fields from it; Array pairs elements with their
 * places, and Object wraps one of them for reading in turn. The struct only refers to the parsed
 * document, so the JsonDocument must stay undisposed until reading ends.
 */
using System.Text.Json;

namespace Hopscape.Engine;

/// <summary>Reads fields of an asset's JSON with messages that say which field of which file is wrong.</summary>
internal readonly struct JsonFields
{
    private readonly JsonElement _e;
    private readonly string _path;
    private readonly string _where;

    public JsonFields(JsonElement e, string path, string where)
    {
        _e = e;
        _path = path;
        _where = where;
        // Checked last because Fail and Describe read the fields set above.
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"{Describe()} must be a JSON object");
    }

    private string Describe() => _where.Length == 0 ? "the top level" : _where;
    private string Field(string name) => _where.Length == 0 ? $"'{name}'" : $"{_where}.{name}";

    public AssetException Fail(string problem) => new(_path, problem);

    public static JsonDocument Parse(string path, string fullPath)
    {
        string text;
        // The not-found exceptions derive from IOException, so their catches must precede the
        // general one to keep their own message.
        try { text = File.ReadAllText(fullPath); }
        catch (FileNotFoundException) { throw new AssetException(path, "file not found"); }
        catch (DirectoryNotFoundException) { throw new AssetException(path, "file not found"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new AssetException(path, $"file cannot be read ({ex.Message})", ex); }
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            // Both numbers count from zero, hence the + 1; the position counts bytes, not
            // characters.
            throw new AssetException(path, $"not valid JSON (line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1})", ex);
        }
    }

    /// <summary>
    /// An explicit null counts as absent, so optional readers then use their fallback.
    /// </summary>
    public bool Has(string name) => _e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    private JsonElement Required(string name)
    {
        if (!_e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Fail($"{Field(name)} is missing");
        return v;
    }

    public string String(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.String) throw Fail($"{Field(name)} must be a string");
        return v.GetString()!;
    }

    public string? OptionalString(string name)
    {
        if (!Has(name)) return null;
        var v = _e.GetProperty(name);
        if (v.ValueKind != JsonValueKind.String) throw Fail($"{Field(name)} must be a string or null");
        return v.GetString();
    }

    public int Int(string name, int? fallback = null)
    {
        // The fallback covers only an absent or null field; a value of the wrong type still
        // throws.
        if (fallback.HasValue && !Has(name)) return fallback.Value;
        var v = Required(name);
        // The kind is tested first because TryGetInt32 throws on a non-number; it returns false
        // for 1.5 or 3000000000.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail($"{Field(name)} must be a whole number");
        return i;
    }

    public float Float(string name, float? fallback = null)
    {
        if (fallback.HasValue && !Has(name)) return fallback.Value;
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Number) throw Fail($"{Field(name)} must be a number");
        return (float)v.GetDouble();
    }

    public bool Bool(string name, bool fallback)
    {
        if (!Has(name)) return fallback;
        var v = _e.GetProperty(name);
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail($"{Field(name)} must be true or false");
        return v.GetBoolean();
    }

    public IEnumerable<(JsonElement Item, string Where)> Array(string name)
    {
        // As an iterator, this runs nothing, checks included, until the caller enumerates.
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"{Field(name)} must be an array");
        int i = 0;
        // Inside "sprites[2]", an array "tags" yields "sprites[2].tags[0]".
        string prefix = _where.Length == 0 ? name : $"{_where}.{name}";
        foreach (var item in v.EnumerateArray()) yield return (item, $"{prefix}[{i++}]");
    }

    public JsonFields Object(JsonElement item, string where) => new(item, _path, where);
}
