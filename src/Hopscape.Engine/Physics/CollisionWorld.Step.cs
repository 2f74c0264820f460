using System.Numerics;

namespace Hopscape.Engine;

public sealed partial class CollisionWorld
{
    /// <summary>Shapes closer than this count as touching for solid contacts (a resting body stays in contact).</summary>
    internal const float ContactMargin = 0.01f;
    /// <summary>How deep a falling body may have sunk into a one-way tile and still be put back on top of it.</summary>
    internal const float OneWaySlop = 0.02f;

    private readonly List<RigidBody> _bodies = new();

    private readonly struct Pair(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
        public long Key => PairKey(A, B);
    }

    // the two ids side by side, then scrambled by an odd multiplier (one to one on 64 bits, so still a key per
    // pair): the sets hash a long by folding its halves together, and ids made one after another fold into a few
    // values, which made a crowd's pairs pile up in the same chains
    private static long PairKey(Collider a, Collider b) =>
        unchecked((a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id) * (long)0x9E3779B97F4A7C15UL);

    private List<Pair> _overlaps = new(), _overlapsBefore = new();
    private HashSet<long> _overlapKeys = new(), _overlapKeysBefore = new();
    private HashSet<long> _contactKeys = new(), _contactKeysBefore = new();

    private enum EventKind : byte { Enter, Stay, Exit, Solid }

    private readonly struct PendingEvent(EventKind kind, Collider self, Collider other, SolidContact contact)
    {
        public readonly EventKind Kind = kind;
        public readonly Collider Self = self, Other = other;
        public readonly SolidContact Contact = contact;
    }

    private readonly List<PendingEvent> _events = new();
    private readonly List<Component> _receivers = new();
    private readonly List<Collider> _scratch = new();

    /// <summary>Bodies currently registered.</summary>
    public int BodyCount => _bodies.Count;

    internal void AddBody(RigidBody b)
    {
        if (b.World == this) return;
        b.World?.RemoveBody(b);
        b.World = this;
        _bodies.Add(b);
    }

    internal void RemoveBody(RigidBody b)
    {
        if (b.World != this) return;
        b.World = null;
        _bodies.Remove(b);
    }

    private bool _sized;

    /// <summary>Gives the lists their room once, at the scene's first step (the frame it loads), from what the scene
    /// holds then plus room for what it spawns, so that play does not grow them a frame at a time.</summary>
    private void SizeForScene()
    {
        _sized = true;
        const int Spawns = 256;
        int colliders = _shaped.Count + Spawns;
        _shaped.EnsureCapacity(colliders);
        _bodies.EnsureCapacity(_bodies.Count + Spawns);
        _movedEntities.EnsureCapacity(colliders);
        _movedColliders.EnsureCapacity(colliders);
        _hash.EnsureCapacity(2 * _hash.Count + 4 * Spawns);
        // a cell's list has room for the level's busiest cell as it loads twice over: moving boxes (the player's
        // feet and hurt boxes among them) crowding into a cell as full as that one fill room already made
        int busiest = 0;
        foreach (var bucket in _hash.Values) busiest = Math.Max(busiest, bucket.Count);
        int room = Math.Max(8, 2 * busiest);
        foreach (var bucket in _hash.Values) bucket.EnsureCapacity(room);
        int spares = _hash.Count / 2 + Spawns;
        // every cell's list may come back to the spares (a tile crumbling empties its cells)
        _spareBuckets.EnsureCapacity(2 * (_hash.Count + spares));
        for (int i = spares; i > 0; i--) _spareBuckets.Push(new List<Collider>(room));
        foreach (var list in (ReadOnlySpan<List<Pair>>)[_overlaps, _overlapsBefore]) list.EnsureCapacity(Spawns);
        foreach (var set in (ReadOnlySpan<HashSet<long>>)[_overlapKeys, _overlapKeysBefore, _contactKeys, _contactKeysBefore]) set.EnsureCapacity(Spawns);
        _events.EnsureCapacity(4 * Spawns);
        _receivers.EnsureCapacity(Spawns);
        _scratch.EnsureCapacity(Spawns);
        _cutShort.EnsureCapacity(Spawns);
        SizeGridForScene();
    }

