using Hopscape.Engine;
using Hopscape.LevelStats;

namespace Hopscape.Tools.Tests;

public sealed class LevelStatsTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "levelstats", name);

    /// <summary>The fixture map names the game's assets by a placeholder; written out beside a copy it loads.</summary>
    private static string WriteLevel(string dir)
    {
        string assets = Hopscape.Game.Tests.PlayerCharacter.PlayerWorld.Assets;
        string path = Path.Combine(dir, "gap.tmx");
        File.WriteAllText(path, File.ReadAllText(Fixture("gap.tmx")).Replace("ASSETS/", assets.Replace('\\', '/') + "/"));
        return path;
    }

    [Fact]
    public void The_fixture_level_is_measured_on_its_hand_written_proof()
    {
        string dir = Directory.CreateTempSubdirectory("levelstats-").FullName;
        try
        {
            string level = WriteLevel(dir);
            const int cap = 12;
            var row = Measure.Level(level, Fixture("gap.replay"), 0, cap, budget: 200);

            Assert.Equal(("", "proof", 30, 14, "one pit, one jump"), (row.ProofProblem, row.Route, row.Width, row.Height, row.Idea));
            Assert.Equal(["cave under the flag"], row.Secrets);
            Assert.Equal(["7,10", "19,10", "22,10"], row.Stars);
            Assert.Equal((0, 0, "cleared"), (row.Threats, row.BotHits, row.BotEnd));
            // the pit is columns 12-15, jumped in one go
            Assert.Equal(4, row.Gap);

            // the window against every move of the pit jump within the cap, each played out: the frames it can go
            // down in are the unbroken run of passing moves around the written frame
            var keys = Measure.KeysOf(Replay.Load(Fixture("gap.replay")));
            var presses = Figures.Presses(keys);
            Assert.Equal([(20, 22), (255, 288)], presses);
            bool Passes(int shift) =>
                Measure.Play(level, Figures.Moved(keys, presses, 1, shift)!, keys.Count + 60, 0).Passes(0, 3);
            int earlier = 0, later = 0;
            while (earlier < cap && Passes(-(earlier + 1))) earlier++;
            while (later < cap && Passes(later + 1)) later++;
            Assert.InRange(earlier, 1, cap - 1);
            Assert.InRange(later, 1, cap - 1);
            // the hop at frame 20 changes nothing, so only the pit jump has a window
            Assert.Equal((earlier + later + 1, 255, false), (row.Window, row.WindowFrame, row.WindowCapped));
            Assert.Equal((1, 2, 0), (row.PressesThatMatter, row.Presses, row.WindowUnsearched));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_broken_proof_is_refused_with_its_file_and_line()
    {
        string dir = Directory.CreateTempSubdirectory("levelstats-").FullName;
        try
        {
            string level = WriteLevel(dir);
            string proof = Path.Combine(dir, "broken.replay");
            File.WriteAllText(proof, File.ReadAllText(Fixture("gap.replay")).Replace("255-288 Right Space", "255-288 Right Jump"));
            var ex = Assert.ThrowsAny<FormatException>(() => Measure.Level(level, proof, 0, 4, 10));
            Assert.Contains("broken.replay:", ex.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    public static TheoryData<string, string, int> Gaps => new()
    {
        // columns per frame, grounded per frame (G ground, a air), pit columns 3-5 and 8
        { "1 2 3 4 5 6 7", "G a a a a a G", 3 },
        // a jump into the pit and back out to where it began crosses nothing
        { "2 3 4 3 2", "G a a a G", 0 },
        // carried over the pit on a platform: on the ground all the way
        { "2 3 4 5 6", "G G G G G", 0 },
        // one jump over both pits: the widest run counts, not their sum
        { "2 4 6 7 8 9", "G a a a a G", 3 },
        // a run that ends in the air (a fall) has not crossed
        { "2 3 4 5", "G a a a", 0 },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void The_widest_gap_counts_only_pits_crossed_in_one_stretch_in_the_air(string columns, string grounded, int widest)
    {
        var c = columns.Split(' ').Select(int.Parse).ToList();
        var g = grounded.Split(' ').Select(x => x == "G").ToList();
        Assert.Equal(widest, Figures.WidestGap(c, g, col => col is >= 3 and <= 5 or 8));
    }
}
