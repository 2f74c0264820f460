using System.Numerics;

namespace Hopscape.Engine;

/// <summary>
/// A shape on an object that the collision world knows: solid, or a trigger that only reports overlaps.
/// A collider joins its scene's <see cref="CollisionWorld"/> when it is created and leaves it when removed;
/// while disabled, or while its object is inactive, it takes part in nothing (ray casts, overlaps, contacts).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;

    /// <summary>Triggers report enter / stay / exit overlaps and block nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Centre of the shape relative to the object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>World-space bounding box of the shape, as it is now.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Takes part in queries and contacts: created, enabled, on an active object, in a world.</summary>
    public bool IsLive => World != null && IsLiveAndEnabled;

    /// <summary>The rigid body that moves this collider: on its own object or the nearest ancestor, or null.</summary>
    public RigidBody? AttachedBody => EntityOrNull?.GetInParent<RigidBody>();

    // ---- bookkeeping of the collision world --------------------------------------------------------

    internal CollisionWorld? World;
    internal int Id;            // unique within the world, in order of registration
    internal int Slot = -1;     // index in the world's list of shaped colliders
    internal long ShapeStamp;   // bumped when size, offset or kind change
    internal int SyncPass;      // the world's re-sync pass that last took this collider
    internal int QueryMark;
    internal int PairStep, TriggerPairs; // trigger-with-trigger pairs taken in step PairStep
    internal int CutStep;                // step in which this trigger's own query stopped early

    // cached world shape (boxes and circles), refreshed by the world when the object or the shape changed
    internal Vector2 WCenter;
    internal Vector2 WAxis = Vector2.UnitX; // the box's local x axis in the world (cos, sin of its rotation)
    internal Vector2 WHalf;                 // box half extents, or (r, r) for a circle
    internal Bounds WBounds;
    internal int HashX0, HashY0, HashX1, HashY1;
    internal bool InHash;
    /// <summary>How many of the hash cells it is filed in hold another collider too: with none, nothing can touch it.</summary>
    internal int SharedCells;
    internal bool InLarge;      // too big for the hash: kept in the world's short list of large colliders

    internal void ShapeChanged()
    {
        // counts as a move of the object, so the world re-syncs this shape before its next query
        EntityOrNull?.TouchTransform();
        ShapeStamp = Entity.TransformEpoch;
    }

    /// <summary>Has this collider's object (or any ancestor), or its own shape, changed since <paramref name="epoch"/>?</summary>
    internal bool ChangedSince(long epoch)
    {
        if (ShapeStamp > epoch) return true;
        for (Entity? e = EntityOrNull; e != null; e = e.Parent)
            if (e.TransformStamp > epoch) return true;
        return false;
    }

    /// <summary>Recomputes the cached world shape.</summary>
    internal virtual void SyncShape() { }

    /// <summary>The world shape as a convex for overlap tests (boxes and circles).</summary>
    internal virtual Convex ToConvex() => default;

    /// <summary>The ray against the cached world shape.</summary>
    internal virtual RayContact RayShape(Vector2 origin, Vector2 dir, float maxT, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        return RayContact.Miss;
    }

    protected internal override void OnCreate() => Scene.Physics.Add(this);

    protected internal override void OnRemoved() => World?.Remove(this);

    protected internal override void OnMovedToScene(Scene from)
    {
        World?.Remove(this);
        Scene.Physics.Add(this);
    }

    // world placement helpers shared by boxes and circles: the offset turns and mirrors with the object
    private protected void Place(out Vector2 center, out float rotation, out Vector2 absScale)
    {
        var e = Entity;
        Vector2 s = e.LossyScale;
        rotation = e.Rotation;
        center = e.Position + Scalar.Rotate(_offset * s, rotation);
        absScale = Vector2.Abs(s);
    }
}

