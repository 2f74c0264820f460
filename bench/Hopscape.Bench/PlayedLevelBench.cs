using System.Diagnostics;
using System.Runtime;
using BenchmarkDotNet.Attributes;
using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// A shipped level played, not stood in: the keys of <see cref="PlayInput"/> (the level's proof run where there is
/// one), the level started again whenever the run ends (cleared, game over, or the keys run out). The set-up plays
/// the level's first run (what it spawns made once, its code compiled), then 10,000 frames, and prints over those
/// that loaded no scene the bytes allocated, how many frames allocated anything, and the median and 99th
/// percentile of a frame's time, with what the first run allocated. The benchmark is a frame after that (of
/// whatever the run has come to: once it ends, its closing panel).
/// </summary>
[MemoryDiagnoser]
public class PlayedLevelBench
{
    private const int Frames = 10_000;

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "30";

    public static IEnumerable<string> Levels() =>
        Environment.GetEnvironmentVariable("HOPSCAPE_LEVELS") is { Length: > 0 } only
            ? only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : Enumerable.Range(1, 30).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private PlayedRun _run = null!;

    private Runtime Runtime => _run.Runtime;

    [GlobalSetup]
    public void Setup()
    {
        GCSettings.LatencyMode = GCLatencyMode.Batch; // exact counts: see AllocationProbe
        _run = new PlayedRun(Level);
        var first = _run.PlayFirstAttempt();
        int warmup = WarmUp();
        var ticks = new List<long>(Frames);
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            int played = _run.PlayedFrames;
            _run.Step();
            if (_run.PlayedFrames != played) ticks.Add(Stopwatch.GetTimestamp() - t0);
        }
        ticks.Sort();
        double Us(double q) => ticks[(int)Math.Min(ticks.Count - 1, q * ticks.Count)] * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"// {_run.Describe()}; median {Us(0.5):0.0} us, p99 {Us(0.99):0.0} us; " +
                          $"the first run before them: {first.Bytes} B in {first.Frames} frames, {first.AllocatingFrames} allocated; " +
                          $"{warmup} frames more while the JIT finished");
        if (Runtime.FaultCount != 0) throw new InvalidOperationException($"{Runtime.FaultCount} callbacks failed while playing");
    }

    /// <summary>Plays on (uncounted) until the JIT has finished (<see cref="JitQuiet"/>).</summary>
    private int WarmUp()
    {
        int frames = JitQuiet.StepUntilQuiet(() => _run.Step());
        _run.ForgetCounts();
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public long Step()
    {
        Runtime.Step();
        return Runtime.Clock.Frame;
    }
}
