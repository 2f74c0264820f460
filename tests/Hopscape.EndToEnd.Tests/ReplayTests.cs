namespace Hopscape.EndToEnd.Tests;

/// <summary>Replays through the real executable: kept best runs, playing them back, and files it must refuse.</summary>
public sealed class ReplayTests
{
    /// <summary>Level 1 of the flow fixtures cleared by running right: the run is kept in the data directory.</summary>
    private static (Executable Exe, string Replay) RecordedClear()
    {
        var exe = new Executable();
        exe.UseLevels("flow/1.tmx");
        exe.Write("right.txt", "0-900 Right\n");
        exe.RunOk("--headless", "--scene", "1", "--frames", "900", "--input", "right.txt", "--data-dir", "data", "--trace", "rec.jsonl");
        string replay = exe.PathOf("data/replays/1.replay");
        Assert.True(File.Exists(replay), "clearing the level kept no replay");
        return (exe, replay);
    }

    [Fact]
    public void A_kept_run_plays_back_the_same_twice_and_after_it_is_saved_again()
    {
        var (exe, replay) = RecordedClear();
        using (exe)
        {
            string text = File.ReadAllText(replay);
            Assert.StartsWith("# replay 1\n# level 1\n# hash ", text);
            Assert.Contains("# result cleared\n", text);
            Assert.True(File.Exists(exe.PathOf("data/besttimes.txt")));

            // a copy written out again by the game's own writer, and read back by a fresh run
            Hopscape.Engine.Replay.Load(replay).Save(exe.PathOf("copy.replay"));
            exe.RunOk("--headless", "--replay", replay, "--trace", "a.jsonl", "--data-dir", "play1");
            exe.RunOk("--headless", "--replay", replay, "--trace", "b.jsonl", "--data-dir", "play2");
            exe.RunOk("--headless", "--replay", "copy.replay", "--trace", "c.jsonl", "--data-dir", "play3");
            var a = File.ReadAllLines(exe.PathOf("a.jsonl"));
            Assert.Equal(a, File.ReadAllLines(exe.PathOf("b.jsonl")));
            Assert.Equal(a, File.ReadAllLines(exe.PathOf("c.jsonl")));
            // and it is the run that was recorded, frame for frame, up to the flag pole
            Assert.Equal(File.ReadAllLines(exe.PathOf("rec.jsonl")).Take(a.Length), a);
            Assert.Contains("\"levelCleared\":true", a[^1]);

            // past its end the game goes on with no input: the player stands
            exe.RunOk("--headless", "--replay", replay, "--frames", (a.Length + 200).ToString(), "--trace", "d.jsonl", "--data-dir", "play4");
            var d = Trace.Read(exe.PathOf("d.jsonl"));
            Assert.Equal(a.Length + 200, d.Count);
            Assert.Equal(a, File.ReadAllLines(exe.PathOf("d.jsonl")).Take(a.Length));
        }
    }

    [Fact]
    public void A_run_with_moving_platforms_plays_the_same_where_the_processor_cannot_fuse_a_multiply_and_add()
    {
        // level 30's proof rides platforms from its start; with the vector hardware switched off the runtime
        // rounds a multiply-add twice, and a blend left to it drifted here within 2,200 frames
        using var exe = new Executable();
        string proof = Path.Combine(Executable.AssetsDirectory, "replays", "30.replay");
        string[] Play(string trace)
        {
            exe.RunOk("--headless", "--scene", "30", "--frames", "2400", "--input", proof, "--trace", trace,
                "--data-dir", trace + ".data");
            return File.ReadAllLines(exe.PathOf(trace));
        }
        var fused = Play("fused.jsonl");
        exe.ExtraEnvironment["DOTNET_EnableHWIntrinsic"] = "0";
        var plain = Play("plain.jsonl");
        Assert.Equal(2400, fused.Length);
        Assert.Equal(fused, plain);
    }

    [Fact]
    public void A_replay_of_a_level_changed_since_says_so_in_one_line_and_plays()
    {
        var (exe, replay) = RecordedClear();
        using (exe)
        {
            File.AppendAllText(Path.Combine(exe.Assets, "levels", "1.tmx"), "\n<!-- moved a coin -->\n");
            var r = exe.RunOk("--headless", "--replay", replay, "--trace", "t.jsonl", "--data-dir", "play");
            var lines = r.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l.Contains("level 1 has changed since this replay was recorded"));
            Assert.Contains("\"levelCleared\":true", File.ReadAllLines(exe.PathOf("t.jsonl"))[^1]);
        }
    }

    [Theory]
    [InlineData("garbage\u0000\u00ff", 1, "no '# replay' line")]
    [InlineData("# replay 1\n# level 7\n# hash 00\n# frames 10\n# stars 0\n# result cleared\n", 2, "'7' is not a level")]
    [InlineData("# replay 1\n# level 1\n# hash 00\n# frames 10\n# stars 0\n# result cleared\n0-4 Right\n5-99 Right\n", 8, "past the replay's 10 frames")]
    [InlineData("# replay 1\n# level 1\n# hash 00\n# frames 10\n# stars 0\n# result cleared\n0-4 Right Fly\n", 7, "unknown key 'Fly'")]
    [InlineData("# replay 1\n# level 1\n# hash 00\n# frames 99999999999\n# stars 0\n# result cleared\n", 4, "not a frame count")]
    public void A_bad_replay_is_refused_naming_file_and_line_and_the_save_is_untouched(string text, int line, string problem)
    {
        var (exe, _) = RecordedClear();
        using (exe)
        {
            byte[] save = File.ReadAllBytes(exe.PathOf("data/save.vek"));
            string bad = exe.Write("bad.replay", text);
            var r = exe.Run("--headless", "--replay", bad, "--data-dir", "data");
            Assert.Equal(1, r.ExitCode);
            Assert.Contains($"bad.replay:{line}: ", r.StandardError);
            Assert.Contains(problem, r.StandardError);
            Assert.Equal(save, File.ReadAllBytes(exe.PathOf("data/save.vek")));
        }
    }
}
