/*
 * Plays level 1 with a RunRecorder installed and checks what it leaves on disk and shows in later
 * runs: the replay, the best time and the ghost. Level1 builds a world around a temporary data
 * folder, PlayToFlag steps it to the clear, and the tests then read the files or start a second
 * world on the same folder. That folder is the shared state, so a first run must be finished
 * before a second can be compared with it or show its ghost. The second class tests the BestTimes
 * store alone, without a game world.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>Best runs, best times and the ghost, over a real level played by the runner bot.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class RunRecordTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, since xUnit constructs the class once per test; within a test it
    /// outlives each world, which is how a second run finds the first one's records.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("hopscape-runs-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Plays level 1 with the recorder between the input and the game; <paramref name="input"/> drives it.</summary>
    private (PlayerWorld World, RunRecorder Recorder) Level1(Func<PlayerWorld, IInputSource?> input, bool ghost = false)
    {
        // Filled in by the setup callback, which has to run before the PlayerWorld constructor
        // returns; otherwise the method would hand back null.
        RunRecorder? recorder = null;
        var w = new PlayerWorld(LevelFiles.PathOf(1), world =>
        {
            recorder = RunRecorder.Install(world.Runtime, _data);
            if (ghost) world.Settings.SetInt(StoredKeys.ShowGhost, 1);
            world.Runtime.InputSource = recorder.Wrap(world);
        }, sceneName: "1");
        // Set only now because the bot needs the finished world to look at.
        w.Script = input(w);
        return (w, recorder!);
    }

    private static int PlayToFlag(PlayerWorld w)
    {
        // The limit is 7200 frames, two minutes of play at 60 frames a second, so a stuck bot
        // fails the test instead of hanging it.
        Assert.True(w.StepUntil(_ => Player.levelCleared, 60 * 120), "the bot did not clear level 1");
        // This is the index of the clearing frame, counted from 0; the number of frames played is
        // one more.
        return (int)w.Runtime.Clock.Frame;
    }

    [Fact]
    public void A_clear_keeps_its_run_and_time_and_a_slower_clear_replaces_neither()
    {
        string bestPath = RunRecorder.ReplayPath(_data, "1");
        int clearFrame;
        string presses;
        {
            var (w, rec) = Level1(w => new RunnerBot(w));
            using (w)
            {
                clearFrame = PlayToFlag(w);
                presses = ((RunnerBot)w.Script!).ToScript();
                var kept = Replay.Load(bestPath);
                Assert.Equal(("1", clearFrame + 1L, ReplayResult.Cleared, Player.sayaçYıldız), (kept.Level, kept.Frames, kept.Result, kept.Stars));
                Assert.Equal(Replay.HashOfFile(LevelFiles.PathOf(1)), kept.LevelHash);
                var time = rec.Times.Of("1")!.Value;
                // Frames are turned into milliseconds at 60 a second, with 2 ms of slack for
                // rounding: a clear on frame 1799 is 1800 frames, so 29998 to 30002 passes.
                Assert.InRange(time.Milliseconds, (clearFrame + 1) * 1000 / 60 - 2, (clearFrame + 1) * 1000 / 60 + 2);
            }
        }
        // Both files are read before the slower run starts, so the later comparison shows any
        // rewrite, even one that changes a single byte.
        byte[] best = File.ReadAllBytes(bestPath);
        string times = File.ReadAllText(Path.Combine(_data, BestTimes.FileName));

        // the same presses a second later: cleared, but slower
        var late = ScriptedInput.Parse(string.Join('\n', presses.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Shift)));
        var (w2, _) = Level1(_ => late);
        using (w2)
        {
            Assert.True(PlayToFlag(w2) > clearFrame);
            Assert.Equal(best, File.ReadAllBytes(bestPath));
            Assert.Equal(times, File.ReadAllText(Path.Combine(_data, BestTimes.FileName)));
        }

        static string Shift(string line)
        {
            var (range, keys) = (line.Split(' ', 2)[0], line.Split(' ', 2).ElementAtOrDefault(1) ?? "");
            var ends = range.Split('-').Select(long.Parse).Select(f => f + 60).ToArray();
            return $"{string.Join('-', ends)} {keys}";
        }
    }

    [Fact]
    public void A_clear_with_an_assist_is_kept_apart_with_its_assists_and_plays_back_with_them()
    {
        string assisted = RunRecorder.AssistedName("1");
        string presses;
        {
            // The setting is stored before Reload is called, and both happen before the first
            // frame the bot plays, so the assist covers the whole run.
            var (w, rec) = Level1(w =>
            {
                w.Settings.SetInt(StoredKeys.AssistInvincible, 1);
                Assist.For(w.Runtime).Reload();
                return new RunnerBot(w);
            });
            using (w)
            {
                PlayToFlag(w);
                presses = ((RunnerBot)w.Script!).ToScript();
                Assert.Null(rec.Times.Of("1"));
                Assert.NotNull(rec.Times.Of(assisted));
            }
        }
        Assert.False(File.Exists(RunRecorder.ReplayPath(_data, "1")), "an assisted run is not the level's best run");
        var kept = Replay.Load(RunRecorder.ReplayPath(_data, assisted));
        // Only the record's name marks the run as assisted; the level inside the replay is still
        // "1".
        Assert.Equal(("1", "invincible"), (kept.Level, kept.Assist));
        Assert.Equal(AssistState.Off with { Invincible = true }, RunRecorder.AssistsOf(kept));
        Assert.Contains("# assist invincible\n", File.ReadAllText(RunRecorder.ReplayPath(_data, assisted)));

        // the same presses without the assist: an ordinary best time of its own
        var (w2, rec2) = Level1(_ => ScriptedInput.Parse(presses));
        using (w2)
        {
            PlayToFlag(w2);
            // Both runs share the data folder, so this also shows that the assisted record does
            // not stand in the way of an ordinary one.
            Assert.NotNull(rec2.Times.Of("1"));
            Assert.Equal("", Replay.Load(RunRecorder.ReplayPath(_data, "1")).Assist);
        }
    }

    [Fact]
    public void The_ghost_runs_the_best_run_frame_for_frame_while_the_player_stands()
    {
        var (first, _) = Level1(w => new RunnerBot(w));
        // The ghost needs a kept run to follow, so one is played to the flag and its world closed
        // before the second opens.
        using (first) PlayToFlag(first);
        var path = GhostPose.Parse(File.ReadAllLines(RunRecorder.GhostPath(_data, "1")));

        var (w, rec) = Level1(_ => null, ghost: true);
        using (w)
        {
            w.Step(300);
            var ghost = w.Runtime.Scene.FindByName("Ghost");
            Assert.NotNull(ghost);
            // The pose is looked up by the recorder's own attempt counter, not by the 300 steps
            // taken, so the check holds even if the two counts differ.
            var pose = path[(int)rec.FrameInAttempt];
            Assert.Equal(new System.Numerics.Vector2(pose.X, pose.Y), ghost.Position);
            Assert.True(ghost.Position.X > w.Position.X + 1f, "the ghost should have run on ahead of a player standing still");
            var sprite = ghost.Get<SpriteRenderer>()!;
            Assert.True(sprite.Enabled && sprite.Color.A < 1f && sprite.Sprite != null);
        }
    }

    [Fact]
    public void Watching_the_best_run_plays_it_again_frame_for_frame_without_the_players_keys()
    {
        var (w, rec) = Level1(w => new RunnerBot(w));
        using (w)
        {
            // Frame index plus one gives the number of steps the watched run needs to reach the
            // flag again.
            int frames = PlayToFlag(w) + 1;
            var path = GhostPose.Parse(File.ReadAllLines(RunRecorder.GhostPath(_data, "1")));
            var button = w.Runtime.Scene.FindComponents<WatchBestRun>(includeInactive: true).FirstOrDefault();
            Assert.NotNull(button);
            string savePath = Path.Combine(SaveData.DataDirectory, SaveData.FileName);
            // Taken after the clear, so it already holds what the real run earned; watching must
            // leave these bytes as they are.
            byte[] save = File.ReadAllBytes(savePath);
            w.Script = null;
            w.Keys = [Key.Left]; // held by the player all along: the watched run must not feel it
            button.Watch();
            // This step plays frame 0 of the watched run, which is why the loop below starts at 1
            // and path[i] lines up with the player after its step.
            w.Step();
            Assert.True(rec.IsWatching);
            for (int i = 1; i < frames; i++)
            {
                w.Step();
                // The player is looked up again on every step, so the check does not depend on an
                // object found before Watch was called.
                var at = w.Runtime.Scene.FindComponent<Player>()!.Entity.Position;
                // the ghost file keeps millimetres
                Assert.True(System.Numerics.Vector2.Distance(new(path[i].X, path[i].Y), at) < 0.001f, $"frame {i}: {at} against {path[i]}");
            }
            Assert.True(Player.levelCleared);
            w.Step();
            Assert.False(rec.IsWatching); // past its end the devices have the game again, for the panel
            // watching earns nothing: the coins it took are not added to the save
            Assert.Equal(save, File.ReadAllBytes(savePath));
        }
    }

    [Fact]
    public void Without_the_setting_there_is_no_ghost_and_the_timer_is_hidden()
    {
        // A best run is recorded first, so a missing ghost can only come from the setting and not
        // from having nothing to show.
        var (first, _) = Level1(w => new RunnerBot(w));
        using (first) PlayToFlag(first);
        var (w, _) = Level1(_ => null);
        using (w)
        {
            w.Step(10);
            Assert.Null(w.Runtime.Scene.FindByName("Ghost"));
            Assert.False(w.Runtime.Scene.FindComponent<RunTimerDisplay>()!.timer!.IsLiveSelf);
        }
    }
}

public sealed class BestTimesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hopscape-times-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Hundredths are cut off, not rounded: 59.999 stays 0:59.99. Minutes run past 60 without an
    /// hours field (3725 s is 62 min 5 s), and a negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00.00")]
    [InlineData(28.283, "0:28.28")]
    [InlineData(59.999, "0:59.99")]
    [InlineData(61.5, "1:01.50")]
    [InlineData(3725.0, "62:05.00")]
    [InlineData(-3.0, "0:00.00")]
    public void Times_show_as_minutes_seconds_and_hundredths(double seconds, string shown) =>
        Assert.Equal(shown, BestTimes.Format(seconds));

    [Fact]
    public void Only_a_faster_clear_or_a_tie_with_more_stars_replaces_a_time_and_the_times_survive_a_restart()
    {
        var t = new BestTimes(_dir);
        Assert.True(t.Offer("4", 30000, 1));
        // Time is compared before stars: 30500 ms loses to 30000 despite three stars, an equal
        // time wins with more stars, and 29000 wins with none.
        Assert.False(t.Offer("4", 30500, 3));
        Assert.True(t.Offer("4", 30000, 2));
        Assert.True(t.Offer("4", 29000, 0));
        Assert.True(t.Offer("12", 61000, 3));
        // A second store on the same folder has only the file to go by, so these values prove each
        // accepted offer was written out.
        var again = new BestTimes(_dir);
        Assert.Equal((29000, 0), (again.Of("4")!.Value.Milliseconds, again.Of("4")!.Value.Stars));
        Assert.Equal(61000, again.Of("12")!.Value.Milliseconds);
        Assert.Null(again.Of("5"));
    }

    /// <summary>
    /// The cases are a time that is not a number, a star count out of range, a level listed twice,
    /// and control characters. One bad line rejects the whole file, so even the valid first entry
    /// of the third case is not used.
    /// </summary>
    [Theory]
    [InlineData("4 abc 1\n")]
    [InlineData("4 1000 9\n")]
    [InlineData("4 1000 1\n4 900 1\n")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_file_is_kept_aside_and_reported(string text)
    {
        string path = Path.Combine(_dir, BestTimes.FileName);
        File.WriteAllText(path, text);
        // The clock is passed in so that the time stamp in the set-aside file's name is known to
        // the test.
        var t = new BestTimes(_dir, () => new DateTime(2026, 1, 2, 3, 4, 5));
        Assert.Null(t.Of("4"));
        Assert.Contains("kept as besttimes.txt.broken-20260102-030405", t.Problem);
        Assert.Equal(text, File.ReadAllText(path + ".broken-20260102-030405"));
        Assert.False(File.Exists(path));
    }
}
