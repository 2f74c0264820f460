using BenchmarkDotNet.Attributes;

namespace Hopscape.Bench;

/// <summary>
/// One headless frame of a shipped level with everything in it live: the player standing at the start while
/// the level's enemies, hazards, moving platforms, parallax, clouds and HUD run (the camera window releases the
/// enemies it reaches). The last level of each world is the fullest.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench : HostedFrameBench
{
    [Params("10", "20", "30")]
    public string Level { get; set; } = "30";

    [GlobalSetup]
    public void Setup()
    {
        StartHost(Level, null);
        WarmUp(() => { });
    }
}
