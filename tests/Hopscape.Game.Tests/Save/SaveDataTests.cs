/*
 * Exercises the save file on disk and the progress holder that starts from it. StartHolder
 * configures and starts a holder, which loads the stored record or, with no usable one, opens the
 * first jungle level and writes a new file. Other tests call SaveData directly and put broken,
 * truncated or missing files in its way. They check that unreadable files are kept aside, that the
 * backup steps in, and that a failed save leaves the previous one intact. Results are read from
 * the directory, the log lines and SaveData.Notice.
 */
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Game.Tests.Save;

/// <summary>The save file on disk and the progress holder's start-up.</summary>
[Collection(SaveStateCollection.Name)]
public class SaveDataTests : SaveTestBase
{
    [Fact]
    public void First_run_writes_the_file_at_once_with_jungle_level_one_open_and_the_rest_as_configured()
    {
        // None of these directories exists, so the first save has to create the whole path.
        string nested = Path.Combine(Dir, "not", "yet", "there");
        var (_, holder, panel) = StartHolder(h =>
        {
            h.goldCount = 7;
            h.winterLevelStarCount[4] = 2;
            h.nightLevelValue = [0, 0, 0];
        }, dataDir: nested);

        string file = Path.Combine(nested, "save.vek");
        Assert.True(File.Exists(file));
        Assert.False(panel.IsLiveSelf);
        Assert.Null(holder.data);
        Assert.True(SaveFormat.TryDecode(File.ReadAllBytes(file), out var r, out string problem), problem);
        Assert.Equal((1, 0, 0, 7), (r!.jungleStageValue, r.winterStageValue, r.nightStageValue, r.goldCount));
        // Only the first entry was opened by the start-up; the other arrays come from the
        // configuration, including the night array with just three entries.
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0, 0, 0], r.jungleLevelValue!);
        Assert.Equal([0, 0, 0, 0, 2, 0, 0, 0, 0, 0], r.winterLevelStarCount!);
        Assert.Equal([0, 0, 0], r.nightLevelValue!);
        Assert.Empty(Lines);
    }

    [Fact]
    public void A_later_start_takes_over_the_stored_record_and_its_arrays()
    {
        var values = NrbfBytes.SampleValues(12);
        // The members are stored in reverse order, so they must be matched by name and not by
        // position.
        File.WriteAllBytes(SavePath, NrbfBytes.ProgressFile(NrbfBytes.TenMembers.Reverse().ToArray(), values));
        byte[] before = File.ReadAllBytes(SavePath);

        // The configured 999 must give way to the 77 in the file.
        var (_, holder, panel) = StartHolder(h => h.goldCount = 999);

        Assert.NotNull(holder.data);
        Assert.Equal(77, holder.goldCount);
        // world flags and stars are held to what the game can show, in memory only
        Assert.Equal((1, 1, 1), (holder.jungleStageValue, holder.winterStageValue, holder.nightStageValue));
        Assert.Equal(Enumerable.Repeat(3, 12), holder.nightLevelStarCount);
        // The holder uses the record's own array, not a copy: a level opened in one is open in the
        // other.
        Assert.Same(holder.data!.jungleLevelValue, holder.jungleLevelValue);
        Assert.False(panel.IsLiveSelf);
        // The held-down flags and stars stay in memory, so the raw values remain on disk until the
        // next save.
        Assert.Equal(before, File.ReadAllBytes(SavePath)); // loading does not rewrite
    }

    [Fact]
    public void An_absent_array_in_the_file_leaves_the_configured_one_so_nothing_indexes_null()
    {
        var values = NrbfBytes.SampleValues(10);
        values["winterLevelValue"] = null;
        File.WriteAllBytes(SavePath, NrbfBytes.ProgressFile(NrbfBytes.TenMembers, values));

        // The 9 at the end sets this array apart, and the check for the same instance shows that
        // it was neither replaced nor copied.
        int[] configured = [0, 0, 0, 0, 0, 0, 0, 0, 0, 9];
        var (_, holder, _) = StartHolder(h => h.winterLevelValue = configured);

        Assert.Null(holder.data!.winterLevelValue);
        Assert.Same(configured, holder.winterLevelValue);
        Assert.Equal((int[])values["jungleLevelValue"]!, holder.jungleLevelValue);
    }

    [Fact]
    public void Saving_twice_without_changes_gives_identical_files_and_reloads_unchanged()
    {
        var (_, holder, _) = StartHolder();
        holder.goldCount = 41;
        holder.jungleLevelStarCount[2] = 3;

        Assert.True(SaveData.SaveGame(holder));
        // The starting holder has already written a file; this reads the one with the changed gold
        // and stars, to compare with a repeat of the same save.
        byte[] first = File.ReadAllBytes(SavePath);
        Assert.True(SaveData.SaveGame(holder));
        Assert.Equal(first, File.ReadAllBytes(SavePath));
        Assert.False(File.Exists(SavePath + ".tmp"));

        var back = SaveData.LoadGame()!;
        Assert.Equal(41, back.goldCount);
        Assert.Equal(holder.jungleLevelStarCount, back.jungleLevelStarCount);
    }

    [Fact]
    public void Arrays_of_other_lengths_in_a_file_survive_a_load_and_save_unchanged()
    {
        var values = NrbfBytes.SampleValues(12);
        // i % 4 keeps the stars between 0 and 3. Higher ones would be held down at start-up, and
        // the comparison after saving would fail for that reason.
        values["winterLevelStarCount"] = Enumerable.Range(0, 12).Select(i => i % 4).ToArray();
        values["nightLevelStarCount"] = new[] { 3, 2 };
        File.WriteAllBytes(SavePath, NrbfBytes.ProgressFile(NrbfBytes.TenMembers, values));

        var (_, holder, _) = StartHolder();
        Assert.True(SaveData.SaveGame(holder));
        var back = SaveData.LoadGame()!;

        Assert.Equal(12, back.jungleLevelValue!.Length);
        Assert.Equal((int[])values["winterLevelStarCount"]!, back.winterLevelStarCount);
        Assert.Equal([3, 2], back.nightLevelStarCount!);
    }

    [Fact]
    public void Unlock_all_opens_every_world_and_every_level_and_keeps_the_stars()
    {
        var (_, holder, _) = StartHolder(h => h.jungleLevelStarCount[0] = 2);
        Assert.True(holder.UnlockAll());

        var r = SaveData.LoadGame()!;
        Assert.Equal((1, 1, 1), (r.jungleStageValue, r.winterStageValue, r.nightStageValue));
        // Each world has its default ten levels here, so ten ones are expected in each.
        Assert.All([r.jungleLevelValue!, r.winterLevelValue!, r.nightLevelValue!], a => Assert.Equal(Enumerable.Repeat(1, 10), a));
        Assert.Equal([2, 0, 0, 0, 0, 0, 0, 0, 0, 0], r.jungleLevelStarCount!);
    }

    [Fact]
    public void Unlock_all_follows_the_jungle_length_and_stops_at_a_shorter_world()
    {
        var (_, holder, _) = StartHolder(h =>
        {
            // The jungle's 12 levels set how many are opened. Winter has only 5 and gets 5, with
            // no index past its end; night has 14 and keeps its last two at 0.
            h.jungleLevelValue = new int[12];
            h.winterLevelValue = new int[5];
            h.nightLevelValue = new int[14];
        });
        Assert.True(holder.UnlockAll());

        var r = SaveData.LoadGame()!;
        Assert.Equal(Enumerable.Repeat(1, 12), r.jungleLevelValue!);
        Assert.Equal(Enumerable.Repeat(1, 5), r.winterLevelValue!);
        Assert.Equal([.. Enumerable.Repeat(1, 12), 0, 0], r.nightLevelValue!);
    }

    [Fact]
    public void No_file_means_no_record_and_no_complaint()
    {
        // A missing file is a normal first run, so it leaves neither a log line nor a notice.
        Assert.Null(SaveData.LoadGame());
        Assert.Empty(KeptAside());
        Assert.Null(SaveData.Notice);
        Assert.Empty(Lines);
    }

    // ---- unreadable files ----------------------------------------------------------------------

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // The fixed seed gives the same bytes on each run. The arrays are drawn from one generator
        // in turn, so adding or moving a random case changes the content of those after it.
        var rng = new Random(20261223);
        byte[] Random(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        byte[] valid = SaveFormat.Encode(new GameData { jungleLevelValue = new int[10] });
        // The first 17 bytes are the complete header, so this case gets past the opening check and
        // fails in what follows.
        byte[] header = valid[..17];
        // Well formed except for the class name, so this case is refused for what it holds and not
        // for its structure.
        var values = NrbfBytes.SampleValues(10);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random 1", Random(1) },
            { "random 300", Random(300) },
            { "random 5000", Random(5000) },
            { "a valid header, then random", [.. header, .. Random(200)] },
            { "text", "this is not a save file\n"u8.ToArray() },
            { "root of another class", NrbfBytes.ProgressFile(NrbfBytes.TenMembers, values, className: "ForeignRecord") },
            { "too large", new byte[SaveFormat.MaxFileBytes + 1] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_kept_aside_logged_once_and_the_game_starts_fresh(string why, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);

        var (_, holder, _) = StartHolder(h => h.goldCount = 3);

        var kept = KeptAside();
        Assert.Single(kept);
        // The name ends in a stamp of eight and six digits; the dollar sign rules out anything
        // after it.
        Assert.Matches(@"save\.vek\.unreadable-\d{8}-\d{6}$", kept[0]);
        Assert.Equal(content, File.ReadAllBytes(kept[0]));
        // Exactly one line: the start-up reads the file, sets it aside and writes a new one, and
        // must not complain a second time.
        var warning = Assert.Single(Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(SavePath, warning.Line);
        Assert.Contains(Path.GetFileName(kept[0]), warning.Line);
        Assert.Equal(Path.GetFileName(kept[0]), SaveData.Notice?.KeptAs);

        // carried on as on a first run, with a new readable file in place
        Assert.Null(holder.data);
        // The jungle and its first level are open as on a first run, and the gold is the
        // configured 3.
        Assert.Equal((1, 1, 3), (holder.jungleStageValue, holder.jungleLevelValue[0], holder.goldCount));
        Assert.Equal(3, SaveData.LoadGame()?.goldCount);
        // The label only names the case in the test list; the discard marks the parameter as used.
        _ = why;
    }

    [Fact]
    public void A_file_truncated_at_any_byte_is_refused_and_kept()
    {
        byte[] valid = SaveFormat.Encode(new GameData
        {
            jungleStageValue = 1, goldCount = 12,
            jungleLevelValue = [1, 1, 0], winterLevelValue = new int[10], nightLevelValue = new int[10],
            jungleLevelStarCount = new int[10], winterLevelStarCount = null, nightLevelStarCount = new int[10],
        });
        // Tries each proper prefix, from the empty file to one byte short. Each is moved aside
        // before the next is written, so after a cut at k there are k + 1 kept files.
        for (int k = 0; k < valid.Length; k++)
        {
            File.WriteAllBytes(SavePath, valid[..k]);
            Assert.Null(SaveData.LoadGame());
            Assert.False(File.Exists(SavePath), $"cut at {k}: left in place");
            Assert.Equal(k + 1, KeptAside().Length);
        }
        Assert.All(Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        // One warning per cut. Many of these cuts fall within the same second, so their names
        // cannot rest on the time alone.
        Assert.Equal(valid.Length, Lines.Count);

        File.WriteAllBytes(SavePath, valid); // the whole file is fine
        Assert.Equal(12, SaveData.LoadGame()?.goldCount);
    }

    [Fact]
    public void Two_unreadable_files_in_the_same_second_both_survive()
    {
        // One byte of content is enough to tell the two files apart afterwards.
        File.WriteAllBytes(SavePath, [1]);
        Assert.Null(SaveData.LoadGame());
        File.WriteAllBytes(SavePath, [2]);
        Assert.Null(SaveData.LoadGame());

        // Sorted by content, so the test does not depend on how the second name is made different.
        var kept = KeptAside().Select(File.ReadAllBytes).Select(b => b[0]).Order().ToArray();
        Assert.Equal([(byte)1, (byte)2], kept);
    }

    // ---- the backup ----------------------------------------------------------------------------

    private string BackupPath => Path.Combine(Dir, "save.vek.bak");

    [Fact]
    public void Each_save_keeps_the_one_before_it_as_the_backup()
    {
        // Gold 1 has nothing before it. Saving 2 makes 1 the backup, and saving 3 replaces that
        // with 2, so the backup is one save behind.
        Assert.True(SaveData.SaveGame(new GameData { goldCount = 1 }));
        Assert.False(File.Exists(BackupPath)); // nothing to keep yet
        Assert.True(SaveData.SaveGame(new GameData { goldCount = 2 }));
        Assert.True(SaveData.SaveGame(new GameData { goldCount = 3 }));

        Assert.True(SaveFormat.TryDecode(File.ReadAllBytes(BackupPath), out var before, out string problem), problem);
        Assert.Equal(2, before!.goldCount);
        Assert.Equal(3, SaveData.LoadGame()?.goldCount);
        Assert.Empty(Lines);
    }

    [Theory]
    [InlineData("damaged", true)]
    [InlineData("missing", false)]
    public void A_lost_save_falls_back_on_the_backup_and_keeps_the_damaged_file(string why, bool damaged)
    {
        // After these two saves the backup holds 4 and the save holds 9, so the gold tells which
        // of them was loaded.
        SaveData.SaveGame(new GameData { goldCount = 4 });
        SaveData.SaveGame(new GameData { goldCount = 9 });
        if (damaged) File.WriteAllBytes(SavePath, [1, 2, 3]);
        else File.Delete(SavePath);

        var (_, holder, _) = StartHolder();

        Assert.Equal(4, holder.goldCount);
        // Only a damaged save leaves something to keep; a deleted one does not.
        Assert.Equal(damaged ? 1 : 0, KeptAside().Length);
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("restored from the backup"));
        Assert.Contains("save before it", SaveData.Notice?.Message);
        // the restored progress is written back as the save, and the backup is still the same record
        Assert.Equal(4, SaveData.LoadGame()?.goldCount);
        // Writing the restored record back must not move the damaged save into the backup's place,
        // which would destroy the last good copy.
        Assert.True(SaveFormat.TryDecode(File.ReadAllBytes(BackupPath), out var bak, out _));
        Assert.Equal(4, bak!.goldCount);
        _ = why;
    }

    [Fact]
    public void With_the_save_and_its_backup_both_unreadable_both_are_kept_and_the_game_starts_fresh()
    {
        File.WriteAllBytes(SavePath, [7]);
        File.WriteAllBytes(BackupPath, [8]);

        var (_, holder, _) = StartHolder(h => h.goldCount = 0);

        Assert.Equal((1, 0), (holder.jungleStageValue, holder.goldCount));
        // The pattern starts with a wildcard, so it finds the kept save and the kept backup, whose
        // names begin differently.
        var kept = Directory.GetFiles(Dir, "*.unreadable-*").Select(File.ReadAllBytes).Select(b => b[0]).Order().ToArray();
        Assert.Equal([(byte)7, (byte)8], kept);
        // One warning for each of the two files; the fresh start adds none.
        Assert.Equal(2, Lines.Count(l => l.Level == LogLevel.Warning));
    }

    // ---- interrupted saves ---------------------------------------------------------------------

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(200)]
    [InlineData(-1)] // one byte short of the whole file
    public void A_save_that_fails_part_way_leaves_the_previous_file_readable(int failAfter)
    {
        // The start-up writes the good file with 5 gold that must survive the failed save.
        var (_, holder, _) = StartHolder(h => h.goldCount = 5);
        byte[] previous = File.ReadAllBytes(SavePath);

        holder.goldCount = 500;
        holder.jungleLevelValue[1] = 1;
        // -1 stands for one byte less than this record's encoded length, worked out here after the
        // changes so that it fits what is about to be saved. The failure then comes at the very
        // last byte.
        int limit = failAfter >= 0 ? failAfter : SaveFormat.Encode(new GameData(holder)).Length - 1;
        // A static hook around the stream that a save writes to. It stays in force until it is
        // cleared, so a second save before then would fail as well.
        SaveData.WrapWriteStream = s => new FailingStream(s, limit);

        Assert.False(SaveData.SaveGame(holder));

        // The file still has its old bytes although the write had begun, so the new content cannot
        // have been written over it directly.
        Assert.Equal(previous, File.ReadAllBytes(SavePath));
        Assert.Equal(5, SaveData.LoadGame()?.goldCount);
        Assert.False(File.Exists(SavePath + ".tmp"));
        var error = Assert.Single(Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(SavePath, error.Line);
        Assert.NotNull(SaveData.Notice);

        SaveData.WrapWriteStream = null; // the disk recovers: the next save goes through
        Assert.True(SaveData.SaveGame(holder));
        Assert.Equal(500, SaveData.LoadGame()?.goldCount);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_changes_nothing()
    {
        var (_, holder, _) = StartHolder(h => h.goldCount = 8);
        File.WriteAllBytes(SavePath + ".tmp", [0x00, 0x01, 0x02]); // torn write that never got renamed

        // The leftover is not taken for a save, and the next save has to replace it and clear it
        // away.
        Assert.Equal(8, SaveData.LoadGame()?.goldCount);
        holder.goldCount = 9;
        Assert.True(SaveData.SaveGame(holder));
        Assert.Equal(9, SaveData.LoadGame()?.goldCount);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_save_into_an_unwritable_place_reports_failure_instead_of_throwing()
    {
        // A file stands where a directory is needed, so the directory cannot be created, whatever
        // rights the user running the tests has.
        File.WriteAllText(Path.Combine(Dir, "blocker"), "a file where the directory should be");
        SaveData.DataDirectory = Path.Combine(Dir, "blocker", "inner");

        Assert.False(SaveData.SaveGame(new GameData()));
        Assert.Equal(LogLevel.Error, Assert.Single(Lines).Level);
        Assert.NotNull(SaveData.Notice);
    }

    /// <summary>Passes the first <c>limit</c> bytes through, then fails like a full disk.</summary>
    private sealed class FailingStream(Stream inner, int limit) : Stream
    {
        /// <summary>
        /// Bytes passed on so far, summed over the Write calls, since the limit applies to the
        /// whole stream and not to one call.
        /// </summary>
        private int _written;

        /// <summary>
        /// Leads to the span version, so both ways of writing share one count.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 17 and 10 bytes written, a write of 20 finds room for 7: these go
            // through, the count becomes 17, and the call throws. A write that fits exactly does
            // not throw; the next non-empty one does.
            int room = Math.Max(0, limit - _written);
            if (room > 0) inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += Math.Min(room, buffer.Length);
            if (buffer.Length > room) throw new IOException("No space left on device");
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        /// <summary>
        /// Not seekable, so Length, Seek, SetLength and setting Position throw. Reading Position
        /// still works and gives the bytes passed on.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
