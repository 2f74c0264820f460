using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Bench;

/// <summary>
/// A shipped level played with <see cref="PlayInput"/> as the played benches and the allocation probe play it:
/// the level started again whenever the run ends (cleared, game over, or the keys run out). Counts, over the
/// frames that loaded no scene, the bytes allocated and how many frames allocated anything.
/// </summary>
internal sealed class PlayedRun : IDisposable
{
    private readonly GameHost _host;
    private readonly string _dataDir;
    private readonly RestartingInput _input;

    public PlayedRun(string level)
    {
        Level = level;
        _dataDir = Directory.CreateTempSubdirectory("hopscape-played-").FullName;
        Log.WriteToStandardError = false;
        _host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", level, "--frames", "1", "--data-dir", _dataDir]));
        _input = new RestartingInput(PlayInput.For(level));
        _host.Runtime.InputSource = _input;
    }

    public string Level { get; }
    public Runtime Runtime => _host.Runtime;
    public long Bytes { get; private set; }
    public int AllocatingFrames { get; private set; }
    public int PlayedFrames { get; private set; }
    /// <summary>Times the run ended and the level was started again.</summary>
    public int Attempts { get; private set; }
    /// <summary>Frames that loaded a scene, and what they allocated (not counted in <see cref="Bytes"/>).</summary>
    public int Loads { get; private set; }
    public long LoadBytes { get; private set; }

    /// <summary>Plays one frame and returns the bytes it allocated. When the run has ended the frame starts the
    /// level again, as the game does a scene load: asked for, then built at the start of the frame, whose
    /// start-ups then run. A frame that loaded a scene (this restart, or one the game asked for) counts as a
    /// load, not as a frame played.</summary>
    public long Step()
    {
        bool restart = Player.levelCleared || Player.gameOver || _input.RunOut(Runtime.Clock.Frame);
        if (restart)
        {
            Runtime.LoadScene(Level);
            // the load happens at the start of the next frame, which is the run's first: its keys count from there,
            // as they do in a fresh run of the level
            _input.StartAt(Runtime.Clock.Frame + 1);
        }
        var scene = Runtime.Scene;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Runtime.Step();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (Runtime.Scene != scene)
        {
            Loads++;
            LoadBytes += used;
            if (restart) Attempts++;
            return used;
        }
        PlayedFrames++;
        Bytes += used;
        if (used > 0) AllocatingFrames++;
        return used;
    }

    /// <summary>Plays the level's first run through to its end (what its spawns, sounds and code need made once)
    /// and forgets the counts; returns what that run allocated in the frames it played.</summary>
    public (long Bytes, int Frames, int AllocatingFrames) PlayFirstAttempt()
    {
        while (Attempts == 0) Step();
        var first = (Bytes, PlayedFrames, AllocatingFrames);
        (Bytes, PlayedFrames, AllocatingFrames, Loads, LoadBytes, Attempts) = (0, 0, 0, 0, 0, 0);
        return first;
    }

    /// <summary>Forgets the counts so far (frames played before them were for warming up).</summary>
    public void ForgetCounts() => (Bytes, PlayedFrames, AllocatingFrames, Loads, LoadBytes, Attempts) = (0, 0, 0, 0, 0, 0);

    public string Describe() =>
        $"level {Level,2} ({(PlayInput.HasProof(Level) ? "proof run" : "key pattern")}): {PlayedFrames} frames played, {Attempts} restarts, {Loads} loads; " +
        $"{Bytes} B allocated ({(double)Bytes / Math.Max(1, PlayedFrames):0.00} B a frame), {AllocatingFrames} frames allocated";

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
