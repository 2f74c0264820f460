using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Bench;

/// <summary>Not a benchmark: a level played as <see cref="PlayedLevelBench"/> plays it (started again whenever the
/// run ends), for as many frames as asked, to run under a profiler: <c>--play-probe [FRAMES] [LEVEL]</c>.</summary>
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
            for (int i = 0; i < frames; i++)
            {
                if (Player.levelCleared || Player.gameOver || input.RunOut(rt.Clock.Frame))
                {
                    rt.LoadSceneNow(level);
                    // the level starts on the next frame: its keys count from there, as in a fresh run
                    input.StartAt(rt.Clock.Frame + 1);
                    restarts++;
                }
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                rt.Step();
                if (i >= frames - 10000) ticks.Add(System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            }
            ticks.Sort(); double us(double q) => ticks[(int)(q * (ticks.Count - 1))] * 1e6 / System.Diagnostics.Stopwatch.Frequency;
            Console.WriteLine($"last 10000 frames: median {us(0.5):0.0} us, p99 {us(0.99):0.0} us, p10 {us(0.1):0.0} us");
            Console.WriteLine($"level {level}: {frames} frames played, {restarts} restarts, {rt.FaultCount} callbacks failed");
        }
        Directory.Delete(data, recursive: true);
    }
}
