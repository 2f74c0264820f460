/*
 * Drives the install, pack and play paths for player-made levels through the real executable, and
 * checks scene names and package paths directly. The end-to-end tests build packages or loose maps
 * in a working directory, run the program, then judge it by exit code, output, trace and the files
 * left on disk. Zip builds the packages, ClaimSize falsifies their headers where a case needs it,
 * and ScenesOf condenses a trace to the scenes visited. Input scripts depend on frame numbers and
 * screen positions, so a change to the menu's layout or timing can break them.
 */
using System.IO.Compression;
using System.Text;
using Hopscape.Game;

namespace Hopscape.EndToEnd.Tests;

/// <summary>The player's own levels through the executable: install, the list, playing one, pack, and the
/// packages that must be refused.</summary>
public sealed class YourLevelsTests
{
    /// <summary>
    /// The map value has to equal the name of the map's entry in the zip; title and author come
    /// back in the install message.
    /// </summary>
    private const string Manifest = "{\"format\":1,\"title\":\"Short Hop\",\"author\":\"Tester\",\"map\":\"short.tmx\"}";

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "yours", name));

    /// <summary>A zip of the given entries; a null attribute leaves the entry a plain file.</summary>
    private static string Zip(Executable exe, string file, params (string Name, byte[] Bytes, int? UnixMode)[] entries)
    {
        string path = exe.PathOf(file);
        using var stream = File.Create(path);
        // Disposal runs in reverse order at the return: the archive writes its central directory
        // first, then the stream closes, so the caller gets a finished file.
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var (name, bytes, mode) in entries)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            // Zip keeps a Unix mode in the upper 16 bits of the external attributes. The symlink
            // case passes 0xA1FF, octal 120777: type symbolic link, permissions 777.
            if (mode is { } m) entry.ExternalAttributes = m << 16;
            // An archive in Create mode allows one open entry at a time, so this stream must close
            // before the next loop turn creates another.
            using var s = entry.Open();
            s.Write(bytes);
        }
        return path;
    }

    /// <summary>
    /// Opens the oversized picture in the bomb case, so that the entry at least begins like a PNG.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static (string, byte[], int?) E(string name, byte[] bytes, int? mode = null) => (name, bytes, mode);
    private static (string, byte[], int?) E(string name, string text) => (name, Encoding.UTF8.GetBytes(text), null);

    /// <summary>
    /// A campaign save with 50 gold, a baseline that lets a test see both that coins were collected
    /// in a level and that the save file did not change.
    /// </summary>
    private static byte[] Campaign50Gold() => SaveFormat.Encode(new GameData
    {
        jungleStageValue = 1, goldCount = 50,
        jungleLevelValue = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0], winterLevelValue = new int[10], nightLevelValue = new int[10],
        jungleLevelStarCount = new int[10], winterLevelStarCount = new int[10], nightLevelStarCount = new int[10],
    });

    [Fact]
    public void A_shared_level_installs_packs_again_and_plays_from_the_menu_keeping_its_best_outside_the_save()
    {
        using var exe = new Executable();
        string shared = Zip(exe, "short.hopscape-level", E("manifest.json", Manifest), E("short.tmx", Fixture("short.tmx")));
        var installed = exe.RunOk("install", shared, "--data-dir", "first");
        Assert.Contains("installed \"Short Hop\" by Tester", installed.StandardOutput);
        Assert.Contains("check:", installed.StandardOutput);

        // packed again from where it was installed, it carries the game's files as references, not as copies
        exe.RunOk("pack", exe.PathOf("first/levels/short/short.tmx"), "--out", "again.hopscape-level");
        // The block closes the archive before the install below opens the same file.
        using (var again = ZipFile.OpenRead(exe.PathOf("again.hopscape-level")))
        {
            // Sorting makes the check independent of the order in which entries were packed; an
            // extra entry, such as a copied game file, fails it.
            Assert.Equal(["manifest.json", "short.tmx"], again.Entries.Select(e => e.FullName).Order());
            using var map = new StreamReader(again.GetEntry("short.tmx")!.Open());
            Assert.Contains("template=\"hopscape-assets/editor/templates/Player.tx\"", map.ReadToEnd());
        }
        exe.RunOk("install", "again.hopscape-level", "--data-dir", "data");
        string save = exe.PathOf("data/save.vek");
        byte[] before = Campaign50Gold();
        // Written after the install, which has already made the data folder and would otherwise
        // have run with this save present.
        File.WriteAllBytes(save, before);

        // the menu's YOUR LEVELS button, Enter on the only row, run right to the flag pole, then "next"
        // (the house advert on the way to the next level is closed with Escape)
        exe.Write("play.txt", "5-7 Pointer 240 920\n30 Enter\n100-700 Right\n900 Enter\n960 Escape\n");
        exe.RunOk("--headless", "--frames", "1100", "--data-dir", "data", "--input", "play.txt", "--trace", "t.jsonl");
        var trace = Trace.Read(exe.PathOf("t.jsonl"));
        var scenes = ScenesOf(trace);
        // The second YourLevels is the way back: with a single level installed, "next" leads to
        // the list again.
        Assert.Equal(["Entry", "YourLevels", "yours/short/short", "YourLevels"], scenes);
        var inLevel = trace.Where(l => l.GetProperty("scene").GetString() == "yours/short/short").ToList();
        Assert.Contains(inLevel, l => l.GetProperty("levelCleared").GetBoolean());
        // Gold in the level starts from the save's 50, so a higher value means coins were
        // collected during play.
        Assert.True(inLevel.Max(l => l.GetProperty("gold").GetInt32()) > 50, "the coins on the way were not picked up");

        // The gold rose in the trace, yet the campaign save must be byte for byte what it was; the
        // result belongs in besttimes.txt.
        Assert.Equal(before, File.ReadAllBytes(save));
        // Single fails on a missing line and on a second one, so a replay has to replace the
        // record instead of adding to it. The space after the name keeps longer scene names from
        // matching.
        var best = File.ReadAllLines(exe.PathOf("data/besttimes.txt")).Single(l => l.StartsWith("yours/short/short ", StringComparison.Ordinal));
        Assert.EndsWith(" 1", best); // the one star on the way

        // tried straight from its file, the way live reload runs it, it is still the player's own level
        exe.Write("run.txt", "60-700 Right\n");
        // The run ends at frame 500, before the script's range does, so Right is held until the
        // end.
        exe.RunOk("--headless", "--scene", exe.PathOf("data/levels/short/short.tmx"), "--frames", "500", "--data-dir", "data", "--input", "run.txt", "--trace", "t2.jsonl");
        Assert.Contains(Trace.Read(exe.PathOf("t2.jsonl")), l => l.GetProperty("levelCleared").GetBoolean());
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    [Fact]
    public void Broken_levels_are_listed_with_their_error_and_cannot_be_started()
    {
        using var exe = new Executable();
        // The text stops inside the opening tag, so it isn't even well-formed XML and fails at
        // reading, unlike the next one.
        exe.Write("data/levels/cut.tmx", "<map version=\"1.8\" orientation=\"orthogonal\"");
        // reads as a map, fails only when built: starting it comes back to the list
        string misspelt = Encoding.UTF8.GetString(Fixture("short.tmx"))
            .Replace("hopscape-assets/", Path.GetRelativePath(exe.PathOf("data/levels"), exe.Assets).Replace('\\', '/') + "/")
;
        // Gives one object a property for a field that doesn't exist. Replace leaves the text
        // alone if nothing matches, so moving that object in the fixture makes this map valid and
        // the nosuchfield check below fail.
        misspelt = misspelt.Replace("x=\"300\" y=\"333\"/>", "x=\"300\" y=\"333\"><properties><property name=\"Coin.nosuchfield\" value=\"1\"/></properties></object>");
        exe.Write("data/levels/misspelt.tmx", misspelt);
        exe.Write("data/levels/good.tmx", Encoding.UTF8.GetString(Fixture("short.tmx"))
            .Replace("hopscape-assets/", Path.GetRelativePath(exe.PathOf("data/levels"), exe.Assets).Replace('\\', '/') + "/"));
        // rows, newest first: misspelt, cut, good
        File.SetLastWriteTimeUtc(exe.PathOf("data/levels/misspelt.tmx"), DateTime.UtcNow.AddMinutes(2));
        // Stamps a minute apart, both later than good.tmx, fix the row order however quickly the
        // three files were written.
        File.SetLastWriteTimeUtc(exe.PathOf("data/levels/cut.tmx"), DateTime.UtcNow.AddMinutes(1));

        // Enter on the misspelt row; the pad down to the cut one and Enter; clicks on the cut row, on the misspelt
        // one (now listed with its error) and on the good one
        exe.Write("keys.txt", "5 Enter\n60 PadDown\n65 Enter\n80-81 Pointer 960 425\n100-101 Pointer 960 280\n120-121 Pointer 960 570\n");
        var run = exe.RunOk("--headless", "--scene", "YourLevels", "--frames", "160", "--data-dir", "data", "--input", "keys.txt", "--trace", "t.jsonl");
        Assert.Contains("cut.tmx does not load", run.StandardError);
        Assert.Contains("nosuchfield", run.StandardError);
        var scenes = ScenesOf(Trace.Read(exe.PathOf("t.jsonl")));
        // the misspelt level was tried once and sent the player back; neither broken one started again
        Assert.Equal(["YourLevels", "yours/misspelt", "YourLevels", "yours/good"], scenes);
    }

    [Fact]
    public void A_level_with_its_own_tileset_packs_it_and_its_picture_and_refuses_what_lies_outside_its_folder()
    {
        using var exe = new Executable();
        string src = exe.PathOf("making");
        Directory.CreateDirectory(src);
        // Map and tileset references use forward slashes, while GetRelativePath returns the
        // platform's separator.
        string toAssets = Path.GetRelativePath(src, exe.Assets).Replace('\\', '/') + "/";
        File.WriteAllText(Path.Combine(src, "mytiles.tsx"), File.ReadAllText(Path.Combine(exe.Assets, "tiles", "jungle.tsx")).Replace("source=\"jungle.png\"", "source=\"mytiles.png\""));
        File.Copy(Path.Combine(exe.Assets, "tiles", "jungle.png"), Path.Combine(src, "mytiles.png"));
        // The tileset reference must be replaced first. The second call rewrites the shared
        // prefix, after which the longer text would no longer be found.
        string map = Encoding.UTF8.GetString(Fixture("short.tmx")).Replace("hopscape-assets/tiles/jungle.tsx", "mytiles.tsx").Replace("hopscape-assets/", toAssets);
        File.WriteAllText(Path.Combine(src, "short.tmx"), map);

        exe.RunOk("pack", "making/short.tmx", "--out", "own.hopscape-level");
        // The level's own tileset and picture travel along, while what it takes from the game's
        // assets adds no entry.
        using (var zip = ZipFile.OpenRead(exe.PathOf("own.hopscape-level")))
            Assert.Equal(["manifest.json", "mytiles.png", "mytiles.tsx", "short.tmx"], zip.Entries.Select(e => e.FullName).Order());
        var installed = exe.RunOk("install", "own.hopscape-level", "--data-dir", "data");
        Assert.Contains("check: the level is clean", installed.StandardOutput);
        exe.RunOk("--headless", "--scene", exe.PathOf("data/levels/short/short.tmx"), "--frames", "5", "--data-dir", "data");

        File.WriteAllText(Path.Combine(src, "short.tmx"), map.Replace("source=\"mytiles.tsx\"", "source=\"../mytiles.tsx\""));
        // A real file is placed at the outside path, so the refusal is about where it lies and not
        // about a missing file.
        File.Copy(Path.Combine(src, "mytiles.tsx"), exe.PathOf("mytiles.tsx"));
        var refused = exe.Run("pack", "making/short.tmx", "--out", "outside.hopscape-level");
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("'../mytiles.tsx' lies outside the map's folder", refused.StandardError);
        // A refused pack must not leave a partial package behind.
        Assert.False(File.Exists(exe.PathOf("outside.hopscape-level")));
    }

    /// <summary>
    /// Each row holds the kind, which selects how the package is built, the name of the offending
    /// entry, and the part of the error that follows that name.
    /// </summary>
    public static TheoryData<string, string, string> HostilePackages() => new()
    {
        { "traversal", "../outside.tmx", "has a path that leaves the levels folder" },
        { "absolute", "/outside.tmx", "has a path that leaves the levels folder" },
        { "symlink", "short.png", "is a symbolic link" },
        { "non-map", "run.sh", "is not a map, tileset, PNG picture or the manifest" },
        { "bomb", "huge.png", "does not inflate to what its header says" },
        { "claims 2 GB", "big.png", "over the 16 MiB" },
    };

    [Theory]
    [MemberData(nameof(HostilePackages))]
    public void Hostile_packages_are_refused_naming_the_entry_and_nothing_is_written(string kind, string entry, string reason)
    {
        using var exe = new Executable();
        // A valid manifest and map go into each package, so the added entry is the one thing that
        // can cause the refusal.
        var good = new List<(string, byte[], int?)> { E("manifest.json", Manifest), E("short.tmx", Fixture("short.tmx")) };
        // The link's content is its target path. The bomb holds 17 << 20 = 17,825,792 zero bytes
        // after the PNG start, more than 16 MiB but tiny when compressed. The 2 GB case holds 100
        // bytes under a header claiming 0x80000000 = 2,147,483,648. The remaining kinds share one
        // content and differ by entry name.
        string package = kind switch
        {
            "symlink" => Zip(exe, "p.hopscape-level", [.. good, E(entry, Encoding.UTF8.GetBytes("../../../outside"), 0xA1FF)]),
            "bomb" => Zip(exe, "p.hopscape-level", [.. good, E(entry, [.. Png, .. new byte[17 << 20]])]),
            "claims 2 GB" => ClaimSize(Zip(exe, "p.hopscape-level", [.. good, E(entry, new byte[100])]), entry, 0x80000000u),
            _ => Zip(exe, "p.hopscape-level", [.. good, E(entry, "#!/bin/sh\n")]),
        };
        // With a claim of 1000 bytes the entry passes a limit check on the header, so the mismatch
        // has to be noticed while inflating.
        if (kind == "bomb") ClaimSize(package, entry, 1000); // the header lies about what it inflates to
        // Taken after the package is written, so the package is in both lists and any other
        // difference comes from the install.
        var before = Directory.GetFileSystemEntries(exe.WorkDir, "*", SearchOption.AllDirectories).Order().ToList();

        var r = exe.Run("install", package, "--data-dir", "data");
        Assert.Equal(1, r.ExitCode);
        // The size case puts the claimed size before its reason: "entry 'big.png' is 2147483648
        // bytes, over the 16 MiB".
        Assert.Contains($"entry '{entry}' {(kind == "claims 2 GB" ? "is 2147483648 bytes, " : "")}{reason}", r.StandardError);
        Assert.Contains("nothing was installed", r.StandardError);
        // The listing covers folders too, so even an empty data directory left behind fails the
        // test.
        Assert.Equal(before, Directory.GetFileSystemEntries(exe.WorkDir, "*", SearchOption.AllDirectories).Order().ToList());
    }

    // the scenes in the order they ran, each stay once
    private static List<string?> ScenesOf(IReadOnlyList<System.Text.Json.JsonElement> trace)
    {
        var scenes = new List<string?>();
        foreach (var line in trace)
        {
            string? s = line.GetProperty("scene").GetString();
            // Only neighbours are merged, so a scene visited again later is listed again: A, A, B,
            // A gives A, B, A.
            if (scenes.Count == 0 || scenes[^1] != s) scenes.Add(s);
        }
        return scenes;
    }

    /// <summary>Rewrites the uncompressed size an entry's local and central headers claim.</summary>
    private static string ClaimSize(string zipPath, string entry, uint size)
    {
        byte[] z = File.ReadAllBytes(zipPath);
        byte[] name = Encoding.UTF8.GetBytes(entry);
        // Looks for header signatures at each byte offset instead of walking the archive's
        // structure. The bound of 46, the fixed length of a central header, keeps the fixed-field
        // reads inside the array.
        for (int i = 0; i + 46 < z.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(z, i);
            // A local header has the uncompressed size at offset 22, the name's length at 26 and
            // the name at 30.
            if (sig == 0x04034b50 && Matches(z, i + 30, BitConverter.ToUInt16(z, i + 26), name)) BitConverter.TryWriteBytes(z.AsSpan(i + 22), size);
            // The central header holds the same fields at 24, 28 and 46. Both copies are changed
            // so that they agree with each other and contradict only the data.
            if (sig == 0x02014b50 && Matches(z, i + 46, BitConverter.ToUInt16(z, i + 28), name)) BitConverter.TryWriteBytes(z.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(zipPath, z);
        return zipPath;
    }

    /// <summary>
    /// Comparing lengths first keeps a longer name with the same beginning from matching, and the
    /// bounds check must come before AsSpan, which throws when the range passes the end.
    /// </summary>
    private static bool Matches(byte[] z, int at, int length, byte[] name) =>
        length == name.Length && at + length <= z.Length && z.AsSpan(at, length).SequenceEqual(name);
}

/// <summary>The names a package may give its entries, and the scene names the levels folder's maps get.</summary>
public sealed class LevelNamesTests
{
    /// <summary>
    /// A trailing slash marks a folder entry and is accepted. Refused are parent and current-folder
    /// steps, a leading slash, a colon, backslashes, empty or blank segments and a NUL character.
    /// </summary>
    [Theory]
    [InlineData("short.tmx", true)]
    [InlineData("tiles/cave.tsx", true)]
    [InlineData("tiles/", true)]
    [InlineData("../short.tmx", false)]
    [InlineData("tiles/../../short.tmx", false)]
    [InlineData("/short.tmx", false)]
    [InlineData("C:short.tmx", false)]
    [InlineData("tiles\\..\\short.tmx", false)]
    [InlineData("tiles//cave.tsx", false)]
    [InlineData("./short.tmx", false)]
    [InlineData("tiles/ /cave.tsx", false)]
    [InlineData("short\u0000.tmx", false)]
    public void Only_plain_relative_paths_stay_in_the_folder(string name, bool plain) =>
        Assert.Equal(plain, LevelPackage.IsPlainPath(name));

    [Fact]
    public void Scene_names_are_one_plain_word_of_at_most_64_and_long_ones_stay_apart()
    {
        Assert.Equal("yours/pack/cave", YourLevels.SceneOf("pack\\cave.tmx"));
        // Replacing the space by an underscore alone would give both files one name. The changed
        // name therefore gets a "~" and a suffix, while my_level.tmx needs no change.
        Assert.NotEqual(YourLevels.SceneOf("my_level.tmx"), YourLevels.SceneOf("my level.tmx"));
        Assert.StartsWith("yours/my_level~", YourLevels.SceneOf("my level.tmx"));
        // The two names differ only at character 81, beyond the limit of 64, so plain truncation
        // would make them equal.
        string a = YourLevels.SceneOf(new string('a', 80) + "1.tmx"), b = YourLevels.SceneOf(new string('a', 80) + "2.tmx");
        Assert.True(a.Length <= 64 && b.Length <= 64);
        Assert.NotEqual(a, b);
        Assert.DoesNotContain(' ', a);
    }
}
