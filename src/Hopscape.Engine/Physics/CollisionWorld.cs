using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hopscape.Engine;

/// <summary>
/// The scene's collision world: static tile shapes, colliders, bodies, queries and contacts.
/// Tile shapes live in each tilemap's own grid of cells; boxes and circles live in a spatial hash that is
/// re-synced lazily: a moved object files itself once, and the next query re-syncs the colliders under the
/// objects on that list only. So a query costs what the ray passes near, and a frame what moved in it, not what
/// the level holds; none of them allocates.
/// </summary>
public sealed partial class CollisionWorld
{
    /// <summary>World units within which a point counts as on a box's or circle's surface.</summary>
    public const float SurfaceEpsilon = 2e-5f;
    /// <summary>The same for tile shapes, in cell units (a hundredth of a pixel for 32 px tiles).</summary>
    internal const float CellEpsilon = 1e-4f;
    /// <summary>Side of a spatial-hash cell, in world units (about three tiles).</summary>
    internal const float HashCellSize = 1f;

    private readonly Scene _scene;
    private readonly List<Collider> _shaped = new();
    private readonly List<TilemapCollider> _tilemaps = new();
    private readonly Dictionary<long, List<Collider>> _hash = new();
    private readonly Stack<List<Collider>> _spareBuckets = new();

    /// <summary>The most hash cells one collider is filed in. A collider scaled up to hundreds of units would
    /// otherwise be filed in hundreds of thousands of cells (memory and time without limit); past this it goes
    /// on a short list that every query looks at instead.</summary>
    internal const long MaxHashCellsPerCollider = 4096;

    private readonly List<Collider> _large = new();

    /// <summary>Hash cells in use (tests).</summary>
    internal int HashCellCount => _hash.Count;
    private readonly List<Entity> _movedEntities = new();
    private readonly List<Collider> _movedColliders = new();
    private int _syncPass;
    private static readonly Comparison<Collider> s_bySlot = static (a, b) => a.Slot.CompareTo(b.Slot);
    private int _nextId = 1;
    private int _queryStamp;
    private Bounds _shapedBounds;

    internal CollisionWorld(Scene scene) => _scene = scene;

    /// <summary>Whether ray casts and overlap queries report trigger colliders. Contacts are not affected.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Acceleration of every dynamic body, times its <see cref="RigidBody.GravityScale"/>.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Tags of tiles that rigid bodies only land on from above (and pass through from below and the sides).</summary>
    public HashSet<string> OneWayTags { get; } = new(StringComparer.Ordinal) { "Platform", "Bridges" };

    /// <summary>Colliders currently registered (tilemaps included).</summary>
    public int ColliderCount => _shaped.Count + _tilemaps.Count;

