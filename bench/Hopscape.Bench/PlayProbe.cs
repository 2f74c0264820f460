using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Bench;

/// <summary>Not a benchmark: a level played as <see cref="PlayedLevelBench"/> plays it (started again whenever the
/// run ends), for as many frames as asked, to run under a profiler: <c>--play-probe [FRAMES] [LEVEL]</c>.
/// <c>--play-probe FRAMES LEVEL --slow</c> also lists the slowest 1 % of the second half's frames by their frame in
/// the run, and how that frame went in every run (HOPSCAPE_FRAME_LOG=FILE writes each frame's time there).</summary>
internal static class PlayProbe
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        string level = args.Length > 2 ? args[2] : "30";
        var data = Directory.CreateTempSubdirectory("hopscape-play-probe-").FullName;
        Log.WriteToStandardError = false;
        var input = new RestartingInput(PlayInput.For(level));
        using (var host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", level, "--frames", "1", "--data-dir", data])))
        {
            var rt = host.Runtime;
            rt.InputSource = input;
            int restarts = 0; // STEADY
            var ticks = new List<long>(frames);
            bool slow = args.Length > 3 && args[3] == "--slow";
            var slowLog = new List<(long Tick, long RunFrame, int Run, bool Gc, bool Jit)>(frames);
            long runStart = rt.Clock.Frame;
            for (int i = 0; i < frames; i++)
            {
                if (Player.levelCleared || Player.gameOver || input.RunOut(rt.Clock.Frame))
                {
                    rt.LoadSceneNow(level);
                    // the level starts on the next frame: its keys count from there, as in a fresh run
                    input.StartAt(rt.Clock.Frame + 1);
                    restarts++;
                    runStart = rt.Clock.Frame + 1;
                }
                int gc = slow ? GC.CollectionCount(0) : 0;
                long jit = slow ? System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) : 0;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                rt.Step();
                long dt = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                if (i >= frames - 10000) ticks.Add(dt);
                // the slow-frame log counts the second half (several runs, to compare them; the first half lets the JIT finish)
                if (slow && i >= frames / 2)
                {
                    slowLog.Add((dt, rt.Clock.Frame - runStart, restarts, GC.CollectionCount(0) != gc, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != jit));
                }
            }
            if (slow) PrintSlowest(slowLog);
            ticks.Sort(); double us(double q) => ticks[(int)(q * (ticks.Count - 1))] * 1e6 / System.Diagnostics.Stopwatch.Frequency;
            Console.WriteLine($"last 10000 frames: median {us(0.5):0.0} us, p99 {us(0.99):0.0} us, p10 {us(0.1):0.0} us");
            Console.WriteLine($"level {level}: {frames} frames played, {restarts} restarts, {rt.FaultCount} callbacks failed");
        }
        Directory.Delete(data, recursive: true);
    }

    // The slowest 1 % of the counted frames, by their frame in the run: the same frames slow in every run are
    // events of play (a wake, a spawn, a checkpoint); frames spread evenly are the machine or the measure.
    private static void PrintSlowest(List<(long Tick, long RunFrame, int Run, bool Gc, bool Jit)> log)
    {
        double Us(long t) => t * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        var slowest = log.OrderByDescending(f => f.Tick).Take(Math.Max(1, log.Count / 100)).OrderBy(f => f.RunFrame).ToList();
        Console.WriteLine($"slowest {slowest.Count} of {log.Count} frames (frame in run, run, us, gc, jit):");
        foreach (var f in slowest)
            Console.WriteLine($"  {f.RunFrame,6} run {f.Run,3} {Us(f.Tick),8:0.0} us{(f.Gc ? " gc" : "")}{(f.Jit ? " jit" : "")}");
        // the same frame of play in each run counted: is it slow in all of them?
        var byFrame = log.GroupBy(f => f.RunFrame).ToDictionary(g => g.Key, g => g.Select(f => Us(f.Tick)).OrderBy(x => x).ToList());
        if (Environment.GetEnvironmentVariable("HOPSCAPE_FRAME_LOG") is { Length: > 0 } dump)
            File.WriteAllLines(dump, log.Select(f => FormattableString.Invariant($"{f.RunFrame} {f.Run} {Us(f.Tick):0.0}")));
        Console.WriteLine("those frames in every counted run (us, lowest to highest):");
        foreach (var rf in slowest.Select(f => f.RunFrame).Distinct())
            Console.WriteLine($"  {rf,6}: {string.Join(" ", byFrame[rf].Select(x => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}");
    }
}
