using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hopscape.Engine;

/// <summary>
/// Static collision shapes built from the <see cref="Tilemap"/> on the same object: every non-empty cell whose
/// tile has a shape other than <see cref="TileShape.None"/> becomes that shape's convex polygon (flip bits
/// included). Changed cells re-sync at once; a resized map is rebuilt before the next query. Ray hits report the
/// tile's tag when it has one, otherwise the tilemap object's tag, and the cell that was hit.
/// </summary>
public sealed class TilemapCollider : Collider
{
    private Tilemap? _map;
    private ushort[] _variant = Array.Empty<ushort>();
    private byte[] _internal = Array.Empty<byte>(); // per cell: the polygon's edges that are seams with a solid neighbour
    private byte[] _kind = Array.Empty<byte>();     // per cell: KindEmpty, KindShape, or KindBox | seams by side
    private Tile?[] _tiles = Array.Empty<Tile?>();  // per cell: the map's tile as last synced, for the tag of a hit
    private CellBounds _cells;
    private int _builtVersion = int.MinValue;
    private long _placedEpoch = -1;

    // cell space <-> world: world = A·q + T, q = L·(world - T)
    private Matrix3x2 _cellToWorld = Matrix3x2.Identity;
    private Matrix3x2 _worldToCell = Matrix3x2.Identity;
    private readonly Vector2[] _boxNormals = new Vector2[32]; // by flip * 4 + side - 1

    public Tilemap? Tilemap => _map;

    /// <summary>Straight rays take the row walk with full cells as boxes; off, every ray takes the general walk
    /// (the tests compare the two).</summary>
    internal bool StraightWalk { get; set; } = true;

    /// <summary>Straight rays in one row over empty and full cells take the short row walk; off, they take the
    /// whole straight walk (the tests compare the two, bit for bit).</summary>
    internal bool BoxRowWalk { get; set; } = true;

