using BenchmarkDotNet.Attributes;
using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// One headless frame of the playground with the real player template: the player runs right over the hills,
/// jumping every second, and walks back, so the controller climbs, descends, meets walls and the ice trigger,
/// and the camera rig and the HUD follow.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBench : HostedFrameBench
{
    [GlobalSetup]
    public void Setup()
    {
        StartHost("playground", new RunAndJump());
        var player = Runtime.Scene.FindByTag("Player") ?? throw new InvalidOperationException("the playground has no player");
        float startX = player.Position.X, farthest = 0f;
        WarmUp(() => farthest = MathF.Max(farthest, player.Position.X - startX));
        if (farthest < 3f) throw new InvalidOperationException($"the player only got {farthest} units from the start");
        Console.WriteLine($"// player reached {farthest:0.00} units right of the start in {WarmUpFrames} frames");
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
