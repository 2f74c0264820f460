using BenchmarkDotNet.Attributes;
using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// A headless runtime built by the host exactly as for <c>--headless</c> (layers, templates, asset converters,
/// the level catalogue, silent audio) on one scene, warmed up for ten seconds of play; the benchmark is one
/// simulation frame after that.
/// </summary>
public abstract class HostedFrameBench
{
    protected const int WarmUpFrames = 600;

    private GameHost? _host;
    private string _dataDir = "";

    protected Runtime Runtime => _host!.Runtime;

    /// <summary>Builds the host on <paramref name="scene"/> with the given input (null: nothing pressed).</summary>
    protected void StartHost(string scene, IInputSource? input)
    {
        _dataDir = Directory.CreateTempSubdirectory($"hopscape-{Path.GetFileNameWithoutExtension(scene)}-bench-").FullName;
        Log.WriteToStandardError = false;
        _host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", scene, "--frames", "1", "--data-dir", _dataDir]));
        if (input != null) _host.Runtime.InputSource = input;
    }

    /// <summary>Runs the warm-up, calling <paramref name="eachFrame"/> after every frame, and refuses a run in
    /// which any callback failed.</summary>
    protected void WarmUp(Action eachFrame)
    {
        for (int i = 0; i < WarmUpFrames; i++)
        {
            _host!.Runtime.Step();
            eachFrame();
        }
        if (_host!.Runtime.FaultCount != 0) throw new InvalidOperationException($"{_host.Runtime.FaultCount} callbacks failed during warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_dataDir, recursive: true);
        CleanUpMore();
    }

    /// <summary>Removes what a bench made beside the host.</summary>
    protected virtual void CleanUpMore() { }

    [Benchmark]
    public long Step()
    {
        var rt = _host!.Runtime;
        rt.Step();
        return rt.Clock.Frame;
    }
}
