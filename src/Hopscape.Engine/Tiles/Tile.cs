namespace Hopscape.Engine;

/// <summary>The collision shape a tile gives its cell. Slopes are named by where the high side is and how much
/// of the cell's height they rise: the 26.57° slopes take two cells, a low half and a high half.</summary>
public enum TileShape
{
    /// <summary>No collision.</summary>
    None,
    /// <summary>The whole cell.</summary>
    Full,
    /// <summary>45°, rising to the right (bottom-left to top-right).</summary>
    Slope45Right,
    /// <summary>45°, rising to the left.</summary>
    Slope45Left,
    /// <summary>26.57°, rising right, lower half: from the cell's bottom to half its height.</summary>
    Slope26RightLow,
    /// <summary>26.57°, rising right, upper half: from half the cell's height to its top (solid below).</summary>
    Slope26RightHigh,
    Slope26LeftLow,
    Slope26LeftHigh,
    /// <summary>The bottom half of the cell.</summary>
    HalfBottom,
    /// <summary>The top half of the cell (thin ledges).</summary>
    HalfTop,
}

/// <summary>A tileset: the tiles of one image (or one TSX file). Tiles are compared by identity.</summary>
public sealed class Tileset
{
    public Tileset(string name, int tileWidth, int tileHeight)
    {
        Name = name;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
    }

    public string Name { get; }
    public int TileWidth { get; }
    public int TileHeight { get; }

    /// <summary>Source file, for messages.</summary>
    public string Source { get; set; } = "";

    /// <summary>Image the tiles are cut from, relative to the assets folder (may be empty in tests).</summary>
    public string Image { get; set; } = "";
    public int Columns { get; set; } = 1;
    /// <summary>Number of tiles in the image (0 when unknown); local ids run from 0 to TileCount - 1.</summary>
    public int TileCount { get; set; }
    public int Margin { get; set; }
    public int Spacing { get; set; }

    private readonly Dictionary<int, Tile> _tiles = new();

    /// <summary>The tile with this local id, created on first use so every cell that names it shares it.</summary>
    public Tile this[int localId]
    {
        get
        {
            if (!_tiles.TryGetValue(localId, out var t))
            {
                t = new Tile(this, localId);
                _tiles[localId] = t;
            }
            return t;
        }
    }

    public Dictionary<int, Tile>.ValueCollection KnownTiles => _tiles.Values; // walked without an enumerator compiled at load
}

/// <summary>One tile of a tileset: its identity, shape, tag and custom properties.</summary>
public sealed class Tile
{
    internal Tile(Tileset tileset, int localId)
    {
        Tileset = tileset;
        LocalId = localId;
    }

    public Tileset Tileset { get; }
    public int LocalId { get; }

    public TileShape Shape { get; set; } = TileShape.Full;

    /// <summary>Tag that ray hits on this tile report (e.g. "Platform", "Bridges"); empty means the tilemap's tag.</summary>
    public string Tag { get; set; } = "";

    public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Animation frames (local ids and durations in seconds), empty for a still tile.</summary>
    public List<(int LocalId, float Seconds)> Animation { get; } = new();

    // every drawn cell is labelled with it: made once
    private string? _label;
    public override string ToString() => _label ??= $"{Tileset.Name}#{LocalId}";
}

[Flags]
public enum TileFlip : byte
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Diagonal = 4,
}

/// <summary>What a cell holds: a tile (or none) and how it is flipped.</summary>
public readonly record struct Cell(Tile? Tile, TileFlip Flip)
{
    public static readonly Cell Empty = new(null, TileFlip.None);
    public bool IsEmpty => Tile == null;
}
