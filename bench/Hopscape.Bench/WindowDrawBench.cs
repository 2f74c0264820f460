using BenchmarkDotNet.Attributes;
using Hopscape.RaylibBackend;

namespace Hopscape.Bench;

/// <summary>
/// One drawn and shown frame of level 30 in a real 1280 × 720 window (no vsync): the world into its target, scaled
/// into the window, the HUD over it, the buffers swapped. Needs a display: under Xvfb,
/// <c>LP_NUM_THREADS=N xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- --filter '*WindowDrawBench.StepAndDraw'</c>
/// gives the software renderer N threads. The simulation goes on a step between draws, so the picture changes.
/// </summary>
public class WindowDrawBench : HostedFrameBench
{
    private RaylibWindow? _window;

    [GlobalSetup]
    public void Setup()
    {
        StartHost("30", PlayInput.For("30"));
        WarmUp(() => { });
        _window = new RaylibWindow(new WindowOptions { VSync = false });
        for (int i = 0; i < 30; i++) _window.Draw(Runtime.Scene); // textures loaded, shaders compiled
        Console.WriteLine($"// LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
    }

    protected override void CleanUpMore() => _window?.Dispose();

    [Benchmark]
    public void StepAndDraw()
    {
        Runtime.Step();
        _window!.Draw(Runtime.Scene);
    }
}
