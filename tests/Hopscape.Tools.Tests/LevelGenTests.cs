/*
 * Compiles level sources held on disk and in strings, and checks the maps or the refusals that
 * come out. The first test builds the whole source folder and compares it with the committed maps
 * in both directions. The others pass small texts through LevelSource.Parse and then
 * LevelCompiler.Compile, assembled from Head, Rows and Sky so that line numbers and cell positions
 * can be worked out by hand.
 */
using Hopscape.LevelGen;

namespace Hopscape.Tools.Tests;

/// <summary>The level maps are compiled from their text sources, and the compiler refuses broken sources.</summary>
public class LevelGenTests
{
    private static readonly string Repo = Path.GetDirectoryName(AssetFiles.Root)!;
    private static readonly string Sources = Path.Combine(Repo, "tools", "levels");

    [Fact]
    public void The_sources_reproduce_every_committed_level_byte_for_byte()
    {
        var maps = LevelSet.Build(Sources);
        // Without this, an empty source folder would let the loop below pass with nothing
        // compared.
        Assert.NotEmpty(maps);
        foreach (var (name, text) in maps)
        {
            string committed = AssetFiles.PathOf(Path.Combine("levels", name));
            Assert.True(File.Exists(committed), $"{name} is not committed");
            Assert.True(text == File.ReadAllText(committed), $"{name} differs from its source: run the level generator");
        }
        // every numbered level comes from a source
        foreach (var file in Directory.GetFiles(AssetFiles.PathOf("levels"), "*.tmx"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(file), out _))
                Assert.Contains(Path.GetFileName(file), maps.Keys);
    }

    private const string Head = "world jungle\nlegend\n1 Walker dy=0.2\nmap\n";
    private static string Rows(params string[] rows) => string.Join("\n", rows.Select(r => "|" + r)) + "\n";
    private static readonly string[] Sky = Enumerable.Repeat("", 9).ToArray();

    public static TheoryData<string, string, string> Broken() => new()
    {
        { "3.txt", Head + Rows([.. Sky, "", " @   ***  E", "###########"]) + "map\n" + Rows("", "###"), "3.txt:17: this map band has 2 rows" },
        { "3.txt", Head + Rows([.. Sky, "", " @   **   E", "###########", "###########"]), "3.txt: a level holds 3 stars" },
        { "3.txt", Head + Rows([.. Sky, "", " @  ***Q  E", "###########", "###########"]), "3.txt:15: 'Q' at column 7" },
        { "3.txt", Head + Rows([.. Sky, "", " @  ***   E", "#  ########", "###########"]), "3.txt:15: the player start at column 1 does not stand" },
        { "3.txt", Head + Rows([.. Sky, " B", " @  ***   E", "###########", "###########"]), "3.txt:14: the player start at column 1 has no headroom" },
        { "12.txt", Head + Rows([.. Sky, "", " @  ***   E", "###########", "###########"]), "12.txt:1: level 12 belongs to winter" },
        { "3.txt", "world jungle\nlegend\n# Walker\n", "3.txt:3: '#' is a tile character" },
        { "3.txt", "world jungle\nlegend\n1 hazards/Water size=WaterArea.size\n", "3.txt:3: size= gives a rectangle's size" },
        { "3.txt", "world jungle\nlegend\n1 Walker flip scaleX=2\n", "3.txt:3: give either flip or scaleX" },
        { "3.txt", "world jungle\nlegend\n1 Walker flipped\n", "3.txt:3: 'flipped' is not key=value" },
    };

    [Fact]
    public void Legend_objects_are_placed_named_mirrored_and_sized_as_their_lines_say()
    {
        string text = "world jungle\nlegend\n" +
            "1 enemies/JungleWalker dy=0.16 flip Enemy.moveSpeed=0.8\n" +
            "2 hazards/Water w=3 h=2 size=WaterArea.size,BoxCollider.Size\n" +
            "3 enemies/JungleSaw name=\"Saw RotatingSaw\"\n" +
            "map\n" + Rows([.. Sky, "", " @ 1 *** 3  E", "####   ######", "####2  ######"]);
        var map = System.Xml.Linq.XDocument.Parse(LevelCompiler.Compile(LevelSource.Parse("3.txt", text))).Root!;
        var objects = map.Descendants("object").ToList();
        System.Xml.Linq.XElement Named(string name) => Assert.Single(objects, o => (string?)o.Attribute("name") == name);
        Dictionary<string, string> Props(System.Xml.Linq.XElement o) =>
            o.Descendants("property").ToDictionary(p => (string)p.Attribute("name")!, p => (string)p.Attribute("value")!);

        var walker = Named("JungleWalker");
        Assert.Equal("enemies/JungleWalker", (string?)walker.Attribute("type"));
        // The walker stands in column 3 of row 10, both counted from 0. With 32-pixel cells, x is
        // 3 * 32 + 16 = 112, and y, with dy already applied, is 10 * 32 + 16 = 336.
        Assert.Equal(("112", "336"), ((string)walker.Attribute("x")!, (string)walker.Attribute("y")!));
        Assert.Equal(new Dictionary<string, string> { ["Enemy.moveSpeed"] = "0.8", ["scaleX"] = "-1" }, Props(walker));

        // a rectangle from the top-left of its cell, its size in cells and, for the named fields, in units
        var water = Named("Water");
        // Column 4 and row 12 give 128 and 384; 3 by 2 cells give 96 by 64 pixels, which at 100
        // pixels to a unit is the 0.96,0.64 below.
        Assert.Equal(["128", "384", "96", "64"], new[] { "x", "y", "width", "height" }.Select(a => (string)water.Attribute(a)!));
        Assert.Equal(new Dictionary<string, string> { ["WaterArea.size"] = "0.96,0.64", ["BoxCollider.Size"] = "0.96,0.64" }, Props(water));

        Assert.Equal("enemies/JungleSaw", (string?)Named("Saw RotatingSaw").Attribute("type"));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_source_is_refused_with_its_file_and_line(string file, string text, string message)
    {
        // Parsing and compiling both run inside the lambda, so a refusal from either step counts.
        var e = Assert.Throws<LevelSourceException>(() => LevelCompiler.Compile(LevelSource.Parse(file, text)));
        Assert.StartsWith(message, e.Message);
    }
}
