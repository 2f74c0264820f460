namespace Hopscape.Engine;

/// <summary>What a field value is converted against: the file it comes from (for messages and relative paths),
/// the template library, the layer names and, in a level, the map's tilesets.</summary>
public sealed class BindContext
{
    private static readonly IReadOnlyList<Tileset> NoTilesets = Array.Empty<Tileset>();

    public BindContext(string file, LayerTable layers, TemplateLibrary? templates = null, IReadOnlyList<Tileset>? tilesets = null)
    {
        File = file;
        Layers = layers;
        Templates = templates;
        Tilesets = tilesets ?? NoTilesets;
    }

    /// <summary>The file the value was read from, as named in messages.</summary>
    public string File { get; }

    /// <summary>Folder that relative file values are relative to (the file's own folder).</summary>
    public string BaseDirectory => Path.GetDirectoryName(Path.GetFullPath(File)) ?? "";

    /// <summary>Root of the assets folder, when known (converters for sprites, sounds and fonts look there).</summary>
    public string AssetsDirectory => Templates?.AssetsDirectory ?? "";

    public LayerTable Layers { get; }
    public TemplateLibrary? Templates { get; }

    /// <summary>The tilesets of the level being loaded (empty outside a level).</summary>
    public IReadOnlyList<Tileset> Tilesets { get; }

    /// <summary>Resolves "TILESET#LOCALID" or "TILESET:tile-name" among <see cref="Tilesets"/>. A tileset is
    /// named by its own name or its file name without extension.</summary>
    public Tile ResolveTile(string reference)
    {
        int hash = reference.IndexOf('#');
        int colon = reference.IndexOf(':');
        int cut = hash >= 0 && (colon < 0 || hash < colon) ? hash : colon;
        if (cut <= 0 || cut == reference.Length - 1)
            throw new FormatException($"'{reference}' is not a tile reference (TILESET#ID or TILESET:tile-name)");
        string setName = reference[..cut];
        string rest = reference[(cut + 1)..];
        if (Tilesets.Count == 0) throw new FormatException($"tile '{reference}': there are no tilesets here (tile references work in levels)");
        var set = Tilesets.FirstOrDefault(t => t.Name == setName)
                  ?? Tilesets.FirstOrDefault(t => Path.GetFileNameWithoutExtension(t.Source) == setName)
                  ?? throw new FormatException($"tile '{reference}': the level has no tileset '{setName}' (it has {string.Join(", ", Tilesets.Select(t => t.Name))})");
        if (cut == hash)
        {
            if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id))
                throw new FormatException($"tile '{reference}': '{rest}' is not a tile id");
            if (set.TileCount > 0 && id >= set.TileCount)
                throw new FormatException($"tile '{reference}': tileset '{set.Name}' has tiles 0 to {set.TileCount - 1}");
            return set[id];
        }
        var named = new List<Tile>(1);
        foreach (var t in set.KnownTiles)
            if (t.Properties.TryGetValue("name", out var n) && n == rest) named.Add(t);
        return named.Count switch
        {
            1 => named[0],
            0 => throw new FormatException($"tile '{reference}': tileset '{set.Name}' has no tile named '{rest}'"),
            _ => throw new FormatException($"tile '{reference}': tileset '{set.Name}' has {named.Count} tiles named '{rest}' (ids {string.Join(", ", named.Select(t => t.LocalId))})"),
        };
    }
}
