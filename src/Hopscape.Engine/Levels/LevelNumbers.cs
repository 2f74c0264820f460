using System.Collections;
using System.Numerics;
using System.Xml.Linq;

namespace Hopscape.Engine;

/// <summary>
/// Bounds on every number a level, tileset, template or scene file gives. A position of 1e12 or a collider
/// of 1e7 units makes the collision world and the tilemaps take memory without limit, and NaN slips through
/// every comparison; so each number is checked finite and within sane bounds as it is read, and a fault names
/// the file, the object and the field. The rules live here, in one place, so the readers call one line each.
/// </summary>
public static class LevelNumbers
{
    /// <summary>The largest map side in tiles, and the most cells a layer may hold.</summary>
    public const int MaxMapTiles = 100_000;
    public const long MaxLayerCells = 16L * 1024 * 1024;

    /// <summary>The largest tile, in pixels, and the most tiles one tileset may hold.</summary>
    public const int MaxTilePixels = 4096;
    public const int MaxTilesetTiles = 1 << 20;

    /// <summary>Any number in a template or scene file, in world units (or degrees, or a plain factor): a level
    /// object is placed by its map, so a template needs nothing near this.</summary>
    public const float MaxTemplateValue = 10_000f;

    /// <summary>How far beyond its map an object may lie, in pixels: the map's larger side, at least 64 tiles.</summary>
    public static float MarginPixels(TmxMap map) =>
        MathF.Max(MathF.Max(map.Width * (float)map.TileWidth, map.Height * (float)map.TileHeight), 64f * MathF.Max(map.TileWidth, map.TileHeight));

    /// <summary>The largest value a property of this map may write into a field, in world units.</summary>
    public static float FieldLimit(TmxMap map) =>
        (MathF.Max(map.Width * (float)map.TileWidth, map.Height * (float)map.TileHeight) + 2f * MarginPixels(map)) / TmxSceneBuilder.PixelsPerUnit;

    // ---- maps and tilesets ------------------------------------------------------------------------

    /// <summary>A map's size in tiles and its tile size.</summary>
    public static void CheckMapSize(string file, XElement at, TmxMap map)
    {
        Whole(file, at, "map", "width", map.Width, 1, MaxMapTiles);
        Whole(file, at, "map", "height", map.Height, 1, MaxMapTiles);
        Whole(file, at, "map", "tilewidth", map.TileWidth, 1, MaxTilePixels);
        Whole(file, at, "map", "tileheight", map.TileHeight, 1, MaxTilePixels);
    }

    /// <summary>The stored area of a tile layer or of one chunk of it, before its cells are allocated.</summary>
    public static void CheckLayerArea(string file, XElement at, string layer, long x, long y, long width, long height)
    {
        string who = $"layer '{layer}'";
        Whole(file, at, who, "width", width, 0, MaxMapTiles);
        Whole(file, at, who, "height", height, 0, MaxMapTiles);
        Whole(file, at, who, "x", x, -MaxMapTiles, MaxMapTiles);
        Whole(file, at, who, "y", y, -MaxMapTiles, MaxMapTiles);
        if (width * height > MaxLayerCells)
            throw new LevelFormatException(file, TmxReader.LineOf(at), $"{who}: {width} x {height} cells is more than a layer may hold ({MaxLayerCells})");
    }

    /// <summary>A tileset's tile size (a tile of 0 pixels draws as a solid block) and its counts.</summary>
    public static void CheckTileset(string file, XElement at, Tileset set)
    {
        string who = $"tileset '{set.Name}'";
        Whole(file, at, who, "tilewidth", set.TileWidth, 1, MaxTilePixels);
        Whole(file, at, who, "tileheight", set.TileHeight, 1, MaxTilePixels);
        Whole(file, at, who, "tilecount", set.TileCount, 0, MaxTilesetTiles);
        Whole(file, at, who, "columns", set.Columns, 0, MaxTilesetTiles);
        Whole(file, at, who, "margin", set.Margin, 0, MaxTilePixels);
        Whole(file, at, who, "spacing", set.Spacing, 0, MaxTilePixels);
    }

