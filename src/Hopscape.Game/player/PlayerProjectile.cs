using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The player's thrown projectile: flies straight the way the player faces, breaks bricks, is spent on enemies,
/// shells and obstacles (with a small burst), and is removed once it leaves the camera's view.
/// </summary>
[Reusable]
public class PlayerProjectile : Component
{
    public RigidBody? rb;
    public Player? player;
    /// <summary>The burst shown where the projectile is spent on an enemy, a shell or an obstacle.</summary>
    public Template? destroyEffect;
    public Camera? camera;
    public Vector3 bottomLeft;
    public Vector3 topRight;

    /// <summary>Flight speed, units per second.</summary>
    public const float Speed = 6f;

    /// <summary>How long the burst stays.</summary>
    public const float EffectLifetime = 0.4f;

    protected override void OnCreate()
    {
        camera = Camera.MainOf(Scene);
        player = FindInScene<Player>();
        rb = Get<RigidBody>();
    }

    protected override void OnBegin()
    {
        if (rb == null) return;
        bool left = player != null && player.Entity.LocalScale.X < 0f;
        rb.Velocity = new Vector2(left ? -Speed : Speed, rb.Velocity.Y);
    }

    protected override void OnFrame()
    {
        // a level without a camera has no view to leave
        if (camera == null) return;
        bottomLeft = camera.ScreenToWorld(Vector3.Zero);
        topRight = camera.ViewportToWorld(new Vector3(1f, 1f, camera.NearClip));
        var p = Position;
        if (p.X > topRight.X || p.X < bottomLeft.X || p.Y > topRight.Y || p.Y < bottomLeft.Y) Destroy(Entity);
    }

    protected override void OnOverlapEnter(Collider other)
    {
        var target = other.Entity;
        if (target.HasTag(Tags.Enemy) || target.HasTag(Tags.TurtleShell) || target.HasTag(Tags.Obstacles))
        {
            Destroy(Entity);
            if (destroyEffect != null) Destroy(Spawn(destroyEffect, Position), EffectLifetime);
        }
        if (target.HasTag(Tags.Brick))
        {
            var brick = target.Parent?.Get<Brick>();
            if (brick != null) brick.canBreak = true;
            Destroy(Entity);
        }
    }
}
