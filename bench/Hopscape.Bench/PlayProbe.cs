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
            int restarts = 0;
            for (int i = 0; i < frames; i++)
            {
                if (Player.levelCleared || Player.gameOver || input.RunOut(rt.Clock.Frame))
                {
                    rt.LoadSceneNow(level);
                    input.StartAt(rt.Clock.Frame);
                    restarts++;
                }
                rt.Step();
            }
            Console.WriteLine($"level {level}: {frames} frames played, {restarts} restarts, {rt.FaultCount} callbacks failed");
        }
        Directory.Delete(data, recursive: true);
    }
}
