/*
 * Checks TmxReader, which turns Tiled map files into layers, tilesets and objects, and reports
 * what it can't use. The fixture maps cover the layer encodings, tilesets, object templates and
 * infinite maps; smaller maps are assembled by the Map helper and written to a temporary assets
 * folder. Things the game doesn't draw end up as warnings on the map, while broken content throws
 * a LevelFormatException with file and line. The expected line numbers depend on the exact layout
 * that Map produces, so that helper and the broken cases must change together.
 */
namespace Hopscape.Engine.Tests.Levels;

public class TmxReaderTests
{
    /// <summary>Ground layer of the fixtures, Tiled's rows top to bottom: (tileset, local id, flips) or null.</summary>
    private static readonly (string Set, int Id, TileFlip Flip)?[,] Ground =
    {
        { ("test", 3, TileFlip.None), ("test", 0, TileFlip.None), null, null },
        { null, ("test", 1, TileFlip.None), null, ("test", 3, TileFlip.None) },
        { ("test", 0, TileFlip.None), ("test", 0, TileFlip.Vertical | TileFlip.Diagonal), ("test", 1, TileFlip.Horizontal), ("inline", 1, TileFlip.None) },
    };

    [Theory]
    [InlineData("basic.tmx")]   // CSV
    [InlineData("base64.tmx")]  // uncompressed
    [InlineData("zlib.tmx")]
    [InlineData("gzip.tmx")]
    public void Every_layer_encoding_gives_the_same_cells_with_flips_and_the_hex_bit_masked(string file)
    {
        var map = TmxReader.LoadMap(Fx.Level(file), Fx.Assets);
        var ground = Assert.IsType<TmxTileLayer>(map.Layers[0]);
        Assert.Equal((4, 3), (ground.Width, ground.Height));
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 4; c++)
            {
                // The layer is indexed by column then row, but the expected array by row then
                // column, so that its source text looks like the map.
                var cell = ground[c, r];
                var want = Ground[r, c];
                if (want == null) { Assert.True(cell.IsEmpty, $"({c},{r}) should be empty"); continue; }
                // Tile ids are local to their tileset, so the name has to match too: id 1 occurs
                // in both "test" and "inline".
                Assert.Equal(want.Value.Set, cell.Tile!.Tileset.Name);
                Assert.Equal(want.Value.Id, cell.Tile.LocalId);
                Assert.Equal(want.Value.Flip, cell.Flip);
            }
    }

    [Fact]
    public void External_tileset_properties_become_shape_tag_name_and_animation()
    {
        // Passing the assets folder makes image paths relative to it, hence "tiles/test.png" below
        // rather than a path relative to the map or tileset.
        var map = TmxReader.LoadMap(Fx.Level("basic.tmx"), Fx.Assets);
        var (first, set) = map.Tilesets[0];
        // Gids are numbered across the whole map. With 8 tiles starting at gid 1, "test" covers 1
        // to 8, which is why the inline tileset starts at 9.
        Assert.Equal(1, first);
        Assert.Equal(("test", 8, 4, "tiles/test.png"), (set.Name, set.TileCount, set.Columns, set.Image));
        Assert.Equal(TileShape.Full, set[0].Shape); // no shape property means full
        Assert.Equal("ground", set[0].Properties["name"]);
        Assert.Equal(TileShape.Slope45Right, set[1].Shape);
        Assert.Equal((TileShape.HalfTop, "Platform"), (set[2].Shape, set[2].Tag));
        Assert.Equal(TileShape.None, set[3].Shape);
        Assert.Equal(new[] { (4, 0.1f), (5, 0.25f) }, set[4].Animation);
        Assert.Equal("FxCoin", set[6].Properties["type"]);
        // the inline tileset sits after it, its image relative to the assets folder too
        Assert.Equal((9, "inline", "tiles/inline.png"), (map.Tilesets[1].FirstGid, map.Tilesets[1].Tileset.Name, map.Tilesets[1].Tileset.Image));
        Assert.Equal(TileShape.None, map.Tilesets[1].Tileset[1].Shape);
    }

    [Fact]
    public void Cells_with_the_same_gid_share_one_tile_instance()
    {
        var map = TmxReader.LoadMap(Fx.Level("zlib.tmx"));
        var ground = (TmxTileLayer)map.Layers[0];
        // Columns 0 and 3 of rows 0 and 1 both hold tile 3 of "test". Identity is checked because
        // cells should refer to the tileset's own tile rather than carry copies, so anything
        // attached to a tile is seen from each cell that uses it.
        Assert.Same(ground[0, 0].Tile, ground[3, 1].Tile);
        Assert.Same(map.Tilesets[0].Tileset[3], ground[0, 0].Tile);
        // Both cells are tile 0, the lower one flipped vertically and diagonally. The flip belongs
        // to the cell, so the shared tile must stay unaffected by it.
        Assert.Same(ground[1, 0].Tile, ground[1, 2].Tile); // flipped or not, the same tile
    }

    [Fact]
    public void Groups_offsets_properties_and_objects_are_read()
    {
        var map = TmxReader.LoadMap(Fx.Level("basic.tmx"));
        Assert.Equal(("Jungle", "int", "3"), (map.Properties["world"].Value, map.Properties["number"].Type, map.Properties["number"].Value));
        // Groups are flattened: the layers come out as one list in file order, with Index running
        // through it from 0.
        Assert.Equal(new[] { "Ground", "Back", "Things" }, map.Layers.Select(l => l.Name));
        Assert.Equal(new[] { 0, 1, 2 }, map.Layers.Select(l => l.Index));
        var back = map.Layers[1];
        // A flattened layer has no parent to ask, so its offset must already include that of its
        // group.
        Assert.Equal(new System.Numerics.Vector2(32, -32), back.Offset); // group + layer
        Assert.Equal("false", back.Properties["collides"].Value);

        var things = Assert.IsType<TmxObjectLayer>(map.Layers[2]);
        var turned = things.Objects.Single(o => o.Id == 2);
        Assert.Equal(("Turned", "FxCoin", 90f, TmxShape.Rectangle), (turned.Name, turned.Kind, turned.Rotation, turned.Shape));
        Assert.Equal(TmxShape.Point, things.Objects.Single(o => o.Id == 3).Shape);
        // This object has no type of its own and takes the kind from the tile it shows.
        Assert.Equal("FxCoin", things.Objects.Single(o => o.Id == 5).Kind); // from its tile's type

        var fromTemplate = things.Objects.Single(o => o.Id == 6);
        // Name, kind and size are taken from the object template, and properties are merged one by
        // one: the instance replaces "speed" but still receives "FxBox.label".
        Assert.Equal(("TxCoin", "FxCoin", 32f, 32f), (fromTemplate.Name, fromTemplate.Kind, fromTemplate.Width, fromTemplate.Height));
        Assert.Equal("9", fromTemplate.Properties["speed"].Value);          // the instance wins
        Assert.Equal("from template", fromTemplate.Properties["FxBox.label"].Value);
    }

    [Fact]
    public void Object_kind_falls_back_to_class_written_by_Tiled_1_9()
    {
        using var tmp = new Fx.TempAssets();
        // The first object has only a class and the second has both attributes, so the expected
        // "Spring" and "A" show that type takes precedence when present.
        var path = tmp.Write("levels/k.tmx", Map("", """<objectgroup id="2" name="O"><object id="1" class="Spring" x="0" y="0"/><object id="2" type="A" class="B" x="0" y="0"/></objectgroup>"""));
        var objects = ((TmxObjectLayer)TmxReader.LoadMap(path).Layers[0]).Objects;
        Assert.Equal(new[] { "Spring", "A" }, objects.Select(o => o.Kind));
    }

    public static TheoryData<string, string[]> Unread => new()
    {
        { """<imagelayer id="3" name="Sky"><image source="sky.png"/></imagelayer><imagelayer id="4" name="Hills"/>""",
          ["k.tmx:4: image layers are not drawn by the game ('Sky', 'Hills'), left out"] },
        { """<objectgroup id="2" name="O"><object id="1" type="A" x="0" y="0"/><object id="2" type="A" x="0" y="0"><text>a note</text></object></objectgroup>""",
          ["k.tmx:4: text objects are not read (object 2), left out"] },
        { """<layer id="1" name="Far" width="2" height="1" parallaxx="0.5"><data encoding="csv">0,0</data></layer><imagelayer id="3" name="Sky"/>""",
          ["k.tmx:4: parallax factors are not read, the layers scroll with the map ('Far'), left out", "k.tmx:4: image layers are not drawn by the game ('Sky'), left out"] },
    };

    [Theory]
    [MemberData(nameof(Unread))]
    public void What_the_game_does_not_read_is_left_out_with_one_warning_per_kind(string layers, string[] warnings)
    {
        using var tmp = new Fx.TempAssets();
        var path = tmp.Write("levels/k.tmx", Map("", layers));
        var map = TmxReader.LoadMap(path);
        // Warnings start with the full path. GetFileName cuts everything up to the last separator,
        // leaving "k.tmx:4: ...", which works as long as the warning text itself contains no
        // slash.
        Assert.Equal(warnings, map.Warnings.Select(w => Path.GetFileName(w)));
        // nothing unread is passed on as if it were something else
        Assert.DoesNotContain(map.Layers.OfType<TmxObjectLayer>().SelectMany(l => l.Objects), o => o.Shape == TmxShape.Text);
        // The plain layer with a parallax factor is not in this check, because only the factor is
        // dropped and the layer stays.
        Assert.DoesNotContain(map.Layers, l => l.Name is "Sky" or "Hills");
    }

    [Fact]
    public void A_read_ahead_keeps_its_warnings_without_logging_them_so_the_real_read_logs_each_once()
    {
        using var tmp = new Fx.TempAssets();
        var path = tmp.Write("levels/k.tmx", Map("", """<imagelayer id="3" name="Sky"/>"""));
        var logged = new List<string>();
        // The log event is static and other tests may log at the same time from other threads, so
        // messages are filtered by this test's path and the list is guarded by a lock.
        void Note(LogLevel _, string message) { if (message.StartsWith(path, StringComparison.Ordinal)) lock (logged) logged.Add(message); }
        // Removed again in the finally block, since a static event would otherwise keep the
        // handler and its list alive after the test.
        Log.Written += Note;
        try
        {
            // The quiet read must come first: once LoadMap has logged, an empty list could no
            // longer prove that Quiet kept silent.
            var quiet = new TmxReader { Quiet = true }.ReadMap(path);
            Assert.Empty(logged);
            var read = TmxReader.LoadMap(path);
            Assert.Single(read.Warnings);
            // Quiet only affects logging. The map still carries its warnings, so a caller that
            // reads ahead can pass them on.
            Assert.Equal(read.Warnings, quiet.Warnings);
            Assert.Equal(read.Warnings, logged);
        }
        finally { Log.Written -= Note; }
    }

    [Fact]
    public void Infinite_maps_join_their_chunks()
    {
        var layer = (TmxTileLayer)TmxReader.LoadMap(Fx.Level("infinite.tmx")).Layers[0];
        // Chunks may lie left of the origin. The joined layer starts at column -2 and is 4 wide,
        // so it covers columns -2 to 1 and rows 0 to 3.
        Assert.Equal((-2, 0, 4, 4), (layer.X0, layer.Y0, layer.Width, layer.Height));
        // The indexer takes map coordinates, including negative ones, and not offsets from X0 and
        // Y0.
        Assert.Equal(0, layer[-2, 0].Tile!.LocalId);
        Assert.Equal(1, layer[-1, 1].Tile!.LocalId);
        Assert.Equal(2, layer[0, 3].Tile!.LocalId);
        Assert.True(layer[1, 0].IsEmpty);
    }

    private static string Map(string tilesets, string layers) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.8" orientation="orthogonal" width="2" height="1" tilewidth="32" tileheight="32" infinite="0">
        {tilesets}
        {layers}
        </map>
        """;

    /// <summary>
    /// The path is relative to the map, so it only works for maps written to the levels folder. The
    /// tileset starts at gid 1 and has 8 tiles, which makes 9 the first gid past its end.
    /// </summary>
    private const string TestTileset = """<tileset firstgid="1" source="../tiles/test.tsx"/>""";

    public static TheoryData<string, string, int, string> BrokenMaps => new()
    {
        { "unclosed", Map(TestTileset, "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"csv\">1,1</data>\n</map>"), 6, "not valid XML" },
        { "dtd", "<?xml version=\"1.0\"?>\n<!DOCTYPE map [<!ENTITY boom \"boom\">]>\n<map orientation=\"orthogonal\" width=\"1\" height=\"1\" tilewidth=\"32\" tileheight=\"32\"/>", 2, "a DTD is not allowed" },
        { "zstd", Map(TestTileset, "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"base64\" compression=\"zstd\">AAAA</data></layer>"), 5, "layer 'G': zstd compression is not supported" },
        { "count", Map(TestTileset, "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"csv\">1,1,1</data></layer>"), 5, "layer 'G': 3 cells for a 2-cell layer" },
        { "no tileset", Map("", "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"csv\">1,0</data></layer>"), 5, "gid 1 belongs to no tileset" },
        { "past end", Map(TestTileset, "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"csv\">9,0</data></layer>"), 5, "gid 9 is past the end of tileset 'test'" },
        { "bad gid", Map(TestTileset, "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"csv\">1,x</data></layer>"), 5, "layer 'G': 'x' (value 2) is not a tile gid" },
        { "empty gid", Map(TestTileset, "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"csv\">\n1,\n ,1\n</data></layer>"), 5, "layer 'G': '' (value 2) is not a tile gid" },
        { "trailing comma", Map(TestTileset, "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"csv\">1,1,</data></layer>"), 5, "layer 'G': '' (value 3) is not a tile gid" },
        { "damaged zlib", Map(TestTileset, "<layer id=\"1\" name=\"G\" width=\"2\" height=\"1\">\n<data encoding=\"base64\" compression=\"zlib\">AAAAAAAA</data></layer>"), 5, "compressed data is damaged" },
        { "isometric", "<map orientation=\"isometric\" width=\"1\" height=\"1\" tilewidth=\"32\" tileheight=\"32\"/>", 1, "only orthogonal maps are supported" },
        { "shape", Map("<tileset firstgid=\"1\" name=\"t\" tilewidth=\"32\" tileheight=\"32\" tilecount=\"1\" columns=\"1\">\n<tile id=\"0\"><properties>\n<property name=\"shape\" value=\"Slope30\"/></properties></tile></tileset>", ""), 5, "tile 0: shape 'Slope30' is not one of None, Full" },
        { "int property", Map("", "<objectgroup id=\"2\" name=\"O\"><object id=\"1\" x=\"0\" y=\"0\"><properties>\n<property name=\"n\" type=\"int\" value=\"1.5\"/></properties></object></objectgroup>"), 5, "property 'n' (int): '1.5' is not a whole number" },
        { "missing tsx", Map("<tileset firstgid=\"1\" source=\"nope.tsx\"/>", ""), 3, "nope.tsx' does not exist" },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void A_broken_map_names_the_file_the_line_and_the_fault(string label, string content, int line, string problem)
    {
        using var tmp = new Fx.TempAssets();
        // Raw string literals take the line endings of the source file, so they are unified to
        // keep the map text the same on each checkout. Spaces in labels become underscores for the
        // file name.
        var path = tmp.Write($"levels/{label.Replace(' ', '_')}.tmx", content.Replace("\r\n", "\n"));
        var ex = Assert.Throws<LevelFormatException>(() => TmxReader.LoadMap(path));
        // File and Line are checked apart from the message, so callers can use the position
        // without parsing text.
        Assert.Equal(path, ex.File);
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"{path}:{line}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void An_external_entity_is_never_read()
    {
        using var tmp = new Fx.TempAssets();
        // The file really exists, so if the entity were expanded, its content would have something
        // to leak into the message.
        var secret = tmp.Write("secret.txt", "SECRET");
        var path = tmp.Write("levels/xxe.tmx", $"<?xml version=\"1.0\"?>\n<!DOCTYPE map [<!ENTITY x SYSTEM \"file://{secret}\">]>\n<map orientation=\"orthogonal\" width=\"1\" height=\"1\" tilewidth=\"32\" tileheight=\"32\"><properties><property name=\"p\" value=\"&x;\"/></properties></map>");
        // The map is refused at its DOCTYPE, before the property that uses the entity is reached.
        // The message must name the DTD as the reason and hold none of the file's text.
        var ex = Assert.Throws<LevelFormatException>(() => TmxReader.LoadMap(path));
        Assert.DoesNotContain("SECRET", ex.Message);
        Assert.Contains("DTD", ex.Message);
    }
}
