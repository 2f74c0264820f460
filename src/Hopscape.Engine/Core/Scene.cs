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
    // What the frame's passes walk, each in the order of _components: the components not started yet, and those
    // whose kind has a frame or late-frame step of its own (most pictures and colliders have neither). A pass
    // runs over the ones there when the frame began; what joins during it waits for the next frame.
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _framers = new();
    private readonly List<Component> _lateFramers = new();
    private bool _unstartedJoined = true; // the unstarted have changed since they were last looked at
    private long _unstartedLiveness = -1, _unstartedSwitches = -1;
    private bool _removedInLists; // removed components still sit in the lists above (taken out in one sweep)
    // the components removed since the last sweep, while they are few: a spawn or a shot removed takes its
    // components out by reference, without the sweep reading every component of the level to find them
    private const int FewRemoved = 32;
    private readonly List<Component> _removedSinceSweep = new(FewRemoved);
    private bool _manyRemoved;
    private readonly List<Entity> _doomed = new();
    private readonly List<Entity> _scratch = new();
    private int _building;
    private readonly List<Component> _createLater = new();
    private int _flushFrom, _flushDepth;
    private readonly List<List<Entity>> _removalLists = new();
    private int _removalDepth;
    private long _physicsSteps; // completed steps with time in them (a paused step does nothing)

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        StartTime = runtime.Clock.Time;
        Physics = new CollisionWorld(this);
        runtime.Spawns.MoveTo(this);
    }

    public string Name { get; }
    public Runtime Runtime { get; }

    /// <summary>The scaled game time when the scene was made: what happens in a level is timed from here, so it
    /// plays the same however long the session has run (a float of the session's time loses precision).</summary>
    public double StartTime { get; }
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

    // the list itself, for loops that run every frame or picture: a foreach over the read-only view boxes an
    // enumerator
    internal List<Component> ComponentList => _components;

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

    /// <summary>What <see cref="Component.Spawn"/> makes: an instance of <paramref name="template"/> as
    /// <see cref="CreateFrom"/> builds it, or one of its earlier instances that has been removed, taken back and
    /// put back as new (<see cref="ReusableAttribute"/>), so effects and shots made all through a level cost no
    /// new objects.</summary>
    internal Entity Spawn(Template template, Vector2 position)
    {
        var pool = Runtime.Spawns;
        if (!pool.TryTake(template, this, _physicsSteps, out var reused)) return Mark(CreateFrom(template, position), template);
        var pending = pool.Pending;
        pending.Clear();
        _building++;
        try
        {
            Revive(reused, template, pending);
            reused.Position = position;
            foreach (var (c, spec, owner) in pending) spec.Apply(c, reused, owner);
        }
        finally
        {
            _building--;
            pending.Clear();
        }
        if (_building == 0) FlushCreation();
        return Mark(reused, template);
    }

    private Entity Mark(Entity e, Template template)
    {
        if (SpawnPool.CanReuse(template)) e.SpawnedFrom = template;
        return e;
    }

    /// <summary>A removed instance made new again in the order a fresh build goes: the object as a root (its
    /// children stay under it, as the template placed them), its components joining the scene after everything
    /// that exists, parents' before children's.</summary>
    private void Revive(Entity e, Template t, List<(Component, ComponentSpec, Entity)> pending)
    {
        // its components' old places in the frame's lists go before they take new ones
        if (_removedInLists) SweepRemoved();
        if (e.Parent == null) _roots.Add(e);
        e.ReviveAs(t);
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // put back once more: anything still holding it may have written to it while it waited
            FreshState.Of(c.GetType())!.Reset(c);
            c.Created = false;
            c.Begun = false;
            c.IsRemoved = false;
            c.Enabled = true;
            Register(c);
            pending.Add((c, t.Components[i], e));
        }
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++) Revive(children[i], t.Children[i], pending);
    }

    /// <summary>Runs a batch of object creation with the creation hooks held back until the end.</summary>
    public void Batch(Action build)
    {
        _building++;
        try { build(); }
        finally { _building--; }
        if (_building == 0)
        {
            FlushCreation();
            MakeRoomForPlay();
        }
    }

    // Room in the frame's lists for what a level spawns and removes while it plays, made once it is built, so
    // play itself grows none of them (a crowd of spawns past this still grows them, once).
    private void MakeRoomForPlay()
    {
        const int Room = 256;
        _components.EnsureCapacity(_components.Count + Room);
        _unstarted.EnsureCapacity(_unstarted.Count + Room);
        _framers.EnsureCapacity(_framers.Count + Room);
        _lateFramers.EnsureCapacity(_lateFramers.Count + Room);
        _roots.EnsureCapacity(_roots.Count + Room);
        _doomed.EnsureCapacity(Room);
        if (_removalLists.Count == 0) _removalLists.Add(new List<Entity>(Room));
    }

    internal void Register(Component c)
    {
        Enlist(c);
        if (_building > 0) _createLater.Add(c);
        else TryCreate(c);
    }

    private void Enlist(Component c)
    {
        _components.Add(c);
        if (!c.Begun)
        {
            _unstarted.Add(c);
            _unstartedJoined = true;
        }
        var steps = ComponentSteps.Of(c.GetType());
        if (steps.Frame) _framers.Add(c);
        if (steps.LateFrame) _lateFramers.Add(c);
    }

    private void Delist(Component c)
    {
        _components.Remove(c);
        _unstarted.Remove(c);
        _framers.Remove(c);
        _lateFramers.Remove(c);
    }

    private void SweepRemoved()
    {
        _removedInLists = false;
        if (_manyRemoved)
        {
            DropRemoved(_components);
            DropRemoved(_unstarted);
            DropRemoved(_framers);
            DropRemoved(_lateFramers);
        }
        else
        {
            var removed = _removedSinceSweep;
            for (int i = 0; i < removed.Count; i++)
            {
                var c = removed[i];
                DropOne(_components, c);
                DropOne(_unstarted, c);
                var steps = ComponentSteps.Of(c.GetType());
                if (steps.Frame) DropOne(_framers, c);
                if (steps.LateFrame) DropOne(_lateFramers, c);
            }
        }
        _removedSinceSweep.Clear();
        _manyRemoved = false;
    }

    // A component sits at most once in each list (it joins them when registered and leaves them before it is
    // registered again), and what is removed is most often what joined last: the search runs from the end and
    // compares references only.
    private static void DropOne(List<Component> list, Component c) => ByReference.Remove(list, c);

    private void NoteRemoved(Component c)
    {
        if (_manyRemoved) return;
        if (_removedSinceSweep.Count == FewRemoved)
        {
            _manyRemoved = true;
            _removedSinceSweep.Clear();
            return;
        }
        _removedSinceSweep.Add(c);
    }

    private static void DropRemoved(List<Component> list)
    {
        int kept = 0, count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsRemoved) continue;
            if (kept != i) list[kept] = c;
            kept++;
        }
        if (kept < count) list.RemoveRange(kept, count - kept);
    }

    // A creation hook may build more: those join the list behind the ones being run and a nested flush runs
    // them, so every hook runs once, in the order its component was registered.
    private void FlushCreation()
    {
        int from = _flushFrom, to = _createLater.Count;
        _flushFrom = to;
        _flushDepth++;
        try
        {
            for (int i = from; i < to; i++) TryCreate(_createLater[i]);
        }
        finally
        {
            if (--_flushDepth == 0)
            {
                _createLater.Clear();
                _flushFrom = 0;
            }
        }
    }

    /// <summary>Creation hooks run once the object is active in the hierarchy (at once, or when it is first shown).</summary>
    private void TryCreate(Component c)
    {
        if (c.Created || c.IsRemoved || c.EntityOrNull == null || !c.Entity.IsLive) return;
        c.Created = true;
        Runtime.Guard(c, "creation", c, static x => x.OnCreate());
    }

    internal void AddRoot(Entity e)
    {
        if (ByReference.LastIndexOf(_roots, e) < 0) _roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => ByReference.Remove(_roots, e);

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
        if (_removedInLists) SweepRemoved();
    }

    private void RemoveNow(Entity e)
    {
        // a removal hook may itself remove (a scene unloading): each removal walks a list of its own
        if (_removalDepth == _removalLists.Count) _removalLists.Add(new List<Entity>());
        var all = _removalLists[_removalDepth++];
        try
        {
            all.Clear();
            e.CollectSelfAndDescendants(all);
            for (int i = 0; i < all.Count; i++)
            {
                var comps = all[i].ComponentList;
                for (int j = 0; j < comps.Count; j++)
                    if (comps[j] is { IsRemoved: false, Created: true } c)
                        Runtime.Guard(c, "removal", c, static x => x.OnRemoved());
            }
            for (int i = 0; i < all.Count; i++)
            {
                var x = all[i];
                x.IsDestroyed = true;
                var comps = x.ComponentList;
                for (int j = 0; j < comps.Count; j++)
                {
                    comps[j].IsRemoved = true;
                    NoteRemoved(comps[j]);
                    Runtime.Routines.Forget(comps[j]);
                }
            }
            e.DetachForRemoval();
            ByReference.Remove(_roots, e);
            _removedInLists = true;
            if (e.SpawnedFrom is { } template) Runtime.Spawns.Return(e, template, this, _physicsSteps);
        }
        finally
        {
            all.Clear();
            _removalDepth--;
        }
    }

    /// <summary>Unloads everything that does not survive; returns the survivors (root objects).</summary>
    internal List<Entity> Unload()
    {
        var survivors = _roots.Where(r => r.SurvivesSceneLoad && !r.IsDestroyed).ToList();
        foreach (var r in _roots.ToArray())
            if (!survivors.Contains(r)) RemoveNow(r);
        if (_removedInLists) SweepRemoved();
        Runtime.Spawns.SceneUnloading(this);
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
                from.Delist(c);
                Enlist(c);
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
        // what was removed before this step has had its last overlap events delivered: it may be reused now
        if (Runtime.Clock.Delta > 0f) _physicsSteps++;

        int unstarted = _unstarted.Count, framers = _framers.Count, lateFramers = _lateFramers.Count;

        // What waits to start is mostly parts of hidden panels. Once looked at, it can only become ready when a
        // component joins, an object is shown, hidden, removed or moved, or a component is switched: until then
        // the walks below would find nothing to do. What changes during them makes the next frame look again.
        long liveness = Entity.LivenessEpoch, switches = Component.Switches;
        if (_unstartedJoined || liveness != _unstartedLiveness || switches != _unstartedSwitches)
        {
            (_unstartedJoined, _unstartedLiveness, _unstartedSwitches) = (false, liveness, switches);

            // objects shown since last frame get their creation hooks now
            for (int i = 0; i < unstarted; i++)
            {
                var c = _unstarted[i];
                if (!c.Created && !c.IsRemoved && c.Entity.IsLive) TryCreate(c);
            }

            bool begun = false;
            for (int i = 0; i < unstarted; i++)
            {
                var c = _unstarted[i];
                if (c.Begun || !c.Created || !c.IsLiveAndEnabled) continue;
                c.Begun = begun = true;
                Runtime.Guard(c, "start-up", c, static x => x.OnBegin());
            }
            if (begun) _unstarted.RemoveAll(static c => c.Begun);
        }

        Step(_framers, framers, late: false);
        Step(_lateFramers, lateFramers, late: true);

        Runtime.Routines.Step();

        foreach (var system in Runtime.PostFrameSystems)
            Runtime.Guard(null, "post-frame system", (system, scene: this), static s => s.system(s.scene));

        ApplyRemovals();
    }

    // One guard around the whole pass rather than one per call: a step that throws is reported and the pass
    // goes on with the next component.
    private void Step(List<Component> list, int count, bool late)
    {
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    if (!c.Begun || !c.IsLiveAndEnabled) continue;
                    if (late) c.OnLateFrame();
                    else c.OnFrame();
                }
            }
            catch (Exception ex)
            {
                Runtime.Fault(list[i], late ? "late frame" : "frame", ex);
                i++;
            }
        }
    }
}

/// <summary>Which of the per-frame hooks a kind of component has of its own, found once per type.</summary>
internal readonly record struct ComponentSteps(bool Frame, bool LateFrame)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentSteps> Known = new();

    public static ComponentSteps Of(Type type) => Known.GetOrAdd(type, static t => new ComponentSteps(
        Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnLateFrame))));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.ComponentsKept)]
    private static bool Overrides(Type t, string hook) =>
        t.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                          System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}

/// <summary>
/// Searches of the scene's and the animation pass's lists, which hold each item at most once. They compare
/// references only, from the end (what is removed is most often what joined last): a list's own search calls
/// <see cref="object.Equals(object)"/> on every item, reading each object of a level for a spawn or a removal.
/// </summary>
internal static class ByReference
{
    public static int LastIndexOf<T>(List<T> list, T item) where T : class
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = items.Length - 1; i >= 0; i--)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = LastIndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
