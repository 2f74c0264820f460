using BenchmarkDotNet.Attributes;
using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// Loading the shipped levels one after another in one session, as a player going from level to level does. The
/// set-up loads 1,000 of them in a row three times and prints the heap after a full collection between: nothing a
/// load leaves behind may pile up. The benchmark is one load and its first frame.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private const int Loads = 1_000;
    private int _next;
    private GameHost? _host;
    private string _dataDir = "";

    private Runtime Runtime => _host!.Runtime;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("hopscape-loads-bench-").FullName;
        Log.WriteToStandardError = false;
        _host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", "1", "--frames", "1", "--data-dir", _dataDir]));
        for (int i = 0; i < 60; i++) LoadNext(); // every level once, twice: caches filled, code compiled
        // three rounds: a record that fills up shows in the first, growth without bound in every one
        var heap = new List<long> { GC.GetTotalMemory(forceFullCollection: true) };
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < Loads; i++) LoadNext();
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
        }
        Console.WriteLine($"// heap after a full collection, every {Loads} loads: {string.Join(" -> ", heap.Select(h => $"{h / 1024.0:0} KB"))}");
        if (Runtime.FaultCount != 0) throw new InvalidOperationException($"{Runtime.FaultCount} callbacks failed while loading");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>Loads the next shipped level (1 to 30, round) and runs its first frame.</summary>
    [Benchmark]
    public long LoadNext()
    {
        Runtime.LoadSceneNow(((_next++ % 30) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Runtime.Step();
        return Runtime.Clock.Frame;
    }
}
