using System.Reflection;

namespace Hopscape.Engine;

/// <summary>
/// Finds component classes by the short class name that level data uses ("BoxCollider", "Player"). Every loaded
/// assembly is searched, and searched again when a name is missing, so types of assemblies loaded later (the game,
/// a plug-in) are found too. A short name used by two classes is an error naming both; the full name always works.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byShortName;
    private static Dictionary<string, Type>? _byFullName;
    private static int _assembliesSeen;

    /// <summary>The component type with this short or full name, or null when no loaded assembly has one.</summary>
    /// <exception cref="AmbiguousMatchException">two component classes share the short name.</exception>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            var t = Lookup(name);
            if (t == null && AppDomain.CurrentDomain.GetAssemblies().Length != _assembliesSeen)
            {
                Scan();
                t = Lookup(name);
            }
            return t;
        }
    }

    /// <summary>Like <see cref="Find"/>, but a missing name is an <see cref="ArgumentException"/> too.</summary>
    public static Type Require(string name) =>
        Find(name) ?? throw new ArgumentException($"no component class named '{name}'");

    private static Type? Lookup(string name)
    {
        if (_byShortName == null) Scan();
        if (_byFullName!.TryGetValue(name, out var full)) return full;
        if (!_byShortName!.TryGetValue(name, out var list)) return null;
        if (list.Count > 1)
            throw new AmbiguousMatchException(
                $"component name '{name}' is ambiguous: {string.Join(" and ", list.Select(x => x.FullName).OrderBy(x => x, StringComparer.Ordinal))}; use the full name");
        return list[0];
    }

    private static void Scan()
    {
        var byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!byShort.TryGetValue(t.Name, out var list)) byShort[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
                if (t.FullName != null) byFull[t.FullName] = t;
            }
        }
        _byShortName = byShort;
        _byFullName = byFull;
        _assembliesSeen = assemblies.Length;
    }
}
