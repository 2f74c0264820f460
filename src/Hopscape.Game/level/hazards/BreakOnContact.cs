using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Breaks on the first solid contact with something on <see cref="breakLayers"/>: shows an effect where it is
/// and removes <see cref="target"/> (its own object when empty). A falling toxic drop splashes this way.
/// </summary>
[Reusable]
public class BreakOnContact : Component
{
    public LayerMask breakLayers;
    public Template? effect;

    /// <summary>Seconds the effect stays before it is removed.</summary>
    public float effectLifetime = 0.4f;

    /// <summary>What goes when it breaks: its own object when empty, or the root of a drop, say.</summary>
    public Entity? target;

    private bool _broken;

    protected override void OnSolidContact(SolidContact contact)
    {
        if (_broken || !breakLayers.Contains(contact.OtherLayer)) return;
        _broken = true;
        if (effect != null) Destroy(Spawn(effect, Position), effectLifetime);
        Destroy(target ?? Entity);
    }
}
