namespace Hopscape.Engine;

/// <summary>The scene's collision world: static tile shapes, colliders, bodies, queries and contacts.</summary>
public sealed partial class CollisionWorld
{
    private readonly Scene _scene;

    internal CollisionWorld(Scene scene) => _scene = scene;

    /// <summary>One physics step: bodies move, then solid contacts and trigger overlaps are reported.</summary>
    internal void Step(float dt)
    {
        _ = dt;
        _ = _scene;
    }
}
