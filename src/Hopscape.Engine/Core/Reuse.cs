using System.Collections;
using System.Reflection;

namespace Hopscape.Engine;

/// <summary>
/// Marks a component type whose objects a scene may take back when their object is removed and hand out again
/// as a new instance of the same template: every field is put back as a newly constructed one has it, then the
/// template's values are written and the hooks run as for a fresh object. Put it only on a type whose fields all
/// belong to the object itself (values, references to shared things such as sprites and templates, and
/// collections of its own that start empty); a template holding any component without it is never reused.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ReusableAttribute : Attribute
{
}

/// <summary>
/// How to put the fields of one component type back to their state right after construction, without
/// allocating: values and shared references are written from a constructed pattern (boxed once), the
/// object's own collections are emptied, its own arrays refilled from the pattern's.
/// </summary>
internal sealed class FreshState
{
    private enum Kind : byte { Copy, ClearList, ClearDictionary, ClearOther, RefillArray, KeepOwnDelegate }

    private readonly (FieldInfo Field, Kind Kind, object? Pattern, MethodInfo? Clear)[] _steps;

    private static readonly Dictionary<Type, FreshState?> s_byType = new();

    private FreshState((FieldInfo, Kind, object?, MethodInfo?)[] steps) => _steps = steps;

    /// <summary>The reset of a component type, or null when the type is not marked reusable (or has a field
    /// that cannot be put back without building something new).</summary>
    public static FreshState? Of(Type type)
    {
        lock (s_byType)
        {
            if (!s_byType.TryGetValue(type, out var state)) s_byType[type] = state = Build(type);
            return state;
        }
    }

    // the engine's own components that effects and shots are made of; their fields are all their own
    private static readonly HashSet<Type> s_engineReusable =
        [typeof(SpriteRenderer), typeof(SpriteAnimator), typeof(RigidBody), typeof(BoxCollider), typeof(CircleCollider)];

    private static FreshState? Build(Type type)
    {
        if (!s_engineReusable.Contains(type) && type.GetCustomAttribute<ReusableAttribute>(inherit: false) == null) return null;
        // two patterns tell a shared reference (the same in both) from one each object makes for itself
        var a = (Component)Activator.CreateInstance(type)!;
        var b = (Component)Activator.CreateInstance(type)!;
        var steps = new List<(FieldInfo, Kind, object?, MethodInfo?)>();
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? va = f.GetValue(a), vb = f.GetValue(b);
                bool own = va != null && !f.FieldType.IsValueType && !ReferenceEquals(va, vb) && va is not string;
                if (!own)
                {
                    if (f.IsInitOnly) continue; // a value or shared reference fixed at construction stays as it is
                    steps.Add((f, typeof(Delegate).IsAssignableFrom(f.FieldType) ? Kind.KeepOwnDelegate : Kind.Copy, va, null));
                    continue;
                }
                switch (va)
                {
                    case Array arr:
                        steps.Add((f, Kind.RefillArray, arr, null));
                        break;
                    case IList list when list.Count == 0:
                        steps.Add((f, Kind.ClearList, va, null));
                        break;
                    case IDictionary dict when dict.Count == 0:
                        steps.Add((f, Kind.ClearDictionary, va, null));
                        break;
                    case Delegate:
                        // bound to the object at construction: fine while nothing can replace it
                        if (!f.IsInitOnly) return null;
                        break;
                    default:
                        var clear = f.FieldType.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                        var count = f.FieldType.GetProperty("Count");
                        if (clear == null || count == null || count.GetValue(va) is not 0) return null;
                        steps.Add((f, Kind.ClearOther, va, clear));
                        break;
                }
            }
        }
        return new FreshState(steps.ToArray());
    }

    /// <summary>Whether <paramref name="c"/>'s fields can be put back without building anything: false when a
    /// collection or array of its own was dropped or replaced by one of another kind or length. Such an object is
    /// not reused.</summary>
    public bool CanReset(Component c)
    {
        foreach (var (field, kind, pattern, _) in _steps)
        {
            if (kind is Kind.Copy or Kind.KeepOwnDelegate) continue;
            var value = field.GetValue(c);
            if (value == null || value.GetType() != pattern!.GetType() || ReferenceEquals(value, pattern)) return false;
            if (kind == Kind.RefillArray && ((Array)value).Length != ((Array)pattern).Length) return false;
        }
        return true;
    }

    public void Reset(Component c)
    {
        foreach (var (field, kind, pattern, clear) in _steps)
        {
            switch (kind)
            {
                case Kind.Copy:
                    field.SetValue(c, pattern);
                    break;
                case Kind.KeepOwnDelegate:
                    // a delegate the object bound to itself stays; any other goes back to the pattern's
                    if (field.GetValue(c) is Delegate d && ReferenceEquals(d.Target, c)) break;
                    field.SetValue(c, pattern);
                    break;
                case Kind.ClearList:
                    ((IList)field.GetValue(c)!).Clear();
                    break;
                case Kind.ClearDictionary:
                    ((IDictionary)field.GetValue(c)!).Clear();
                    break;
                case Kind.ClearOther:
                    clear!.Invoke(field.GetValue(c), null);
                    break;
                case Kind.RefillArray:
                    var from = (Array)pattern!;
                    Array.Copy(from, (Array)field.GetValue(c)!, from.Length);
                    break;
            }
        }
    }
}

