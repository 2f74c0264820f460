using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Bench;

/// <summary>
/// A shipped level played, not stood in: the keys of <see cref="PlayInput"/> (the level's proof run where there is
/// one), the level started again whenever the run ends (cleared, game over, or the keys run out). The set-up plays
/// 10,000 frames twice and prints for each, over the frames that loaded no scene, the bytes allocated, how many
/// frames allocated anything, and the median and 99th percentile of a frame's time: the first time the code is
/// still being compiled as it is met (a session's first minutes), the second time it runs as a long session runs
/// it. The benchmark is a frame after that (of whatever the run has come to: once it ends, its closing panel).
/// <c>HOPSCAPE_LEVELS=30</c> (or <c>1,5,30</c>) plays only those levels.
/// </summary>
[MemoryDiagnoser]
public class PlayedLevelBench : HostedFrameBench
{
    private const int Frames = 10_000;

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "30";

    public static IEnumerable<string> Levels() =>
        Environment.GetEnvironmentVariable("HOPSCAPE_LEVELS") is { Length: > 0 } only
            ? only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : Enumerable.Range(1, 30).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private RestartingInput _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        _input = new RestartingInput(PlayInput.For(Level));
        StartHost(Level, _input);
        Play("first");
        Restart();
        Play("again");
        if (Runtime.FaultCount != 0) throw new InvalidOperationException($"{Runtime.FaultCount} callbacks failed while playing");
    }

    private void Play(string pass)
    {
        var ticks = new List<long>(Frames);
        long bytes = 0;
        int allocating = 0, loads = 0;
        for (int i = 0; i < Frames; i++)
        {
            if (Ended()) { Restart(); loads++; continue; }
            long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            Runtime.Step();
            long t = Stopwatch.GetTimestamp() - t0, b = GC.GetAllocatedBytesForCurrentThread() - b0;
            ticks.Add(t);
            bytes += b;
            if (b > 0) allocating++;
        }
        ticks.Sort();
        double Us(double q) => ticks[(int)Math.Min(ticks.Count - 1, q * ticks.Count)] * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"// level {Level} ({(PlayInput.HasProof(Level) ? "proof run" : "key pattern")}), {pass}: {ticks.Count} frames played, {loads} restarts; " +
                          $"{bytes} B allocated ({(double)bytes / ticks.Count:0.00} B a frame), {allocating} frames allocated; median {Us(0.5):0.0} us, p99 {Us(0.99):0.0} us");
    }

    private bool Ended() => Player.levelCleared || Player.gameOver || _input.RunOut(Runtime.Clock.Frame);

    private void Restart()
    {
        Runtime.LoadSceneNow(Level);
        _input.StartAt(Runtime.Clock.Frame);
    }

}