/// <summary>An oriented box: <see cref="Size"/> in the object's local units, scaled by the absolute value of its
/// lossy scale (a negative scale mirrors the offset, never turns the box inside out) and turned with its rotation.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            Place(out var c, out float rot, out var s);
            Vector2 half = Vector2.Abs(_size * s) * 0.5f;
            return BoundsOf(c, Scalar.Rotate(Vector2.UnitX, rot), half);
        }
    }

    private static Bounds BoundsOf(Vector2 c, Vector2 axis, Vector2 half)
    {
        float ax = MathF.Abs(axis.X), ay = MathF.Abs(axis.Y);
        var ext = new Vector2(ax * half.X + ay * half.Y, ay * half.X + ax * half.Y);
        return new Bounds(c - ext, c + ext);
    }

    internal override void SyncShape()
    {
        Place(out var c, out float rot, out var s);
        WCenter = c;
        WAxis = rot == 0f ? Vector2.UnitX : Scalar.Rotate(Vector2.UnitX, rot);
        WHalf = Vector2.Abs(_size * s) * 0.5f;
        WBounds = BoundsOf(c, WAxis, WHalf);
    }

    internal override Convex ToConvex()
    {
        var cv = new Convex { Count = 4, Center = WCenter };
        Vector2 ux = WAxis * WHalf.X, uy = new Vector2(-WAxis.Y, WAxis.X) * WHalf.Y;
        cv.V[0] = WCenter - ux - uy;
        cv.V[1] = WCenter + ux - uy;
        cv.V[2] = WCenter + ux + uy;
        cv.V[3] = WCenter - ux + uy;
        return cv;
    }

    internal override RayContact RayShape(Vector2 origin, Vector2 dir, float maxT, out float t, out Vector2 normal)
    {
        // into the box's frame: centred, unrotated
        Vector2 p = origin - WCenter;
        Vector2 ax = WAxis, ay = new(-WAxis.Y, WAxis.X);
        var o = new Vector2(Vector2.Dot(p, ax), Vector2.Dot(p, ay));
        var d = new Vector2(Vector2.Dot(dir, ax), Vector2.Dot(dir, ay));
        ReadOnlySpan<Vector2> normals = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
        ReadOnlySpan<float> offsets = [WHalf.X, WHalf.X, WHalf.Y, WHalf.Y];
        var r = ConvexMath.Ray(o, d, normals, offsets, 0, maxT, CollisionWorld.SurfaceEpsilon, out t, out int edge);
        normal = r == RayContact.Enter ? ax * normals[edge].X + ay * normals[edge].Y : default;
        return r;
    }
}

/// <summary>A circle: <see cref="Radius"/> scaled by the larger absolute component of the object's lossy scale.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            Place(out var c, out _, out var s);
            float r = _radius * MathF.Max(s.X, s.Y);
            return new Bounds(c - new Vector2(r), c + new Vector2(r));
        }
    }

    internal override void SyncShape()
    {
        Place(out var c, out _, out var s);
        float r = MathF.Abs(_radius) * MathF.Max(s.X, s.Y);
        WCenter = c;
        WHalf = new Vector2(r, r);
        WBounds = new Bounds(c - WHalf, c + WHalf);
    }

    internal override Convex ToConvex() => Convex.Circle(WCenter, WHalf.X);

    internal override RayContact RayShape(Vector2 origin, Vector2 dir, float maxT, out float t, out Vector2 normal)
    {
        var r = ConvexMath.RayCircle(origin - WCenter, dir, WHalf.X, maxT, CollisionWorld.SurfaceEpsilon, out t);
        normal = r == RayContact.Enter ? Vector2.Normalize(origin + dir * t - WCenter) : default;
        return r;
    }
}

/// <summary>What a solid contact reports to both objects: the other collider, its object's layer, and where
/// (the normal points from the other collider towards the one that receives the report).</summary>
public readonly record struct SolidContact(Collider Other, int OtherLayer, Vector2 Point, Vector2 Normal);