    // ---- registration ----------------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c.World == this) return;
        c.World?.Remove(c);
        c.World = this;
        c.Id = _nextId++;
        if (c is TilemapCollider t)
        {
            _tilemaps.Add(t);
            return;
        }
        c.Entity.MarkHoldsColliders();
        c.Entity.HasOwnCollider = true;
        c.Slot = _shaped.Count;
        _shaped.Add(c);
        c.SyncShape();
        Rehash(c);
        _shapedBounds = _shaped.Count == 1 ? c.WBounds : _shapedBounds.Union(c.WBounds);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        c.World = null;
        if (c is TilemapCollider t)
        {
            _tilemaps.Remove(t);
            return;
        }
        Unhash(c);
        int last = _shaped.Count - 1;
        var moved = _shaped[last];
        _shaped[c.Slot] = moved;
        moved.Slot = c.Slot;
        _shaped.RemoveAt(last);
        c.Slot = -1;
    }

    /// <summary>Files an object that moved (or whose collider changed shape) for the next re-sync.</summary>
    internal void NoteMoved(Entity e)
    {
        e.MovedIn = this;
        _movedEntities.Add(e);
    }

    /// <summary>Brings cached shapes of moved or resized colliders up to date.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Sync()
    {
        // nothing moved since the last query: the usual case for a burst of ray casts
        if (_movedEntities.Count != 0) SyncMoved();
    }

    private void SyncMoved()
    {
        int pass = ++_syncPass;
        for (int i = 0; i < _movedEntities.Count; i++)
        {
            var e = _movedEntities[i];
            if (e.MovedIn == this) e.MovedIn = null;
            e.CollectColliders(this, pass, _movedColliders);
        }
        _movedEntities.Clear();
        // in the order of the world's own list, so shared hash cells keep the order a full walk would give them
        if (_movedColliders.Count > 1) _movedColliders.Sort(s_bySlot);
        for (int i = 0; i < _movedColliders.Count; i++)
        {
            var c = _movedColliders[i];
            c.SyncShape();
            Rehash(c);
            _shapedBounds = _shapedBounds.Union(c.WBounds);
        }
        _movedColliders.Clear();
    }

    /// <summary>Shrinks the box around every shape back to what they cover now (it only grows between these).</summary>
    private void TightenBounds()
    {
        if (_shaped.Count == 0) return;
        var all = _shaped[0].WBounds;
        for (int i = 1; i < _shaped.Count; i++) all = all.Union(_shaped[i].WBounds);
        _shapedBounds = all;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    // the hash cell a ray looked up last: a character's rays mostly start in the same cell, one after another.
    // Forgotten whenever a cell is filed or emptied (a bucket's own contents change in place, so it stays right).
    private long _lastBucketKey;
    private List<Collider>? _lastBucket;
    private bool _lastBucketKnown;

    private List<Collider>? BucketAt(int x, int y)
    {
        long k = Key(x, y);
        if (_lastBucketKnown && _lastBucketKey == k) return _lastBucket;
        var bucket = Bucket(x, y);
        _lastBucketKey = k;
        _lastBucket = bucket;
        _lastBucketKnown = true;
        return bucket;
    }

    private void Rehash(Collider c)
    {
        // a hair wider than the shape, so a ray along a cell border still finds shapes that touch it
        var b = c.WBounds.Expanded(1e-3f);
        int x0 = (int)MathF.Floor(b.Min.X / HashCellSize), y0 = (int)MathF.Floor(b.Min.Y / HashCellSize);
        int x1 = (int)MathF.Floor(b.Max.X / HashCellSize), y1 = (int)MathF.Floor(b.Max.Y / HashCellSize);
        if (c.InHash && x0 == c.HashX0 && y0 == c.HashY0 && x1 == c.HashX1 && y1 == c.HashY1) return;
        if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > MaxHashCellsPerCollider || !float.IsFinite(b.Min.X + b.Min.Y + b.Max.X + b.Max.Y))
        {
            if (c.InLarge) return;
            Unhash(c);
            _large.Add(c);
            c.InLarge = true;
            return;
        }
        Unhash(c);
        c.HashX0 = x0; c.HashY0 = y0; c.HashX1 = x1; c.HashY1 = y1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                long k = Key(x, y);
                if (!_hash.TryGetValue(k, out var bucket))
                {
                    bucket = _spareBuckets.Count > 0 ? _spareBuckets.Pop() : new List<Collider>(4);
                    _hash[k] = bucket;
                    GridFiled(x, y, bucket);
                    _lastBucketKnown = false;
                }
                if (bucket.Count == 1) bucket[0].SharedCells++;
                if (bucket.Count >= 1) c.SharedCells++;
                bucket.Add(c);
            }
        c.InHash = true;
    }

    private void Unhash(Collider c)
    {
        if (c.InLarge)
        {
            _large.Remove(c);
            c.InLarge = false;
        }
        if (!c.InHash) return;
        for (int y = c.HashY0; y <= c.HashY1; y++)
            for (int x = c.HashX0; x <= c.HashX1; x++)
            {
                long k = Key(x, y);
                if (!_hash.TryGetValue(k, out var bucket) || !bucket.Remove(c)) continue;
                if (bucket.Count >= 1) c.SharedCells--;
                if (bucket.Count == 1) bucket[0].SharedCells--;
                if (bucket.Count == 0)
                {
                    _hash.Remove(k);
                    GridEmptied(x, y);
                    _lastBucketKnown = false;
                    _spareBuckets.Push(bucket);
                }
            }
        c.InHash = false;
    }

    private bool Accepts(Collider c, LayerMask mask) =>
        mask.Contains(c.EntityOrNull!.Layer) && (QueriesHitTriggers || !c.IsTrigger) && c.IsLiveAndEnabled;

    // ---- ray casts --------------------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray and reports the nearest hit on a collider whose object's layer is in <paramref name="mask"/>.
    /// <paramref name="direction"/> need not be unit length; <paramref name="maxDistance"/> may be infinite.
    /// A ray that starts inside or on the boundary of a collider hits it at distance 0 (normal opposite to the
    /// ray); a ray that only runs along a surface, or grazes a corner, does not hit it.
    /// </summary>
    public bool RayCast(Vector2 origin, Vector2 direction, float maxDistance, LayerMask mask, out RayHit hit)
    {
        // the hit is written once, on the way out (a miss is the default value)
        Vector2 dir = Unit(direction);
        if (mask.Bits == 0 || !(maxDistance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || float.IsNaN(dir.X))
        {
            hit = default;
            return false;
        }
        Sync();

        float best = float.PositiveInfinity;
        Collider? bestC = null;
        Vector2 bestN = default;
        int cellX = 0, cellY = 0;
        bool onTile = false;

        for (int i = 0; i < _tilemaps.Count; i++)
        {
            var tm = _tilemaps[i];
            if (!Accepts(tm, mask)) continue;
            float t = best;
            if (tm.RayCast(origin, dir, maxDistance, ref t, ref bestN, ref cellX, ref cellY))
            {
                best = t;
                bestC = tm;
                onTile = true;
                if (best == 0f) break;
            }
        }

        if (_shaped.Count > 0 && best > 0f && RayShaped(origin, dir, MathF.Min(maxDistance, best), mask, ref best, ref bestN, out var sc))
        {
            bestC = sc;
            onTile = false;
        }

        if (bestC == null)
        {
            hit = default;
            return false;
        }
        string tag = onTile ? ((TilemapCollider)bestC).TagOf(cellX, cellY) : bestC.Entity.Tag;
        hit = new RayHit(bestC, origin + dir * best, bestN, best, tag, onTile ? (cellX, cellY) : null);
        return true;
    }

    /// <summary>The direction scaled to unit length, or NaN for a zero or endless one. A straight direction
    /// needs no square root: for it the division gives exactly ±1 and the zero component keeps its sign.</summary>
    private static Vector2 Unit(Vector2 d)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
        // within this range the square of the component neither overflows nor underflows, so its root is exact
        if (d.X == 0f && ay is >= 1e-18f and <= 1e18f) return new Vector2(d.X, MathF.CopySign(1f, d.Y));
        if (d.Y == 0f && ax is >= 1e-18f and <= 1e18f) return new Vector2(MathF.CopySign(1f, d.X), d.Y);
        float len = d.Length();
        if (!(len > 0f) || !float.IsFinite(len)) return new Vector2(float.NaN);
        return d / len;
    }

    /// <summary>The same cast, returning the hit (a miss is the default value).</summary>
    public RayHit RayCast(Vector2 origin, Vector2 direction, float maxDistance, LayerMask mask)
    {
        RayCast(origin, direction, maxDistance, mask, out var hit);
        return hit;
    }

    private bool RayShaped(Vector2 origin, Vector2 dir, float maxT, LayerMask mask, ref float best, ref Vector2 bestN, out Collider? bestC)
    {
        bestC = null;
        // clip to the box around every shape, so an endless ray ends
        var bb = _shapedBounds.Expanded(1e-3f);
        float t0 = 0f, t1 = maxT;
        if (!ConvexMath.ClipSlab(origin.X, dir.X, bb.Min.X, bb.Max.X, ref t0, ref t1)) return false;
        if (!ConvexMath.ClipSlab(origin.Y, dir.Y, bb.Min.Y, bb.Max.Y, ref t0, ref t1)) return false;

        int stamp = ++_queryStamp;
        Vector2 p = origin + dir * t0;
        int ix = (int)MathF.Floor(p.X / HashCellSize), iy = (int)MathF.Floor(p.Y / HashCellSize);
        int sx = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0, sy = dir.Y > 0f ? 1 : dir.Y < 0f ? -1 : 0;
        float tMaxX = sx == 0 ? float.PositiveInfinity : t0 + ((sx > 0 ? (ix + 1) * HashCellSize : ix * HashCellSize) - p.X) / dir.X;
        float tMaxY = sy == 0 ? float.PositiveInfinity : t0 + ((sy > 0 ? (iy + 1) * HashCellSize : iy * HashCellSize) - p.Y) / dir.Y;
        float dX = sx == 0 ? 0f : HashCellSize / MathF.Abs(dir.X), dY = sy == 0 ? 0f : HashCellSize / MathF.Abs(dir.Y);
        bool found = false;

        for (int i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            c.QueryMark = stamp;
            if (!Accepts(c, mask)) continue;
            var r = c.RayShape(origin, dir, maxT, out float t, out var n);
            if (r == RayContact.Miss) continue;
            if (r == RayContact.Inside) { t = 0f; n = -dir; }
            if (t < best || (!found && t == best))
            {
                best = t;
                bestN = n;
                bestC = c;
                found = true;
                if (t == 0f) return true;
            }
        }

        while (true)
        {
            if (BucketAt(ix, iy) is { } bucket)
            {
                for (int i = 0; i < bucket.Count; i++)
                {
                    var c = bucket[i];
                    if (c.QueryMark == stamp) continue;
                    c.QueryMark = stamp;
                    if (!Accepts(c, mask)) continue;
                    var r = c.RayShape(origin, dir, maxT, out float t, out var n);
                    if (r == RayContact.Miss) continue;
                    if (r == RayContact.Inside) { t = 0f; n = -dir; }
                    if (t < best || (!found && t == best))
                    {
                        best = t;
                        bestN = n;
                        bestC = c;
                        found = true;
                        if (t == 0f) return true;
                    }
                }
            }
            float next = MathF.Min(tMaxX, tMaxY);
            if (next > t1 || next > best) break;
            if (tMaxX < tMaxY) { ix += sx; tMaxX += dX; }
            else { iy += sy; tMaxY += dY; }
        }
        return found;
    }

    // ---- overlaps ---------------------------------------------------------------------------------------

    /// <summary>A collider on a layer of <paramref name="mask"/> that overlaps (or touches) the circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 centre, float radius, LayerMask mask)
    {
        var shape = Convex.Circle(centre, MathF.Abs(radius));
        return Overlap(in shape, mask, null, null);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider that overlaps the circle;
    /// returns how many. A tilemap appears once however many of its cells overlap.</summary>
    public int OverlapCircle(Vector2 centre, float radius, LayerMask mask, List<Collider> results)
    {
        results.Clear();
        var shape = Convex.Circle(centre, MathF.Abs(radius));
        Overlap(in shape, mask, results, null);
        return results.Count;
    }

    /// <summary>A collider that overlaps the axis-aligned box, or null.</summary>
    public Collider? OverlapBox(Vector2 centre, Vector2 size, LayerMask mask)
    {
        var shape = AxisBox(centre, Vector2.Abs(size) * 0.5f);
        return Overlap(in shape, mask, null, null);
    }

    /// <summary>A collider that contains the point (boundary included), or null.</summary>
    public Collider? OverlapPoint(Vector2 point, LayerMask mask)
    {
        var shape = Convex.Circle(point, 0f);
        return Overlap(in shape, mask, null, null);
    }

    internal static Convex AxisBox(Vector2 c, Vector2 half)
    {
        var cv = new Convex { Count = 4, Center = c };
        cv.V[0] = c - half;
        cv.V[1] = new Vector2(c.X + half.X, c.Y - half.Y);
        cv.V[2] = c + half;
        cv.V[3] = new Vector2(c.X - half.X, c.Y + half.Y);
        return cv;
    }

    private struct OverlapState
    {
        public Convex Shape;
        public bool Found;
    }

    private static readonly ShapeVisitor<OverlapState> s_overlapVisitor = static (ref OverlapState s, in Convex cell, int _, int _) =>
    {
        if (Convex.Overlap(in s.Shape, in cell, out _, out _) >= 0f) { s.Found = true; return false; }
        return true;
    };

    private Collider? Overlap(in Convex shape, LayerMask mask, List<Collider>? results, Collider? ignore)
    {
        if (mask.Bits == 0) return null;
        Sync();
        var box = shape.Aabb();
        Collider? first = null;
        for (int i = 0; i < _tilemaps.Count; i++)
        {
            var tm = _tilemaps[i];
            if (tm == ignore || !Accepts(tm, mask)) continue;
            var st = new OverlapState { Shape = shape };
            tm.ForEachShape(box, ref st, s_overlapVisitor);
            if (!st.Found) continue;
            if (results == null) return tm;
            first ??= tm;
            results.Add(tm);
        }
        foreach (var c in CandidatesIn(box))
        {
            if (c == ignore || !c.WBounds.Overlaps(box) || !Accepts(c, mask)) continue;
            var cv = c.ToConvex();
            if (Convex.Overlap(in shape, in cv, out _, out _) < 0f) continue;
            if (results == null) return c;
            first ??= c;
            results.Add(c);
        }
        return first;
    }
}
