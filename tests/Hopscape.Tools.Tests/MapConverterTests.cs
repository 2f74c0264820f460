/*
 * Runs the map converter on fragments held in strings and on whole files in a temporary directory.
 * The string cases compare the output character by character and convert it again, because a
 * second run must leave a converted map as it is. The file test covers what ConvertFile adds: its
 * return value, loading the result through the game's own reader, and leaving a file it refuses
 * untouched. One converter, built on first use from the real templates, serves both.
 */
using Hopscape.LevelGen;

namespace Hopscape.Tools.Tests;

/// <summary>The conversion of point objects into drawn template instances, on a small map beside the shipped ones.</summary>
public class MapConverterTests
{
    private static readonly string Repo = Path.GetDirectoryName(AssetFiles.Root)!;
    /// <summary>
    /// Works from the repository's real assets and the types derived from them, so renaming a
    /// template or component field used in Cases changes the expected text as well.
    /// </summary>
    private static readonly Lazy<MapConverter> Converter = new(() => new MapConverter(AssetFiles.Root, TiledProject.Types(Repo)));
    /// <summary>
    /// Its folder decides the relative path written into instances: from levels, the templates are
    /// reached by ../editor/templates/.
    /// </summary>
    private static string MapPath => AssetFiles.PathOf("levels/any.tmx"); // only locates the templates, never written

    /// <summary>
    /// Description, objects before, objects after. A name is dropped only where the template
    /// already supplies it, so JungleWalker goes while Goal on a FlagPole stays. In the scaling
    /// case scaleX=3 turns into width="96", three times a drawn width of 32, and no height is
    /// written because only x is scaled.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "a point becomes an instance; the template's name is not repeated",
            "  <object id=\"12\" name=\"JungleWalker\" type=\"enemies/JungleWalker\" x=\"720\" y=\"336\">\n   <point/>\n  </object>",
            "  <object id=\"12\" template=\"../editor/templates/enemies/JungleWalker.tx\" x=\"720\" y=\"336\"/>"
        },
        {
            "its own name, properties (named as the project names them, choices with their enum) and rotation stay",
            "  <object id=\"3\" name=\"Goal\" type=\"FlagPole\" x=\"10.5\" y=\"20\" rotation=\"15\">\n   <properties>\n    <property name=\"levelNo\" type=\"int\" value=\"3\"/>\n    <property name=\"levelType\" value=\"JungleLevel\"/>\n   </properties>\n   <point/>\n  </object>",
            "  <object id=\"3\" name=\"Goal\" template=\"../editor/templates/FlagPole.tx\" x=\"10.5\" y=\"20\" rotation=\"15\">\n   <properties>\n    <property name=\"BayrakDireği.levelNo\" type=\"int\" value=\"3\"/>\n    <property name=\"BayrakDireği.levelType\" propertytype=\"LevelType\" value=\"JungleLevel\"/>\n   </properties>\n  </object>"
        },
        {
            "a scaled object is drawn as large as the game scales it",
            "  <object id=\"5\" name=\"JumperMask\" type=\"enemies/JumperMask\" x=\"1\" y=\"2\">\n   <properties>\n    <property name=\"scaleX\" value=\"3\"/>\n   </properties>\n   <point/>\n  </object>",
            "  <object id=\"5\" template=\"../editor/templates/enemies/JumperMask.tx\" x=\"1\" y=\"2\" width=\"96\">\n   <properties>\n    <property name=\"scaleX\" value=\"3\"/>\n   </properties>\n  </object>"
        },
        {
            "areas stay rectangles, a kind written as class (Tiled 1.9) converts too, and unknown kinds are left alone",
            "  <object id=\"7\" name=\"KillZone\" type=\"KillZone\" x=\"-32\" y=\"480\" width=\"64\" height=\"64\"/>\n  <object id=\"8\" class=\"Coin\" x=\"4\" y=\"4\">\n   <point/>\n  </object>\n  <object id=\"9\" type=\"NoSuchThing\" x=\"4\" y=\"4\">\n   <point/>\n  </object>",
            "  <object id=\"7\" name=\"KillZone\" type=\"KillZone\" x=\"-32\" y=\"480\" width=\"64\" height=\"64\"/>\n  <object id=\"8\" template=\"../editor/templates/Coin.tx\" x=\"4\" y=\"4\"/>\n  <object id=\"9\" type=\"NoSuchThing\" x=\"4\" y=\"4\">\n   <point/>\n  </object>"
        },
    };

    [Fact]
    public void A_map_file_is_replaced_only_by_a_converted_form_that_loads_the_same_objects()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopscape-convert-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string good = Path.Combine(dir, "good.tmx"), broken = Path.Combine(dir, "broken.tmx");
            string map = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<map version=\"1.8\" orientation=\"orthogonal\" width=\"4\" height=\"4\" tilewidth=\"32\" tileheight=\"32\" infinite=\"0\">\n <objectgroup id=\"1\" name=\"Objects\">\n  <object id=\"1\" name=\"Star\" type=\"Star\" x=\"40\" y=\"50\">\n   <point/>\n  </object>\n </objectgroup>\n</map>\n";
            File.WriteAllText(good, map);
            // Dropping the closing tag leaves XML that is not well formed, so this file has to be
            // refused.
            File.WriteAllText(broken, map.Replace("</objectgroup>", ""));

            Assert.True(Converter.Value.ConvertFile(good));
            // The converted object carries no type of its own, so the kind Star has to come from
            // its template. That proves the reference written for this temporary directory really
            // resolves.
            var star = Hopscape.Engine.TmxReader.LoadMap(good).Layers.OfType<Hopscape.Engine.TmxObjectLayer>().Single().Objects.Single();
            Assert.Equal(("Star", 40f, 50f, true), (star.Kind, star.X, star.Y, star.IsTileObject));
            // False means nothing was left to convert: the only point object became an instance in
            // the first call.
            Assert.False(Converter.Value.ConvertFile(good));

            var e = Assert.Throws<Hopscape.Engine.LevelFormatException>(() => Converter.Value.ConvertFile(broken));
            Assert.Contains("broken.tmx", e.Message);
            // A refused file must keep its exact text, since the map on disk may be the only copy
            // of someone's work.
            Assert.Equal(map.Replace("</objectgroup>", ""), File.ReadAllText(broken));
            Assert.Equal(2, Directory.GetFiles(dir).Length); // nothing left beside them
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Point_objects_become_drawn_instances_and_a_second_run_changes_nothing(string what, string before, string after)
    {
        string Wrap(string objects) => $"<map>\n <objectgroup id=\"1\" name=\"Objects\">\n{objects}\n </objectgroup>\n</map>\n";
        string once = Converter.Value.Convert(Wrap(before), MapPath);
        // Whitespace counts in this comparison; the converted text goes into the message because a
        // bare mismatch would be hard to read.
        Assert.True(Wrap(after) == once, $"{what}:\n{once}");
        Assert.Equal(once, Converter.Value.Convert(once, MapPath));
    }
}
