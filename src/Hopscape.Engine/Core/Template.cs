using System.Numerics;
using System.Reflection;

namespace Hopscape.Engine;

/// <summary>A value in a template that is only known once the instance exists (a reference to an object
/// of the instance's own hierarchy, say).</summary>
public interface IDeferredValue
{
    object? Resolve(Entity instanceRoot, Entity owner);
}

/// <summary>One component of a template object: its type and the field values to write into it.</summary>
public sealed class ComponentSpec
{
    public ComponentSpec(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Fields (or writable properties) and the values they get, already converted to the member's type.</summary>
    public List<(MemberInfo Member, object? Value)> Values { get; } = new();

    public void Set(MemberInfo member, object? value) => Values.Add((member, value));

    internal void Apply(Component c, Entity root, Entity owner)
    {
        foreach (var (member, raw) in Values)
        {
            object? value = raw is IDeferredValue d ? d.Resolve(root, owner) : raw;
            switch (member)
            {
                case FieldInfo f: f.SetValue(c, value); break;
                case PropertyInfo p: p.SetValue(c, value); break;
            }
        }
    }
}

/// <summary>
/// An object hierarchy to instantiate: name, tag, layer, local transform, components with field values and
/// children in order. Loaded from the template files under assets/templates and from level objects.
/// </summary>
public sealed class Template
{
    public string Name { get; set; } = "Object";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector2 Position { get; set; }
    public float Rotation { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public List<ComponentSpec> Components { get; } = new();
    public List<Template> Children { get; } = new();

    /// <summary>Whether its instances can be reused (worked out on its first spawn).</summary>
    internal bool? Reusable;

    /// <summary>Where the template came from, for error messages.</summary>
    public string Source { get; set; } = "";

    public override string ToString() => string.IsNullOrEmpty(Source) ? Name : $"{Name} ({Source})";

    /// <summary>A deep copy, for level objects that override fields of a shared template.</summary>
    public Template Clone()
    {
        var t = new Template
        {
            Name = Name, Tag = Tag, Layer = Layer, Active = Active, Position = Position, Rotation = Rotation,
            Scale = Scale, Source = Source,
        };
        foreach (var c in Components)
        {
            var spec = new ComponentSpec(c.Type);
            spec.Values.AddRange(c.Values);
            t.Components.Add(spec);
        }
        foreach (var ch in Children) t.Children.Add(ch.Clone());
        return t;
    }

    internal Entity Build(Scene scene, Entity? parent, List<(Component, ComponentSpec, Entity)> pending)
    {
        var e = scene.NewEntity(Name, parent);
        e.Tag = Tag;
        e.Layer = Layer;
        e.SetLive(Active);
        e.LocalPosition = Position;
        e.LocalRotation = Rotation;
        e.LocalScale = Scale;
        foreach (var spec in Components)
        {
            var c = e.Add(spec.Type);
            pending.Add((c, spec, e));
        }
        foreach (var ch in Children) ch.Build(scene, e, pending);
        return e;
    }
}
