using Hopscape.Engine;

namespace Hopscape.Engine.Tests;

/// <summary>Builds a runtime with one code-built scene, for tests that drive frames by hand.</summary>
internal static class TestScenes
{
    public static Runtime Run(Action<Scene> build, string name = "test")
    {
        var catalog = new SceneCatalog();
        catalog.Register(name, build);
        var rt = new Runtime(catalog);
        rt.LoadSceneNow(name);
        return rt;
    }

    public static void Steps(this Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Step();
    }
}

/// <summary>Writes every hook call into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string>? Journal;
    public string Label = "";

    private void Say(string what) => Journal?.Add($"{Label}:{what}");
    protected internal override void OnCreate() => Say("create");
    protected internal override void OnBegin() => Say("begin");
    protected internal override void OnFrame() => Say("frame");
    protected internal override void OnRemoved() => Say("removed");
}
