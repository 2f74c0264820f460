using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Hopscape.Engine;

/// <summary>
/// Turns level-data values (Tiled property text, JSON values) into the types of component fields. Members are
/// found by their exact name: public instance fields and public writable properties; private members are not
/// level data. Asset types the engine core does not know (sprites, sounds, fonts) plug in through
/// <see cref="RegisterConverter"/>.
/// </summary>
public static class FieldBinder
{
    private static readonly ConcurrentDictionary<Type, Func<string, BindContext, object?>> Converters = new();

    /// <summary>Adds (or replaces) the conversion from text to <paramref name="type"/>. Lists and arrays of the
    /// type are handled around it. The converter throws <see cref="FormatException"/> on a bad value.</summary>
    public static void RegisterConverter(Type type, Func<string, BindContext, object?> convert) => Converters[type] = convert;

    public static bool HasConverter(Type type) => Converters.ContainsKey(type);

    // ---- members ---------------------------------------------------------------------------------

    // a level asks for the same few members hundreds of times, and each look-up lists the type's properties
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    /// <summary>The bindable member with exactly this name, or null.</summary>
    public static MemberInfo? FindMember(Type type, string name) =>
        Members.TryGetValue((type, name), out var m) ? m : Members[(type, name)] = LookUpMember(type, name);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.ComponentsKept)]
    private static MemberInfo? LookUpMember(Type type, string name)
    {
        // the object's position is the level's to set, not a component value
        if (name == nameof(Component.Position) && typeof(Component).IsAssignableFrom(type)) return null;
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
        PropertyInfo? best = null;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.Name != name || p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
            // a property hidden with 'new' shows up once per class; the most derived one wins
            if (best == null || p.DeclaringType!.IsSubclassOf(best.DeclaringType!)) best = p;
        }
        return best;
    }

    public static Type MemberType(MemberInfo m) => m switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => throw new ArgumentException($"{m.Name} is neither a field nor a property"),
    };

    /// <summary>Is this a field type that names objects of the instance (resolved once it exists)?</summary>
    public static bool IsObjectReference(Type t) => t == typeof(Entity) || typeof(Component).IsAssignableFrom(t);

    // ---- conversion from text ----------------------------------------------------------------------

    /// <summary>Converts property text to <paramref name="target"/>; throws <see cref="FormatException"/> with
    /// the reason when the text does not fit.</summary>
    public static object? Convert(string text, Type target, BindContext ctx)
    {
        if (Converters.TryGetValue(target, out var custom))
        {
            // an asset that is not there is a fault of the file naming it: the caller adds the file and field
            try { return custom(text, ctx); }
            catch (AssetException ex) { throw new FormatException(ex.Message, ex); }
        }

        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying != null) return text.Length == 0 ? null : Convert(text, underlying, ctx);

        if (target == typeof(string)) return text;
        if (target == typeof(bool)) return ParseBool(text);
        if (target == typeof(int)) return ParseNumber(text, target, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (target == typeof(float)) return ParseNumber(text, target, s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
        if (target == typeof(double)) return ParseNumber(text, target, s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
        if (target == typeof(long)) return ParseNumber(text, target, s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (target == typeof(byte)) return ParseNumber(text, target, s => byte.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (target == typeof(uint)) return ParseNumber(text, target, s => uint.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (target.IsEnum) return ParseEnum(text, target);
        if (target == typeof(Vector2))
        {
            var v = ParseFloats(Unbracket(text), 2, "Vector2", "x,y");
            return new Vector2(v[0], v[1]);
        }
        if (target == typeof(Vector3))
        {
            var v = ParseFloats(Unbracket(text), 3, "Vector3", "x,y,z");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (target == typeof(Color)) return ParseColor(text);
        if (target == typeof(LayerMask)) return ParseMask(text, ctx.Layers);
        if (target == typeof(Template))
        {
            if (text.Length == 0) return null;
            if (ctx.Templates == null) throw new FormatException($"template '{text}': no template library here");
            return ctx.Templates.Get(text);
        }
        if (target == typeof(Tile)) return text.Length == 0 ? null : ctx.ResolveTile(text);
        if (IsObjectReference(target)) return text.Length == 0 ? null : new ObjectPath(text, target);

        var element = ElementType(target);
        if (element != null)
        {
            if (text.TrimStart().StartsWith('['))
            {
                using var doc = ParseJsonText(text);
                return ConvertJson(doc.RootElement, target, ctx);
            }
            var parts = text.Length == 0 ? Array.Empty<string>() : text.Split(';');
            var items = parts.Select(p => Convert(p.Trim(), element, ctx)).ToList();
            return MakeList(target, element, items);
        }
        throw new FormatException($"fields of type {Describe(target)} cannot be set from level data");
    }

    // ---- conversion from JSON ----------------------------------------------------------------------

    /// <summary>Converts a JSON value to <paramref name="target"/>: arrays for lists, arrays or vectors, an object for
    /// an inline template, and every scalar through the same rules as property text.</summary>
    public static object? ConvertJson(JsonElement e, Type target, BindContext ctx)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                if (target.IsValueType && Nullable.GetUnderlyingType(target) == null)
                    throw new FormatException($"null does not fit a {Describe(target)}");
                return null;
            case JsonValueKind.String:
                return Convert(e.GetString()!, target, ctx);
            case JsonValueKind.Number:
                return Convert(e.GetRawText(), target, ctx);
            case JsonValueKind.True:
            case JsonValueKind.False:
                return Convert(e.ValueKind == JsonValueKind.True ? "true" : "false", target, ctx);
            case JsonValueKind.Array:
            {
                var t = Nullable.GetUnderlyingType(target) ?? target;
                if (t == typeof(Vector2) || t == typeof(Vector3))
                {
                    int n = t == typeof(Vector2) ? 2 : 3;
                    // indexed, not queried: queries over JSON elements are generic code over a value type, which
                    // the Windows and macOS builds would compile at the first level's load
                    bool numbers = e.GetArrayLength() == n;
                    for (int k = 0; numbers && k < n; k++) numbers = e[k].ValueKind == JsonValueKind.Number;
                    if (!numbers)
                        throw new FormatException($"a {t.Name} is [{(n == 2 ? "x, y" : "x, y, z")}] with numbers");
                    var f = new float[n];
                    for (int k = 0; k < n; k++) f[k] = e[k].GetSingle();
                    return n == 2 ? new Vector2(f[0], f[1]) : new Vector3(f[0], f[1], f[2]);
                }
                var element = ElementType(target)
                              ?? throw new FormatException($"a list does not fit a {Describe(target)}");
                var items = new List<object?>();
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    try { items.Add(ConvertJson(x, element, ctx)); }
                    catch (FormatException ex) { throw new FormatException($"item {i}: {ex.Message}", ex); }
                    i++;
                }
                return MakeList(target, element, items);
            }
            case JsonValueKind.Object:
                if (target == typeof(Template))
                {
                    if (ctx.Templates == null) throw new FormatException("inline template: no template library here");
                    return ctx.Templates.ParseInline(e, ctx.File);
                }
                throw new FormatException($"an object does not fit a {Describe(target)}");
            default:
                throw new FormatException($"unexpected JSON value for a {Describe(target)}");
        }
    }

    // ---- helpers -----------------------------------------------------------------------------------

    internal static string Describe(Type t)
    {
        var n = Nullable.GetUnderlyingType(t);
        if (n != null) return Describe(n) + "?";
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(int)) return "int";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsGenericType) return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
        return t.Name;
    }

    private static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static object MakeList(Type target, Type element, List<object?> items)
    {
        // object paths only mean something once the instance exists
        if (items.Any(x => x is IDeferredValue)) return new ListValue(target, items.ToArray());
        return Build(target, element, items);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trimming.ComponentsKept)]
    internal static object Build(Type target, Type element, IReadOnlyList<object?> items)
    {
        if (target.IsArray)
        {
            var a = Array.CreateInstanceFromArrayType(target, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i], i);
            return a;
        }
        var list = (IList)Activator.CreateInstance(target)!;
        foreach (var x in items) list.Add(x);
        return list;
    }

    private static JsonDocument ParseJsonText(string text)
    {
        try { return JsonDocument.Parse(text); }
        catch (JsonException ex) { throw new FormatException($"'{text}' is not a JSON list: {ex.Message}", ex); }
    }

    private static string Unbracket(string text)
    {
        var s = text.Trim();
        return s.StartsWith('[') && s.EndsWith(']') ? s[1..^1] : s;
    }

    private static bool ParseBool(string text) => text.Trim() switch
    {
        "true" or "True" or "1" => true,
        "false" or "False" or "0" => false,
        _ => throw new FormatException($"'{text}' is not a bool (true or false)"),
    };

    private static object ParseNumber(string text, Type t, Func<string, object> parse)
    {
        try { return parse(text.Trim()); }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            throw new FormatException($"'{text}' is not {(t == typeof(float) || t == typeof(double) ? "a number" : "a whole number")} ({Describe(t)})");
        }
    }

    private static float[] ParseFloats(string text, int n, string what, string shape)
    {
        var parts = text.Split(',');
        var r = new float[n];
        if (parts.Length != n) throw new FormatException($"'{text}' is not a {what} (\"{shape}\")");
        for (int i = 0; i < n; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]))
                throw new FormatException($"'{text}' is not a {what} (\"{shape}\")");
        return r;
    }

    private static object ParseEnum(string text, Type t)
    {
        var s = text.Trim();
        // names only: a number would silently accept values the enum does not have
        bool numeric = s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-');
        if (!numeric && Enum.TryParse(t, s, ignoreCase: false, out var v) && v != null)
        {
            bool allNamed = s.Split(',').All(p => Enum.GetNames(t).Contains(p.Trim(), StringComparer.Ordinal));
            if (allNamed) return v;
        }
        throw new FormatException($"'{text}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
    }

    private static Color ParseColor(string text)
    {
        var s = text.Trim();
        if (s.Length == 0) return Color.Clear; // Tiled writes an unset colour as ""
        if (s[0] != '#' || (s.Length != 7 && s.Length != 9) || !AllHex(s.AsSpan(1)))
            throw new FormatException($"'{text}' is not a colour (#RRGGBB or #AARRGGBB)");
        return Color.Parse(s);
    }

    private static bool AllHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static LayerMask ParseMask(string text, LayerTable layers)
    {
        var s = text.Trim();
        if (s.Length == 0 || s == "Nothing") return LayerMask.Nothing;
        if (s == "Everything") return LayerMask.Everything;
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int bits)) return new LayerMask(bits);
        int mask = 0;
        foreach (var raw in s.Split(','))
        {
            var name = raw.Trim();
            int n = layers.NumberOf(name);
            if (n < 0) throw new FormatException($"layer mask '{text}': there is no layer named '{name}'");
            mask |= 1 << n;
        }
        return new LayerMask(mask);
    }

    /// <summary>The layer number for a name or a number text.</summary>
    public static int ParseLayer(string text, LayerTable layers)
    {
        var s = text.Trim();
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            if (n is < 0 or >= 32) throw new FormatException($"layer {n} is out of range (0 to 31)");
            return n;
        }
        n = layers.NumberOf(s);
        return n >= 0 ? n : throw new FormatException($"there is no layer named '{s}'");
    }
}

