/*
 * Drives `SaveData` against real files in the test directory and reads the results back from disk.
 * Most tests save twice first, because the second save is what moves the earlier progress into the
 * backup; different gold amounts then tell which save a file holds. `GoldIn` looks at a file
 * without going through `LoadGame`, which may restore, set aside or limit what it finds. Log lines
 * and the notice are checked where the player or maintainer has to be told.
 */
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Game.Tests.Save;

/// <summary>The save and its backup against crashes, pipes, out-of-range values and a second copy of the game.</summary>
[Collection(SaveStateCollection.Name)]
public class SaveHardeningTests : SaveTestBase
{
    private string BackupPath => Path.Combine(Dir, "save.vek.bak");

    /// <summary>
    /// Null stands for a missing file as well as one that does not decode, so a torn file fails a
    /// check for a given amount.
    /// </summary>
    private static int? GoldIn(string path) =>
        File.Exists(path) && SaveFormat.TryDecode(File.ReadAllBytes(path), out var r, out _) ? r!.goldCount : null;

    [Fact]
    public void At_every_step_of_a_save_one_of_the_two_files_holds_the_old_or_the_new_progress()
    {
        SaveData.SaveGame(new GameData { goldCount = 1 });
        SaveData.SaveGame(new GameData { goldCount = 2 });
        var seen = new List<(string Step, int? Save, int? Backup)>();
        // Set only after the two preparing saves, which left 2 in the save and 1 in the backup, so
        // just the third save is recorded.
        SaveData.BetweenSteps = step => seen.Add((step, GoldIn(SavePath), GoldIn(BackupPath)));

        Assert.True(SaveData.SaveGame(new GameData { goldCount = 3 }));

        // Pins how often the hook fires; without it, a save that never called the hook would pass
        // the loop unchecked.
        Assert.Equal(4, seen.Count);
        foreach (var (step, save, backup) in seen)
        {
            // a crash here leaves a save that loads, and it is the one before or the new one; the backup never tears
            Assert.True(save is 2 or 3, $"{step}: save holds {save}");
            Assert.True(backup is 1 or 2, $"{step}: backup holds {backup}");
        }
        Assert.Equal((3, 2), (GoldIn(SavePath), GoldIn(BackupPath)));
        // No temporary file may be left behind.
        Assert.Equal(["save.vek", "save.vek.bak"], Directory.GetFiles(Dir).Select(f => Path.GetFileName(f)!).Order().ToArray());
    }

    [Fact]
    public void A_damaged_save_never_takes_the_place_of_a_good_backup()
    {
        SaveData.SaveGame(new GameData { goldCount = 5 });
        SaveData.SaveGame(new GameData { goldCount = 6 });
        File.WriteAllBytes(SavePath, [9, 9, 9]); // damaged after the game read it

        Assert.True(SaveData.SaveGame(new GameData { goldCount = 7 }));

        // The backup stays at 5: the 6 was lost with the damaged bytes, and copying those over
        // would have left nothing to restore.
        Assert.Equal((7, 5), (GoldIn(SavePath), GoldIn(BackupPath)));
    }

    [Fact]
    public void A_restore_from_the_backup_is_written_back_so_the_next_start_is_quiet()
    {
        SaveData.SaveGame(new GameData { goldCount = 4 });
        SaveData.SaveGame(new GameData { goldCount = 9 });
        File.WriteAllBytes(SavePath, [1, 2, 3]);

        Assert.Equal(4, SaveData.LoadGame()?.goldCount);
        var line = Assert.Single(Lines);
        Assert.Contains("restored from the backup", line.Line);
        Assert.DoesNotContain("fresh", line.Line);
        // `LoadGame` itself has repaired the save, with no call to `SaveGame` in between.
        Assert.Equal(4, GoldIn(SavePath));

        // Clears what the first load reported, so anything found below comes from the second.
        SaveData.ClearNotice();
        Lines.Clear();
        Assert.Equal(4, SaveData.LoadGame()?.goldCount);
        Assert.Null(SaveData.Notice);
        Assert.Empty(Lines);
    }

    [Theory]
    [InlineData("save.vek")]
    [InlineData("save.vek.bak")]
    public async Task A_pipe_in_place_of_a_save_file_is_reported_and_left_alone(string name)
    {
        // `mkfifo` is a Unix command, so on Windows the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // `mkfifo` needs a free path. For the backup case a real save is written first, so there
        // is progress to load beside the pipe.
        if (name == "save.vek") File.Delete(SavePath);
        else SaveData.SaveGame(new GameData { goldCount = 3 });
        string pipe = Path.Combine(Dir, name);
        System.Diagnostics.Process.Start("mkfifo", pipe)!.WaitForExit();

        // opening a pipe for reading would wait for a writer for ever; the load must return at once
        var load = Task.Run(SaveData.LoadGame);
        // The time limit turns a blocked open into a failed test instead of a hung run.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
        var loaded = await load;
        SaveData.SaveGame(new GameData { goldCount = 8 });

        // Still a pipe after both a load and a save, so neither replaced it.
        Assert.True(PlayerFile.IsSpecial(pipe));
        Assert.Contains(Lines, l => l.Line.Contains("not a regular file") && l.Line.Contains(name));
        // With the save itself a pipe there is nothing to load; with only the backup blocked,
        // loading gives 3 and saving 8 still works.
        if (name == "save.vek") Assert.Null(loaded);
        else Assert.Equal((3, 8), (loaded?.goldCount, GoldIn(SavePath)));
    }

    [Fact]
    public void Values_out_of_range_are_held_to_what_the_game_shows_without_rewriting_the_file()
    {
        // `SaveGame` stores these values as they are; the limits are applied on loading.
        SaveData.SaveGame(new GameData
        {
            jungleStageValue = 7, winterStageValue = -1, nightStageValue = 1, goldCount = int.MaxValue,
            jungleLevelValue = [1, 5, -3], jungleLevelStarCount = [99, -1, 2],
        });
        byte[] before = File.ReadAllBytes(SavePath);

        var r = SaveData.LoadGame()!;

        // Stages are held to 0 to 1, so 7 becomes 1 and -1 becomes 0; the stars below are held to
        // 0 to 3.
        Assert.Equal((1, 0, 1, SaveData.MaxGold), (r.jungleStageValue, r.winterStageValue, r.nightStageValue, r.goldCount));
        Assert.Equal([3, 0, 2], r.jungleLevelStarCount!);
        Assert.Equal([1, 5, -3], r.jungleLevelValue!); // open flags: anything but 1 already means locked
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(int.MaxValue, GoldIn(SavePath));
        Assert.Equal(SaveData.MaxGold, SaveData.AddGold(r.goldCount, 1)); // the next coin saturates, never wraps
        Assert.Equal(0, SaveData.AddGold(3, -5));
    }

    [Fact]
    public void With_saving_turned_off_nothing_is_written_and_the_player_is_told()
    {
        SaveData.SaveGame(new GameData { goldCount = 1 });
        // The first text gives the reason, the second is the message the player sees through
        // `Notice`.
        SaveData.DisableSaving("another copy of the game is using the data directory", "Another copy is running.");

        Assert.False(SaveData.SaveGame(new GameData { goldCount = 2 }));

        Assert.Equal(1, GoldIn(SavePath));
        Assert.Equal("Another copy is running.", SaveData.Notice?.Message);
        // The save has to stop before its temporary file is created, as another copy may be using
        // the same directory.
        Assert.False(File.Exists(SavePath + ".tmp"));
    }
}
