using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game.Tests.Level;

/// <summary>A runtime with one empty scene and the house layers, for components tested without a level.</summary>
internal sealed class BareScene
{
    public BareScene()
    {
        var catalog = new SceneCatalog();
        catalog.Register("bare", _ => { });
        Runtime = new Runtime(catalog);
        ProcessState.ConfigureLayers(Runtime.Layers);
        Runtime.LoadSceneNow("bare");
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;

    public Entity Add(string name, Vector2 at, Entity? parent = null)
    {
        var e = Scene.CreateEntity(name, parent);
        if (parent == null) e.Position = at;
        else e.LocalPosition = at;
        return e;
    }

    /// <summary>A main camera (3.6 high, 6.4 wide) with a parallax camera on it.</summary>
    public Entity AddCamera(Vector2 at)
    {
        var cam = Add("Main Camera", at);
        cam.Add<Camera>();
        cam.Add<ParallaxCamera>();
        return cam;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }
}
