using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Moves an enemy's box by a displacement, stopped by whatever its collision mask holds, and records which
/// sides touched something. Much plainer than the player's controller: no slopes (a slope stops it like a
/// wall), no one-way platforms, no tag filters, no contact reactions. The enemy's <c>ignoreWalls</c> and
/// <c>ignoreWallsAxis</c> let it pass through obstacles on one axis or both.
/// </summary>
[Reusable]
public class EnemyController2D : RaycastController
{
    /// <summary>Same shape as the player controller's record; only the contact flags, the requested move and the
    /// facing are kept up to date here (the slope fields are only ever cleared).</summary>
    public struct CollisionInfo
    {
        public bool above, below;
        public bool left, right;

        public bool climbingSlope;
        public bool descendingSlope;
        public bool slidingDownMaxSlope;

        public float slopeAngle, slopeAngleOld;
        public Vector2 slopeNormal;
        public Vector2 moveAmountOld;
        public int faceDir;
        public bool fallingThroughPlatform;

        /// <summary>Clears the contact flags for a new move; keeps the facing and the requested move.</summary>
        public void Reset()
        {
            above = below = false;
            left = right = false;
            climbingSlope = false;
            descendingSlope = false;
            slidingDownMaxSlope = false;
            slopeNormal = Vector2.Zero;
            slopeAngleOld = slopeAngle;
            slopeAngle = 0f;
        }
    }

    /// <summary>Contacts of the most recent move.</summary>
    public CollisionInfo collisions;

    private EnemyManager? enemyManager;

    protected override void OnBegin()
    {
        CalculateRaySpacing();
        collisions.faceDir = 1;
        enemyManager = Get<EnemyManager>();
    }

    public void Move(Vector2 moveAmount) => Move(moveAmount, Vector2.Zero);

    /// <summary>The second argument is accepted for symmetry with the player's controller and not used.</summary>
    public void Move(Vector2 moveAmount, Vector2 input)
    {
        UpdateRaycastOrigins();
        collisions.Reset();
        collisions.moveAmountOld = moveAmount;

        if (moveAmount.X != 0f) collisions.faceDir = (int)Scalar.Sign(moveAmount.X);

        HorizontalCollisions(ref moveAmount);
        if (moveAmount.Y != 0f) VerticalCollisions(ref moveAmount);

        Entity.Translate(moveAmount, Space.Self);
    }

    private bool IgnoresHorizontal =>
        enemyManager is { ignoreWalls: true } m && (m.ignoreWallsAxis == 0 || m.ignoreWallsAxis == 2);

    private bool IgnoresVertical =>
        enemyManager is { ignoreWalls: true } m && (m.ignoreWallsAxis == 1 || m.ignoreWallsAxis == 2);

    private void HorizontalCollisions(ref Vector2 moveAmount)
    {
        float directionX = collisions.faceDir;
        float rayLength = MathF.Abs(moveAmount.X) + skinWidth;
        // a standing enemy still feels a wall within one skin width of its box
        if (MathF.Abs(moveAmount.X) < skinWidth) rayLength = 2f * skinWidth;

        for (int i = 0; i < horizontalRayCount; i++)
        {
            Vector2 origin = directionX == -1f ? raycastOrigins.bottomLeft : raycastOrigins.bottomRight;
            origin += Vector2.UnitY * (horizontalRaySpacing * i);
            if (!Cast(origin, new Vector2(directionX, 0f), rayLength, collisionMask, out var hit)) continue;
            // a ray born inside a collider is ignored, so an enemy stuck in a wall can still walk out of it
            if (hit.Distance == 0f || IgnoresHorizontal) continue;

            moveAmount.X = (hit.Distance - skinWidth) * directionX;
            rayLength = hit.Distance;
            collisions.left = directionX == -1f;
            collisions.right = directionX == 1f;
        }
    }

    private void VerticalCollisions(ref Vector2 moveAmount)
    {
        float directionY = Scalar.Sign(moveAmount.Y);
        float rayLength = MathF.Abs(moveAmount.Y) + skinWidth;

        for (int i = 0; i < verticalRayCount; i++)
        {
            Vector2 origin = directionY == -1f ? raycastOrigins.bottomLeft : raycastOrigins.topLeft;
            origin += Vector2.UnitX * (verticalRaySpacing * i + moveAmount.X);
            if (!Cast(origin, new Vector2(0f, directionY), rayLength, collisionMask, out var hit)) continue;
            if (IgnoresVertical) continue;

            moveAmount.Y = (hit.Distance - skinWidth) * directionY;
            rayLength = hit.Distance;
            collisions.above = directionY == 1f;
            collisions.below = directionY == -1f;
        }
    }
}
