using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Removes its object a while after start-up (effects, splashes, spent drops).</summary>
[Reusable]
public class SelfDestroy : Component
{
    /// <summary>Seconds of game time before the object goes.</summary>
    public float delay;

    protected override void OnBegin() => Destroy(Entity, delay);
}
