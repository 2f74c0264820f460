using System.Globalization;
using System.Reflection;

namespace Hopscape.Engine;

/// <summary>
/// Where a level or scene value goes in a template: "field" (the one component of the object that has it),
/// "Component.field" or "Component[n].field" (the n-th component of that type), each optionally behind a child
/// path "Child/Grandchild/field". Components match by their class name, full name or a base class name.
/// </summary>
internal sealed record FieldTarget(Template Owner, ComponentSpec Spec, MemberInfo Member, string ChildPath)
{
    /// <exception cref="FormatException">the name matches no member, or more than one.</exception>
    public static FieldTarget Find(Template root, string path, string templateName)
    {
        string name = path;
        string childPath = "";
        var t = root;
        int slash = name.LastIndexOf('/');
        if (slash >= 0)
        {
            childPath = name[..slash];
            name = name[(slash + 1)..];
            foreach (var part in childPath.Split('/'))
                t = t.Children.FirstOrDefault(c => c.Name == part)
                    ?? throw new FormatException($"'{path}': '{t.Name}' of template '{templateName}' has no child '{part}'");
        }

        int dot = name.LastIndexOf('.');
        string field = dot >= 0 ? name[(dot + 1)..] : name;
        if (dot >= 0)
        {
            string comp = name[..dot];
            int nth = 0;
            bool indexed = false;
            if (comp.EndsWith(']') && comp.IndexOf('[') is int lb and > 0)
            {
                if (!int.TryParse(comp[(lb + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out nth))
                    throw new FormatException($"'{path}': '{comp}' is not Component[n]");
                comp = comp[..lb];
                indexed = true;
            }
            var ofType = t.Components.Where(s => Names(s.Type).Contains(comp)).ToList();
            if (ofType.Count == 0) throw new FormatException($"template '{templateName}' has no component '{comp}' (it has {Describe(t)})");
            if (nth >= ofType.Count) throw new FormatException($"template '{templateName}' has {ofType.Count} '{comp}' components, there is no [{nth}]");
            if (ofType.Count > 1 && !indexed)
                throw new FormatException($"'{path}': template '{templateName}' has {ofType.Count} '{comp}' components; name one as {comp}[0].{field}");
            var spec = ofType[nth];
            var member = FieldBinder.FindMember(spec.Type, field)
                         ?? throw new FormatException($"unknown field '{field}' on {spec.Type.Name} of template '{templateName}'{TemplateLibrary.Suggest(spec.Type)}");
            return new FieldTarget(t, spec, member, childPath);
        }

        // a plain loop: query operators over (spec, member) pairs are generic code over a value type, which the
        // Windows and macOS builds cannot compile ahead and would compile at the first level's load
        ComponentSpec? found = null;
        MemberInfo? foundMember = null;
        List<string>? holders = null;
        foreach (var s in t.Components)
        {
            var member = FieldBinder.FindMember(s.Type, field);
            if (member == null) continue;
            if (found == null) (found, foundMember) = (s, member);
            else (holders ??= new List<string> { found.Type.Name }).Add(s.Type.Name);
        }
        if (found == null)
            throw new FormatException($"unknown field '{field}' on any component of template '{templateName}' (it has {Describe(t)})");
        if (holders != null)
            throw new FormatException($"field '{field}' is ambiguous in template '{templateName}': {string.Join(" and ", holders)} have it; write Component.{field}");
        return new FieldTarget(t, found, foundMember!, childPath);
    }

    private static IEnumerable<string> Names(Type t)
    {
        for (Type? x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            yield return x.Name;
            if (x.FullName != null) yield return x.FullName;
        }
    }

    private static string Describe(Template t) =>
        t.Components.Count == 0 ? "no components" : string.Join(", ", t.Components.Select(c => c.Type.Name));
}
