namespace Hopscape.Engine;

public sealed partial class CollisionWorld
{
    // A dense index over the part of the hash where colliders are filed: cell → its bucket by position, so a
    // walk over a box's cells (every trigger, every step) reads an array instead of hashing each cell. The
    // dictionary stays the record of what is filed (and the order its buckets are walked in); cells outside the
    // index are looked up there. The index grows with slack to take in new cells, up to a bound, and is built
    // again from the dictionary when it does.
    internal const int MaxGridCells = 1 << 16;

    private List<Collider>?[] _grid = [];
    private int _gridX0, _gridY0, _gridW, _gridH;

    private List<Collider>? Bucket(int x, int y)
    {
        long gx = (long)x - _gridX0, gy = (long)y - _gridY0;
        if ((ulong)gx < (ulong)_gridW && (ulong)gy < (ulong)_gridH) return _grid[gy * _gridW + gx];
        _hash.TryGetValue(Key(x, y), out var bucket);
        return bucket;
    }

    /// <summary>A bucket has just been filed in the dictionary at the cell.</summary>
    private void GridFiled(int x, int y, List<Collider> bucket)
    {
        if (!InGrid(x, y) && !GrowGridTo(x, y)) return;
        _grid[((long)y - _gridY0) * _gridW + ((long)x - _gridX0)] = bucket;
    }

    /// <summary>The cell's bucket has just left the dictionary.</summary>
    private void GridEmptied(int x, int y)
    {
        if (InGrid(x, y)) _grid[((long)y - _gridY0) * _gridW + ((long)x - _gridX0)] = null;
    }

    private bool InGrid(int x, int y) =>
        (ulong)((long)x - _gridX0) < (ulong)_gridW && (ulong)((long)y - _gridY0) < (ulong)_gridH;

    // set at the scene's first step, when the index is made to cover the level: from then on it does not grow
    // (a new array in the middle of play), and cells beyond it are looked up in the dictionary
    private bool _gridSettled;

    /// <summary>Makes the index cover the level (its tilemaps and colliders, with a margin all round) once the
    /// scene is built, so play itself never grows it.</summary>
    private void SizeGridForScene()
    {
        _gridSettled = true;
        bool any = _shaped.Count > 0;
        var area = any ? _shapedBounds : default;
        foreach (var map in _tilemaps)
        {
            var b = map.Bounds;
            area = any ? area.Union(b) : b;
            any = true;
        }
        if (!any || !float.IsFinite(area.Min.X + area.Min.Y + area.Max.X + area.Max.Y)) return;
        const int Margin = 32;
        long x0 = (long)MathF.Floor(area.Min.X / HashCellSize) - Margin, x1 = (long)MathF.Floor(area.Max.X / HashCellSize) + Margin;
        long y0 = (long)MathF.Floor(area.Min.Y / HashCellSize) - Margin, y1 = (long)MathF.Floor(area.Max.Y / HashCellSize) + Margin;
        if (_gridW > 0)
        {
            x0 = Math.Min(x0, _gridX0); y0 = Math.Min(y0, _gridY0);
            x1 = Math.Max(x1, (long)_gridX0 + _gridW - 1); y1 = Math.Max(y1, (long)_gridY0 + _gridH - 1);
            if (x0 == _gridX0 && y0 == _gridY0 && x1 - x0 + 1 == _gridW && y1 - y0 + 1 == _gridH) return;
        }
        if (x0 < int.MinValue || y0 < int.MinValue || x1 > int.MaxValue || y1 > int.MaxValue) return;
        if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxGridCells) return;
        MakeGrid(x0, y0, x1, y1);
    }

    private bool GrowGridTo(int x, int y)
    {
        if (_gridSettled) return false;
        long x0, y0, x1, y1;
        if (_gridW == 0)
        {
            (x0, y0, x1, y1) = (x, y, x, y);
        }
        else
        {
            x0 = Math.Min(_gridX0, x); y0 = Math.Min(_gridY0, y);
            x1 = Math.Max((long)_gridX0 + _gridW - 1, x); y1 = Math.Max((long)_gridY0 + _gridH - 1, y);
        }
        // room around what is asked for, so a level's colliders filed one by one grow it a few times, not each
        long slackX = Math.Max(16, (x1 - x0 + 1) / 2), slackY = Math.Max(16, (y1 - y0 + 1) / 2);
        if (_gridW == 0 || x < _gridX0) x0 -= slackX;
        if (_gridW == 0 || x >= (long)_gridX0 + _gridW) x1 += slackX;
        if (_gridW == 0 || y < _gridY0) y0 -= slackY;
        if (_gridW == 0 || y >= (long)_gridY0 + _gridH) y1 += slackY;
        x0 = Math.Max(x0, int.MinValue); y0 = Math.Max(y0, int.MinValue);
        x1 = Math.Min(x1, int.MaxValue); y1 = Math.Min(y1, int.MaxValue);
        long w = x1 - x0 + 1, h = y1 - y0 + 1;
        if (w * h > MaxGridCells)
        {
            // too far apart to index densely: the cell stays in the dictionary alone
            return false;
        }
        MakeGrid(x0, y0, x1, y1);
        return true;
    }

    private void MakeGrid(long x0, long y0, long x1, long y1)
    {
        long w = x1 - x0 + 1, h = y1 - y0 + 1;
        _grid = new List<Collider>?[w * h];
        (_gridX0, _gridY0, _gridW, _gridH) = ((int)x0, (int)y0, (int)w, (int)h);
        foreach (var (k, bucket) in _hash)
        {
            int bx = (int)(k >> 32), by = (int)(uint)k;
            if (InGrid(bx, by)) _grid[((long)by - _gridY0) * _gridW + ((long)bx - _gridX0)] = bucket;
        }
    }
}
