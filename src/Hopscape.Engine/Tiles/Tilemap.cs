using System.Numerics;

namespace Hopscape.Engine;

/// <summary>
/// A grid of tiles on its object. Cell (x, y) has x growing right and y growing up; cell (0, 0)'s bottom-left
/// corner sits at the object's position. Cell positions may be negative: <see cref="CellBounds"/> says which exist.
/// </summary>
public sealed class Tilemap : Component
{
    private Cell[] _cells = Array.Empty<Cell>();
    private CellBounds _bounds;

    /// <summary>Size of a cell in world units (0.32 for 32 px tiles at 100 px per unit).</summary>
    public Vector2 CellSize { get; set; } = new(0.32f, 0.32f);

    /// <summary>Draw order among tilemaps and sprites.</summary>
    public int SortingOrder { get; set; }

    public Engine.Color Tint { get; set; } = Engine.Color.White;

    /// <summary>Bumped on every change, so collision and drawing caches know when to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Raised with the cell position whenever a cell changes.</summary>
    public event Action<int, int>? CellChanged;

    public CellBounds CellBounds => _bounds;

    /// <summary>Sets the grid's extent, keeping the cells that stay inside.</summary>
    public void Resize(CellBounds bounds)
    {
        var cells = new Cell[bounds.Width * bounds.Height];
        foreach (var (x, y) in bounds.All())
            if (_bounds.Contains(x, y)) cells[(y - bounds.YMin) * bounds.Width + (x - bounds.XMin)] = GetCell(x, y);
        _cells = cells;
        _bounds = bounds;
        Version++;
    }

    public Cell GetCell(int x, int y) =>
        _bounds.Contains(x, y) ? _cells[(y - _bounds.YMin) * _bounds.Width + (x - _bounds.XMin)] : Cell.Empty;

    /// <summary>The tile at a cell, or null for an empty cell or one outside the bounds.</summary>
    public Tile? GetTile(int x, int y) => GetCell(x, y).Tile;

    public void SetCell(int x, int y, Cell cell)
    {
        if (!_bounds.Contains(x, y))
            throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the tilemap's bounds {_bounds}");
        _cells[(y - _bounds.YMin) * _bounds.Width + (x - _bounds.XMin)] = cell;
        Version++;
        CellChanged?.Invoke(x, y);
    }

    public void SetTile(int x, int y, Tile? tile) => SetCell(x, y, new Cell(tile, TileFlip.None));

    /// <summary>Empties a cell (outside the bounds it is already empty).</summary>
    public void ClearCell(int x, int y)
    {
        if (_bounds.Contains(x, y)) SetCell(x, y, Cell.Empty);
    }

    /// <summary>World position of a cell's centre.</summary>
    public Vector2 CellCenterWorld(int x, int y) => Entity.ToWorldPoint(new Vector2((x + 0.5f) * CellSize.X, (y + 0.5f) * CellSize.Y));

    /// <summary>World position of a cell's bottom-left corner.</summary>
    public Vector2 CellOriginWorld(int x, int y) => Entity.ToWorldPoint(new Vector2(x * CellSize.X, y * CellSize.Y));

    /// <summary>The cell that contains a world point.</summary>
    public (int X, int Y) WorldToCell(Vector2 world)
    {
        Matrix3x2.Invert(Entity.LocalToWorld, out var inv);
        var p = Vector2.Transform(world, inv);
        return ((int)MathF.Floor(p.X / CellSize.X), (int)MathF.Floor(p.Y / CellSize.Y));
    }
}