/// <summary>
/// The removed spawns of a runtime kept for reuse, per template, oldest first. They outlive a scene load, so a
/// level started again reuses what its last run made; a template that the scene being unloaded did not spawn is
/// let go of then, so what is kept is bounded by what one scene has had alive at once. An object comes back in
/// the scene that removed it only after a physics step with time in it has passed: that step still tells what
/// touched it that it is gone (their exit events name it), and must not find it alive again somewhere else.
/// </summary>
internal sealed class SpawnPool
{
    private sealed class Kept
    {
        public readonly Queue<(Entity Root, Scene? In, long Step)> Free = new(8);
        public Scene? LastSpawnIn;
    }

    private readonly Dictionary<Template, Kept> _byTemplate = new(ReferenceEqualityComparer.Instance);
    private readonly List<Template> _drop = new();

    /// <summary>A list of components waiting for their template values, kept to be used again.</summary>
    public readonly List<(Component, ComponentSpec, Entity)> Pending = new();

    /// <summary>Whether instances of the template can be made new again: every component of its hierarchy is of a
    /// reusable type, and every value is one a reused instance can take as a fresh one would.</summary>
    public static bool CanReuse(Template t) => t.Reusable ??= Check(t);

    private static bool Check(Template t)
    {
        foreach (var spec in t.Components)
        {
            if (FreshState.Of(spec.Type) == null) return false;
            foreach (var (_, value) in spec.Values)
                if (value is IDeferredValue and not ObjectPath) return false; // a list of its own each time
        }
        foreach (var child in t.Children)
            if (!Check(child)) return false;
        return true;
    }

    /// <summary>A kept instance of the template that <paramref name="scene"/> may use now, or false; either way
    /// the template counts as spawned in the scene.</summary>
    public bool TryTake(Template t, Scene scene, long completedSteps, out Entity root)
    {
        if (!_byTemplate.TryGetValue(t, out var kept))
        {
            if (CanReuse(t)) _byTemplate[t] = kept = new Kept();
            else
            {
                root = null!;
                return false;
            }
        }
        kept.LastSpawnIn = scene;
        if (kept.Free.Count > 0 && kept.Free.Peek() is var (r, removedIn, step) && (removedIn != scene || step < completedSteps))
        {
            kept.Free.Dequeue();
            root = r;
            return true;
        }
        root = null!;
        return false;
    }

    /// <summary>Takes a removed spawn back, unless what it is no longer matches its template (something was added
    /// to it, moved off it or replaced in it while it lived). Its fields are put back at once, so nothing it
    /// pointed at is held while it waits.</summary>
    public void Return(Entity root, Template t, Scene scene, long completedSteps)
    {
        if (!_byTemplate.TryGetValue(t, out var kept) || !Matches(root, t)) return;
        ResetComponents(root);
        kept.Free.Enqueue((root, scene, completedSteps));
    }

    internal static void ResetComponents(Entity e)
    {
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++) FreshState.Of(comps[i].GetType())!.Reset(comps[i]);
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++) ResetComponents(children[i]);
    }

    private static bool Matches(Entity e, Template t)
    {
        var comps = e.ComponentList;
        if (comps.Count != t.Components.Count || e.ChildList.Count != t.Children.Count) return false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].GetType() != t.Components[i].Type || !FreshState.Of(comps[i].GetType())!.CanReset(comps[i])) return false;
        for (int i = 0; i < t.Children.Count; i++)
            if (!Matches(e.ChildList[i], t.Children[i])) return false;
        return true;
    }

    /// <summary>A scene is unloading: what it did not spawn is let go of, the rest waits for the next scene.</summary>
    public void SceneUnloading(Scene scene)
    {
        _drop.Clear();
        foreach (var (t, kept) in _byTemplate)
            if (kept.LastSpawnIn != scene) _drop.Add(t);
        foreach (var t in _drop) _byTemplate.Remove(t);
        _drop.Clear();
    }

    /// <summary>A new scene is active: everything kept belongs to it now (and holds on to no other scene).</summary>
    public void MoveTo(Scene scene)
    {
        foreach (var kept in _byTemplate.Values)
        {
            kept.LastSpawnIn = null;
            for (int n = kept.Free.Count; n > 0; n--)
            {
                var (root, _, _) = kept.Free.Dequeue();
                root.MoveToSceneForReuse(scene);
                kept.Free.Enqueue((root, null, 0));
            }
        }
    }

    /// <summary>Instances kept now (tests).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var kept in _byTemplate.Values) n += kept.Free.Count;
            return n;
        }
    }
}
