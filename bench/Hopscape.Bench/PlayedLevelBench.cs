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
        if (PlayInput.HasProof(Level)) Console.WriteLine("// " + WholeRuns(3));
        if (Runtime.FaultCount != 0) throw new InvalidOperationException($"{Runtime.FaultCount} callbacks failed while playing");
    }

    /// <summary>
    /// The proof run played whole <paramref name="runs"/> times (it plays the same frames every time), each frame
    /// timed in every run. The machine is shared: another program on it stalls one run's frame and not the
    /// others', while a frame that costs more in play (a spawn, a wake, a save) costs more in every run. So beside
    /// the figures of all frames this gives those of each frame's fastest run, and lists the frames slow in every
    /// run.
    /// </summary>
    private string WholeRuns(int runs)
    {
        // to the start of a run: the next load
        int loads = _run.Loads;
        while (_run.Loads == loads) _run.Step();
        var times = new List<List<long>>();
        for (int run = 0; run < runs; run++)
        {
            loads = _run.Loads;
            for (int frame = 0; ; frame++)
            {
                long t0 = Stopwatch.GetTimestamp();
                _run.Step();
                long t = Stopwatch.GetTimestamp() - t0;
                if (_run.Loads != loads) break;
                if (frame == times.Count) times.Add(new List<long>(runs));
                times[frame].Add(t);
            }
        }
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        // frames every run played (a run cut short by a fault would leave the others' ends alone)
        var all = times.Where(f => f.Count == runs).SelectMany(f => f).Select(Us).Order().ToList();
        var fastest = times.Where(f => f.Count == runs).Select(f => Us(f.Min())).Order().ToList();
        double Q(List<double> xs, double q) => xs[(int)Math.Min(xs.Count - 1, q * xs.Count)];
        var slowEverywhere = times.Select((f, i) => (Frame: i, Us: f.Count == runs ? Us(f.Min()) : 0)).Where(f => f.Us > 50)
            .OrderByDescending(f => f.Us).ToList();
        string listed = string.Join(", ", slowEverywhere.Take(8).Select(f => FormattableString.Invariant($"{f.Frame}: {f.Us:0}")));
        return FormattableString.Invariant($"{runs} whole runs of {fastest.Count} frames: all frames median {Q(all, 0.5):0.0} us, p99 {Q(all, 0.99):0.0} us; ") +
               FormattableString.Invariant($"each frame's fastest run median {Q(fastest, 0.5):0.0} us, p99 {Q(fastest, 0.99):0.0} us; ") +
               $"{slowEverywhere.Count} frames over 50 us in every run (frame of the run: us) {listed}";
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
