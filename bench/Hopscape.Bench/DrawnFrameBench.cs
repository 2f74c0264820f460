using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// What drawing between steps costs. <c>Draw</c> is one picture of a shipped level turned into drawing calls (to a
/// backend that does nothing with them), as the scene is (Smooth false) or half way through its last step (Smooth
/// true: every drawn object, the camera and the backgrounds blended down the hierarchy). <c>Step</c> is one
/// simulation frame with or without keeping the poses each step starts from.
/// </summary>
[MemoryDiagnoser]
public class DrawnFrameBench : HostedFrameBench
{
    private readonly SceneRenderer _renderer = new();
    private readonly DiscardingGraphics _graphics = new();

    [Params("10", "30")]
    public string Level { get; set; } = "30";

    [Params(false, true)]
    public bool Smooth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartHost(Level, null);
        Runtime.DrawsBetweenSteps = Smooth;
        WarmUp(() => _renderer.Render(Runtime.Scene, _graphics, Smooth ? 0.5f : 1f));
        if (_graphics.Quads == 0) throw new InvalidOperationException($"level {Level} drew nothing");
    }

    [Benchmark]
    public int Draw()
    {
        _renderer.Render(Runtime.Scene, _graphics, Smooth ? 0.5f : 1f);
        return _graphics.Quads;
    }

    /// <summary>Takes every call and keeps only a count, so the bench measures the renderer and not a backend.</summary>
    private sealed class DiscardingGraphics : IGraphics
    {
        public int Quads;
        public Vector2 CanvasSize => new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        public void BeginWorld(in WorldView view) => Quads = 0;
        public void DrawMask(in MaskDraw mask) { }
        public void DrawQuad(in QuadDraw quad) => Quads++;
        public void EndWorld() { }
        public void BeginUi(Vector2 canvasSize) { }
        public void FillRect(CanvasRect rect, Color color) { }
        public void DrawImage(in ImageDraw image) { }
        public void DrawText(in TextDraw text) { }
        public void EndUi() { }
    }
}
