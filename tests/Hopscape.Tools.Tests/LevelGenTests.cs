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
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_source_is_refused_with_its_file_and_line(string file, string text, string message)
    {
        var e = Assert.Throws<LevelSourceException>(() => LevelCompiler.Compile(LevelSource.Parse(file, text)));
        Assert.StartsWith(message, e.Message);
    }
}
