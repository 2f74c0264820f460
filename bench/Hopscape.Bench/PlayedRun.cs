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
    private readonly Restarting _input;

    public PlayedRun(string level)
    {
        Level = level;
        _dataDir = Directory.CreateTempSubdirectory("hopscape-played-").FullName;
        Log.WriteToStandardError = false;
        _host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", level, "--frames", "1", "--data-dir", _dataDir]));
        _input = new Restarting(PlayInput.For(level));
        _host.Runtime.InputSource = _input;
    }

    public string Level { get; }
    public Runtime Runtime => _host.Runtime;
    public long Bytes { get; private set; }
    public int AllocatingFrames { get; private set; }
    public int PlayedFrames { get; private set; }
    public int Restarts { get; private set; }

    /// <summary>Plays one frame (or restarts the level, which counts as no frame played) and returns the bytes
    /// that frame allocated (0 for a restart).</summary>
    public long Step()
    {
        if (Player.levelCleared || Player.gameOver || _input.RunOut(Runtime.Clock.Frame))
        {
            Runtime.LoadSceneNow(Level);
            _input.StartAt(Runtime.Clock.Frame);
            Restarts++;
            return 0;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Runtime.Step();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        PlayedFrames++;
        Bytes += used;
        if (used > 0) AllocatingFrames++;
        return used;
    }


    public string Describe() =>
        $"level {Level,2} ({(PlayInput.HasProof(Level) ? "proof run" : "key pattern")}): {PlayedFrames} frames played, {Restarts} restarts; " +
        $"{Bytes} B allocated ({(double)Bytes / Math.Max(1, PlayedFrames):0.00} B a frame), {AllocatingFrames} frames allocated";

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>The keys counted from the frame the level last started on.</summary>
    private sealed class Restarting(IInputSource keys) : IInputSource
    {
        private long _start;
        private readonly long _last = keys is ScriptedInput s ? s.LastFrame : long.MaxValue;

        public void StartAt(long frame) => _start = frame;

        public bool RunOut(long frame) => _last != long.MaxValue && frame - _start > _last + 120;

        public void Read(long frame, ref InputFrame input) => keys.Read(frame - _start, ref input);
    }
}
