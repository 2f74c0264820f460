using System.Numerics;

namespace Hopscape.Engine;

/// <summary>
/// A loaded scene: its objects, their components, and the collision world they live in.
/// The frame order is: physics step (bodies, contacts, overlaps), start-ups, frame steps, late frame steps,
/// routines and delayed calls, the engine's post-frame systems (animation), then removals.
/// </summary>
public sealed class Scene
{
    private readonly List<Entity> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _snapshot = new();
    private readonly List<Entity> _doomed = new();
    private readonly List<Entity> _scratch = new();
    private int _building;
    private readonly List<Component> _createLater = new();

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Physics = new CollisionWorld(this);
    }

    public string Name { get; }
    public Runtime Runtime { get; }
    public CollisionWorld Physics { get; }
    public RoutineScheduler Routines => Runtime.Routines;

    /// <summary>The camera the scene is seen through; set by the camera component that declares itself main.</summary>
    public object? MainCamera { get; set; }

    /// <summary>The file the scene was built from, if any (for messages).</summary>
    public string Source { get; set; } = "";

    /// <summary>The custom properties of the map the scene was built from (name → value); empty otherwise.</summary>
    public IReadOnlyDictionary<string, string> LevelProperties { get; internal set; } = new Dictionary<string, string>();

    public IReadOnlyList<Entity> Roots => _roots;
    public IReadOnlyList<Component> AllComponents => _components;

    // ---- creating objects ----------------------------------------------------------------------

    /// <summary>A new empty object, as a root or under <paramref name="parent"/> (local position zero).</summary>
    public Entity CreateEntity(string name, Entity? parent = null) => NewEntity(name, parent);

    internal Entity NewEntity(string name, Entity? parent)
    {
        var e = new Entity(this, name);
        _roots.Add(e);
        if (parent != null) e.SetParent(parent, keepWorldPosition: false);
        return e;
    }

    /// <summary>Builds a template's hierarchy at a world position, writes its field values, then runs the
    /// creation hooks of all its components (parents first) once the whole hierarchy exists.</summary>
    public Entity CreateFrom(Template template, Vector2 position, Entity? parent = null)
    {
        var pending = new List<(Component, ComponentSpec, Entity)>();
        Entity root;
        _building++;
        try
        {
            root = template.Build(this, parent, pending);
            root.Position = position;
            foreach (var (c, spec, owner) in pending) spec.Apply(c, root, owner);
        }
        finally
        {
            _building--;
        }
        if (_building == 0) FlushCreation();
        return root;
    }

    /// <summary>Runs a batch of object creation with the creation hooks held back until the end.</summary>
    public void Batch(Action build)
    {
        _building++;
        try { build(); }
        finally { _building--; }
        if (_building == 0) FlushCreation();
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        if (_building > 0) _createLater.Add(c);
        else TryCreate(c);
    }

    private void FlushCreation()
    {
        var list = _createLater.ToArray();
        _createLater.Clear();
        foreach (var c in list) TryCreate(c);
    }

    /// <summary>Creation hooks run once the object is active in the hierarchy (at once, or when it is first shown).</summary>
    private void TryCreate(Component c)
    {
        if (c.Created || c.IsRemoved || c.EntityOrNull == null || !c.Entity.IsLive) return;
        c.Created = true;
        Runtime.Guard(c, "creation", c.OnCreate);
    }

    internal void AddRoot(Entity e)
    {
        if (!_roots.Contains(e)) _roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => _roots.Remove(e);

    // ---- removing objects ----------------------------------------------------------------------

    /// <summary>Removes the object and its children after this frame's updates (or once a delay of scaled game
    /// time has passed). Repeated requests keep the earliest time.</summary>
    public void Destroy(Entity e, float delaySeconds = 0f)
    {
        if (e.IsDestroyed) return;
        double at = Runtime.Clock.Time + Math.Max(0f, delaySeconds);
        if (delaySeconds <= 0f) at = double.NegativeInfinity;
        if (at < e.RemoveAt) e.RemoveAt = at;
        if (!_doomed.Contains(e)) _doomed.Add(e);
    }

    private void ApplyRemovals()
    {
        if (_doomed.Count == 0) return;
        double now = Runtime.Clock.Time + 1e-6;
        for (int i = 0; i < _doomed.Count; i++)
        {
            var e = _doomed[i];
            if (e.IsDestroyed) { _doomed.RemoveAt(i--); continue; }
            if (e.RemoveAt > now) continue;
            _doomed.RemoveAt(i--);
            RemoveNow(e);
        }
    }

    private void RemoveNow(Entity e)
    {
        _scratch.Clear();
        e.CollectSelfAndDescendants(_scratch);
        var all = _scratch.ToArray();
        foreach (var x in all)
            foreach (var c in x.Components)
                if (!c.IsRemoved && c.Created)
                    Runtime.Guard(c, "removal", c.OnRemoved);
        foreach (var x in all)
        {
            x.IsDestroyed = true;
            foreach (var c in x.Components)
            {
                c.IsRemoved = true;
                Runtime.Routines.Forget(c);
            }
        }
        e.DetachForRemoval();
        _roots.Remove(e);
        _components.RemoveAll(c => c.IsRemoved);
    }

    /// <summary>Unloads everything that does not survive; returns the survivors (root objects).</summary>
    internal List<Entity> Unload()
    {
        var survivors = _roots.Where(r => r.SurvivesSceneLoad && !r.IsDestroyed).ToList();
        foreach (var r in _roots.ToArray())
            if (!survivors.Contains(r)) RemoveNow(r);
        return survivors;
    }

    /// <summary>Takes over a root object (and its hierarchy) from the scene that is being replaced.</summary>
    internal void Adopt(Entity root, Scene from)
    {
        _scratch.Clear();
        root.CollectSelfAndDescendants(_scratch);
        foreach (var x in _scratch.ToArray())
        {
            x.Scene = this;
            foreach (var c in x.Components)
            {
                from._components.Remove(c);
                _components.Add(c);
                Runtime.Guard(c, "scene change", () => c.OnMovedToScene(from));
            }
        }
        from._roots.Remove(root);
        _roots.Add(root);
    }

    /// <summary>Keeps a root object (and its children) alive when another scene loads.</summary>
    public void KeepOnLoad(Entity e)
    {
        if (e.Parent != null) e.SetParent(null);
        e.SurvivesSceneLoad = true;
    }

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>First active object with this name, anywhere in the hierarchy.</summary>
    public Entity? FindByName(string name) => FindFirst(name, byTag: false);

    /// <summary>First active object with this tag.</summary>
    public Entity? FindByTag(string tag) => FindFirst(tag, byTag: true);

    // Depth first in Walk's order, without its snapshots: a camera looking for a missing target calls this
    // every frame, and a search calls nothing that could change the hierarchy under it.
    private Entity? FindFirst(string value, bool byTag)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (FindIn(_roots[i], value, byTag) is { } hit) return hit;
        return null;
    }

    private static Entity? FindIn(Entity e, string value, bool byTag)
    {
        // below an inactive object nothing is active, so every object reached here has active ancestors
        if (!e.IsLiveSelf) return null;
        if (!e.IsDestroyed && (byTag ? e.Tag : e.Name) == value) return e;
        for (int i = 0; i < e.ChildCount; i++)
            if (FindIn(e.GetChild(i), value, byTag) is { } hit) return hit;
        return null;
    }

    public List<Entity> FindAllByTag(string tag) => Walk().Where(e => e.Tag == tag && e.IsLive).ToList();

    /// <summary>First live component of the type on an active object.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && c.Entity.IsLive) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && (includeInactive || c.Entity.IsLive)) list.Add(t);
        return list;
    }

    /// <summary>Every object, depth first from the roots.</summary>
    public IEnumerable<Entity> Walk()
    {
        foreach (var r in _roots.ToArray())
            foreach (var e in r.SelfAndDescendants())
                yield return e;
    }

    // ---- the frame -----------------------------------------------------------------------------

    internal void RunFrame()
    {
        Physics.Step(Runtime.Clock.Delta);

        _snapshot.Clear();
        _snapshot.AddRange(_components);

        // objects shown since last frame get their creation hooks now
        foreach (var c in _snapshot)
            if (!c.Created && !c.IsRemoved && c.Entity.IsLive) TryCreate(c);

        foreach (var c in _snapshot)
        {
            if (c.Begun || !c.Created || !c.IsLiveAndEnabled) continue;
            c.Begun = true;
            Runtime.Guard(c, "start-up", c.OnBegin);
        }

        foreach (var c in _snapshot)
            if (c.Begun && c.IsLiveAndEnabled) Runtime.Guard(c, "frame", c, static x => x.OnFrame());

        foreach (var c in _snapshot)
            if (c.Begun && c.IsLiveAndEnabled) Runtime.Guard(c, "late frame", c, static x => x.OnLateFrame());

        Runtime.Routines.Step();

        foreach (var system in Runtime.PostFrameSystems)
            Runtime.Guard(null, "post-frame system", (system, scene: this), static s => s.system(s.scene));

        ApplyRemovals();
    }
}
