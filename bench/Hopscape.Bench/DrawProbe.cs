/*
 * Steps a level in a headless host, draws its scene into a separate real window and prints the
 * median, mean and 90th percentile of the draw times.
 */
using System.Diagnostics;
using Hopscape.Engine;
using Hopscape.RaylibBackend;

namespace Hopscape.Bench;

/// <summary>A quick look at a frame's drawing time in a real window, for finding where it goes (the
/// figures to report come from <see cref="WindowDrawBench"/>): <c>--draw-probe [FRAMES] [LEVEL]</c>.</summary>
internal static class DrawProbe
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
        string level = args.Length > 2 ? args[2] : "30";
        var data = Directory.CreateTempSubdirectory("hopscape-draw-probe-").FullName;
        Log.WriteToStandardError = false;
        using var host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", level, "--frames", "1", "--data-dir", data]));
        host.Runtime.InputSource = PlayInput.For(level);
        // Runs undrawn first, so timing starts with the level under way.
        for (int i = 0; i < 600; i++) host.Runtime.Step();
        // With vertical sync on, a draw could wait for the display and inflate the times.
        using var window = new RaylibWindow(new WindowOptions { VSync = false });
        // Untimed draws keep first-call costs such as JIT compilation out of the figures.
        for (int i = 0; i < 30; i++) window.Draw(host.Runtime.Scene);
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            host.Runtime.Step();
            // Taken after the step, so simulation time is not counted.
            long t0 = Stopwatch.GetTimestamp();
            window.Draw(host.Runtime.Scene);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // The percentiles are read by index, which needs ascending order: 300 frames give
        // times[150] and times[270].
        times.Sort();
        Console.WriteLine($"draw probe, level {level}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS")}: median {times[frames / 2]:0.00} ms, mean {times.Average():0.00} ms, p90 {times[frames * 9 / 10]:0.00} ms");
        Directory.Delete(data, true);
    }
}
