using BenchmarkDotNet.Attributes;
using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// One headless frame of the playground with the real player template, built as for <c>--headless</c>: the
/// player runs right over the hills, jumping every second, and walks back, so the controller climbs, descends,
/// meets walls and the ice trigger, and the camera rig follows.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBench
{
    private const int WarmUpFrames = 600;

    private GameHost? _host;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("hopscape-player-bench-").FullName;
        Log.WriteToStandardError = false;
        _host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", "playground", "--frames", "1", "--data-dir", _dataDir]));
        _host.Runtime.InputSource = new RunAndJump();
        var player = _host.Runtime.Scene.FindByTag("Player") ?? throw new InvalidOperationException("the playground has no player");
        float startX = player.Position.X, farthest = 0f;
        for (int i = 0; i < WarmUpFrames; i++)
        {
            _host.Runtime.Step();
            farthest = MathF.Max(farthest, player.Position.X - startX);
        }
        if (_host.Runtime.FaultCount != 0) throw new InvalidOperationException($"{_host.Runtime.FaultCount} callbacks failed during warm-up");
        if (farthest < 3f) throw new InvalidOperationException($"the player only got {farthest} units from the start");
        Console.WriteLine($"// player reached {farthest:0.00} units right of the start in {WarmUpFrames} frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public long Step()
    {
        var rt = _host!.Runtime;
        rt.Step();
        return rt.Clock.Frame;
    }

    /// <summary>Six seconds right, two left, a jump press every second.</summary>
    private sealed class RunAndJump : IInputSource
    {
        public void Read(long frame, ref InputFrame input)
        {
            input.HeldKeys |= 1 << (int)((frame / 60) % 8 < 6 ? Key.Right : Key.Left);
            if (frame % 60 < 20) input.HeldKeys |= 1 << (int)Key.Space;
        }
    }
}
