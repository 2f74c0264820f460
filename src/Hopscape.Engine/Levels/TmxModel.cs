using System.Numerics;

namespace Hopscape.Engine;

/// <summary>A custom property of a map, layer, object or tile as Tiled wrote it: name, type
/// (string, int, float, bool, color, file, object, class), the value text, and the file and line it was written
/// at (an object's property may come from its object template).</summary>
public sealed record TmxProperty(string Name, string Type, string Value, int Line, string File = "");

/// <summary>An orthogonal Tiled map as read from a .tmx file: size, tilesets and layers in file order.</summary>
public sealed class TmxMap
{
    internal TmxMap(string file) => File = file;

    public string File { get; }
    /// <summary>Size in tiles (for an infinite map, the size Tiled saved; chunks may reach outside it).</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public int TileWidth { get; internal set; }
    public int TileHeight { get; internal set; }
    public bool Infinite { get; internal set; }

    /// <summary>Height in pixels, which turns Tiled's downward y into our upward one.</summary>
    public int PixelHeight => Height * TileHeight;

    public Dictionary<string, TmxProperty> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Tilesets with their first gid, ascending.</summary>
    public List<(int FirstGid, Tileset Tileset)> Tilesets { get; } = new();

    /// <summary>Tile and object layers in file order, groups flattened (their offsets folded in).</summary>
    public List<TmxLayer> Layers { get; } = new();

    /// <summary>One line per kind of content the game does not read and left out (file, line, what).</summary>
    public List<string> Warnings { get; } = new();

    public IReadOnlyList<Tileset> TilesetList
    {
        get
        {
            // a loop, not a query over the (first gid, tileset) pairs: see FieldTarget.Find
            var list = new List<Tileset>(Tilesets.Count);
            foreach (var (_, set) in Tilesets) list.Add(set);
            return list;
        }
    }
}

public abstract class TmxLayer
{
    public string Name { get; internal set; } = "";
    /// <summary>Position among the map's layers in file order (groups not counted).</summary>
    public int Index { get; internal set; }
    /// <summary>Offset in pixels, Tiled's axes (y down), including enclosing groups.</summary>
    public Vector2 Offset { get; internal set; }
    public float Opacity { get; internal set; } = 1f;
    public bool Visible { get; internal set; } = true;
    public Color Tint { get; internal set; } = Color.White;
    public int Line { get; internal set; }
    public Dictionary<string, TmxProperty> Properties { get; } = new(StringComparer.Ordinal);
}

/// <summary>A tile layer: cells addressed by Tiled's column and row (row 0 at the top).</summary>
public sealed class TmxTileLayer : TmxLayer
{
    /// <summary>Top-left column and row of the stored area, and its size in cells.</summary>
    public int X0 { get; internal set; }
    public int Y0 { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    internal Cell[] Cells = Array.Empty<Cell>();

    public Cell this[int column, int row] =>
        column >= X0 && column < X0 + Width && row >= Y0 && row < Y0 + Height ? Cells[(row - Y0) * Width + (column - X0)] : Cell.Empty;
}

public sealed class TmxObjectLayer : TmxLayer
{
    public List<TmxObject> Objects { get; } = new();
}

public enum TmxShape { Rectangle, Point, Ellipse, Polygon, Polyline, Text }

/// <summary>One object of an object layer with its template (.tx) already merged in.</summary>
public sealed class TmxObject
{
    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";
    /// <summary>The object's kind: <c>type</c>, else <c>class</c>, else the kind of its tile.</summary>
    public string Kind { get; internal set; } = "";
    /// <summary>Tiled's position in pixels: top-left for shapes; for tile objects the point set by the tileset's
    /// objectalignment (bottom-left unless it says otherwise), see <see cref="Anchor"/>.</summary>
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Degrees clockwise, as Tiled stores it.</summary>
    public float Rotation { get; internal set; }
    public bool Visible { get; internal set; } = true;
    public TmxShape Shape { get; internal set; }
    /// <summary>For a tile object, where (X, Y) sits on its unrotated picture, as fractions of its size from the
    /// top-left corner (Tiled's axes): (0, 1) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Anchor { get; internal set; } = TmxReader.BottomLeft;
    /// <summary>The tile of a tile object (with its flips), else empty.</summary>
    public Cell Tile { get; internal set; } = Cell.Empty;
    /// <summary>Polygon or polyline points relative to (X, Y), Tiled's axes.</summary>
    public List<Vector2> Points { get; } = new();
    public int Line { get; internal set; }
    public Dictionary<string, TmxProperty> Properties { get; } = new(StringComparer.Ordinal);

    public bool IsTileObject => !Tile.IsEmpty;

    public override string ToString() => Name.Length > 0 ? $"object {Id} '{Name}'" : $"object {Id}";
}
