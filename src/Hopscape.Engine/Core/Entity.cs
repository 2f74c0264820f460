using System.Numerics;

namespace Hopscape.Engine;

/// <summary>Where a translation is measured: along the object's own rotated axes, or the world's.</summary>
public enum Space { Self, World }

/// <summary>
/// An object of a scene: a name, a tag, a layer, a place in the hierarchy, a local transform
/// (position, z rotation in degrees, scale whose negative x flips) and the components that give it behaviour.
/// </summary>
public sealed partial class Entity
{
    private readonly List<Entity> _children = new();
    private readonly List<Component> _components = new();
    private Entity? _parent;
    private bool _activeSelf = true;

    internal Entity(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; internal set; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The Tiled object id of the level object this was made from (0 for anything else), so tools can
    /// name an object the way the editor shows it.</summary>
    public int LevelObjectId { get; internal set; }

    private int _layer;
    /// <summary>Collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
        }
    }

    /// <summary>Set when the scene removes the object; a removed object is never used again.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (_destroyed == value) return;
            _destroyed = value;
            LivenessChanged();
        }
    }

    private bool _destroyed;

    /// <summary>Kept when another scene loads (root objects only).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Earliest scaled game time at which a delayed removal takes effect; +inf when none is asked.</summary>
    internal double RemoveAt = double.PositiveInfinity;

    public Runtime Runtime => Scene.Runtime;

    // ---- activity -------------------------------------------------------------------------------

    /// <summary>Switched on itself, whatever its ancestors are.</summary>
    public bool IsLiveSelf => _activeSelf;

    /// <summary>Switched on itself and every ancestor switched on: it runs, collides and is drawn.</summary>
    public bool IsLive
    {
        get
        {
            // asked of every component each frame and rarely changed: kept until any object anywhere is switched,
            // removed or moved to another parent
            long epoch = Volatile.Read(ref s_livenessEpoch);
            if (_liveStamp == epoch) return _live;
            bool live = !_destroyed;
            for (Entity? e = this; live && e != null; e = e._parent)
                if (!e._activeSelf) live = false;
            (_live, _liveStamp) = (live, epoch);
            return live;
        }
    }

    private static long s_livenessEpoch;
    private long _liveStamp = -1;
    private bool _live;

    private static void LivenessChanged() => Interlocked.Increment(ref s_livenessEpoch);

    /// <summary>Changes whenever any object's liveness may have changed.</summary>
    internal static long LivenessEpoch => Volatile.Read(ref s_livenessEpoch);

    /// <summary>Switches the object on or off (its children with it, as far as <see cref="IsLive"/> goes).</summary>
    public void SetLive(bool live)
    {
        if (_activeSelf == live) return;
        _activeSelf = live;
        LivenessChanged();
    }

    // ---- hierarchy ------------------------------------------------------------------------------

    public Entity? Parent => _parent;
    public IReadOnlyList<Entity> Children => _children;
    public int ChildCount => _children.Count;
    public Entity GetChild(int index) => _children[index];

    /// <summary>Room for this many children without growing: for an object that takes spawns as its children in
    /// play (crumbs, debris), made at its start-up rather than on the frame they come.</summary>
    public void EnsureChildCapacity(int children) => _children.EnsureCapacity(children);

    /// <summary>Re-parents the object. With <paramref name="keepWorldPosition"/> the world position,
    /// rotation and (as far as possible) scale stay where they are.</summary>
    public void SetParent(Entity? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (Entity? p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");

        Vector2 worldPos = Position;
        float worldRot = Rotation;
        Vector2 worldScale = LossyScale;

        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        LivenessChanged();
        if (parent != null)
        {
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent._children.Add(this);
            if (HoldsColliders) parent.MarkHoldsColliders();
        }
        else Scene.AddRoot(this);
        TouchTransform();
        CutMotion(); // its local pose now means something else: no blend between the two

        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector2 ps = parent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(ps.X == 0 ? worldScale.X : worldScale.X / ps.X, ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y);
        }
    }

    private void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    internal void DetachForRemoval()
    {
        if (_parent != null) _parent._children.Remove(this);
        _parent = null;
        LivenessChanged();
    }

    /// <summary>This object and all its descendants, depth first, parents before children.</summary>
    public IEnumerable<Entity> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    internal void CollectSelfAndDescendants(List<Entity> into)
    {
        into.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectSelfAndDescendants(into);
    }

    /// <summary>First direct child with the given name, or null.</summary>
    public Entity? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    // ---- transform ------------------------------------------------------------------------------

    // Every transform change stamps the object from a process-wide epoch (tilemaps compare stamps) and files it
    // with the collision world, which re-syncs only the colliders under the objects that moved.
    private static long s_transformEpoch;
    internal static long TransformEpoch => Volatile.Read(ref s_transformEpoch);
    internal long TransformStamp;
    internal void TouchTransform()
    {
        TransformStamp = Interlocked.Increment(ref s_transformEpoch);
        NoteMoved();
    }

    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; TouchTransform(); }
    }

    /// <summary>Euler z rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; TouchTransform(); }
    }

    /// <summary>Local scale; a negative x mirrors the object (and its children) horizontally.</summary>
    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; TouchTransform(); }
    }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix3x2 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    // The object's own matrix, made again only when its pose changed (each change takes a new stamp): asked for
    // all through a frame, by every child's position and every picture's bounds, and a rotation is costly to make.
    private Matrix3x2 _localMatrix;
    private long _localMatrixStamp = -1;

    private Matrix3x2 LocalMatrix
    {
        get
        {
            if (_localMatrixStamp != TransformStamp)
            {
                _localMatrix = Matrix3x2.CreateScale(LocalScale) * Matrix3x2.CreateRotation(LocalRotation * Scalar.DegreesToRadians) * Matrix3x2.CreateTranslation(LocalPosition);
                _localMatrixStamp = TransformStamp;
            }
            return _localMatrix;
        }
    }

    public Vector2 Position
    {
        get => _parent == null ? LocalPosition : Vector2.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World z rotation in degrees (mirroring by a parent's negative scale is not folded in).</summary>
    public float Rotation
    {
        get => _parent == null ? LocalRotation : LocalRotation + _parent.Rotation;
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>Product of the scales up the hierarchy (exact without rotation).</summary>
    public Vector2 LossyScale => _parent == null ? LocalScale : LocalScale * _parent.LossyScale;

    /// <summary>The object's local y axis in world space.</summary>
    public Vector2 Up
    {
        get => Scalar.Rotate(Vector2.UnitY, Rotation);
        set
        {
            if (value.LengthSquared() < 1e-12f) return;
            Rotation = MathF.Atan2(value.Y, value.X) * Scalar.RadiansToDegrees - 90f;
        }
    }

    public Vector2 Right => Scalar.Rotate(Vector2.UnitX, Rotation);

    /// <summary>Moves the object. In <see cref="Space.Self"/> the vector is turned by the object's rotation
    /// (its scale does not stretch or mirror the step).</summary>
    public void Translate(Vector2 delta, Space space = Space.Self)
    {
        if (space == Space.Self && Rotation != 0f) delta = Scalar.Rotate(delta, Rotation);
        Position += delta;
    }

    /// <summary>Rotates the object about its own z axis.</summary>
    public void Rotate(float degrees) => LocalRotation += degrees;

    public Vector2 ToWorldPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    // ---- components -----------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => _components;

    public T Add<T>() where T : Component, new() => (T)Attach(new T());

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trimming.ComponentsKept)]
    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component built elsewhere; its creation hook runs now if the object is live.</summary>
    public Component Attach(Component c)
    {
        if (c.EntityOrNull != null) throw new InvalidOperationException("component already belongs to an object");
        c.EntityOrNull = this;
        _components.Add(c);
        Scene.Register(c);
        return c;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        var c = Get<T>();
        component = c!;
        return c != null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsRemoved) into.Add(t);
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return list;
    }

    /// <summary>On this object or the nearest ancestor that has one.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (Entity? e = this; e != null; e = e._parent)
        {
            var c = e.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>On this object or any descendant, depth first.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var c = Get<T>();
        if (c != null) return c;
        foreach (var ch in _children)
        {
            c = ch.GetInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentRecord(Component c) => _components.Remove(c);

    public bool HasTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
