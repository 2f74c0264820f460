namespace Hopscape.Engine;

public sealed partial class CollisionWorld
{
    /// <summary>Every collider filed in the hash cells a box touches, each once however many of those cells it
    /// spans (a fresh query stamp marks the ones already given). A struct walk, for use with foreach: no
    /// allocation. The caller still tests the collider's own bounds, layer and shape.</summary>
    private BoxCandidates CandidatesIn(in Bounds box) => new(this, _large, box, ++_queryStamp);

    private struct BoxCandidates
    {
        private readonly CollisionWorld _world;
        private readonly List<Collider> _large;
        private readonly int _stamp, _x0, _x1, _y1;
        private int _x, _y, _i, _l;
        private List<Collider>? _bucket;
        private readonly bool _everyBucket;
        private Dictionary<long, List<Collider>>.ValueCollection.Enumerator _buckets;

        public BoxCandidates(CollisionWorld world, List<Collider> large, in Bounds box, int stamp)
        {
            _world = world;
            var hash = world._hash;
            _large = large;
            _l = 0;
            _stamp = stamp;
            _x0 = _x = (int)MathF.Floor(box.Min.X / HashCellSize);
            _y = (int)MathF.Floor(box.Min.Y / HashCellSize);
            _x1 = (int)MathF.Floor(box.Max.X / HashCellSize);
            _y1 = (int)MathF.Floor(box.Max.Y / HashCellSize);
            _i = 0;
            _bucket = null;
            Current = null!;
            // a box wider than the filled part of the hash walks the filled buckets, not every cell it spans
            double cells = ((double)box.Max.X - box.Min.X + 1) * ((double)box.Max.Y - box.Min.Y + 1) / (HashCellSize * HashCellSize);
            _everyBucket = !(cells <= Math.Max(64, hash.Count));
            _buckets = _everyBucket ? hash.Values.GetEnumerator() : default;
        }

        public Collider Current { get; private set; }

        public readonly BoxCandidates GetEnumerator() => this;

        public bool MoveNext()
        {
            // the colliders too large for the hash come first: there are few, and any box may touch them
            while (_l < _large.Count)
            {
                var c = _large[_l++];
                if (c.QueryMark == _stamp) continue;
                c.QueryMark = _stamp;
                Current = c;
                return true;
            }
            while (true)
            {
                if (_bucket != null)
                {
                    while (_i < _bucket.Count)
                    {
                        var c = _bucket[_i++];
                        if (c.QueryMark == _stamp) continue;
                        c.QueryMark = _stamp;
                        Current = c;
                        return true;
                    }
                    _bucket = null;
                }
                if (_everyBucket)
                {
                    if (!_buckets.MoveNext()) return false;
                    _bucket = _buckets.Current;
                    _i = 0;
                    continue;
                }
                if (_y > _y1) return false;
                int x = _x, y = _y;
                if (++_x > _x1) { _x = _x0; _y++; }
                if (_world.Bucket(x, y) is { } bucket) { _bucket = bucket; _i = 0; }
            }
        }
    }
}