/// <summary>A list or array field value. Every instance gets its own copy (a component that adds to its list
/// must not change its neighbours' or the template's), with object paths in it resolved for that instance.</summary>
public sealed class ListValue : IDeferredValue
{
    public ListValue(Type target, object?[] items)
    {
        Target = target;
        Items = items;
    }

    public Type Target { get; }
    public IReadOnlyList<object?> Items { get; }

    /// <summary>Wraps a converted list or array so that each instance gets a copy; other values pass through.</summary>
    public static object? PerInstance(object? value)
    {
        if (value is not System.Collections.IList list || value is ListValue) return value;
        var items = new object?[list.Count];
        list.CopyTo(items, 0);
        return new ListValue(value.GetType(), items);
    }

    public object? Resolve(Entity instanceRoot, Entity owner)
    {
        var element = Target.IsArray ? Target.GetElementType()! : Target.GetGenericArguments()[0];
        var items = Items.Select(x => x is IDeferredValue d ? d.Resolve(instanceRoot, owner) : x).ToList();
        return FieldBinder.Build(Target, element, items);
    }
}

/// <summary>A field value naming an object of the instance's own hierarchy: names separated by '/', relative to
/// the object that carries the component; ".." goes up one, a leading '/' starts at the instance's root, "." is the
/// object itself. For a component-typed field the first component of that type on the object is taken.</summary>
public sealed class ObjectPath : IDeferredValue
{
    private readonly string[] _parts;

    public ObjectPath(string path, Type target)
    {
        Path = path;
        Target = target;
        _parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
    }

    public string Path { get; }
    public Type Target { get; }

    // resolved for every instance made (reused ones too): walks without building anything
    public object? Resolve(Entity instanceRoot, Entity owner)
    {
        Entity? at = Path.StartsWith('/') ? instanceRoot : owner;
        foreach (var part in _parts)
        {
            at = part switch
            {
                "." => at,
                ".." => at.Parent ?? throw new InvalidOperationException($"path '{Path}' goes above the top object"),
                _ => at.FindChild(part) ?? throw new InvalidOperationException($"path '{Path}': '{at.Name}' has no child '{part}'"),
            };
        }
        if (Target == typeof(Entity)) return at;
        var comps = at.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (Target.IsInstanceOfType(comps[i])) return comps[i];
        throw new InvalidOperationException($"path '{Path}': '{at.Name}' has no {Target.Name}");
    }
}