    /// <summary>Every object of the map: position within a margin of the map, size within the map and that
    /// margin, rotation and points finite; layer offsets likewise.</summary>
    public static void CheckObjects(TmxMap map)
    {
        float margin = MarginPixels(map);
        float w = map.Width * (float)map.TileWidth, h = map.Height * (float)map.TileHeight;
        var ids = new Dictionary<int, int>(); // object id -> its line: references between objects go by id
        foreach (var layer in map.Layers)
        {
            string lw = $"layer '{layer.Name}'";
            Within(map.File, layer.Line, lw, "offsetx", layer.Offset.X, -margin - w, w + margin);
            Within(map.File, layer.Line, lw, "offsety", layer.Offset.Y, -margin - h, h + margin);
            Within(map.File, layer.Line, lw, "opacity", layer.Opacity, 0f, 1f);
            if (layer is not TmxObjectLayer ol) continue;
            foreach (var o in ol.Objects)
            {
                string who = o.ToString();
                var at = o.Line;
                if (o.Id > 0 && !ids.TryAdd(o.Id, at))
                    throw new LevelFormatException(map.File, at, $"{who}: id {o.Id} is used twice (also on line {ids[o.Id]})");
                Within(map.File, at, who, "x", o.X + layer.Offset.X, -margin, w + margin);
                Within(map.File, at, who, "y", o.Y + layer.Offset.Y, -margin, h + margin);
                Within(map.File, at, who, "width", o.Width, 0f, w + 2 * margin);
                Within(map.File, at, who, "height", o.Height, 0f, h + 2 * margin);
                Within(map.File, at, who, "rotation", o.Rotation, -3600f, 3600f);
                foreach (var p in o.Points)
                {
                    Within(map.File, at, who, "points", p.X, -w - 2 * margin, w + 2 * margin);
                    Within(map.File, at, who, "points", p.Y, -h - 2 * margin, h + 2 * margin);
                }
            }
        }
    }

    // ---- values bound to fields ---------------------------------------------------------------------

    /// <summary>The problem with a converted field value (a number, a vector, or a list of them), or null when
    /// every number in it is finite and no larger than <paramref name="limit"/> either way.</summary>
    public static string? Problem(object? value, float limit)
    {
        switch (value)
        {
            case null: return null;
            case float f: return Bad(f, limit);
            case double d: return Bad(d, limit);
            case Vector2 v: return Bad(v.X, limit) ?? Bad(v.Y, limit);
            case Vector3 v: return Bad(v.X, limit) ?? Bad(v.Y, limit) ?? Bad(v.Z, limit);
            case string: return null;
            case IEnumerable items when value is not Template:
                foreach (var item in items)
                    if (Problem(item, limit) is { } p) return p;
                return null;
            default: return null;
        }
    }

    /// <summary>Throws <see cref="FormatException"/> with the problem; for readers that add the file and field.</summary>
    public static T Checked<T>(T value, float limit)
    {
        if (Problem(value, limit) is { } p) throw new FormatException(p);
        return value;
    }

    private static string? Bad(double v, float limit)
    {
        if (double.IsNaN(v)) return "NaN is not a number a level can use";
        if (double.IsInfinity(v)) return $"{Text(v)} is not a finite number";
        if (Math.Abs(v) > limit) return $"{Text(v)} is out of bounds (at most {Text(limit)} either way)";
        return null;
    }

    private static void Within(string file, int line, string who, string field, float v, float min, float max)
    {
        if (float.IsFinite(v) && v >= min && v <= max) return;
        string why = float.IsNaN(v) ? "is not a number" : !float.IsFinite(v) ? "is not finite" : $"is outside {Text(min)} ... {Text(max)}";
        throw new LevelFormatException(file, line, $"{who}: {field} {Text(v)} {why}");
    }

    private static string Text(double v) => v.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);

    private static void Whole(string file, XElement at, string who, string field, long v, long min, long max)
    {
        if (v >= min && v <= max) return;
        throw new LevelFormatException(file, TmxReader.LineOf(at), $"{who}: {field} {v} is outside {min} ... {max}");
    }
}
