using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Removes an effect object (an explosion, a splash) a fixed time after it appears; for effects that
/// nothing else removes.</summary>
[Reusable]
public sealed class EnemyEffectTimer : Component
{
    /// <summary>Seconds of game time the effect lives.</summary>
    public float lifetime = 0.5f;

    /// <summary>Seconds after which the effect's colliders stop hurting; 0 keeps them for the whole lifetime.</summary>
    public float harmfulFor;

    private float age;
    // filled and emptied each frame past the harmful time, so the frame makes no list of its own
    private readonly List<Collider> _colliders = new(4);

    protected override void OnBegin() => Destroy(Entity, lifetime);

    protected override void OnFrame()
    {
        if (harmfulFor <= 0f) return;
        age += Clock.Delta;
        if (age < harmfulFor) return;
        Entity.GetAll(_colliders);
        foreach (var c in _colliders) c.Enabled = false;
        _colliders.Clear();
    }
}
