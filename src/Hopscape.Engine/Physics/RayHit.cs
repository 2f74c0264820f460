using System.Numerics;

namespace Hopscape.Engine;

/// <summary>
/// The nearest hit of a ray cast. The members are meaningful when the cast reported a hit (<see cref="IsHit"/>);
/// a miss is the default value. A ray that starts inside a collider hits it at distance 0 at its origin, with the
/// normal opposite to the ray's direction.
/// </summary>
public readonly struct RayHit
{
    internal RayHit(Collider collider, Vector2 point, Vector2 normal, float distance, string tag, (int X, int Y)? cell)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Tag = tag;
        Cell = cell;
    }

    public Collider Collider { get; }

    /// <summary>The object that owns the collider (the tilemap's object for a tile).</summary>
    public Entity Entity => Collider.Entity;

    public Vector2 Point { get; }

    /// <summary>Unit surface normal at the hit.</summary>
    public Vector2 Normal { get; }

    /// <summary>Distance from the ray's origin, in world units.</summary>
    public float Distance { get; }

    /// <summary>The tag of the collider's object, or for a tile the tile's own tag when it has one.</summary>
    public string Tag { get; }

    /// <summary>The tile cell that was hit, or null for any other collider.</summary>
    public (int X, int Y)? Cell { get; }

    public bool IsHit => Collider is not null;

    /// <summary>Degrees between the normal and up: 0 for flat ground, 90 for a wall.</summary>
    public float SurfaceAngle => Scalar.Angle(Normal, Vector2.UnitY);

    public override string ToString() =>
        IsHit ? $"hit {Entity.Name} ({Tag}) at {Point} d={Distance} n={Normal}{(Cell is { } c ? $" cell {c}" : "")}" : "miss";
}
