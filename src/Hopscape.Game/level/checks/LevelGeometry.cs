using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>What a cell of the level is to a character: air, a one-way platform (stood on, passed from below) or
/// solid.</summary>
public enum CellKind : byte { Air, OneWay, Solid }

/// <summary>
/// The level's cells as the checker sees them, read from the loaded scene: every tile of a colliding tile layer,
/// plus the solid boxes on the ground layer (bricks, gold boxes, falling tiles, springboards) that the block
/// spawner made from marker tiles. Column 0 is the map's left edge, row 0 its bottom (world units / cell size).
/// </summary>
public sealed class LevelGeometry
{
    private readonly CellKind[] _cells;
    private readonly TileShape[] _shapes;

    public LevelGeometry(int columns, int rows, float cellSize)
    {
        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        _cells = new CellKind[columns * rows];
        _shapes = new TileShape[columns * rows];
    }

    public int Columns { get; }
    public int Rows { get; }
    public float CellSize { get; }
    public float Width => Columns * CellSize;

    public CellKind this[int column, int row] =>
        column >= 0 && column < Columns && row >= 0 && row < Rows ? _cells[row * Columns + column] : CellKind.Air;

    public TileShape ShapeAt(int column, int row) =>
        column >= 0 && column < Columns && row >= 0 && row < Rows ? _shapes[row * Columns + column] : TileShape.None;

    public bool IsGround(int column, int row) => this[column, row] != CellKind.Air;

    /// <summary>A cell that stops a character moving sideways: a solid tile that fills its cell's full height
    /// (a slope is climbed, a half block stepped over, so neither is a wall).</summary>
    public bool IsWall(int column, int row) =>
        this[column, row] == CellKind.Solid && ShapeAt(column, row) is TileShape.Full;

    public int ColumnOf(float x) => (int)MathF.Floor(x / CellSize);
    public int RowOf(float y) => (int)MathF.Floor(y / CellSize);

    /// <summary>Columns with no ground in any row: a character there falls out of the map.</summary>
    public bool IsPitColumn(int column)
    {
        for (int r = 0; r < Rows; r++) if (IsGround(column, r)) return false;
        return true;
    }

    public void Set(int column, int row, CellKind kind, TileShape shape)
    {
        if (column < 0 || column >= Columns || row < 0 || row >= Rows) return;
        int i = row * Columns + column;
        // solid wins over one-way where two layers overlap
        if (kind < _cells[i]) return;
        _cells[i] = kind;
        _shapes[i] = shape;
    }

    /// <summary>Reads the loaded scene: colliding tilemaps and, unless <paramref name="tilesOnly"/>, the solid boxes
    /// of the ground layer.</summary>
    public static LevelGeometry FromScene(Scene scene, int columns, int rows, float cellSize, bool tilesOnly = false)
    {
        var g = new LevelGeometry(columns, rows, cellSize);
        var oneWay = scene.Physics.OneWayTags;
        foreach (var collider in scene.FindComponents<TilemapCollider>())
        {
            var map = collider.Tilemap;
            if (map == null || !collider.IsLiveAndEnabled) continue;
            foreach (var (x, y) in map.CellBounds.All())
            {
                var tile = map.GetTile(x, y);
                if (tile == null || tile.Shape == TileShape.None) continue;
                bool passable = oneWay.Contains(tile.Tag.Length > 0 ? tile.Tag : map.Entity.Tag);
                var centre = map.CellCenterWorld(x, y);
                g.Set(g.ColumnOf(centre.X), g.RowOf(centre.Y), passable ? CellKind.OneWay : CellKind.Solid, tile.Shape);
            }
        }

        if (tilesOnly) return g;
        int ground = scene.Runtime.Layers.NumberOf(LayerNames.Ground);
        foreach (var box in scene.FindComponents<BoxCollider>())
        {
            if (box.IsTrigger || !box.IsLiveAndEnabled || box.Entity.Layer != ground) continue;
            var b = box.Bounds;
            // the cells the box covers by more than a sliver
            for (int c = g.ColumnOf(b.Min.X + 0.02f); c <= g.ColumnOf(b.Max.X - 0.02f); c++)
                for (int r = g.RowOf(b.Min.Y + 0.02f); r <= g.RowOf(b.Max.Y - 0.02f); r++)
                    g.Set(c, r, oneWay.Contains(box.Entity.Tag) ? CellKind.OneWay : CellKind.Solid, TileShape.Full);
        }
        return g;
    }

    /// <summary>The first wall cell a box overlaps (shrunk by a skin so flush contact does not count), if any,
    /// leaving out the cells in <paramref name="already"/>.</summary>
    public (int Column, int Row)? WallUnder(Bounds box, ISet<(int, int)>? already = null, float skin = 0.02f)
    {
        foreach (var cell in WallsUnder(box, skin))
            if (already == null || !already.Contains(cell)) return cell;
        return null;
    }

    public IEnumerable<(int Column, int Row)> WallsUnder(Bounds box, float skin = 0.02f)
    {
        for (int c = ColumnOf(box.Min.X + skin); c <= ColumnOf(box.Max.X - skin); c++)
            for (int r = RowOf(box.Min.Y + skin); r <= RowOf(box.Max.Y - skin); r++)
                if (IsWall(c, r)) yield return (c, r);
    }

    /// <summary>Whether there is ground within <paramref name="depth"/> below a point (its column only).</summary>
    public bool GroundBelow(Vector2 point, float depth)
    {
        int c = ColumnOf(point.X);
        for (int r = RowOf(point.Y - 0.01f); r >= RowOf(point.Y - depth); r--)
            if (IsGround(c, r)) return true;
        return false;
    }
}
