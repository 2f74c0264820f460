/*
 * Loads level maps through LevelLoader and checks the entities, component values and error
 * messages that result. Tests of working levels mostly call LoadBasic, which builds basic.tmx into
 * a scene, and look entities up by name. The others write a small map into a TempAssets folder.
 * Tests of faulty maps register the load in a SceneCatalog and trigger it with LoadSceneNow, so
 * that they can check both the exception and that the runtime's scene stayed empty. The second
 * class applies the same pattern to the map's music property.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Levels;

public class LevelLoaderTests
{
    private static Scene LoadBasic(TemplateLibrary? lib = null) =>
        Fx.Scene((s, l) => LevelLoader.LoadInto(s, Fx.Level("basic.tmx"), l), lib);

    /// <summary>
    /// Single throws when no entity or more than one has the name, so names looked up here must be
    /// unique in the scene.
    /// </summary>
    private static Entity Find(Scene s, string name) => s.Walk().Single(e => e.Name == name);

    /// <summary>
    /// Positions are results of float arithmetic, so they count as equal within 0.0001 units.
    /// </summary>
    private static void Near(Vector2 want, Vector2 got) =>
        Assert.True(Vector2.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");

    [Fact]
    public void Tile_layers_become_tilemaps_with_y_flipped_and_offsets_in_world_units()
    {
        var scene = LoadBasic();
        var ground = Find(scene, "Ground");
        var tm = ground.Get<Tilemap>()!;
        Assert.Equal(new CellBounds(0, 0, 4, 3), tm.CellBounds);
        // A 32 pixel tile spans 0.32 units, so 100 pixels make one unit in the positions below.
        Assert.Equal(new Vector2(0.32f, 0.32f), tm.CellSize);
        Assert.Equal(0, tm.SortingOrder);
        Assert.Equal(Vector2.Zero, ground.Position);
        // Tiled's top row is our highest row
        Assert.Equal("marker_brick", tm.GetTile(0, 2)!.Properties["name"]);
        Assert.Equal("ground", tm.GetTile(0, 0)!.Properties["name"]);
        Assert.Equal(TileFlip.Horizontal, tm.GetCell(2, 0).Flip);
        Assert.Same(tm.GetTile(0, 2), tm.GetTile(3, 1));
        // Half a cell across and two and a half cells up: 0.5 * 0.32 = 0.16 and 2.5 * 0.32 = 0.80.
        Near(new Vector2(0.16f, 0.80f), tm.CellCenterWorld(0, 2));

        var back = Find(scene, "Back");
        Assert.Equal(("Scenery", 4, 1), (back.Tag, back.Layer, back.Get<Tilemap>()!.SortingOrder));
        Near(new Vector2(0.32f, 0.32f), back.Position); // 16 + 16 px right, the group 32 px up
        Assert.NotNull(back.Get<Tilemap>()!.GetTile(3, 0));
    }

    [Fact]
    public void Object_properties_reach_component_fields_by_exact_name()
    {
        // The library is made here rather than by the helper so that the prize can be compared
        // with the very template instance it holds.
        var lib = Fx.Library();
        var scene = LoadBasic(lib);
        var coin = Find(scene, "Coin");
        var mover = coin.Get<FxMover>()!;
        var box = coin.Get<FxBox>()!;
        Assert.Equal(2.5f, mover.speed);
        Assert.Equal("mover", mover.label);             // "label" is on both: the level named FxBox.label
        Assert.Equal("box label", box.label);
        Assert.Equal(new Vector2(0.24f, 0.38f), box.size); // the template's value stays where the level is silent
        Assert.Equal(new Vector2(0.5f, 0.25f), coin.FindChild("Visual")!.Get<FxBox>()!.size);
        Assert.Equal(FxMode.Fast, mover.mode);
        Assert.Equal((1 << 4) | (1 << 5), mover.mask.Bits);
        Assert.Equal(Color.Parse("#80ff0000"), mover.tint);
        // Eight digits put alpha first: 0x80 is 128 / 255, about 0.502, which equals 0.5 once both
        // are rounded to two decimals.
        Assert.Equal(0.5f, mover.tint.A, 2);
        Assert.Same(Find(scene, "Ground").Get<Tilemap>()!.GetTile(0, 2), mover.marker);
        Assert.Same(lib.Get("FxPlain"), mover.prize);
        Assert.Equal(new[] { "a", "b", "c" }, mover.names);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, mover.points);
        Assert.Same(Find(scene, "Spot"), mover.target);
        Assert.Equal(("Gold", 4, new Vector2(2, 1)), (coin.Tag, coin.Layer, coin.LocalScale));
        // creation ran after the level's values were written
        Assert.Equal(new[] { "a", "b", "c", "mover" }, mover.CreatedWith);
    }

    [Fact]
    public void Objects_are_placed_at_their_centres_with_rotation_turned_counter_clockwise()
    {
        var scene = LoadBasic();
        Near(new Vector2(0.48f, 0.80f), Find(scene, "Coin").Position);
        var turned = Find(scene, "Turned");        // 64 x 32 turned 90° clockwise about its top-left corner
        // The expected centre fits a corner at (0, 0.96): the unturned centre lies (0.32, -0.16)
        // from it, and a clockwise quarter turn makes that (-0.16, -0.32).
        Near(new Vector2(-0.16f, 0.64f), turned.Position);
        // Level files count rotation clockwise and entities counter-clockwise, hence the changed
        // sign.
        Assert.Equal(-90f, turned.Rotation);
        Assert.Equal(("Coin", 5), (turned.Tag, turned.Layer)); // the template's own tag and layer
        Near(new Vector2(0.48f, 0.80f), Find(scene, "Spot").Position);
        Near(new Vector2(0.32f, 0.00f), Find(scene, "TxCoin").Position);
    }

    [Fact]
    public void Tile_objects_are_placed_from_their_bottom_left_and_flips_turn_into_scale()
    {
        // the event is process-wide and other tests load levels at the same time
        var seen = new System.Collections.Concurrent.ConcurrentBag<TileObject>();
        void Handler(TileObject o, BindContext _) => seen.Add(o);
        LevelLoader.TileObjectCreated += Handler;
        Scene scene;
        // Unsubscribing in finally matters because the event is static: a handler left behind
        // would go on collecting objects from other tests' loads.
        try { scene = LoadBasic(); }
        finally { LevelLoader.TileObjectCreated -= Handler; }

        var plain = Find(scene, "test#5");
        var tileObject = Assert.Single(seen, o => o.Entity == plain);
        Assert.Equal(5, tileObject.Tile!.LocalId);
        Near(new Vector2(0.80f, 0.16f), plain.Position);
        Assert.Equal(new Vector2(-1, 1), plain.LocalScale);

        // a tile object without a kind takes its tile's type
        var fromTile = scene.Walk().Single(e => e.Get<FxMover>() != null && e.Name == "FxCoin");
        Near(new Vector2(1.12f, 0.16f), fromTile.Position);
    }

    /// <summary>
    /// The map is 64 pixels high, so y = 32 in the file is 0.32 units up in the world. In the first
    /// row the corner is (0, 0.32) and the unturned centre lies (0.16, 0.16) from it; a clockwise
    /// quarter turn makes that (0.16, -0.16), which gives (0.16, 0.16). The rectangle's centre
    /// starts (0.32, -0.16) from its corner, and a half turn gives (-0.32, 0.48).
    /// </summary>
    [Theory]
    [InlineData("", 0, 90, 0.16f, 0.16f)]         // a tile object turns about its bottom-left corner
    [InlineData("", 0, 180, -0.16f, 0.16f)]
    [InlineData(" width=\"64\" height=\"32\"", -1, 180, -0.32f, 0.48f)] // a rectangle about its top-left
    [InlineData("center", 0, 0, 0f, 0.32f)]      // a centred picture: (x, y) is the object, turned or not
    [InlineData("center", 0, 90, 0f, 0.32f)]
    [InlineData("bottom", 0, 0, 0f, 0.48f)]       // bottom-centre anchor, turned about it
    [InlineData("bottom", 0, 90, 0.16f, 0.32f)]
    public void Rotated_objects_are_placed_at_their_turned_centres(string sizeOrAlignment, int gid, float rotation, float x, float y)
    {
        using var tmp = new Fx.TempAssets();
        // gid only selects the kind of object: a negative value means a rectangle whose size
        // attributes arrive in sizeOrAlignment, while 0 writes a tile object with gid 1 and takes
        // that argument as the tileset's alignment.
        string what = gid < 0 ? sizeOrAlignment : " gid=\"1\" width=\"32\" height=\"32\"";
        string tileset = gid < 0 || sizeOrAlignment.Length == 0
            ? """<tileset firstgid="1" source="../tiles/test.tsx"/>"""
            : $"""<tileset firstgid="1" name="pics" tilewidth="32" tileheight="32" tilecount="1" columns="0" objectalignment="{sizeOrAlignment}"><tile id="0"><image width="32" height="32" source="p.png"/></tile></tileset>""";
        // The raw string drops the indentation of its closing quotes, so the XML declaration
        // begins at the very first character, as XML requires.
        var path = tmp.Write("levels/turn.tmx", $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.8" orientation="orthogonal" width="2" height="2" tilewidth="32" tileheight="32" infinite="0">
             {tileset}
             <objectgroup id="1" name="O"><object id="1" name="It" type="FxPlain" x="0" y="32"{what} rotation="{rotation}"/></objectgroup>
            </map>
            """);
        var it = Find(Fx.Scene((s, l) => LevelLoader.LoadInto(s, path, l), new TemplateLibrary(tmp.Root)), "It");
        Near(new Vector2(x, y), it.Position);
        Assert.Equal(-rotation, it.Rotation);
    }

    [Fact]
    public void Object_templates_merge_under_the_instance()
    {
        var tx = Find(LoadBasic(), "TxCoin");
        Assert.Equal(9f, tx.Get<FxMover>()!.speed);
        Assert.Equal("from template", tx.Get<FxBox>()!.label);
    }

    // kind, property name, property type, value, the fault the message must carry
    public static TheoryData<string, string, string, string, string> BadObjects => new()
    {
        { "FxCoin", "spead", "float", "1", "object 7 'Coin': unknown field 'spead' on any component of template 'FxCoin'" },
        { "FxCoin", "label", "string", "x", "object 7 'Coin': field 'label' is ambiguous in template 'FxCoin': FxMover and FxBox have it" },
        { "FxCoin", "FxMover.hidden", "string", "1", "object 7 'Coin': unknown field 'hidden' on FxMover of template 'FxCoin'" },
        { "FxCoin", "ReadOnlyCount", "int", "1", "object 7 'Coin': unknown field 'ReadOnlyCount'" },
        { "FxCoin", "FxSpring.power", "string", "1", "object 7 'Coin': template 'FxCoin' has no component 'FxSpring'" },
        { "FxCoin", "Visual/Glow/size", "string", "1,1", "'Visual' of template 'FxCoin' has no child 'Glow'" },
        { "FxCoin", "speed", "string", "fast", "object 7 'Coin': property 'speed' (float): 'fast' is not a number" },
        { "FxCoin", "mode", "string", "Medium", "'Medium' is not a FxMode (one of Slow, Fast)" },
        { "FxCoin", "mode", "string", "1", "'1' is not a FxMode" },
        { "FxCoin", "marker", "string", "test:nothing", "tile 'test:nothing': tileset 'test' has no tile named 'nothing'" },
        { "FxCoin", "marker", "string", "jungle#1", "the level has no tileset 'jungle'" },
        { "FxCoin", "mask", "string", "Water,Lava", "there is no layer named 'Lava'" },
        { "FxCoin", "layer", "string", "Lava", "property 'layer': there is no layer named 'Lava'" },
        { "FxCoin", "FxMover.prize", "string", "Nope", "there is no template 'Nope'" },
        { "FxCoin", "target", "object", "99", "property 'target': there is no object 99 in the level" },
        { "FxCoinn", "speed", "float", "1", "object 7 'Coin': there is no template 'FxCoinn'" },
    };

    [Theory]
    [MemberData(nameof(BadObjects))]
    public void A_bad_level_object_names_file_line_object_and_fault_and_builds_nothing(string kind, string prop, string type, string value, string problem)
    {
        using var tmp = new Fx.TempAssets();
        var path = tmp.Write("levels/level.tmx", $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.8" orientation="orthogonal" width="2" height="2" tilewidth="32" tileheight="32" infinite="0">
             <tileset firstgid="1" source="../tiles/test.tsx"/>
             <layer id="2" name="G" width="2" height="2"><data encoding="csv">1,1,1,1</data></layer>
             <objectgroup id="1" name="O">
              <object id="7" name="Coin" type="{kind}" x="0" y="0">
               <properties>
                <property name="{prop}" type="{type}" value="{value}"/>
               </properties>
              </object>
             </objectgroup>
            </map>
            """);
        var lib = new TemplateLibrary(tmp.Root);
        var catalog = new SceneCatalog();
        catalog.Register("level", s => LevelLoader.LoadInto(s, path, lib));
        var rt = new Runtime(catalog);
        var ex = Assert.Throws<LevelFormatException>(() => rt.LoadSceneNow("level"));
        Assert.Contains(problem, ex.Message);
        // the line of the property, or of the object for its kind
        int line = kind == "FxCoinn" ? 6 : 8;
        Assert.StartsWith($"{path}:{line}: ", ex.Message);
        // The layer stands before the faulty object in the file, so an empty scene shows that
        // loading leaves nothing behind from the elements ahead of the fault.
        Assert.Empty(rt.Scene.Roots); // not even the tile layer
    }

    [Fact]
    public void Layer_properties_reach_the_components_of_the_layer_template()
    {
        using var tmp = new Fx.TempAssets();
        // The three properties go to different places: template picks the template for the layer's
        // entity, label reaches that template's FxBox, and sortingOrder sets the Tilemap.
        var path = tmp.Write("levels/spawner.tmx", """
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.8" orientation="orthogonal" width="2" height="1" tilewidth="32" tileheight="32" infinite="0">
             <tileset firstgid="1" source="../tiles/test.tsx"/>
             <layer id="1" name="Blocks" width="2" height="1">
              <properties>
               <property name="template" value="FxPlain"/>
               <property name="label" value="spawner"/>
               <property name="sortingOrder" type="int" value="7"/>
              </properties>
              <data encoding="csv">4,1</data>
             </layer>
            </map>
            """);
        var scene = Fx.Scene((s, l) => LevelLoader.LoadInto(s, path, l), new TemplateLibrary(tmp.Root));
        var blocks = Find(scene, "Blocks");
        Assert.Equal("spawner", blocks.Get<FxBox>()!.label);
        Assert.Equal(7, blocks.Get<Tilemap>()!.SortingOrder);
        Assert.IsType<Tilemap>(blocks.Components[0]); // first, so the layer's own components find it
    }
}

/// <summary>
/// Checks that a map's music property must name an existing tune. Level prepares a runtime with a
/// registered but unloaded level, and the tests call LoadSceneNow themselves so they can examine
/// either the scene or the exception.
/// </summary>
public sealed class LevelMusicPropertyTests
{
    private static (Runtime rt, string path) Level(Fx.TempAssets tmp, string? tune)
    {
        // An empty file is enough, because loading the level succeeds with it; what matters is
        // that the name calm exists in the music folder.
        tmp.Write("music/calm.wav", "");
        // A null tune leaves the property out entirely, whereas an empty string writes it with an
        // empty value, and that is a fault.
        string props = tune == null ? "" : $"""
             <properties>
              <property name="music" value="{tune}"/>
             </properties>
            """;
        var path = tmp.Write("levels/level.tmx", $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.8" orientation="orthogonal" width="2" height="2" tilewidth="32" tileheight="32" infinite="0">
            {props}
             <tileset firstgid="1" source="../tiles/test.tsx"/>
             <layer id="2" name="G" width="2" height="2"><data encoding="csv">1,1,1,1</data></layer>
            </map>
            """);
        var lib = new TemplateLibrary(tmp.Root);
        var catalog = new SceneCatalog();
        catalog.Register("level", s => LevelLoader.LoadInto(s, path, lib));
        return (new Runtime(catalog), path);
    }

    [Theory]
    [InlineData("calm")]
    [InlineData(null)]
    public void A_tune_that_exists_or_none_loads_and_the_scene_carries_the_map_s_properties(string? tune)
    {
        using var tmp = new Fx.TempAssets();
        var (rt, _) = Level(tmp, tune);
        rt.LoadSceneNow("level");
        Assert.NotEmpty(rt.Scene.Roots);
        // GetValueOrDefault gives null for a missing key, so the row without a tune compares null
        // with null.
        Assert.Equal(tune, rt.Scene.LevelProperties.GetValueOrDefault("music"));
    }

    /// <summary>
    /// A tune is given as a bare name. The last row would reach the real calm.wav if it were simply
    /// joined to the music folder and given the extension, so it checks that paths are refused.
    /// </summary>
    [Theory]
    [InlineData("storm")]       // no such file
    [InlineData("")]
    [InlineData("calm.wav")]    // a name, not a file
    [InlineData("../music/calm")]
    public void A_tune_that_does_not_exist_names_the_map_and_builds_nothing(string tune)
    {
        using var tmp = new Fx.TempAssets();
        var (rt, path) = Level(tmp, tune);
        var ex = Assert.Throws<LevelFormatException>(() => rt.LoadSceneNow("level"));
        Assert.StartsWith($"{path}:4: ", ex.Message);
        Assert.Contains($"names the tune '{tune}', which does not exist (tunes: calm)", ex.Message);
        Assert.Empty(rt.Scene.Roots);
    }
}
