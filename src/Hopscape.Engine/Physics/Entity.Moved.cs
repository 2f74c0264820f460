namespace Hopscape.Engine;

public sealed partial class Entity
{
    /// <summary>The collision world whose list of moved objects holds this one since its last sync, or null.</summary>
    internal CollisionWorld? MovedIn;

    /// <summary>This object or one below it has had a collider in a collision world. It never goes back to
    /// false: an object without it (a cloud, a backdrop) moves without the world hearing of it, as there is
    /// nothing of it to re-sync.</summary>
    internal bool HoldsColliders;

    /// <summary>This object itself has had a collider in a collision world (never goes back to false).</summary>
    internal bool HasOwnCollider;

    /// <summary>Marks this object and its ancestors as holding colliders.</summary>
    internal void MarkHoldsColliders()
    {
        // an object marked has its ancestors marked already
        for (var e = this; e != null && !e.HoldsColliders; e = e._parent) e.HoldsColliders = true;
    }

    /// <summary>Files the object with its scene's collision world once per sync, however often it moves.</summary>
    private void NoteMoved()
    {
        if (!HoldsColliders) return;
        var world = Scene.Physics;
        if (MovedIn != world) world.NoteMoved(this);
    }

    // the lists themselves, for loops that run every step: a foreach over the read-only views boxes an enumerator
    internal List<Component> ComponentList => _components;
    internal List<Entity> ChildList => _children;

    /// <summary>Adds every collider of this object and its descendants that sits in <paramref name="world"/> and
    /// is not yet marked with <paramref name="pass"/>.</summary>
    internal void CollectColliders(CollisionWorld world, int pass, List<Collider> into)
    {
        if (HasOwnCollider)
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Collider c && c.World == world && c.Slot >= 0 && c.SyncPass != pass)
                {
                    c.SyncPass = pass;
                    into.Add(c);
                }
        // only the branches with colliders somewhere in them
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].HoldsColliders) _children[i].CollectColliders(world, pass, into);
    }
}