    /// <summary>Number of cells that currently collide.</summary>
    public int ShapeCount
    {
        get
        {
            EnsureBuilt();
            int n = 0;
            foreach (var v in _variant) if (v != 0) n++;
            return n;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            EnsureBuilt();
            EnsurePlaced();
            var a = Vector2.Transform(new Vector2(_cells.XMin, _cells.YMin), _cellToWorld);
            var b = Vector2.Transform(new Vector2(_cells.XMax, _cells.YMax), _cellToWorld);
            var c = Vector2.Transform(new Vector2(_cells.XMin, _cells.YMax), _cellToWorld);
            var d = Vector2.Transform(new Vector2(_cells.XMax, _cells.YMin), _cellToWorld);
            return new Bounds(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    protected internal override void OnCreate()
    {
        _map = Get<Tilemap>();
        if (_map == null) Log.Warning($"{Entity.Name}: a tilemap collider needs a Tilemap on the same object; it collides with nothing");
        else _map.CellChanged += OnCellChanged;
        Rebuild();
        base.OnCreate();
    }

    protected internal override void OnRemoved()
    {
        if (_map != null) _map.CellChanged -= OnCellChanged;
        base.OnRemoved();
    }

    private void OnCellChanged(int x, int y)
    {
        if (_map == null) return;
        if (_builtVersion != _map.Version - 1 || !_cells.Equals(_map.CellBounds)) { Rebuild(); return; }
        UpdateCell(x, y);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if ((dx == 0) != (dy == 0)) UpdateInternal(x + dx, y + dy);
        UpdateInternal(x, y);
        _builtVersion = _map.Version;
    }

    internal void EnsureBuilt()
    {
        if (_map != null && _map.Version != _builtVersion) Rebuild();
    }

    internal void EnsurePlaced()
    {
        long now = Entity.TransformEpoch;
        if (_placedEpoch == now) return;
        if (_placedEpoch >= 0 && !ChangedSince(_placedEpoch))
        {
            // other objects moved, this map did not: it stands as placed up to now, so the next cast after further
            // moves elsewhere asks again from here instead of walking the map's stamps on every cast
            _placedEpoch = now;
            return;
        }
        _placedEpoch = now;
        Array.Clear(_axisRays);
        Vector2 size = _map?.CellSize ?? Vector2.One;
        _cellToWorld = Matrix3x2.CreateScale(size) * Entity.LocalToWorld;
        if (!Matrix3x2.Invert(_cellToWorld, out _worldToCell)) _worldToCell = default;
        // world normals of a full tile's sides, for each flip (the flip orders its edges)
        for (int flip = 0; flip < 8; flip++)
        {
            var v = TileShapes.Get(TileShapes.IndexOf(TileShape.Full, (TileFlip)flip))!;
            for (int side = 1; side <= 4; side++) _boxNormals[flip * 4 + side - 1] = WorldNormal(v.Normals[v.EdgeOf[side]]);
        }
    }

    private void Rebuild()
    {
        if (_map == null)
        {
            _cells = default;
            NoteCells();
            _variant = Array.Empty<ushort>();
            _internal = Array.Empty<byte>();
            _kind = Array.Empty<byte>();
            _tiles = Array.Empty<Tile?>();
            return;
        }
        _cells = _map.CellBounds;
        NoteCells();
        int n = _cells.Width * _cells.Height;
        if (_variant.Length != n)
        {
            _variant = new ushort[n];
            _internal = new byte[n];
            _kind = new byte[n];
            _tiles = new Tile?[n];
        }
        for (int y = _cells.YMin; y < _cells.YMax; y++)
            for (int x = _cells.XMin; x < _cells.XMax; x++)
                UpdateCell(x, y);
        for (int y = _cells.YMin; y < _cells.YMax; y++)
            for (int x = _cells.XMin; x < _cells.XMax; x++)
                UpdateInternal(x, y);
        _builtVersion = _map.Version;
    }

    private void UpdateCell(int x, int y)
    {
        if (!_cells.Contains(x, y) || _map == null) return;
        var cell = _map.GetCell(x, y);
        int i = Index(x, y);
        _variant[i] = cell.Tile == null ? (ushort)0 : TileShapes.IndexOf(cell.Tile.Shape, cell.Flip);
        _tiles[i] = cell.Tile;
    }

    private void UpdateInternal(int x, int y)
    {
        if (!_cells.Contains(x, y)) return;
        int i = Index(x, y);
        var v = TileShapes.Get(_variant[i]);
        byte mask = 0;
        if (v != null)
            for (int e = 0; e < v.Sides.Length; e++)
            {
                var side = v.Sides[e];
                if (side == TileShapes.Side.None) continue;
                var (nx, ny) = side switch
                {
                    TileShapes.Side.Left => (x - 1, y),
                    TileShapes.Side.Right => (x + 1, y),
                    TileShapes.Side.Bottom => (x, y - 1),
                    _ => (x, y + 1),
                };
                var nv = _cells.Contains(nx, ny) ? TileShapes.Get(_variant[Index(nx, ny)]) : null;
                if (nv != null && TileShapes.Covers(nv, TileShapes.Opposite(side), v.SideSpans[e])) mask |= (byte)(1 << e);
            }
        _internal[i] = mask;
        byte kind = v == null ? KindEmpty : v.IsBox ? KindBox : KindShape;
        if (v != null && v.IsBox)
            for (int e = 0; e < 4; e++)
                if (((mask >> e) & 1) != 0) kind |= SeamBit(v.Sides[e]);
        _kind[i] = kind;
    }

    private const byte KindEmpty = 0, KindShape = 0x40, KindBox = 0x80;
    private const byte SeamLeft = 1, SeamRight = 2, SeamBottom = 4, SeamTop = 8;
    private static byte SeamBit(TileShapes.Side s) => (byte)(1 << ((int)s - 1));

    private int Index(int x, int y) => (y - _cells.YMin) * _cells.Width + (x - _cells.XMin);

    /// <summary>The tag a hit on this cell reports.</summary>
    internal string TagOf(int x, int y)
    {
        // while the build is current the copy here is the map's own tile
        var t = _map != null && _map.Version == _builtVersion && _cells.Contains(x, y) ? _tiles[Index(x, y)] : _map?.GetTile(x, y);
        return t != null && t.Tag.Length > 0 ? t.Tag : Entity.Tag;
    }

    // ---- queries ---------------------------------------------------------------------------------------

    /// <summary>Nearest hit of a ray on this map's shapes with t below <paramref name="bestT"/>; the ray is
    /// walked column by column (or row by row) through the cells it passes within a hair's breadth of.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] // into the world's cast: a call fewer on every ray
    internal bool RayCast(Vector2 origin, Vector2 dir, float maxT, ref float bestT, ref Vector2 normal, ref int cellX, ref int cellY)
    {
        EnsureBuilt();
        // placed again only when some object moved since (a cheap test first: nothing moved at all)
        if (_placedEpoch != Entity.TransformEpoch) EnsurePlaced();
        if (_variant.Length == 0) return false;
        if (bestT < maxT) maxT = bestT;
        // the controller's rays run along a row or a column of cells, mostly in the four world axes
        if (StraightWalk && (dir.X == 0f) != (dir.Y == 0f))
        {
            ref readonly var axis = ref AxisRayFor(dir);
            if (axis.Straight)
            {
                // the row walk over boxes first; what it does not cover takes the whole straight walk
                int boxes = !BoxRowWalk ? RowNotCovered : axis.Walk switch
                {
                    0 => RayBoxRow<PlusX>(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY),
                    1 => RayBoxRow<MinusX>(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY),
                    2 => RayBoxRow<PlusY>(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY),
                    _ => RayBoxRow<MinusY>(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY),
                };
                if (boxes != RowNotCovered) return boxes != RowMiss;
                return RayStraight(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY);
            }
        }
        return RayAnyDirection(origin, dir, maxT, ref bestT, ref normal, ref cellX, ref cellY);
    }

    /// <summary><see cref="RayCast"/> for the rays the four world axes do not cover: apart, so the common case
    /// keeps a small frame.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool RayAnyDirection(Vector2 origin, Vector2 dir, float maxT, ref float bestT, ref Vector2 normal, ref int cellX, ref int cellY)
    {
        const float eps = CollisionWorld.CellEpsilon;
        Vector2 dq = Vector2.TransformNormal(dir, _worldToCell);
        if (StraightWalk && (dq.X == 0f) != (dq.Y == 0f))
        {
            var axis = MakeAxisRay(dir, dq);
            return RayStraight(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY);
        }
        Vector2 q0 = Vector2.Transform(origin, _worldToCell);

        // clip to the map's cell box
        float tStart = 0f, tEnd = maxT;
        if (!ConvexMath.ClipSlab(q0.X, dq.X, _cells.XMin - eps, _cells.XMax + eps, ref tStart, ref tEnd)) return false;
        if (!ConvexMath.ClipSlab(q0.Y, dq.Y, _cells.YMin - eps, _cells.YMax + eps, ref tStart, ref tEnd)) return false;

        bool majorX = MathF.Abs(dq.X) >= MathF.Abs(dq.Y);
        float qu0 = majorX ? q0.X : q0.Y, du = majorX ? dq.X : dq.Y;
        float qv0 = majorX ? q0.Y : q0.X, dv = majorX ? dq.Y : dq.X;
        int su = du > 0f ? 1 : -1;
        float invDu = 1f / du, dqLen = dq.Length();
        int k = (int)MathF.Floor(qu0 + du * tStart - eps * su);
        int kMin = majorX ? _cells.XMin : _cells.YMin, kMax = majorX ? _cells.XMax : _cells.YMax;
        int width = _cells.Width;
        bool found = false;
        float best = bestT;

        for (; ; k += su)
        {
            if ((su > 0 && k >= kMax) || (su < 0 && k < kMin)) break;
            float ta, tb;
            if (su > 0) { ta = (k - eps - qu0) * invDu; tb = (k + 1 + eps - qu0) * invDu; }
            else { ta = (k + 1 + eps - qu0) * invDu; tb = (k - eps - qu0) * invDu; }
            if (ta < tStart) ta = tStart;
            if (tb > tEnd) tb = tEnd;
            if (ta > tEnd || ta > best) break;
            if (tb < ta || (su > 0 ? k < kMin : k >= kMax)) continue;
            float va = qv0 + dv * ta, vb = qv0 + dv * tb;
            int r0 = (int)MathF.Floor(MathF.Min(va, vb) - eps), r1 = (int)MathF.Floor(MathF.Max(va, vb) + eps);
            for (int r = r0; r <= r1; r++)
            {
                int cx = majorX ? k : r, cy = majorX ? r : k;
                if (cx < _cells.XMin || cx >= _cells.XMax || cy < _cells.YMin || cy >= _cells.YMax) continue;
                int idx = (cy - _cells.YMin) * width + (cx - _cells.XMin);
                ushort vi = _variant[idx];
                if (vi == 0) continue;
                var v = TileShapes.Get(vi)!;
                var res = ConvexMath.Ray(new Vector2(q0.X - cx, q0.Y - cy), dq, dqLen, v.Normals, v.Offsets, _internal[idx], maxT, eps, out float t, out int edge);
                if (res == RayContact.Miss) continue;
                if (res == RayContact.Inside) t = 0f;
                if (t >= best && found) continue;
                if (t > best) continue;
                best = t;
                found = true;
                cellX = cx;
                cellY = cy;
                normal = res == RayContact.Inside ? -dir : WorldNormal(v.Normals[edge]);
                if (best == 0f) { bestT = 0f; return true; }
            }
        }
        if (found) bestT = best;
        return found;
    }

    /// <summary>
    /// <see cref="RayCast"/> for a ray along the cell grid's x or y axis, one way (<typeparamref name="TWalk"/>):
    /// the same walk over the one or two rows it runs in, with full cells met as boxes directly. The box test does
    /// the general polygon test's arithmetic on the two faces the ray crosses and the two it runs along, so both
    /// give the same hits, distances and normals to the bit. A copy per way, so that the branches on the way
    /// are settled when the code is made.
    /// </summary>
    private bool RayStraight<TWalk>(Vector2 origin, Vector2 dir, in AxisRay axis, float maxT,
        ref float bestT, ref Vector2 normal, ref int cellX, ref int cellY) where TWalk : struct, IStraightWalk
    {
        bool alongX = TWalk.IsX; // both constants in each copy the JIT makes
        int sgn = TWalk.Forward ? 1 : -1;
        const float eps = CollisionWorld.CellEpsilon;
        Vector2 q0 = Vector2.Transform(origin, _worldToCell);
        Vector2 dq = axis.Dq;
        float du = axis.Du, invDu = axis.InvDu, tTol = axis.TTol, dqLen = axis.DqLen;
        float qu0 = alongX ? q0.X : q0.Y, qv0 = alongX ? q0.Y : q0.X;
        // the map's box in locals: the hit is written through refs only at the end, so nothing here is read again
        int xMin = _cells.XMin, yMin = _cells.YMin, xMax = _cells.XMax, yMax = _cells.YMax;
        float tStart = 0f, tEnd = maxT;
        if (!ConvexMath.ClipSlab(q0.X, dq.X, xMin - eps, xMax + eps, ref tStart, ref tEnd)) return false;
        if (!ConvexMath.ClipSlab(q0.Y, dq.Y, yMin - eps, yMax + eps, ref tStart, ref tEnd)) return false;
        // from the start of the ray the product is a zero, which leaves qu0 as it is (the floor of either zero is 0)
        int k = (int)MathF.Floor((tStart == 0f ? qu0 : qu0 + du * tStart) - eps * sgn);
        int kMin = alongX ? xMin : yMin, kMax = alongX ? xMax : yMax;
        int rMin = alongX ? yMin : xMin, rMax = alongX ? yMax : xMax;
        // the rows (columns) the ray runs in: one, or two when it runs along the line between them
        int r0 = Math.Max(rMin, (int)MathF.Floor(qv0 - eps)), r1 = Math.Min(rMax - 1, (int)MathF.Floor(qv0 + eps));
        if (r0 > r1) return false;
        // faces of a box by the part they play: the ray runs along vLo and vHi, enters through uIn, leaves by uOut
        byte seamVLo = alongX ? SeamBottom : SeamLeft, seamVHi = alongX ? SeamTop : SeamRight;
        int sideIn = (int)(alongX ? (TWalk.Forward ? TileShapes.Side.Left : TileShapes.Side.Right) : (TWalk.Forward ? TileShapes.Side.Bottom : TileShapes.Side.Top)) - 1;
        // cell index = k * kStride + r * rStride + base
        int width = xMax - xMin;
        int kStride = alongX ? 1 : width, rStride = alongX ? width : 1;
        int idxBase = alongX ? -xMin - yMin * width : -yMin * width - xMin;
        byte[] kinds = _kind;
        float best = bestT;
        int hitIdx = -1, hitCx = 0, hitCy = 0, hitEdge = -1; // hitEdge: the shape's edge, or -1 for a box, -2 inside
        // empty cells up to the one past the ray's end are crossed without their times: those times only ever
        // end the walk, and as they grow along it the next filled cell's times end it just the same
        int kStop = (int)MathF.Floor(qu0 + du * tEnd) + sgn;

        for (; ; k += sgn)
        {
            if (TWalk.Forward ? k >= kMax : k < kMin) break;
            if ((TWalk.Forward ? kStop - k > 0 : k - kStop > 0) && k >= kMin && k < kMax)
            {
                bool empty = true;
                for (int r = r0; r <= r1 && empty; r++) empty = kinds[k * kStride + r * rStride + idxBase] == KindEmpty;
                if (empty) continue;
            }
            float ta, tb;
            if (TWalk.Forward) { ta = (k - eps - qu0) * invDu; tb = (k + 1 + eps - qu0) * invDu; }
            else { ta = (k + 1 + eps - qu0) * invDu; tb = (k - eps - qu0) * invDu; }
            if (ta < tStart) ta = tStart;
            if (tb > tEnd) tb = tEnd;
            if (ta > tEnd || ta > best) break;
            if (tb < ta || (TWalk.Forward ? k < kMin : k >= kMax)) continue;
            for (int r = r0; r <= r1; r++)
            {
                int idx = k * kStride + r * rStride + idxBase;
                byte kind = kinds[idx];
                if (kind == KindEmpty) continue;
                int cx = alongX ? k : r, cy = alongX ? r : k;
                float t;
                int edge;
                if (kind >= KindBox)
                {
                    float ou = alongX ? q0.X - cx : q0.Y - cy, ov = alongX ? q0.Y - cy : q0.X - cx;
                    float ovHi = 1f - ov, ouHi = 1f - ou;
                    // along a face: outside it misses, on it misses unless it is a seam
                    if (ov < -eps || (ov <= eps && (kind & seamVLo) == 0)) continue;
                    if (ovHi < -eps || (ovHi <= eps && (kind & seamVHi) == 0)) continue;
                    if (ou >= -eps && ouHi >= -eps) { t = 0f; edge = -2; }
                    else
                    {
                        float t0, t1;
                        if (TWalk.Forward) { t0 = ou / -du; t1 = ouHi / du; }
                        else { t0 = ouHi / du; t1 = ou / -du; }
                        if (t1 < 0f || t1 - t0 <= tTol) continue; // behind, or clear of it
                        if (t0 <= 0f) { t = 0f; edge = -2; }
                        else if (t0 > maxT) continue;
                        else { t = t0; edge = -1; }
                    }
                }
                else
                {
                    var v = TileShapes.Get(_variant[idx])!;
                    var res = ConvexMath.Ray(new Vector2(q0.X - cx, q0.Y - cy), dq, dqLen, v.Normals, v.Offsets, _internal[idx], maxT, eps, out t, out edge);
                    if (res == RayContact.Miss) continue;
                    if (res == RayContact.Inside) { t = 0f; edge = -2; }
                }
                if (t >= best && hitIdx >= 0) continue;
                if (t > best) continue;
                best = t;
                hitIdx = idx;
                hitCx = cx;
                hitCy = cy;
                hitEdge = edge;
                if (best == 0f) break;
            }
            if (hitIdx >= 0 && best == 0f) break;
        }
        if (hitIdx < 0) return false;
        bestT = best;
        cellX = hitCx;
        cellY = hitCy;
        normal = hitEdge == -2 ? -dir
            : hitEdge == -1 ? _boxNormals[(_variant[hitIdx] & 7) * 4 + sideIn]
            : WorldNormal(TileShapes.Get(_variant[hitIdx])!.Normals[hitEdge]);
        return true;
    }

    // what the row walk returns
    private const int RowMiss = 0, RowHit = 1, RowNotCovered = -1;

    /// <summary>
    /// The usual straight ray, cut down to what it needs: one row of cells (not along the line between two), and
    /// only empty cells and full boxes met before the walk ends. Anything else (a sloped or part cell reached, a
    /// ray along a row line, a start too many cells from the map, cells crossed too fast or too slowly) returns
    /// <see cref="RowNotCovered"/> before anything is written, and the caller takes
    /// <see cref="RayStraight{TWalk}"/>. Where both apply they agree to the bit: the arithmetic is the same, and
    /// the divisions left out here are only those whose results could not change the outcome. Fewer values live
    /// at once, so they stay in registers.
    /// </summary>
    private int RayBoxRow<TWalk>(Vector2 origin, Vector2 dir, in AxisRay axis, float maxT,
        ref float bestT, ref Vector2 normal, ref int cellX, ref int cellY) where TWalk : struct, IStraightWalk
    {
        bool alongX = TWalk.IsX, fwd = TWalk.Forward;
        int sgn = fwd ? 1 : -1;
        const float eps = CollisionWorld.CellEpsilon;
        Vector2 q0 = Vector2.Transform(origin, _worldToCell);
        float du = axis.Du, invDu = axis.InvDu;
        float qu0 = alongX ? q0.X : q0.Y, qv0 = alongX ? q0.Y : q0.X;
        // a ray starting within half a million cells of a map that lies within as many of its origin, at a sane
        // speed: the bounds below hold for it (others take the whole walk)
        if (!(MathF.Abs(qu0) <= TameCells && _cellsTame && axis.Tame)) return RowNotCovered;
        int xMin = _cells.XMin, yMin = _cells.YMin, xMax = _cells.XMax, yMax = _cells.YMax;
        int kMin = alongX ? xMin : yMin, kMax = alongX ? xMax : yMax;
        int rMin = alongX ? yMin : xMin, rMax = alongX ? yMax : xMax;
        float kLo = alongX ? _edgeLo.X : _edgeLo.Y, kHi = alongX ? _edgeHi.X : _edgeHi.Y;
        float rLo = alongX ? _edgeLo.Y : _edgeLo.X, rHi = alongX ? _edgeHi.Y : _edgeHi.X;
        float tStart = 0f, tEnd = maxT;
        // the clip on the axis the ray runs along. Its divisions only move the ends when the ray starts outside
        // the map or runs out of it before maxT; when it starts inside and the map reaches beyond maxT with room
        // to spare (more than the rounding of the product could hide), they would leave [0, maxT] as it is.
        float toNear = fwd ? kLo - qu0 : kHi - qu0;
        float toFar = fwd ? kHi - qu0 : qu0 - kLo;
        float reach = maxT * (fwd ? du : -du);
        if ((fwd ? toNear > 0f : toNear < 0f) || !(reach >= SmallestNormal) || !(toFar >= reach * (1f + 1f / (1 << 23))))
            if (!ConvexMath.ClipSlab(qu0, du, kLo, kHi, ref tStart, ref tEnd)) return RowMiss;
        // across it, its row must lie in the map (as the general clip says)
        if (!(qv0 >= rLo && qv0 <= rHi)) return RowMiss;
        // every value floored here lies within a cell or so of the map, far inside an int: the plain conversion
        // gives what the saturating one would, without its range checks
        int k = FloorToInt((tStart == 0f ? qu0 : qu0 + du * tStart) - eps * sgn);
        int r = FloorToInt(qv0 - eps);
        if (r != FloorToInt(qv0 + eps) || r < rMin || r >= rMax) return RowNotCovered;
        int width = xMax - xMin;
        int kStride = alongX ? 1 : width;
        int rowBase = (alongX ? (r - yMin) * width - xMin : r - xMin - yMin * width);
        byte[] kinds = _kind;
        int kStop = FloorToInt(qu0 + du * tEnd) + sgn;
        float ov = qv0 - r, ovHi = 1f - ov;
        byte seamVLo = alongX ? SeamBottom : SeamLeft, seamVHi = alongX ? SeamTop : SeamRight;
        float best = bestT;
        int hitK = 0;
        bool found = false, inside = false;

        for (; ; k += sgn)
        {
            if (fwd ? k >= kMax : k < kMin) break;
            bool inMap = k >= kMin && k < kMax;
            byte kind = inMap ? kinds[k * kStride + rowBase] : KindEmpty;
            if ((fwd ? kStop - k > 0 : k - kStop > 0) && inMap && kind == KindEmpty) continue;
            float ta, tb;
            if (fwd) { ta = (k - eps - qu0) * invDu; tb = (k + 1 + eps - qu0) * invDu; }
            else { ta = (k + 1 + eps - qu0) * invDu; tb = (k - eps - qu0) * invDu; }
            if (ta < tStart) ta = tStart;
            if (tb > tEnd) tb = tEnd;
            if (ta > tEnd || ta > best) break;
            if (tb < ta || !inMap || kind == KindEmpty) continue;
            if (kind < KindBox) return RowNotCovered;
            // along a face: outside it misses, on it misses unless it is a seam
            if (ov < -eps || (ov <= eps && (kind & seamVLo) == 0)) continue;
            if (ovHi < -eps || (ovHi <= eps && (kind & seamVHi) == 0)) continue;
            int c = k;
            float ou = qu0 - c, ouHi = 1f - ou;
            float t;
            bool isInside;
            if (ou >= -eps && ouHi >= -eps) { t = 0f; isInside = true; }
            // behind the origin: the time it is left by is negative. Ahead, for a tame ray, it is left well over
            // the tolerance after it is entered (the two times differ by about a cell's crossing), so the time it is
            // entered by alone decides
            else if (fwd ? ouHi < -eps : ou < -eps) continue;
            else
            {
                float t0 = fwd ? ou / -du : ouHi / du;
                if (t0 <= 0f) { t = 0f; isInside = true; }
                else if (t0 > maxT) continue;
                else { t = t0; isInside = false; }
            }
            if (t >= best && found) continue;
            if (t > best) continue;
            best = t;
            found = true;
            hitK = k;
            inside = isInside;
            // no cell further on can be entered sooner, nor hold the origin
            break;
        }
        if (!found) return RowMiss;
        bestT = best;
        cellX = alongX ? hitK : r;
        cellY = alongX ? r : hitK;
        if (inside) normal = -dir;
        else
        {
            int sideIn = (int)(alongX ? (fwd ? TileShapes.Side.Left : TileShapes.Side.Right) : (fwd ? TileShapes.Side.Bottom : TileShapes.Side.Top)) - 1;
            normal = _boxNormals[(_variant[hitK * kStride + rowBase] & 7) * 4 + sideIn];
        }
        return RowHit;
    }

    /// <summary>What a straight walk derives from a ray's direction in cell space: the same for every ray in
    /// that direction, so it is kept for the four world axes (by the exact bits of the direction).</summary>
    internal struct AxisRay
    {
        public long DirBits;
        public Vector2 Dq;
        public float Du, DqLen, InvDu, TTol;
        public bool Straight, Known;
        public byte Walk; // 0 +x, 1 -x, 2 +y, 3 -y in cell space
        public bool Tame; // a cell takes between 2^-20 and 2^20 of a world unit to cross
    }

    private const float TameCells = 1 << 19;

    // the map's cell box widened by the surface tolerance, as the clips compute it, and whether it is tame
    private Vector2 _edgeLo, _edgeHi;
    private bool _cellsTame;

    private void NoteCells()
    {
        const float eps = CollisionWorld.CellEpsilon;
        _edgeLo = new Vector2(_cells.XMin - eps, _cells.YMin - eps);
        _edgeHi = new Vector2(_cells.XMax + eps, _cells.YMax + eps);
        const int tame = 1 << 19;
        _cellsTame = Math.Min(_cells.XMin, _cells.YMin) >= -tame && Math.Max(_cells.XMax, _cells.YMax) <= tame;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FloorToInt(float v) => float.ConvertToIntegerNative<int>(MathF.Floor(v));
    private const float SmallestNormal = 1.17549435e-38f; // 2^-126

    private readonly AxisRay[] _axisRays = new AxisRay[8];

    private ref readonly AxisRay AxisRayFor(Vector2 dir)
    {
        // by axis, sign, and the sign of the zero (rays in (0, -1) and (-0, -1) both come often)
        int slot = dir.Y == 0f
            ? (dir.X > 0f ? 0 : 2) | (float.IsNegative(dir.Y) ? 1 : 0)
            : (dir.Y > 0f ? 4 : 6) | (float.IsNegative(dir.X) ? 1 : 0);
        ref var a = ref _axisRays[slot];
        long bits = Unsafe.As<Vector2, long>(ref dir);
        if (!a.Known || a.DirBits != bits)
        {
            Vector2 dq = Vector2.TransformNormal(dir, _worldToCell);
            a = MakeAxisRay(dir, dq);
            a.Straight = (dq.X == 0f) != (dq.Y == 0f);
        }
        return ref a;
    }

    private static AxisRay MakeAxisRay(Vector2 dir, Vector2 dq)
    {
        const float eps = CollisionWorld.CellEpsilon;
        float du = dq.Y == 0f ? dq.X : dq.Y;
        // |du| is the length of dq (the root of a square is exact where the square neither overflows nor underflows)
        float dqLen = MathF.Abs(du) is >= 1e-18f and <= 1e18f ? MathF.Abs(du) : dq.Length();
        return new AxisRay
        {
            DirBits = Unsafe.As<Vector2, long>(ref dir), Dq = dq, Du = du, DqLen = dqLen, InvDu = 1f / du, TTol = eps / dqLen,
            Straight = true, Known = true,
            Walk = (byte)((dq.Y == 0f ? 0 : 2) + (du > 0f ? 0 : 1)),
            Tame = MathF.Abs(du) is >= 1f / (1 << 20) and <= 1 << 20,
        };
    }

    /// <summary>The straight walk's way along the grid: its axis, and whether it runs towards higher cells.</summary>
    internal interface IStraightWalk { static abstract bool IsX { get; } static abstract bool Forward { get; } }
    private struct PlusX : IStraightWalk { public static bool IsX => true; public static bool Forward => true; }
    private struct MinusX : IStraightWalk { public static bool IsX => true; public static bool Forward => false; }
    private struct PlusY : IStraightWalk { public static bool IsX => false; public static bool Forward => true; }
    private struct MinusY : IStraightWalk { public static bool IsX => false; public static bool Forward => false; }

    /// <summary>The straight walk for the ray's way along the grid, picked by one jump.</summary>
    private bool RayStraight(Vector2 origin, Vector2 dir, in AxisRay axis, float maxT,
        ref float bestT, ref Vector2 normal, ref int cellX, ref int cellY)
    {
        return axis.Walk switch
        {
            0 => RayStraight<PlusX>(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY),
            1 => RayStraight<MinusX>(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY),
            2 => RayStraight<PlusY>(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY),
            _ => RayStraight<MinusY>(origin, dir, in axis, maxT, ref bestT, ref normal, ref cellX, ref cellY),
        };
    }


    /// <summary>A cell-space normal in the world: through the inverse transpose of the cell-to-world map.</summary>
    private Vector2 WorldNormal(Vector2 nc) =>
        Vector2.Normalize(new Vector2(_worldToCell.M11 * nc.X + _worldToCell.M12 * nc.Y, _worldToCell.M21 * nc.X + _worldToCell.M22 * nc.Y));

    /// <summary>Calls <paramref name="visit"/> with the world polygon of every shaped cell whose square meets the box.</summary>
    internal void ForEachShape<TState>(Bounds worldBox, ref TState state, ShapeVisitor<TState> visit)
    {
        EnsureBuilt();
        EnsurePlaced();
        if (_variant.Length == 0) return;
        Vector2 a = Vector2.Transform(worldBox.Min, _worldToCell), b = Vector2.Transform(worldBox.Max, _worldToCell);
        Vector2 c = Vector2.Transform(new Vector2(worldBox.Min.X, worldBox.Max.Y), _worldToCell);
        Vector2 d = Vector2.Transform(new Vector2(worldBox.Max.X, worldBox.Min.Y), _worldToCell);
        Vector2 mn = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), mx = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        int x0 = Math.Max(_cells.XMin, (int)MathF.Floor(mn.X)), x1 = Math.Min(_cells.XMax - 1, (int)MathF.Floor(mx.X));
        int y0 = Math.Max(_cells.YMin, (int)MathF.Floor(mn.Y)), y1 = Math.Min(_cells.YMax - 1, (int)MathF.Floor(mx.Y));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int idx = Index(x, y);
                var v = TileShapes.Get(_variant[idx]);
                if (v == null) continue;
                var cv = new Convex { Count = v.Verts.Length, InternalMask = _internal[idx] };
                for (int i = 0; i < v.Verts.Length; i++) cv.V[i] = Vector2.Transform(v.Verts[i] + new Vector2(x, y), _cellToWorld);
                if (_cellToWorld.GetDeterminant() < 0) FlipOrder(ref cv);
                if (!visit(ref state, in cv, x, y)) return;
            }
    }

    private static void FlipOrder(ref Convex cv)
    {
        // a mirrored map turns the polygon clockwise; reverse it (the internal edge bits follow their edges)
        var copy = cv;
        int n = cv.Count, mask = 0;
        for (int i = 0; i < n; i++) cv.V[i] = copy.V[n - 1 - i];
        for (int i = 0; i < n; i++)
            if (((copy.InternalMask >> i) & 1) != 0) mask |= 1 << ((2 * n - 2 - i) % n);
        cv.InternalMask = mask;
    }
}

internal delegate bool ShapeVisitor<TState>(ref TState state, in Convex shape, int cellX, int cellY);
