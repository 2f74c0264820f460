using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>The four corners of the collider box shrunk by the skin, refreshed before every move.</summary>
public struct RaycastOrigins
{
    public Vector2 topLeft, topRight;
    public Vector2 bottomLeft, bottomRight;
}

/// <summary>
/// Shared ray machinery of everything that moves by casting rays from its box: the player's controller,
/// the enemies' controller and moving platforms.
/// </summary>
public class RaycastController : Component
{
    /// <summary>Rays start this far inside the box so a box resting on a surface still sees it.</summary>
    public const float skinWidth = 0.015f;

    public LayerMask collisionMask;
    public int horizontalRayCount = 4;
    public int verticalRayCount = 4;

    public float horizontalRaySpacing;
    public float verticalRaySpacing;
    public BoxCollider? collider;
    public RaycastOrigins raycastOrigins;

    protected override void OnCreate() => collider = Get<BoxCollider>();

    protected override void OnBegin() => CalculateRaySpacing();

    private Bounds SkinnedBounds()
    {
        var b = (collider ?? throw new InvalidOperationException($"'{Name}' has no box collider")).Bounds;
        return new Bounds(b.Min + new Vector2(skinWidth), b.Max - new Vector2(skinWidth));
    }

    public void UpdateRaycastOrigins()
    {
        var b = SkinnedBounds();
        raycastOrigins.bottomLeft = new Vector2(b.Min.X, b.Min.Y);
        raycastOrigins.bottomRight = new Vector2(b.Max.X, b.Min.Y);
        raycastOrigins.topLeft = new Vector2(b.Min.X, b.Max.Y);
        raycastOrigins.topRight = new Vector2(b.Max.X, b.Max.Y);
    }

    /// <summary>Spacing of the rays over the shrunk box; the counts are used as they are.</summary>
    public void CalculateRaySpacing()
    {
        var size = SkinnedBounds().Size;
        horizontalRaySpacing = size.Y / (horizontalRayCount - 1);
        verticalRaySpacing = size.X / (verticalRayCount - 1);
    }

    /// <summary>Casts one ray against a mask; the nearest hit wins, a ray starting inside hits at distance 0.</summary>
    protected bool Cast(Vector2 origin, Vector2 direction, float length, LayerMask mask, out RayHit hit) =>
        Scene.Physics.RayCast(origin, direction, length, mask, out hit);
}
