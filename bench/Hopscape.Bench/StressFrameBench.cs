using BenchmarkDotNet.Attributes;

namespace Hopscape.Bench;

/// <summary>
/// One headless frame of a generated 2000 × 40 tile level holding Enemies enemies of the shipped kinds and half
/// as many coins, the player alive at the start. Spread: over the whole level; packed: into 300 tiles. The cost
/// must grow with the number of objects linearly: each doubling at most a little over twice the frame.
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
        WarmUp(() => { });
        int live = 0;
        foreach (var e in Runtime.Scene.Walk()) if (e.Name.StartsWith("Jungle", StringComparison.Ordinal) && e.IsLive) live++;
        Console.WriteLine($"// {Enemies} enemies, {(Packed ? "packed" : "spread")}: {Runtime.Scene.Physics.ColliderCount} colliders, {live} enemy objects active after warm-up");
    }

    protected override void CleanUpMore() => Directory.Delete(_mapDir, recursive: true);
}