    /// <summary>One physics step: bodies move, then solid contacts and trigger overlaps are reported.
    /// Nothing happens in a step of zero length (the game is paused).</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        if (!_sized) SizeForScene();
        Sync();
        TightenBounds();
        (_contactKeys, _contactKeysBefore) = (_contactKeysBefore, _contactKeys);
        _contactKeys.Clear();
        for (int i = 0; i < _bodies.Count; i++) MoveBody(_bodies[i], dt);
        Sync();
        FindOverlaps();
        Deliver();
    }

    // ---- bodies -----------------------------------------------------------------------------------------

    private void MoveBody(RigidBody b, float dt)
    {
        if (!b.IsLiveAndEnabled || b.BodyType == BodyType.Static) { b.TakeForce(); return; }
        var e = b.Entity;
        if (b.BodyType == BodyType.Dynamic)
        {
            b.Velocity += (Gravity * b.GravityScale + b.TakeForce() / b.EffectiveMass) * dt;
            if (b.LinearDrag > 0f) b.Velocity *= 1f / (1f + b.LinearDrag * dt);
        }
        else b.TakeForce();
        b.ApplyConstraintsToVelocity();
        if ((b.Constraints & BodyConstraints.FreezeRotation) == 0 && b.AngularVelocity != 0f)
            e.Rotation += b.AngularVelocity * dt;

        Vector2 move = b.Velocity * dt;
        if (b.BodyType == BodyType.Kinematic)
        {
            if (move != Vector2.Zero) e.Position += move;
            return;
        }

        CollectSolids(b);
        if (b.Colliders.Count == 0)
        {
            if (move != Vector2.Zero) e.Position += move;
            return;
        }

        // small enough steps that a fast body cannot pass through a tile
        float minExtent = float.PositiveInfinity;
        foreach (var c in b.Colliders) minExtent = MathF.Min(minExtent, MathF.Min(c.WHalf.X, c.WHalf.Y));
        float span = MathF.Max(MathF.Abs(move.X), MathF.Abs(move.Y));
        int steps = minExtent > 1e-4f ? Math.Clamp((int)MathF.Ceiling(span / minExtent), 1, 16) : 1;
        Vector2 part = move / steps;
        for (int s = 0; s < steps; s++)
        {
            if (part != Vector2.Zero)
            {
                e.Position += part;
                Resync(b);
            }
            Resolve(b, part);
        }
    }

    private void CollectSolids(RigidBody b)
    {
        b.Colliders.Clear();
        Collect(b, b.Entity);

        static void Collect(RigidBody b, Entity e)
        {
            var comps = e.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c && c is not TilemapCollider && !c.IsTrigger && c.World != null && c.IsLiveAndEnabled)
                    b.Colliders.Add(c);
            var children = e.ChildList;
            for (int i = 0; i < children.Count; i++)
                if (children[i].Get<RigidBody>() == null) Collect(b, children[i]);
        }
    }

    private void Resync(RigidBody b)
    {
        foreach (var c in b.Colliders)
        {
            c.SyncShape();
            Rehash(c);
            _shapedBounds = _shapedBounds.Union(c.WBounds);
        }
    }

    private struct Deepest
    {
        public Convex Shape;
        public float Depth;
        public Vector2 Push;
        public Collider? Other;
        public float Fall;          // how far the body moved down in this part of the step
        public CollisionWorld World;
        public Collider Self;
        public TilemapCollider? Map;
    }

    private static readonly ShapeVisitor<Deepest> s_tileVisitor = static (ref Deepest d, in Convex cell, int x, int y) =>
    {
        float overlap = Convex.Overlap(in d.Shape, in cell, out var push, out float depth);
        if (overlap <= -ContactMargin) return true;
        if (d.World.OneWayTags.Count > 0 && d.World.OneWayTags.Contains(d.Map!.TagOf(x, y)))
        {
            // one-way tiles hold only a body that comes down onto their top
            if (push.Y < 0.7f || depth > d.Fall + OneWaySlop) return true;
        }
        d.World.NoteContact(d.Self, d.Map!);
        if (overlap > 0f && depth > d.Depth)
        {
            d.Depth = depth;
            d.Push = push;
            d.Other = d.Map;
        }
        return true;
    };

    private void Resolve(RigidBody b, Vector2 part)
    {
        var layers = _scene.Runtime.Layers;
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            foreach (var c in b.Colliders)
            {
                int layer = c.Entity.Layer;
                var d = new Deepest { Shape = c.ToConvex(), World = this, Self = c, Fall = MathF.Max(0f, -part.Y) };
                var box = d.Shape.Aabb().Expanded(ContactMargin);

                for (int i = 0; i < _tilemaps.Count; i++)
                {
                    var tm = _tilemaps[i];
                    if (tm.IsTrigger || !tm.IsLive || !layers.Collide(layer, tm.Entity.Layer)) continue;
                    d.Map = tm;
                    tm.ForEachShape(box, ref d, s_tileVisitor);
                }

                foreach (var o in CandidatesIn(box))
                {
                    if (o.IsTrigger || !o.WBounds.Overlaps(box) || b.Colliders.Contains(o) || !o.IsLiveAndEnabled) continue;
                    if (!layers.Collide(layer, o.Entity.Layer) || o.AttachedBody == b) continue;
                    var ocv = o.ToConvex();
                    float overlap = Convex.Overlap(in d.Shape, in ocv, out var push, out float depth);
                    if (overlap <= -ContactMargin) continue;
                    NoteContact(c, o);
                    if (overlap > 0f && depth > d.Depth)
                    {
                        d.Depth = depth;
                        d.Push = push;
                        d.Other = o;
                    }
                }

                if (d.Other == null || d.Depth <= 0f) continue;
                Vector2 shift = d.Push * d.Depth;
                if ((b.Constraints & BodyConstraints.FreezePositionX) != 0) shift.X = 0f;
                if ((b.Constraints & BodyConstraints.FreezePositionY) != 0) shift.Y = 0f;
                if (shift != Vector2.Zero)
                {
                    b.Entity.Position += shift;
                    Resync(b);
                    moved = true;
                }
                Bounce(b, d.Push);
            }
            if (!moved) break;
        }
    }

    private static void Bounce(RigidBody b, Vector2 n)
    {
        Vector2 v = b.Velocity;
        float vn = Vector2.Dot(v, n);
        if (vn >= 0f) return;
        Vector2 tangent = v - n * vn;
        // friction takes away at most what the surface pushed back
        float tl = tangent.Length();
        float brake = b.Friction * -vn;
        tangent = tl <= brake || tl == 0f ? Vector2.Zero : tangent * ((tl - brake) / tl);
        b.Velocity = tangent - n * (vn * b.Bounciness);
        b.ApplyConstraintsToVelocity();
    }

    private void NoteContact(Collider self, Collider other)
    {
        long key = PairKey(self, other);
        if (!_contactKeys.Add(key) || _contactKeysBefore.Contains(key)) return;
        // a new contact: both objects hear of it once
        var a = self.WBounds;
        var bb = other is TilemapCollider ? a : other.WBounds;
        Vector2 point = (Vector2.Max(a.Min, bb.Min) + Vector2.Min(a.Max, bb.Max)) * 0.5f;
        Vector2 normal = Vector2.Normalize(a.Center - (other is TilemapCollider ? a.Center - Vector2.UnitY : bb.Center));
        _events.Add(new PendingEvent(EventKind.Solid, self, other, new SolidContact(other, other.Entity.Layer, point, normal)));
        _events.Add(new PendingEvent(EventKind.Solid, other, self, new SolidContact(self, self.Entity.Layer, point, -normal)));
    }

    // ---- triggers ---------------------------------------------------------------------------------------

    /// <summary>The most candidates one trigger's own query looks at in a step. A level's hash cell holds a few
    /// colliders; ten thousand coins a pixel apart hold thousands, and every trigger walking all of them is
    /// quadratic. Past this, the solid colliders near a cut-short trigger look for it from their side.</summary>
    internal const int MaxCandidatesPerTrigger = 256;

    /// <summary>The most candidates one solid collider looks at when it looks for cut-short triggers.</summary>
    internal const int MaxCandidatesPerSolid = 4096;

    /// <summary>The most trigger-with-trigger pairs one collider takes part in per step (a coin among coins);
    /// pairs with a solid collider, such as the player, are never dropped for these.</summary>
    internal const int MaxTriggerPairsPerCollider = 32;

    private int _overlapStep;
    private readonly List<Collider> _cutShort = new();

    /// <summary>Candidates looked at and pairs found by the last step's overlap pass (tests and benches).</summary>
    internal long LastOverlapChecks { get; private set; }
    internal int LastOverlapPairs => _overlaps.Count;

    private void FindOverlaps()
    {
        (_overlaps, _overlapsBefore) = (_overlapsBefore, _overlaps);
        (_overlapKeys, _overlapKeysBefore) = (_overlapKeysBefore, _overlapKeys);
        _overlaps.Clear();
        _overlapKeys.Clear();
        _cutShort.Clear();
        int step = ++_overlapStep;
        long checks = 0;
        var layers = _scene.Runtime.Layers;

        for (int i = 0; i < _shaped.Count; i++)
        {
            var t = _shaped[i];
            // alone in every cell it is filed in, the walk would find nobody but itself
            if (!t.IsTrigger || (t.SharedCells == 0 && t.InHash && _large.Count == 0) || !t.IsLiveAndEnabled) continue;
            var box = t.WBounds;
            var tEntity = t.Entity;
            int tLayer = tEntity.Layer;
            // the shape and the body only once something else is near
            Convex tcv = default;
            bool shaped = false;
            RigidBody? tBody = null;
            int looked = 0;
            foreach (var o in CandidatesIn(box))
            {
                if (++looked > MaxCandidatesPerTrigger)
                {
                    t.CutStep = step;
                    _cutShort.Add(t);
                    break;
                }
                if (o == t) continue;
                // a trigger before this one in the list, not cut short, has already tried the pair from its side
                // (every test below is the same either way round), so trying it again would only be refused
                if (o.IsTrigger && o.Slot < i && o.CutStep != step) continue;
                // the pair's tests of TryPair, in its order, with what belongs to this trigger taken once
                if (o.EntityOrNull == tEntity || !o.WBounds.Overlaps(box)) continue;
                if (!layers.Collide(tLayer, o.Entity.Layer) || !o.IsLiveAndEnabled) continue;
                if (!shaped)
                {
                    tcv = t.ToConvex();
                    tBody = t.AttachedBody;
                    shaped = true;
                }
                if (tBody != null && o.AttachedBody == tBody) continue;
                PairIfTouching(t, in tcv, o, step);
            }
            checks += Math.Min(looked, MaxCandidatesPerTrigger);
        }

        // a trigger in a crowd stopped looking early: the solid colliders (the player among them) look for it
        if (_cutShort.Count > 0)
            for (int i = 0; i < _shaped.Count; i++)
            {
                var s = _shaped[i];
                if (s.IsTrigger || !s.IsLiveAndEnabled) continue;
                int looked = 0;
                foreach (var t in CandidatesIn(s.WBounds))
                {
                    if (++looked > MaxCandidatesPerSolid) break;
                    if (!t.IsTrigger || t.CutStep != step || !t.IsLiveAndEnabled) continue;
                    var tcv = t.ToConvex();
                    TryPair(t, in tcv, s, step);
                }
                checks += Math.Min(looked, MaxCandidatesPerSolid);
            }
        LastOverlapChecks = checks;

        foreach (var p in _overlapsBefore)
            if (!_overlapKeys.Contains(p.Key))
            {
                _events.Add(new PendingEvent(EventKind.Exit, p.A, p.B, default));
                _events.Add(new PendingEvent(EventKind.Exit, p.B, p.A, default));
            }
        foreach (var p in _overlaps)
        {
            var kind = _overlapKeysBefore.Contains(p.Key) ? EventKind.Stay : EventKind.Enter;
            _events.Add(new PendingEvent(kind, p.A, p.B, default));
            _events.Add(new PendingEvent(kind, p.B, p.A, default));
        }
    }

    /// <summary>Records the overlap of trigger <paramref name="t"/> with <paramref name="o"/> when they touch and may.</summary>
    private void TryPair(Collider t, in Convex tcv, Collider o, int step)
    {
        var tEntity = t.Entity;
        if (o == t || o.EntityOrNull == tEntity || !o.WBounds.Overlaps(t.WBounds)) return;
        if (!_scene.Runtime.Layers.Collide(tEntity.Layer, o.Entity.Layer) || !o.IsLiveAndEnabled) return;
        var tBody = t.AttachedBody;
        if (tBody != null && o.AttachedBody == tBody) return;
        PairIfTouching(t, in tcv, o, step);
    }

    /// <summary>The rest of <see cref="TryPair"/>, once the two may pair: the cap on trigger pairs, the shapes.</summary>
    private void PairIfTouching(Collider t, in Convex tcv, Collider o, int step)
    {
        bool both = o.IsTrigger;
        if (both && (PairsIn(t, step) >= MaxTriggerPairsPerCollider || PairsIn(o, step) >= MaxTriggerPairsPerCollider)) return;
        // the callers have seen the bounds overlap; for two unturned boxes that is the whole answer
        if (!UnturnedBox(t) || !UnturnedBox(o))
        {
            var ocv = o.ToConvex();
            if (Convex.Overlap(in tcv, in ocv, out _, out _) < 0f) return;
        }
        var pair = new Pair(t, o);
        if (!_overlapKeys.Add(pair.Key)) return;
        _overlaps.Add(pair);
        if (!both) return;
        t.TriggerPairs++;
        o.TriggerPairs++;
    }

    /// <summary>A box that is not turned, of a size whose square neither overflows nor underflows. Its corners are
    /// exactly its bounds' corners and its faces' normals come out exactly ±x and ±y (an edge of length w has
    /// √(w²) = w in binary floating point), so the separating-axis test of two of them compares the same numbers
    /// as their bounds do, and touches exactly when the bounds overlap.</summary>
    internal static bool UnturnedBox(Collider c)
    {
        if (c is not BoxCollider || c.WAxis.X != 1f || c.WAxis.Y != 0f) return false;
        var b = c.WBounds;
        float w = b.Max.X - b.Min.X, h = b.Max.Y - b.Min.Y;
        return w is >= 1e-18f and <= 1e18f && h is >= 1e-18f and <= 1e18f;
    }

    private static int PairsIn(Collider c, int step)
    {
        if (c.PairStep != step)
        {
            c.PairStep = step;
            c.TriggerPairs = 0;
        }
        return c.TriggerPairs;
    }

    // ---- delivery ---------------------------------------------------------------------------------------

    /// <summary>Hands every event of this step to the components of the collider's object and, when the collider
    /// sits on a child of a rigid body, to the body's object too. Events are gathered first and delivered after
    /// all shapes have been looked at, so a handler may move, disable or remove anything.</summary>
    private void Deliver()
    {
        if (_events.Count == 0) return;
        var runtime = _scene.Runtime;
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            var self = ev.Self.EntityOrNull;
            if (self == null) continue;
            _receivers.Clear();
            AddReceivers(self);
            var bodyOwner = ev.Self.AttachedBody?.EntityOrNull;
            if (bodyOwner != null && bodyOwner != self) AddReceivers(bodyOwner);
            for (int r = 0; r < _receivers.Count; r++)
            {
                var c = _receivers[r];
                if (c.IsRemoved) continue;
                var other = ev.Other;
                switch (ev.Kind)
                {
                    // static callbacks with the state passed in: a steady overlap costs no allocation per step
                    case EventKind.Enter: runtime.Guard(c, "overlap enter", (c, other), static s => s.c.OnOverlapEnter(s.other)); break;
                    case EventKind.Stay: runtime.Guard(c, "overlap stay", (c, other), static s => s.c.OnOverlapStay(s.other)); break;
                    case EventKind.Exit: runtime.Guard(c, "overlap exit", (c, other), static s => s.c.OnOverlapExit(s.other)); break;
                    default:
                        runtime.Guard(c, "solid contact", (c, contact: ev.Contact), static s => s.c.OnSolidContact(s.contact));
                        break;
                }
            }
        }
        _events.Clear();
        _receivers.Clear();
    }

    private void AddReceivers(Entity e)
    {
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is { Created: true, IsRemoved: false } c) _receivers.Add(c);
    }
}
