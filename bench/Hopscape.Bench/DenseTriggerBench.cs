using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// One physics step of a crowd of trigger boxes (coins) placed a pixel apart, with a player box in the middle of
/// it: the case where every trigger's hash cell holds the whole crowd. Count is the number of coins; the overlap
/// pass must grow with it linearly, not with its square.
/// </summary>
[MemoryDiagnoser]
public class DenseTriggerBench
{
    [Params(100, 2_500, 10_000)]
    public int Count { get; set; }

    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        var catalog = new SceneCatalog();
        catalog.Register("crowd", scene =>
        {
            int side = (int)MathF.Round(MathF.Sqrt(Count));
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    var e = scene.CreateEntity("coin");
                    e.Position = new Vector2(x * 0.01f, y * 0.01f);
                    var b = e.Add<BoxCollider>();
                    b.Size = new Vector2(0.2f, 0.2f);
                    b.IsTrigger = true;
                }
            var p = scene.CreateEntity("player");
            p.Position = new Vector2(side * 0.005f, side * 0.005f);
            p.Add<BoxCollider>().Size = new Vector2(0.24f, 0.38f);
        });
        _runtime = new Runtime(catalog);
        _runtime.LoadSceneNow("crowd");
        for (int i = 0; i < 3; i++) _runtime.Step();
        Console.WriteLine($"// {Count} coins: {_runtime.Scene.Physics.LastOverlapChecks} candidates looked at, {_runtime.Scene.Physics.LastOverlapPairs} pairs a step");
    }

    [Benchmark]
    public void Step() => _runtime.Step();
}
