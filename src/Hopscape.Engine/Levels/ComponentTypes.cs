using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Hopscape.Engine;

/// <summary>
/// Finds component classes by the short class name that level data uses ("BoxCollider", "Player"). Every loaded
/// assembly that can hold components is searched, and the new ones again when a name is missing, so types of
/// assemblies loaded later (the game, a plug-in) are found too. A short name used by two classes is an error naming
/// both; the full name always works.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    // assemblies already looked at, and the names of those that can hold components (the engine's, and any that
    // reference one of them: a component class derives from one in such an assembly)
    private static readonly HashSet<Assembly> Seen = new();
    private static readonly HashSet<string> Holders = new(StringComparer.Ordinal);
    // classes of holding assemblies known only by name, read from the assembly's metadata: loading every type of
    // the game to find its components was most of a first level's lookups in a build that is not compiled to
    // native code, so a class is loaded only once a name asks for it
    private static readonly Dictionary<string, List<(Assembly Asm, string FullName)>> Unloaded = new(StringComparer.Ordinal);
    private static int _assembliesSeen = -1;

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
        if (_assembliesSeen < 0) Scan();
        LoadNamed(ShortName(name));
        if (ByFullName.TryGetValue(name, out var full)) return full;
        if (!ByShortName.TryGetValue(name, out var list)) return null;
        if (list.Count > 1)
            throw new AmbiguousMatchException(
                $"component name '{name}' is ambiguous: {string.Join(" and ", list.Select(x => x.FullName).OrderBy(x => x, StringComparer.Ordinal))}; use the full name");
        return list[0];
    }

    // Listing every type of every loaded assembly (the runtime's own among them) cost a first level about
    // 100 ms; an assembly that references no component-holding assembly cannot hold a component, and its
    // references are read from metadata without loading a single type.
    private static void Scan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var fresh = new List<(Assembly Asm, string Name, string[]? Refs)>();
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic || !Seen.Add(asm)) continue;
            string name = asm.GetName().Name ?? "";
            fresh.Add((asm, name, ReferencesOf(asm)));
        }
        Holders.Add(typeof(Component).Assembly.GetName().Name!);
        // a holder may reference another holder that is only found further down the list: repeat until none is added
        var pending = fresh;
        for (bool added = true; added;)
        {
            added = false;
            var rest = new List<(Assembly Asm, string Name, string[]? Refs)>();
            foreach (var a in pending)
            {
                if (Holders.Contains(a.Name) || (a.Refs == null ? !IsRuntimeOwn(a.Name) : a.Refs.Any(Holders.Contains)))
                {
                    Holders.Add(a.Name);
                    AddComponentsOf(a.Asm);
                    added = true;
                }
                else rest.Add(a);
            }
            pending = rest;
        }
        // one that holds none yet may reference an assembly loaded later that does
        foreach (var a in pending) Seen.Remove(a.Asm);
        _assembliesSeen = assemblies.Length;
    }

    // null where references cannot be read: a build compiled ahead of time, which holds every assembly it will
    // ever have, so only the runtime's own (names that only Microsoft may publish) are known to hold no component
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.ComponentsKept)]
    private static string[]? ReferencesOf(Assembly asm)
    {
        try { return asm.GetReferencedAssemblies().Select(r => r.Name ?? "").ToArray(); }
        catch (PlatformNotSupportedException) { return null; }
    }

    private static bool IsRuntimeOwn(string name) =>
        name is "mscorlib" or "netstandard" ||
        name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    // "Ns.Outer+Inner" and "Inner" are both looked up by "Inner", the name a class's metadata lists it under
    private static string ShortName(string name) => name[(name.AsSpan().LastIndexOfAny('.', '+') + 1)..];

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.ComponentsKept)]
    private static void LoadNamed(string shortName)
    {
        if (!Unloaded.Remove(shortName, out var named)) return;
        foreach (var (asm, fullName) in named)
        {
            Type? t;
            try { t = asm.GetType(fullName, throwOnError: false); }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or BadImageFormatException) { continue; }
            if (t != null) Add(t);
        }
    }

    private static void Add(Type t)
    {
        if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) return;
        if (!ByShortName.TryGetValue(t.Name, out var list)) ByShortName[t.Name] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
        if (t.FullName != null) ByFullName[t.FullName] = t;
    }

    /// <summary>Notes the classes of an assembly by name from its file's metadata; false where there is no file
    /// to read (a build compiled ahead of time, whose types cost nothing to list).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "an empty location falls back to listing the types")]
    private static bool NoteNamesOf(Assembly asm)
    {
        string file = asm.Location;
        if (file.Length == 0 || !File.Exists(file)) return false;
        try
        {
            using var pe = new PEReader(File.OpenRead(file));
            if (!pe.HasMetadata) return false;
            var md = pe.GetMetadataReader();
            foreach (var handle in md.TypeDefinitions)
            {
                var def = md.GetTypeDefinition(handle);
                string name = md.GetString(def.Name);
                // compiler-made classes (closures, iterators) are never components
                if (name.Length == 0 || name[0] == '<') continue;
                string full = FullNameOf(md, def);
                if (!Unloaded.TryGetValue(name, out var list)) Unloaded[name] = list = new List<(Assembly, string)>(1);
                list.Add((asm, full));
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    // the name Assembly.GetType takes: "Ns.Class", nested classes after a '+'
    private static string FullNameOf(MetadataReader md, TypeDefinition def)
    {
        string name = md.GetString(def.Name);
        var outer = def.GetDeclaringType();
        if (!outer.IsNil) return FullNameOf(md, md.GetTypeDefinition(outer)) + "+" + name;
        string ns = md.GetString(def.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.ComponentsKept)]
    private static void AddComponentsOf(Assembly asm)
    {
        if (NoteNamesOf(asm)) return;
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types) Add(t);
    }
}
