/*
 * Feeds out-of-range numbers and damaged text to the level and template loaders and checks the
 * LevelFormatException that comes back. The first test goes through a runtime, so it can also
 * confirm that the scene stays empty. The layer and XML tests call TmxReader directly, and the
 * template test asks a TemplateLibrary for the file it has just written.
 */
namespace Hopscape.Engine.Tests.Levels;

/// <summary>Numbers in level, tileset, template and scene files: finite and within bounds, else a load error that
/// names the file, the object and the field, before anything is allocated for them.</summary>
public class LevelNumbersTests
{
    // map size, tileset attributes, object attributes, one property of the object; the fault the message carries
    public static TheoryData<string, string, string, string, string> BadLevels => new()
    {
        { "width=\"4\" height=\"3\"", "", "x=\"Infinity\" y=\"0\"", "", "object 7 'Coin': x Infinity is not finite" },
        { "width=\"4\" height=\"3\"", "", "x=\"1e12\" y=\"0\"", "", "object 7 'Coin': x 1E+12 is outside" },
        { "width=\"4\" height=\"3\"", "", "x=\"NaN\" y=\"0\"", "", "object 7 'Coin': x NaN is not a number" },
        { "width=\"4\" height=\"3\"", "", "x=\"0\" y=\"0\" width=\"1e9\" height=\"32\"", "", "object 7 'Coin': width 1E+09 is outside" },
        { "width=\"4\" height=\"3\"", "", "x=\"0\" y=\"0\" rotation=\"NaN\"", "", "object 7 'Coin': rotation NaN" },
        { "width=\"4\" height=\"3\"", "", "x=\"0\" y=\"0\"", "<property name=\"FxBox.size\" value=\"1e7,1e7\"/>", "property 'FxBox.size' (Vector2): 1E+07 is out of bounds" },
        { "width=\"4\" height=\"3\"", "", "x=\"0\" y=\"0\"", "<property name=\"speed\" type=\"float\" value=\"NaN\"/>", "property 'speed' (float): NaN is not a number" },
        { "width=\"2000000000\" height=\"3\"", "", "x=\"0\" y=\"0\"", "", "map: width 2000000000 is outside 1 ... 100000" },
        { "width=\"4\" height=\"3\"", "tilecount=\"2000000000\"", "x=\"0\" y=\"0\"", "", "tileset 'inline': tilecount 2000000000 is outside" },
        { "width=\"4\" height=\"3\"", "tilewidth=\"0\"", "x=\"0\" y=\"0\"", "", "tileset 'inline': tilewidth 0 is outside 1" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_number_out_of_bounds_is_a_load_error_naming_file_object_and_field(string mapSize, string tileset, string objectAttrs, string property, string problem)
    {
        using var tmp = new Fx.TempAssets();
        // A repeated attribute would make the XML itself invalid, so the default tilewidth is left
        // out when the row brings its own.
        string tilesetAttrs = tileset.Contains("tilewidth") ? tileset + " tileheight=\"32\"" : $"tilewidth=\"32\" tileheight=\"32\" {tileset}";
        var path = tmp.Write("levels/level.tmx", $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.8" orientation="orthogonal" {mapSize} tilewidth="32" tileheight="32" infinite="0">
             <tileset firstgid="1" name="inline" {tilesetAttrs} columns="1"/>
             <objectgroup id="1" name="O">
              <object id="7" name="Coin" type="FxCoin" {objectAttrs}>
               <properties>{property}</properties>
              </object>
             </objectgroup>
            </map>
            """);
        var lib = new TemplateLibrary(tmp.Root);
        var catalog = new SceneCatalog();
        catalog.Register("level", s => LevelLoader.LoadInto(s, path, lib));
        var rt = new Runtime(catalog);

        var ex = Assert.Throws<LevelFormatException>(() => rt.LoadSceneNow("level"));

        // Only the path is compared at the start, as the faulty element, and with it the line,
        // differs from row to row.
        Assert.StartsWith(path, ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.Empty(rt.Scene.Roots);
    }

    [Fact]
    public void A_layer_too_large_to_hold_is_refused_before_its_cells_are_made()
    {
        using var tmp = new Fx.TempAssets();
        // Each side is below the 100000 that a map may measure, but the product is 8,100,000,000
        // cells, more than a 32-bit int can count. The data holds a single value, so a message
        // about size also shows that the size is judged before any shortage of cells.
        var path = tmp.Write("levels/level.tmx", """
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.8" orientation="orthogonal" width="90000" height="90000" tilewidth="32" tileheight="32" infinite="0">
             <layer id="1" name="G" width="90000" height="90000"><data encoding="csv">0</data></layer>
            </map>
            """);
        var ex = Assert.Throws<LevelFormatException>(() => TmxReader.LoadMap(path));
        Assert.Contains("layer 'G': 90000 x 90000 cells is more than a layer may hold", ex.Message);
    }

    [Theory]
    [InlineData("""{ "components": [ { "type": "FxBox", "size": [1e7, 1e7] } ] }""", "components[0] FxBox.size: 1E+07 is out of bounds")]
    [InlineData("""{ "position": [0, 1e30] }""", "position: 1E+30 is out of bounds")]
    [InlineData("""{ "rotation": 1e30 }""", "rotation: must be a finite number")]
    [InlineData("{ \"name\": \"caf\u00e9\" }", "is not valid UTF-8")]
    public void A_template_with_a_wild_number_or_bad_text_names_its_file(string json, string problem)
    {
        using var tmp = new Fx.TempAssets();
        string path = Path.Combine(tmp.Root, "templates", "Wild.json");
        // Rows are written as UTF-8 except the one expecting the UTF-8 fault. There é becomes the
        // single byte 0xE9, which in UTF-8 announces a three-byte character, and the quote after
        // it can't continue one.
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(json);
        // é written in Latin-1: one byte that is not UTF-8
        if (problem.Contains("UTF-8")) bytes = System.Text.Encoding.Latin1.GetBytes(json);
        File.WriteAllBytes(path, bytes);

        // The library is created inside the lambda, so the test passes whether the file is read by
        // the constructor or by Get.
        var ex = Assert.Throws<LevelFormatException>(() => new TemplateLibrary(tmp.Root).Get("Wild"));

        Assert.StartsWith(path, ex.Message);
        // Passing the message to Assert.True prints it whole when the check fails.
        Assert.True(ex.Message.Contains(problem), ex.Message);
    }

    [Fact]
    public void A_damaged_byte_in_the_xml_declaration_is_a_load_error_not_a_crash()
    {
        using var tmp = new Fx.TempAssets();
        string path = Path.Combine(tmp.Root, "levels", "torn.tmx");
        // 0xFF can't occur in UTF-8, and here it sits inside the version value, before the
        // declaration is complete.
        File.WriteAllBytes(path, [.. "<?xml version=\"1.0"u8, 0xFF, .. "\" encoding=\"UTF-8\"?>"u8]);
        var ex = Assert.Throws<LevelFormatException>(() => TmxReader.LoadMap(path));
        // The path is followed directly by the fault, with no line number between them.
        Assert.StartsWith($"{path}: not valid XML", ex.Message);
    }
}
