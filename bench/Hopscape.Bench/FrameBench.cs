using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// The headless cost of one simulation frame of the demo scene in steady state. Idle: nothing pressed, the box
/// rests on the ground. Running: the box runs back and forth and jumps, so its controller casts rays through
/// moving contacts and the camera follows it.
/// </summary>
[MemoryDiagnoser]
public class FrameBench : HostedFrameBench
{
    private const float DemoHeight = 12 * 0.32f; // the demo level is 12 tiles high

    [Params(false, true)]
    public bool Running { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartHost("demo", Running ? new BackAndForth() : null);
        var box = Runtime.Scene.FindByName("DemoBox") ?? throw new InvalidOperationException("the demo has no DemoBox");
        var before = box.Position;
        var last = before;
        float travelled = 0;
        WarmUp(() =>
        {
            travelled += Vector2.Distance(last, box.Position);
            last = box.Position;
        });
        // the scenario must be the one named: a running box that does not move measures an idle frame, and a box
        // that has left the level (through the floor, or climbing on its own collider) measures nothing useful
        if (Running && travelled < 2f) throw new InvalidOperationException($"the box only travelled {travelled} units while running");
        if (!Running && travelled > 0.01f) throw new InvalidOperationException($"the idle box moved {travelled} units");
        if (box.Position.Y is < 0f or > DemoHeight) throw new InvalidOperationException($"the box left the level: {box.Position}");
        Console.WriteLine($"// box from {before} to {box.Position}, {travelled:0.00} units in {WarmUpFrames} frames");
    }

    /// <summary>Two seconds right, two seconds left, a jump every second; the same for any frame number.</summary>
    private sealed class BackAndForth : IInputSource
    {
        public void Read(long frame, ref InputFrame input)
        {
            input.HeldKeys |= 1 << (int)((frame / 120) % 2 == 0 ? Key.Right : Key.Left);
            if (frame % 60 < 10) input.HeldKeys |= 1 << (int)Key.Space;
        }
    }
}
