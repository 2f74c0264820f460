using System.Numerics;

namespace Hopscape.Engine;

/// <summary>How a body moves: by forces and collisions, only by its own velocity, or not at all.</summary>
public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>Axes a body may not move or turn along.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeRotation = 4,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Moves its object each physics step: velocity (units per second), angular velocity (degrees per second),
/// gravity, forces and impulses. A dynamic body's solid colliders (on its object and on children without a
/// body of their own) are pushed out of tile shapes and other solid colliders whose layers collide with theirs,
/// and lose the part of their velocity that points into the surface. Bodies do not turn on impact; rotation
/// only follows <see cref="AngularVelocity"/>.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector2 _force;

    public BodyType BodyType { get; set; } = BodyType.Dynamic;
    public Vector2 Velocity { get; set; }
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    public float Mass { get; set; } = 1f;
    /// <summary>Share of the velocity lost per second to the air (0: none).</summary>
    public float LinearDrag { get; set; }
    /// <summary>How strongly a surface brakes sliding along it (0: ice).</summary>
    public float Friction { get; set; } = 0.4f;
    /// <summary>Share of the speed into a surface that comes back as a bounce (0: none).</summary>
    public float Bounciness { get; set; }
    public BodyConstraints Constraints { get; set; }

    internal CollisionWorld? World;
    internal readonly List<Collider> Colliders = new();

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (BodyType != BodyType.Dynamic) return;
        Velocity += impulse / EffectiveMass;
        ApplyConstraintsToVelocity();
    }

    /// <summary>Adds a force for the next physics step (it accelerates by force / mass).</summary>
    public void AddForce(Vector2 force) => _force += force;

    internal float EffectiveMass => Mass > 1e-6f ? Mass : 1e-6f;

    internal Vector2 TakeForce()
    {
        var f = _force;
        _force = Vector2.Zero;
        return f;
    }

    internal void ApplyConstraintsToVelocity()
    {
        var v = Velocity;
        if ((Constraints & BodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((Constraints & BodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        Velocity = v;
        if ((Constraints & BodyConstraints.FreezeRotation) != 0) AngularVelocity = 0f;
    }

    protected internal override void OnCreate() => Scene.Physics.AddBody(this);

    protected internal override void OnRemoved() => World?.RemoveBody(this);

    protected internal override void OnMovedToScene(Scene from)
    {
        World?.RemoveBody(this);
        Scene.Physics.AddBody(this);
    }
}
