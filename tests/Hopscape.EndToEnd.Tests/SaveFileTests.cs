/*
 * Checks how the Entry scene creates, keeps and replaces data/save.vek, by running the executable
 * and comparing the file's bytes. One test runs twice in the same working directory, so the second
 * run meets the save of the first. The other plants a damaged save before the run and takes its
 * expected result from a first run in a separate directory.
 */
using Hopscape.Game;

namespace Hopscape.EndToEnd.Tests;

/// <summary>The Entry scene's progress holder and the save file in --data-dir.</summary>
public sealed class SaveFileTests
{
    /// <summary>
    /// The relative "data" resolves against each Executable's own working directory, so tests
    /// sharing these arguments do not share a save.
    /// </summary>
    private static readonly string[] Entry = ["--headless", "--scene", "Entry", "--frames", "2", "--data-dir", "data"];

    [Fact]
    public void The_first_run_writes_a_fresh_save_and_the_next_leaves_it_byte_identical()
    {
        using var exe = new Executable();
        string save = exe.PathOf("data/save.vek");

        var first = exe.RunOk(Entry);
        Assert.True(File.Exists(save), $"no save.vek after the first run: {first}");
        byte[] written = File.ReadAllBytes(save);
        Assert.True(SaveFormat.TryDecode(written, out var record, out var problem), problem);
        Assert.Equal(1, record!.jungleStageValue);
        Assert.Equal(1, GameData.EntryOrZero(record.jungleLevelValue, 0));
        Assert.DoesNotContain("save.vek", first.StandardError);

        exe.RunOk(Entry);
        Assert.Equal(written, File.ReadAllBytes(save));
        // The trailing wildcard would also match a save.vek.unreadable-* copy, so this proves the
        // second run accepted the save and set nothing aside.
        Assert.Equal(["save.vek"], Directory.GetFiles(exe.PathOf("data"), "save.vek*").Select(Path.GetFileName));
    }

    /// <summary>
    /// The string only labels the case in failure messages; the bytes are what gets planted as
    /// save.vek.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableSaves()
    {
        byte[] valid = SaveFormat.Encode(new GameData { jungleStageValue = 1, goldCount = 99, jungleLevelValue = new int[10] });
        return new()
        {
            { "text", "this is not a save"u8.ToArray() },
            { "empty", [] },
            { "truncated", valid[..(valid.Length / 2)] },
            { "another class", ReplaceClassName(valid) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableSaves))]
    public void An_unreadable_save_is_kept_aside_and_a_fresh_one_written(string what, byte[] bytes)
    {
        // The expected bytes come from a real first run, which works only while a fresh save is
        // the same on every run.
        using var fresh = new Executable();
        fresh.RunOk(Entry);
        byte[] firstRun = File.ReadAllBytes(fresh.PathOf("data/save.vek"));

        using var exe = new Executable();
        // WriteAllBytes does not create folders, and the game has not run here yet to make this
        // one.
        Directory.CreateDirectory(exe.PathOf("data"));
        File.WriteAllBytes(exe.PathOf("data/save.vek"), bytes);

        var r = exe.RunOk(Entry);

        var kept = Directory.GetFiles(exe.PathOf("data"), "save.vek.unreadable-*");
        Assert.True(kept.Length == 1, $"{what}: expected one kept file, found {kept.Length}: {r}");
        Assert.Equal(bytes, File.ReadAllBytes(kept[0]));
        Assert.Equal(firstRun, File.ReadAllBytes(exe.PathOf("data/save.vek")));
        Assert.Contains("save.vek", r.StandardError);
        Assert.Contains(Path.GetFileName(kept[0]), r.StandardError);
    }

    // a record whose root object is some other class: readable bytes, but not our progress
    private static byte[] ReplaceClassName(byte[] valid)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(SaveFormat.ClassName);
        int at = valid.AsSpan().IndexOf(name);
        Assert.True(at > 0, "the class name is in the record");
        byte[] copy = (byte[])valid.Clone();
        // Overwrites eight bytes in place, so the array keeps its length; a replacement longer
        // than ClassName would spill into the data after it.
        System.Text.Encoding.UTF8.GetBytes("OtherXYZ").CopyTo(copy, at);
        return copy;
    }
}
