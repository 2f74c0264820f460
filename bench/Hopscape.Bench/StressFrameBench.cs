using BenchmarkDotNet.Attributes;

namespace Hopscape.Bench;

/// <summary>
/// One headless frame of a generated 2000 × 40 tile level holding Enemies enemies of the shipped kinds and half
/// as many coins, the player alive at the start. Spread: over the whole level; packed: into 300 tiles. The cost
/// must grow with the number of objects linearly: each doubling at most a little over twice the frame. The set-up
/// plays the level until the JIT has finished, starts it again, and times its frames 600 to 1,200 one by one and
/// prints their median: on a shared machine that figure moves less than the mean of the frames the benchmark
/// happens to meet.
/// </summary>
[MemoryDiagnoser]
public class StressFrameBench : HostedFrameBench
{
    [Params(250, 500, 1_000, 2_000)]
    public int Enemies { get; set; }

    [Params(false, true)]
    public bool Packed { get; set; }

    private string _mapDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _mapDir = Directory.CreateTempSubdirectory("hopscape-stress-").FullName;
        string map = StressLevel.Write(_mapDir, Enemies, Packed ? 300 : StressLevel.Width - 30);
        StartHost(map, null);
        // the code compiled first, then the level from its start: frames 600 to 1,200 of play, not of the JIT
        JitQuiet.StepUntilQuiet(() => Runtime.Step());
        Runtime.LoadSceneNow(Runtime.Scene.Name);
        WarmUp(() => { });
        var ticks = new long[600];
        for (int i = 0; i < ticks.Length; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Runtime.Step();
            ticks[i] = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        Array.Sort(ticks);
        double Us(double q) => ticks[(int)(q * (ticks.Length - 1))] * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        int live = 0;
        foreach (var e in Runtime.Scene.Walk()) if (e.Name.StartsWith("Jungle", StringComparison.Ordinal) && e.IsLive) live++;
        Console.WriteLine($"// {Enemies} enemies, {(Packed ? "packed" : "spread")}: {Runtime.Scene.Physics.ColliderCount} colliders, {live} enemy objects active after warm-up; frames 600-1200: median {Us(0.5):0} us, p90 {Us(0.9):0} us");
    }

    protected override void CleanUpMore() => Directory.Delete(_mapDir, recursive: true);
}
