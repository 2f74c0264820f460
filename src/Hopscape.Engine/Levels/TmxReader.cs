/*
 * Turns Tiled's XML files into a TmxMap whose cells and tile objects already point at Tile
 * instances. ReadMap runs in a fixed order: map size, tilesets sorted by first gid, then layers,
 * because Resolve needs the sorted tilesets to turn a gid into a tile. External tilesets and
 * object templates are cached per reader by full path, so a reader used for several maps shares
 * them, while the notes on unread content start afresh for each map. Attribute helpers parse with
 * the invariant culture and raise faults through Fault, which takes the line from the XML node.
 * The caches are plain dictionaries without a lock, so use one reader from one thread at a time.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Hopscape.Engine;

/// <summary>
/// Reads Tiled maps (.tmx), tilesets (.tsx) and object templates (.tx): orthogonal maps, CSV / base64
/// (uncompressed, zlib, gzip) layers, finite or infinite (chunks), layer groups, object layers and custom
/// properties. DTDs and external entities are refused. Every fault is a <see cref="LevelFormatException"/>
/// naming the file and line. What a map may hold that the game does not read (image layers, text objects,
/// parallax factors) is left out with one warning line per kind, in <see cref="TmxMap.Warnings"/> and the log.
/// </summary>
public sealed class TmxReader
{
    /// <summary>
    /// The top bits of a raw gid are flags and the rest is the tile number: 0x80000005 is gid 5
    /// flipped horizontally. Resolve tests the flags and strips them before it looks for a tileset.
    /// </summary>
    public const uint FlipHorizontal = 0x80000000;
    public const uint FlipVertical = 0x40000000;
    public const uint FlipDiagonal = 0x20000000;
    /// <summary>Hexagonal 120° rotation; meaningless on orthogonal maps but still masked off.</summary>
    public const uint RotateHex = 0x10000000;
    /// <summary>
    /// Clears all four flag bits, RotateHex included. What remains is at most 0x0FFFFFFF, so
    /// Resolve can cast it to int without overflow.
    /// </summary>
    public const uint GidMask = 0x0FFFFFFF;

    /// <summary>Where Tiled anchors a tile object on an orthogonal map unless its tileset says otherwise.</summary>
    public static readonly Vector2 BottomLeft = new(0, 1);

    /// <summary>
    /// When null, AssetPath leaves image paths absolute.
    /// </summary>
    private readonly string? _assetsDirectory;
    // one instance per file, so a tileset named by the map and by a template is the same tileset (tile identity)
    private readonly Dictionary<string, Tileset> _tilesets = new(StringComparer.Ordinal);
    /// <summary>
    /// A template keeps its own tileset list, since the gid on its object counts from the first
    /// gids written in the template and not from those of the map.
    /// </summary>
    private readonly Dictionary<string, (XElement Obj, List<(int, Tileset)> Sets, string Path)> _templates = new(StringComparer.Ordinal);
    // a tileset's objectalignment, as the fraction of a tile object's size from its top-left corner to (x, y)
    private readonly Dictionary<Tileset, Vector2> _anchors = new(ReferenceEqualityComparer.Instance);
    // unread features of the map being read: kind -> (first line, names or ids)
    private readonly Dictionary<string, (int Line, List<string> Which)> _unread = new(StringComparer.Ordinal);

    /// <param name="assetsDirectory">When given, tileset image paths under it are stored relative to it.</param>
    public TmxReader(string? assetsDirectory = null) => _assetsDirectory = assetsDirectory;

    /// <summary>Set for a read whose result is thrown away (<see cref="LevelWarmUp"/>): its warnings are not
    /// logged, since the real read logs them.</summary>
    internal bool Quiet { get; init; }

    /// <summary>
    /// Makes a new reader for each call, so two maps loaded this way do not share Tileset instances
    /// even when they name the same .tsx. To share them, call ReadMap repeatedly on one reader.
    /// </summary>
    public static TmxMap LoadMap(string path, string? assetsDirectory = null) => new TmxReader(assetsDirectory).ReadMap(path);

    public static Tileset LoadTileset(string path, string? assetsDirectory = null) => new TmxReader(assetsDirectory).ReadTileset(path);

    // ---- files ---------------------------------------------------------------------------------

    internal static XDocument LoadXml(string path)
    {
        // Noted before the file is opened, so a file that turns out missing or damaged is noted
        // too.
        FilesRead.Note(path);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
        };
        // Declared outside the try so that the finally block can dispose it; it is still null when
        // opening the file fails.
        XmlReader? reader = null;
        try
        {
            using var stream = File.OpenRead(path);
            reader = XmlReader.Create(stream, settings);
            // SetLineInfo keeps the line numbers on the nodes. Without it LineOf would return 0
            // and later faults would lose their line.
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            string msg = ex.Message;
            int cut = msg.IndexOf(" Line ", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            int line = ex.LineNumber;
            if (msg.Contains("DTD", StringComparison.Ordinal))
            {
                msg = "a DTD is not allowed in level files";
                // a refused DTD carries no position, so find it
                if (line == 0) line = LineOfText(path, "<!DOCTYPE");
            }
            throw new LevelFormatException(path, line, $"not valid XML: {msg}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(path, $"cannot be read: {ex.Message}", ex);
        }
        catch (ArgumentException ex)
        {
            // the XML reader throws these, not an XmlException, for some damaged bytes in the declaration
            throw new LevelFormatException(path, $"not valid XML: damaged text near the start ({ex.GetType().Name})", ex);
        }
        finally
        {
            reader?.Dispose();
        }
    }

    /// <summary>
    /// Reads the file again from the start and returns the 1-based number of the first line holding
    /// the text, or 0, which is also how LineOf says that no line is known.
    /// </summary>
    private static int LineOfText(string path, string text)
    {
        int n = 0;
        foreach (var l in File.ReadLines(path))
        {
            n++;
            if (l.Contains(text, StringComparison.Ordinal)) return n;
        }
        return 0;
    }

    internal static int LineOf(XObject x) => x is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fault(...)" and
    /// use it inside switch expressions.
    /// </summary>
    private static LevelFormatException Fault(string file, XObject at, string problem) => new(file, LineOf(at), problem);

    // ---- maps ----------------------------------------------------------------------------------

    public TmxMap ReadMap(string path)
    {
        var doc = LoadXml(path);
        var root = doc.Root!;
        if (root.Name.LocalName != "map") throw Fault(path, root, $"expected a <map>, found <{root.Name.LocalName}>");
        string orientation = (string?)root.Attribute("orientation") ?? "orthogonal";
        if (orientation != "orthogonal") throw Fault(path, root, $"only orthogonal maps are supported, this one is {orientation}");

        // Int without a fallback makes an attribute required, so a map lacking width, height or a
        // tile size is a fault, while a missing "infinite" means a finite map.
        var map = new TmxMap(path)
        {
            Width = Int(path, root, "width"),
            Height = Int(path, root, "height"),
            TileWidth = Int(path, root, "tilewidth"),
            TileHeight = Int(path, root, "tileheight"),
            Infinite = Int(path, root, "infinite", 0) != 0,
        };
        if (map.TileWidth <= 0 || map.TileHeight <= 0) throw Fault(path, root, "tile width and height must be positive");
        LevelNumbers.CheckMapSize(path, root, map);
        ReadProperties(path, root, map.Properties);

        // Tiled writes tileset paths relative to the file that names them, so they are joined to
        // the map's folder and not to the working directory.
        string dir = Path.GetDirectoryName(path) ?? "";
        foreach (var ts in root.Elements("tileset"))
        {
            int first = Int(path, ts, "firstgid");
            if (first < 1) throw Fault(path, ts, "a tileset's firstgid must be 1 or more");
            var src = (string?)ts.Attribute("source");
            // A tileset with a source goes through the cache of external files; one embedded in
            // the map is parsed in place, with its image paths relative to the map.
            var set = src != null ? ExternalTileset(path, ts, Path.Combine(dir, src)) : ParseTileset(path, ts, dir);
            map.Tilesets.Add((first, set));
        }
        // Resolve searches from the end for the first tileset that starts at or below a gid, which
        // is right only in ascending order. The check that follows rejects two tilesets with equal
        // first gids, where the choice between them would depend on how the sort left them.
        map.Tilesets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
        for (int i = 1; i < map.Tilesets.Count; i++)
            if (map.Tilesets[i].FirstGid == map.Tilesets[i - 1].FirstGid)
                throw new LevelFormatException(path, $"tilesets '{map.Tilesets[i - 1].Tileset.Name}' and '{map.Tilesets[i].Tileset.Name}' share firstgid {map.Tilesets[i].FirstGid}");

        int index = 0;
        // The reader may have read another map before, or failed halfway through one, so the notes
        // left from that read must go before this map's layers are read.
        _unread.Clear();
        // Starts with the neutral values for nesting: no offset, full opacity, visible. The index
        // is passed by reference so that numbering runs on through nested groups.
        ReadLayers(path, root, map, map.Tilesets, Vector2.Zero, 1f, true, ref index);
        LevelNumbers.CheckObjects(map);
        foreach (var (kind, (line, which)) in _unread)
        {
            // One line covers all finds of a kind and gives the line of the first, for example
            // "map.tmx:12: text objects are not read (object 4, object 9), left out".
            var text = $"{path}:{line}: {kind} ({string.Join(", ", which)}), left out";
            map.Warnings.Add(text);
            if (!Quiet) Log.Warning(text);
        }
        return map;
    }

    private void Unread(string kind, XObject at, string which)
    {
        // The entry is a value tuple, but its list is a reference, so adding to the local copy
        // also extends the list stored in the dictionary. The line is set only when the kind is
        // first seen.
        if (!_unread.TryGetValue(kind, out var entry)) _unread[kind] = entry = (LineOf(at), new List<string>());
        entry.Which.Add(which);
    }

    /// <summary>
    /// Walks the children in file order and calls itself for groups. Offsets add up, opacities
    /// multiply and one hidden ancestor hides the layer: a layer with offsetx 5 and opacity 0.5 in
    /// a group with offsetx 10 and opacity 0.5 ends up at 15 and 0.25.
    /// </summary>
    private void ReadLayers(string file, XElement parent, TmxMap map, List<(int, Tileset)> sets, Vector2 offset, float opacity, bool visible, ref int index)
    {
        foreach (var el in parent.Elements())
        {
            string kind = el.Name.LocalName;
            // The same parent element also holds tilesets and properties, which are read
            // elsewhere, so other element names are passed over without a warning.
            if (kind is not ("layer" or "objectgroup" or "group" or "imagelayer")) continue;
            var off = offset + new Vector2(Float(file, el, "offsetx", 0), Float(file, el, "offsety", 0));
            float op = opacity * Float(file, el, "opacity", 1);
            bool vis = visible && Int(file, el, "visible", 1) != 0;
            if (kind == "group")
            {
                ReadLayers(file, el, map, sets, off, op, vis, ref index);
                continue;
            }
            if (kind == "imagelayer")
            {
                Unread("image layers are not drawn by the game", el, $"'{(string?)el.Attribute("name") ?? ""}'");
                // Because of this a layer's Index can be larger than its position in map.Layers:
                // with an image layer first, the first stored layer has index 1.
                index++; // it still takes its place in the order
                continue;
            }
            // Unlike an image layer, a layer with parallax is still loaded; only its factors are
            // dropped.
            if (Float(file, el, "parallaxx", 1) != 1 || Float(file, el, "parallaxy", 1) != 1)
                Unread("parallax factors are not read, the layers scroll with the map", el, $"'{(string?)el.Attribute("name") ?? ""}'");
            TmxLayer layer = kind == "layer" ? ReadTileLayer(file, el, map, sets) : ReadObjectLayer(file, el, sets);
            layer.Name = (string?)el.Attribute("name") ?? "";
            layer.Index = index++;
            layer.Offset = off;
            layer.Opacity = op;
            layer.Visible = vis;
            layer.Line = LineOf(el);
            var tint = (string?)el.Attribute("tintcolor");
            if (tint != null) layer.Tint = ColorAttr(file, el, tint);
            ReadProperties(file, el, layer.Properties);
            map.Layers.Add(layer);
        }
    }

    private TmxTileLayer ReadTileLayer(string file, XElement el, TmxMap map, List<(int, Tileset)> sets)
    {
        var layer = new TmxTileLayer();
        string name = (string?)el.Attribute("name") ?? "";
        var data = el.Element("data") ?? throw Fault(file, el, $"tile layer '{name}' has no <data>");
        // Chunks decide how the layer is read, not the map's infinite flag: without any chunk the
        // cells come straight from the data element.
        var chunks = data.Elements("chunk").ToList();
        if (chunks.Count == 0)
        {
            // The layer's own size wins and the map's size stands in when it is missing. Decode
            // then demands exactly w * h gids.
            int w = Int(file, el, "width", map.Width), h = Int(file, el, "height", map.Height);
            LevelNumbers.CheckLayerArea(file, el, name, 0, 0, w, h);
            layer.X0 = 0;
            layer.Y0 = 0;
            layer.Width = w;
            layer.Height = h;
            layer.Cells = Decode(file, data, data, w * h, sets, name);
            return layer;
        }
        // infinite map: the union of the chunks
        var parts = chunks.Select(c => (El: c, X: Int(file, c, "x"), Y: Int(file, c, "y"), W: Int(file, c, "width"), H: Int(file, c, "height"))).ToList();
        // Each chunk's area is checked before its corner is summed with its size, and the union is
        // checked again before the array is allocated. The union's size is computed as long, so
        // that chunks far apart cannot wrap round to a small or negative number.
        foreach (var p in parts) LevelNumbers.CheckLayerArea(file, p.El, name, p.X, p.Y, p.W, p.H);
        // The stored area is the smallest rectangle around the chunks. Two chunks 16 wide at x -16
        // and x 16 give x0 = -16, x1 = 32 and a width of 48; the 16 columns between them keep the
        // default Cell.
        int x0 = parts.Min(p => p.X), y0 = parts.Min(p => p.Y);
        int x1 = parts.Max(p => p.X + p.W), y1 = parts.Max(p => p.Y + p.H);
        LevelNumbers.CheckLayerArea(file, el, name, x0, y0, (long)x1 - x0, (long)y1 - y0);
        layer.X0 = x0;
        layer.Y0 = y0;
        layer.Width = x1 - x0;
        layer.Height = y1 - y0;
        layer.Cells = new Cell[layer.Width * layer.Height];
        // Copies each chunk row by row from its own grid into the layer's. With x0 = -16 and width
        // 48, row 1, column 2 of a 16-wide chunk at x 16 in the top row goes from index 18 to (0 +
        // 1) * 48 + (32 + 2) = 82. Where chunks overlap, the later one in the file wins.
        foreach (var p in parts)
        {
            var cells = Decode(file, data, p.El, p.W * p.H, sets, name);
            for (int r = 0; r < p.H; r++)
                for (int c = 0; c < p.W; c++)
                    layer.Cells[(p.Y - y0 + r) * layer.Width + (p.X - x0 + c)] = cells[r * p.W + c];
        }
        return layer;
    }

    /// <summary>Decodes the gids held by <paramref name="holder"/> (a &lt;data&gt; or &lt;chunk&gt;) with the
    /// encoding of <paramref name="data"/>.</summary>
    private static Cell[] Decode(string file, XElement data, XElement holder, int count, List<(int, Tileset)> sets, string layerName)
    {
        // Read from the data element even when the gids sit in a chunk, because Tiled writes
        // encoding and compression only there.
        string encoding = (string?)data.Attribute("encoding") ?? "";
        string compression = (string?)data.Attribute("compression") ?? "";
        uint[] gids;
        switch (encoding)
        {
            case "csv":
            {
                // a map's cells are most of its text: read them in place, without a string per cell
                var text = DataText(holder).AsSpan();
                // One value more than there are commas: "1,2,3" gives three. Empty text gives
                // none, and a trailing comma adds an empty last token, which fails to parse and is
                // reported.
                gids = new uint[text.Length == 0 ? 0 : text.Count(',') + 1];
                for (int i = 0; i < gids.Length; i++)
                {
                    int comma = text.IndexOf(',');
                    var token = comma < 0 ? text : text[..comma];
                    // Parsed as uint because a horizontally flipped gid is above int.MaxValue.
                    // NumberStyles.None refuses signs and spaces; the line breaks between rows are
                    // already gone through DataText.
                    if (!uint.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out gids[i]))
                        throw Fault(file, holder, $"layer '{layerName}': '{token}' (value {i + 1}) is not a tile gid");
                    text = comma < 0 ? default : text[(comma + 1)..];
                }
                break;
            }
            case "base64":
            {
                byte[] raw;
                var text = DataText(holder);
                try { raw = System.Convert.FromBase64String(text); }
                catch (FormatException) { throw Fault(file, holder, $"layer '{layerName}': the base64 data is damaged"); }
                // Each arm yields the plain gid bytes or throws. A compression fault points at the
                // data element, where the attribute is written, and damaged content at the holder.
                raw = compression switch
                {
                    "" => raw,
                    "zlib" => Inflate(file, holder, layerName, raw, s => new ZLibStream(s, CompressionMode.Decompress)),
                    "gzip" => Inflate(file, holder, layerName, raw, s => new GZipStream(s, CompressionMode.Decompress)),
                    "zstd" => throw Fault(file, data, $"layer '{layerName}': zstd compression is not supported; save the map with CSV or base64 (zlib or gzip) layer data"),
                    _ => throw Fault(file, data, $"layer '{layerName}': unknown compression '{compression}'"),
                };
                // Each gid takes four bytes, low byte first, so a length that 4 does not divide
                // means cut or damaged data. The bytes 05 00 00 80 read as 0x80000005.
                if (raw.Length % 4 != 0) throw Fault(file, holder, $"layer '{layerName}': the data is {raw.Length} bytes, not a whole number of gids");
                gids = new uint[raw.Length / 4];
                for (int i = 0; i < gids.Length; i++) gids[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(i * 4));
                break;
            }
            case "":
                // With no encoding each cell is a tile element, and one without a gid is an empty
                // cell.
                gids = holder.Elements("tile").Select(t => (uint?)UInt(file, t, "gid", 0) ?? 0).ToArray();
                break;
            default:
                throw Fault(file, data, $"layer '{layerName}': unknown encoding '{encoding}'");
        }
        // Must come before the loop below, which runs to count and would read past the end of a
        // shorter gid array. It also keeps a longer one from being cut silently.
        if (gids.Length != count)
            throw Fault(file, holder, $"layer '{layerName}': {gids.Length} cells for a {count}-cell layer");
        var cells = new Cell[count];
        for (int i = 0; i < count; i++) cells[i] = Resolve(file, holder, gids[i], sets);
        return cells;
    }

    /// <summary>The text of a layer's data with every white-space character left out.</summary>
    private static string DataText(XElement holder)
    {
        var sb = new System.Text.StringBuilder();
        // Looks only at the holder's direct text nodes, CDATA included, and joins them, so the
        // text may come in several pieces. Child elements add nothing.
        foreach (var node in holder.Nodes())
        {
            if (node is not XText t) continue;
            foreach (char c in t.Value)
                if (!char.IsWhiteSpace(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Unpacks the whole stream into memory; open chooses the decompressor, so zlib and gzip share
    /// the error handling. InvalidDataException, which those streams throw for damaged input,
    /// becomes a fault naming the layer.
    /// </summary>
    private static byte[] Inflate(string file, XElement at, string layerName, byte[] raw, Func<Stream, Stream> open)
    {
        try
        {
            using var input = new MemoryStream(raw);
            using var z = open(input);
            using var output = new MemoryStream();
            z.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException) { throw Fault(file, at, $"layer '{layerName}': the compressed data is damaged"); }
    }

    /// <summary>Turns a raw gid (flip bits included) into a cell: the tileset with the largest first gid not
    /// above it, and the flips.</summary>
    internal static Cell Resolve(string file, XObject at, uint raw, List<(int FirstGid, Tileset Tileset)> sets)
    {
        // With tilesets starting at 1 and 101, raw 0x80000005 gives id 5 and a horizontal flip,
        // passes over the tileset at 101 and takes local tile 4 of the first. An id of 0 is an
        // empty cell whatever its flip bits say.
        uint id = raw & GidMask;
        if (id == 0) return Cell.Empty;
        var flip = TileFlip.None;
        if ((raw & FlipHorizontal) != 0) flip |= TileFlip.Horizontal;
        if ((raw & FlipVertical) != 0) flip |= TileFlip.Vertical;
        if ((raw & FlipDiagonal) != 0) flip |= TileFlip.Diagonal;
        // Relies on sets being sorted by first gid, ascending; both ReadMap and ObjectTemplate
        // sort before they pass a list here.
        for (int i = sets.Count - 1; i >= 0; i--)
        {
            var (first, set) = sets[i];
            if (first > id) continue;
            int local = (int)id - first;
            // The end is checked only when both the tile count and the columns are known. Tiled
            // writes 0 columns for a tileset made of separate images, where ids may have gaps and
            // run past the count.
            if (set.TileCount > 0 && set.Columns > 0 && local >= set.TileCount)
                throw Fault(file, at, $"gid {id} is past the end of tileset '{set.Name}' ({set.TileCount} tiles from gid {first})");
            return new Cell(set[local], flip);
        }
        throw Fault(file, at, $"gid {id} belongs to no tileset");
    }

    // ---- object layers -------------------------------------------------------------------------

    private TmxObjectLayer ReadObjectLayer(string file, XElement el, List<(int, Tileset)> sets)
    {
        var layer = new TmxObjectLayer();
        foreach (var o in el.Elements("object"))
        {
            // The object is read in full before its shape is looked at, so a malformed text object
            // still raises a fault although it would be left out.
            var obj = ReadObject(file, o, sets);
            // a text object is a note to the designer; placing it would misread it as a marker
            if (obj.Shape == TmxShape.Text) Unread("text objects are not read", o, $"object {obj.Id}");
            else layer.Objects.Add(obj);
        }
        return layer;
    }

    private TmxObject ReadObject(string file, XElement o, List<(int, Tileset)> sets)
    {
        // Id and line are set first, since the faults raised further down name the object by its
        // id. They come from the instance and not from its template.
        var obj = new TmxObject { Id = Int(file, o, "id", 0), Line = LineOf(o) };
        XElement? tpl = null;
        List<(int, Tileset)>? tplSets = null;
        string tplFile = file;
        var tplPath = (string?)o.Attribute("template");
        if (tplPath != null)
        {
            (tpl, tplSets, tplFile) = ObjectTemplate(file, o, Path.Combine(Path.GetDirectoryName(file) ?? "", tplPath));
        }

        // the instance's own attributes win over its template's
        string? Attr(string name) => (string?)o.Attribute(name) ?? (string?)tpl?.Attribute(name);
        // A bad number is reported at the instance's line in its own file, even if the text was
        // inherited from the template.
        float F(string name, float fallback)
        {
            var s = Attr(name);
            if (s == null) return fallback;
            return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                ? v : throw Fault(file, o, $"object {obj.Id}: {name} '{s}' is not a number");
        }

        obj.Name = Attr("name") ?? "";
        // The instance's type and class both come before the template's. The first attribute
        // present wins, even when empty; an empty kind is then filled from the tile at the end of
        // this method.
        obj.Kind = (string?)o.Attribute("type") ?? (string?)o.Attribute("class") ?? (string?)tpl?.Attribute("type") ?? (string?)tpl?.Attribute("class") ?? "";
        obj.X = F("x", 0);
        obj.Y = F("y", 0);
        obj.Width = F("width", 0);
        obj.Height = F("height", 0);
        obj.Rotation = F("rotation", 0);
        // Only the exact text "0" hides an object; a missing attribute means visible.
        obj.Visible = (Attr("visible") ?? "1") != "0";

        // A gid is resolved against the tilesets of the file that wrote it: gid 1 in the map and
        // gid 1 in a template can be different tiles. tplSets is set whenever tpl is, which is
        // what the "!" relies on.
        var gidText = (string?)o.Attribute("gid");
        if (gidText != null) obj.Tile = Resolve(file, o, ParseGid(file, o, gidText), sets);
        else if ((string?)tpl?.Attribute("gid") is { } tg) obj.Tile = Resolve(file, o, ParseGid(file, o, tg), tplSets!);
        // Looks the anchor up by the tileset instance that ParseTileset recorded, so it must
        // follow the tile's resolution. An object without a tile keeps the property's initial
        // value.
        if (obj.Tile.Tile is { } placed) obj.Anchor = _anchors.GetValueOrDefault(placed.Tileset, BottomLeft);

        // The shape comes whole from one side: from the instance if it has any shape element, else
        // from the template. An instance with its own polygon thus never mixes its points with the
        // template's.
        var shapeFrom = o.Elements().Any(e => e.Name.LocalName is "point" or "ellipse" or "polygon" or "polyline" or "text") ? o : tpl ?? o;
        obj.Shape = TmxShape.Rectangle;
        if (shapeFrom.Element("point") != null) obj.Shape = TmxShape.Point;
        else if (shapeFrom.Element("ellipse") != null) obj.Shape = TmxShape.Ellipse;
        else if (shapeFrom.Element("text") != null) obj.Shape = TmxShape.Text;
        else if ((shapeFrom.Element("polygon") ?? shapeFrom.Element("polyline")) is { } poly)
        {
            obj.Shape = poly.Name.LocalName == "polygon" ? TmxShape.Polygon : TmxShape.Polyline;
            // The points are pairs split by spaces: "0,0 16,0 16,8" gives three. A missing or
            // empty list leaves Points empty without a fault.
            foreach (var pair in ((string?)poly.Attribute("points") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var xy = pair.Split(',');
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var px)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var py))
                    throw Fault(file, poly, $"object {obj.Id}: '{pair}' is not a point");
                obj.Points.Add(new Vector2(px, py));
            }
        }

        // a tile object with no kind of its own takes its tile's (Tiled does the same)
        if (obj.Kind.Length == 0 && obj.Tile.Tile is { } tile && tile.Properties.TryGetValue("type", out var tk)) obj.Kind = tk;

        // Template first, instance second: ReadProperties overwrites by name, so the instance's
        // value wins and the template's other properties stay. Passing tplFile makes each
        // inherited property name the file it was written in.
        if (tpl != null) ReadProperties(tplFile, tpl, obj.Properties);
        ReadProperties(file, o, obj.Properties);
        return obj;
    }

    /// <summary>
    /// Takes the full unsigned range, since the flip bits are still in the number at this point.
    /// </summary>
    private static uint ParseGid(string file, XElement at, string text) =>
        uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var g) ? g : throw Fault(file, at, $"'{text}' is not a tile gid");

    /// <summary>
    /// Returns the template's object element, its sorted tilesets and its path. The element is kept
    /// as XML and not as a TmxObject, because ReadObject must see which attributes are present to
    /// merge them with the instance's.
    /// </summary>
    private (XElement Obj, List<(int, Tileset)> Sets, string Path) ObjectTemplate(string file, XElement at, string path)
    {
        string full = Path.GetFullPath(path);
        if (_templates.TryGetValue(full, out var cached)) return cached;
        // A missing file is blamed on the object that refers to it, while faults inside the
        // template name the template's own path and line.
        if (!File.Exists(path)) throw Fault(file, at, $"object template '{path}' does not exist");
        var doc = LoadXml(path);
        var root = doc.Root!;
        if (root.Name.LocalName != "template") throw Fault(path, root, $"expected a <template>, found <{root.Name.LocalName}>");
        var obj = root.Element("object") ?? throw Fault(path, root, "the template holds no <object>");
        var sets = new List<(int, Tileset)>();
        string dir = Path.GetDirectoryName(path) ?? "";
        foreach (var ts in root.Elements("tileset"))
        {
            int first = Int(path, ts, "firstgid");
            var src = (string?)ts.Attribute("source");
            // Goes through the same tileset cache as the map, so a tile placed by a template
            // belongs to the same Tileset instance as one painted on the map from the same .tsx.
            sets.Add((first, src != null ? ExternalTileset(path, ts, Path.Combine(dir, src)) : ParseTileset(path, ts, dir)));
        }
        sets.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        var result = (obj, sets, path);
        // Stored only once everything has been read, so a template that failed is tried again at
        // its next use.
        _templates[full] = result;
        return result;
    }

    // ---- tilesets ------------------------------------------------------------------------------

    public Tileset ReadTileset(string path)
    {
        // The full path is the key, so different relative spellings, as from a map and from a
        // template in another folder, lead to one instance. The set is stored after parsing
        // succeeds, so a failed read leaves no entry.
        string full = Path.GetFullPath(path);
        if (_tilesets.TryGetValue(full, out var cached)) return cached;
        var doc = LoadXml(path);
        var root = doc.Root!;
        if (root.Name.LocalName != "tileset") throw Fault(path, root, $"expected a <tileset>, found <{root.Name.LocalName}>");
        var set = ParseTileset(path, root, Path.GetDirectoryName(path) ?? "");
        _tilesets[full] = set;
        return set;
    }

    private Tileset ExternalTileset(string file, XElement at, string path)
    {
        // Checked here so that the fault names the file and line that refer to the tileset;
        // LoadXml could only name the missing file itself.
        if (!File.Exists(path)) throw Fault(file, at, $"tileset file '{path}' does not exist");
        return ReadTileset(path);
    }

    /// <summary>
    /// Serves both external and embedded tilesets: file is used for faults and Source, and dir is
    /// the folder that image paths are relative to.
    /// </summary>
    private Tileset ParseTileset(string file, XElement el, string dir)
    {
        string name = (string?)el.Attribute("name") ?? Path.GetFileNameWithoutExtension(file);
        var set = new Tileset(name, Int(file, el, "tilewidth"), Int(file, el, "tileheight"))
        {
            Source = file,
            TileCount = Int(file, el, "tilecount", 0),
            Columns = Int(file, el, "columns", 0),
            Margin = Int(file, el, "margin", 0),
            Spacing = Int(file, el, "spacing", 0),
        };
        LevelNumbers.CheckTileset(file, el, set);
        if (el.Element("image") is { } img && (string?)img.Attribute("source") is { } src) set.Image = AssetPath(Path.Combine(dir, src));
        var align = (string?)el.Attribute("objectalignment") ?? "unspecified";
        // Recorded for every tileset parsed, so that ReadObject can place tile objects. Fractions
        // run right and down from the top-left corner: "bottom" is (0.5, 1), half the width across
        // and the full height down.
        _anchors[set] = align switch
        {
            "unspecified" or "bottomleft" => BottomLeft,
            "topleft" => new Vector2(0, 0),
            "top" => new Vector2(0.5f, 0),
            "topright" => new Vector2(1, 0),
            "left" => new Vector2(0, 0.5f),
            "center" => new Vector2(0.5f, 0.5f),
            "right" => new Vector2(1, 0.5f),
            "bottom" => new Vector2(0.5f, 1),
            "bottomright" => new Vector2(1, 1),
            _ => throw Fault(file, el, $"tileset '{name}': unknown objectalignment '{align}'"),
        };

        foreach (var t in el.Elements("tile"))
        {
            int id = Int(file, t, "id");
            // The upper limit applies under the same condition as in Resolve, so tilesets of
            // separate images may use ids past their tile count.
            if (id < 0 || (set.TileCount > 0 && set.Columns > 0 && id >= set.TileCount))
                throw Fault(file, t, $"tile id {id} is outside tileset '{name}' ({set.TileCount} tiles)");
            var tile = set[id];
            var props = new Dictionary<string, TmxProperty>(StringComparer.Ordinal);
            ReadProperties(file, t, props);
            // The shape and tag properties also set the tile's own members, and every property,
            // those two included, is kept as text in tile.Properties.
            foreach (var p in props.Values)
            {
                switch (p.Name)
                {
                    case "shape":
                        // The name is compared exactly before parsing because Enum.Parse alone
                        // would also accept numbers such as "1" and lists joined by commas.
                        if (!Enum.GetNames<TileShape>().Contains(p.Value, StringComparer.Ordinal))
                            throw new LevelFormatException(file, p.Line, $"tile {id}: shape '{p.Value}' is not one of {string.Join(", ", Enum.GetNames<TileShape>())}");
                        tile.Shape = Enum.Parse<TileShape>(p.Value);
                        break;
                    case "tag":
                        tile.Tag = p.Value;
                        break;
                }
                tile.Properties[p.Name] = p.Value;
            }
            var kind = (string?)t.Attribute("type") ?? (string?)t.Attribute("class");
            // TryAdd lets a custom property called "type" win over the attribute. ReadObject reads
            // this key when an object has no kind of its own.
            if (!string.IsNullOrEmpty(kind)) tile.Properties.TryAdd("type", kind);
            if (t.Element("image") is { } timg && (string?)timg.Attribute("source") is { } tsrc)
                tile.Properties["image"] = AssetPath(Path.Combine(dir, tsrc));
            if (t.Element("animation") is { } anim)
            {
                // Tiled stores frame durations in milliseconds and the animation holds seconds:
                // 250 becomes 0.25.
                tile.Animation.Clear();
                foreach (var f in anim.Elements("frame"))
                    tile.Animation.Add((Int(file, f, "tileid"), Int(file, f, "duration") / 1000f));
            }
        }
        return set;
    }

    /// <summary>
    /// With assets in /game/assets, /game/assets/tiles/a.png becomes "tiles/a.png" with forward
    /// slashes on each platform. An image outside, whose relative path starts with "..", keeps its
    /// full path, as does one on another Windows drive, for which GetRelativePath returns a rooted
    /// path.
    /// </summary>
    private string AssetPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (_assetsDirectory != null)
        {
            string root = Path.GetFullPath(_assetsDirectory);
            var rel = Path.GetRelativePath(root, full);
            if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel)) return rel.Replace('\\', '/');
        }
        return full;
    }

    // ---- properties and attributes -------------------------------------------------------------

    internal static void ReadProperties(string file, XElement owner, Dictionary<string, TmxProperty> into)
    {
        // Adds to the dictionary without clearing it, and a name already there is overwritten;
        // ReadObject builds its merge of template and instance on this.
        var props = owner.Element("properties");
        if (props == null) return;
        foreach (var p in props.Elements("property"))
        {
            var name = (string?)p.Attribute("name") ?? throw Fault(file, p, "a property has no name");
            var type = (string?)p.Attribute("type") ?? "string";
            // long strings are written as the element's text
            var value = (string?)p.Attribute("value") ?? (p.Element("properties") == null ? p.Value : "");
            // Only checks that the text fits its declared type; the text itself is stored
            // unchanged, and converting it is left to whoever reads the property. An unknown type
            // is a fault and is not treated as a string.
            switch (type)
            {
                case "string" or "file" or "color" or "class":
                    break;
                case "int" or "object":
                    // Checked as a long, so a value that passes here may still be too large for an
                    // int.
                    if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                        throw Fault(file, p, $"property '{name}' ({type}): '{value}' is not a whole number");
                    break;
                case "float":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        throw Fault(file, p, $"property '{name}' (float): '{value}' is not a number");
                    break;
                case "bool":
                    if (value is not ("true" or "false"))
                        throw Fault(file, p, $"property '{name}' (bool): '{value}' is not true or false");
                    break;
                default:
                    throw Fault(file, p, $"property '{name}': unknown property type '{type}'");
            }
            into[name] = new TmxProperty(name, type, value, LineOf(p), file);
        }
    }

    /// <summary>
    /// Without a fallback the attribute is required. A fallback covers only a missing attribute:
    /// text that is malformed or outside the int range is a fault either way.
    /// </summary>
    private static int Int(string file, XElement el, string attr, int? fallback = null)
    {
        var s = (string?)el.Attribute(attr);
        if (s == null)
            return fallback ?? throw Fault(file, el, $"<{el.Name.LocalName}> needs a '{attr}'");
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw Fault(file, el, $"<{el.Name.LocalName}> {attr} '{s}' is not a whole number");
    }

    /// <summary>
    /// Unlike Int it refuses a sign and surrounding spaces, and it takes values above int.MaxValue,
    /// as gids with flip bits need.
    /// </summary>
    private static uint UInt(string file, XElement el, string attr, uint fallback)
    {
        var s = (string?)el.Attribute(attr);
        if (s == null) return fallback;
        return uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v : throw Fault(file, el, $"<{el.Name.LocalName}> {attr} '{s}' is not a tile gid");
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on a machine whose decimal separator is a
    /// comma.
    /// </summary>
    private static float Float(string file, XElement el, string attr, float fallback)
    {
        var s = (string?)el.Attribute(attr);
        if (s == null) return fallback;
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v : throw Fault(file, el, $"<{el.Name.LocalName}> {attr} '{s}' is not a number");
    }

    private static Color ColorAttr(string file, XElement el, string text)
    {
        // Color.Parse knows nothing of files, so its FormatException is replaced by a fault with
        // the file and line.
        try { return Color.Parse(text); }
        catch (FormatException) { throw Fault(file, el, $"'{text}' is not a colour"); }
    }
}
