using System.Numerics;

namespace Hopscape.Engine;

/// <summary>A shape on an object that the collision world knows: solid, or a trigger that only reports overlaps.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report enter / stay / exit overlaps and block nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape relative to the object, in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>World-space bounding box of the shape.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>What a solid contact reports to both objects: the other collider, its object's layer, and where.</summary>
public readonly record struct SolidContact(Collider Other, int OtherLayer, Vector2 Point, Vector2 Normal);
