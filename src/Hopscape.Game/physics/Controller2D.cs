using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The player's character controller: moves the box by a displacement, cut short by what its rays touch,
/// and records on which sides it touched something. Slopes are climbed and descended at running speed;
/// "Platform" and "Bridges" are solid from above only, and bridges can be dropped through with down.
/// </summary>
public partial class Controller2D : RaycastController
{
    public float maxSlopeAngle = 80f;

    public CollisionInfo collisions;
    public Vector2 playerInput;

    public bool canPlayEffects;
    public bool bounce;
    public bool bounceDelayed;

    public Player? player;
    public PlayerSoundController? sound;

    protected override void OnBegin()
    {
        CalculateRaySpacing();
        collisions.faceDir = 1;
        player = Get<Player>();
        sound = Get<PlayerSoundController>();
    }

    public void Move(Vector2 moveAmount, bool standingOnPlatform) => Move(moveAmount, Vector2.Zero, standingOnPlatform);

    public void Move(Vector2 moveAmount, Vector2 input, bool standingOnPlatform = false)
    {
        UpdateRaycastOrigins();
        collisions.Reset();
        collisions.moveAmountOld = moveAmount;
        playerInput = input;

        if (moveAmount.Y < 0f) DescendSlope(ref moveAmount);
        if (moveAmount.X != 0f) collisions.faceDir = (int)Scalar.Sign(moveAmount.X);

        HorizontalCollisions(ref moveAmount);
        if (moveAmount.Y != 0f) VerticalCollisions(ref moveAmount);

        Entity.Translate(moveAmount);

        if (standingOnPlatform) collisions.below = true;
    }

    public void ResetFallingThroughPlatform() => collisions.fallingThroughPlatform = false;

    private void HorizontalCollisions(ref Vector2 moveAmount)
    {
        float dx = collisions.faceDir;
        float rayLength = MathF.Abs(moveAmount.X) + skinWidth;
        if (MathF.Abs(moveAmount.X) < skinWidth) rayLength = 2f * skinWidth;
        if (horizontalRayCount < 1) return;

        for (int i = 0; i < horizontalRayCount; i++)
        {
            Vector2 origin = dx == -1f ? raycastOrigins.bottomLeft : raycastOrigins.bottomRight;
            origin += Vector2.UnitY * (horizontalRaySpacing * i);
            if (!Cast(origin, new Vector2(dx, 0f), rayLength, collisionMask, out var hit)) continue;
            if (hit.Distance == 0f) continue;
            if (hit.Tag == Tags.Enemy || hit.Tag == Tags.SpringBoard) continue;

            float slopeAngle = Scalar.Angle(hit.Normal, Vector2.UnitY);

            if (i == 0 && slopeAngle <= maxSlopeAngle)
            {
                if (collisions.descendingSlope)
                {
                    collisions.descendingSlope = false;
                    moveAmount = collisions.moveAmountOld;
                }
                float distanceToSlopeStart = 0f;
                if (slopeAngle != collisions.slopeAngleOld)
                {
                    distanceToSlopeStart = hit.Distance - skinWidth;
                    moveAmount.X -= distanceToSlopeStart * dx;
                }
                ClimbSlope(ref moveAmount, slopeAngle, hit.Normal);
                moveAmount.X += distanceToSlopeStart * dx;
            }

            if (!collisions.climbingSlope || slopeAngle > maxSlopeAngle)
            {
                moveAmount.X = (hit.Distance - skinWidth) * dx;
                rayLength = hit.Distance;

                if (collisions.climbingSlope)
                    moveAmount.Y = MathF.Tan(collisions.slopeAngle * Scalar.DegreesToRadians) * MathF.Abs(moveAmount.X);

                collisions.left = dx == -1f;
                collisions.right = dx == 1f;
            }
        }
    }

    private void VerticalCollisions(ref Vector2 moveAmount)
    {
        float dy = Scalar.Sign(moveAmount.Y);
        float rayLength = MathF.Abs(moveAmount.Y) + skinWidth;

        if (verticalRayCount >= 1)
        {
            for (int i = 0; i < verticalRayCount; i++)
            {
                Vector2 origin = dy == -1f ? raycastOrigins.bottomLeft : raycastOrigins.topLeft;
                origin += Vector2.UnitX * (verticalRaySpacing * i + moveAmount.X);
                if (!Cast(origin, new Vector2(0f, dy), rayLength, collisionMask, out var hit)) continue;

                if (hit.Tag == Tags.Platform)
                {
                    if (dy == 1f || hit.Distance == 0f) continue;
                }
                else if (hit.Tag == Tags.Bridges)
                {
                    if (dy == 1f || hit.Distance == 0f || collisions.fallingThroughPlatform) continue;
                    if (playerInput.Y == -1f)
                    {
                        collisions.fallingThroughPlatform = true;
                        CallLater(nameof(ResetFallingThroughPlatform), 0.2f);
                        continue;
                    }
                }

                ContactReactions(hit, dy);

                moveAmount.Y = (hit.Distance - skinWidth) * dy;
                rayLength = hit.Distance;

                if (collisions.climbingSlope)
                    moveAmount.X = moveAmount.Y / MathF.Tan(collisions.slopeAngle * Scalar.DegreesToRadians) * Scalar.Sign(moveAmount.X);

                // a ceiling met while climbing leaves the character standing on the slope under it
                collisions.below = dy == -1f || collisions.climbingSlope;
                collisions.above = dy == 1f;
            }

            if (dy == -1f && !collisions.below) SteepFaceBeside(ref moveAmount);
            EnemyProbe(moveAmount, rayLength);
        }

        if (collisions.climbingSlope)
        {
            float dx = Scalar.Sign(moveAmount.X);
            float length = MathF.Abs(moveAmount.X) + skinWidth;
            Vector2 origin = (dx == -1f ? raycastOrigins.bottomLeft : raycastOrigins.bottomRight) + Vector2.UnitY * moveAmount.Y;
            if (Cast(origin, new Vector2(dx, 0f), length, collisionMask, out var hit))
            {
                float slopeAngle = Scalar.Angle(hit.Normal, Vector2.UnitY);
                if (slopeAngle != collisions.slopeAngle)
                {
                    moveAmount.X = (hit.Distance - skinWidth) * dx;
                    collisions.slopeAngle = slopeAngle;
                    collisions.slopeNormal = hit.Normal;
                }
            }
        }
    }

    public void ClimbSlope(ref Vector2 moveAmount, float slopeAngle, Vector2 slopeNormal)
    {
        float moveDistance = MathF.Abs(moveAmount.X);
        float climbY = MathF.Sin(slopeAngle * Scalar.DegreesToRadians) * moveDistance;
        if (moveAmount.Y <= climbY)
        {
            moveAmount.Y = climbY;
            moveAmount.X = MathF.Cos(slopeAngle * Scalar.DegreesToRadians) * moveDistance * Scalar.Sign(moveAmount.X);
            collisions.below = true;
            collisions.climbingSlope = true;
            collisions.slopeAngle = slopeAngle;
            collisions.slopeNormal = slopeNormal;
        }
    }

    public void DescendSlope(ref Vector2 moveAmount)
    {
        float length = MathF.Abs(moveAmount.Y) + skinWidth;
        bool leftHit = Cast(raycastOrigins.bottomLeft, -Vector2.UnitY, length, collisionMask, out var maxSlopeHitLeft);
        bool rightHit = Cast(raycastOrigins.bottomRight, -Vector2.UnitY, length, collisionMask, out var maxSlopeHitRight);
        if (leftHit ^ rightHit)
        {
            SlideDownMaxSlope(leftHit ? maxSlopeHitLeft : (RayHit?)null, ref moveAmount);
            SlideDownMaxSlope(rightHit ? maxSlopeHitRight : (RayHit?)null, ref moveAmount);
        }

        if (collisions.slidingDownMaxSlope) return;

        float dx = Scalar.Sign(moveAmount.X);
        Vector2 origin = dx == -1f ? raycastOrigins.bottomRight : raycastOrigins.bottomLeft;
        if (!Cast(origin, -Vector2.UnitY, float.PositiveInfinity, collisionMask, out var hit)) return;

        float slopeAngle = Scalar.Angle(hit.Normal, Vector2.UnitY);
        if (slopeAngle == 0f && hit.Distance <= skinWidth + MathF.Abs(moveAmount.Y))
        {
            DescendOverCrest(ref moveAmount, dx);
            return;
        }
        if (slopeAngle != 0f && slopeAngle <= maxSlopeAngle && Scalar.Sign(hit.Normal.X) == dx &&
            hit.Distance - skinWidth <= MathF.Tan(slopeAngle * Scalar.DegreesToRadians) * MathF.Abs(moveAmount.X))
        {
            float moveDistance = MathF.Abs(moveAmount.X);
            float descendY = MathF.Sin(slopeAngle * Scalar.DegreesToRadians) * moveDistance;
            moveAmount.X = MathF.Cos(slopeAngle * Scalar.DegreesToRadians) * moveDistance * Scalar.Sign(moveAmount.X);
            moveAmount.Y -= descendY;
            collisions.slopeAngle = slopeAngle;
            collisions.descendingSlope = true;
            collisions.below = true;
            collisions.slopeNormal = hit.Normal;
        }
    }

    /// <summary>
    /// Falling beside a face too steep to stand on whose foot leans in under the character: the side rays, cast
    /// before the fall, do not see that the fall would carry the box into it (after which a ray starting inside
    /// the face would push it back up, over and over). The fall slides the box away from the face, as far as
    /// the other side allows; with a wall there the box is wedged and stands where it meets the face.
    /// </summary>
    private void SteepFaceBeside(ref Vector2 moveAmount)
    {
        float fall = -moveAmount.Y;
        float steepest = (90f - maxSlopeAngle) * Scalar.DegreesToRadians;
        for (int side = -1; side <= 1; side += 2)
        {
            Vector2 origin = (side < 0 ? raycastOrigins.bottomLeft : raycastOrigins.bottomRight) + Vector2.UnitX * moveAmount.X;
            float reach = skinWidth + fall * MathF.Tan(steepest);
            if (!Cast(origin, new Vector2(side, 0f), reach, collisionMask, out var face) || face.Distance == 0f) continue;
            if (face.Tag == Tags.Enemy || face.Tag == Tags.SpringBoard) continue;
            float angle = Scalar.Angle(face.Normal, Vector2.UnitY);
            if (angle <= maxSlopeAngle || angle >= 90f || Scalar.Sign(face.Normal.X) == side) continue;

            float tan = MathF.Tan(angle * Scalar.DegreesToRadians);
            float gap = face.Distance - skinWidth;
            float push = fall / tan - gap;
            if (push <= 0f) continue;

            float room = push;
            Vector2 back = side < 0 ? raycastOrigins.bottomRight : raycastOrigins.bottomLeft;
            for (int i = 0; i < horizontalRayCount; i++)
            {
                Vector2 o = back + new Vector2(moveAmount.X, horizontalRaySpacing * i);
                if (Cast(o, new Vector2(-side, 0f), push + skinWidth, collisionMask, out var wall) && wall.Distance > 0f
                    && wall.Tag != Tags.Enemy && wall.Tag != Tags.SpringBoard)
                    room = MathF.Min(room, MathF.Max(0f, wall.Distance - skinWidth));
            }

            moveAmount.X -= side * room;
            collisions.slopeAngle = angle;
            collisions.slopeNormal = face.Normal;
            if (room < push)
            {
                // wedged: the fall ends where the box meets the face
                moveAmount.Y = -(gap + room) * tan;
                collisions.below = true;
            }
            else collisions.slidingDownMaxSlope = true;
            return;
        }
    }

    /// <summary>
    /// The step that carries the rear corner over the crest from flat ground onto a down-slope: the rear probe
    /// still stands on the flat, and the down rays, cast from where the box will be, are too short to reach the
    /// slope falling away beneath it. Probing from the rear corner's new place finds the slope, and the step
    /// goes down to it, so the character stays on the ground over the crest.
    /// </summary>
    private void DescendOverCrest(ref Vector2 moveAmount, float dx)
    {
        if (moveAmount.X == 0f) return;
        Vector2 rear = (dx == -1f ? raycastOrigins.bottomRight : raycastOrigins.bottomLeft) + Vector2.UnitX * moveAmount.X;
        if (!Cast(rear, -Vector2.UnitY, float.PositiveInfinity, collisionMask, out var hit)) return;
        float slopeAngle = Scalar.Angle(hit.Normal, Vector2.UnitY);
        if (slopeAngle == 0f || slopeAngle > maxSlopeAngle || Scalar.Sign(hit.Normal.X) != dx) return;
        // no further down than the slope falls over this one step: a ledge beyond the crest is still a fall
        float drop = hit.Distance - skinWidth;
        if (drop > MathF.Tan(slopeAngle * Scalar.DegreesToRadians) * MathF.Abs(moveAmount.X)) return;

        moveAmount.Y -= drop;
        collisions.slopeAngle = slopeAngle;
        collisions.descendingSlope = true;
        collisions.below = true;
        collisions.slopeNormal = hit.Normal;
    }

    public void SlideDownMaxSlope(RayHit? hit, ref Vector2 moveAmount)
    {
        if (hit is not { } h) return;
        float slopeAngle = Scalar.Angle(h.Normal, Vector2.UnitY);
        if (slopeAngle > maxSlopeAngle)
        {
            moveAmount.X = Scalar.Sign(h.Normal.X) * (MathF.Abs(moveAmount.Y) - h.Distance) / MathF.Tan(slopeAngle * Scalar.DegreesToRadians);
            collisions.slopeAngle = slopeAngle;
            collisions.slidingDownMaxSlope = true;
            collisions.slopeNormal = h.Normal;
        }
    }

    /// <summary>What a vertical hit does to the object it touched (bricks, gold boxes, falling tiles, springboards).</summary>
    partial void ContactReactions(RayHit hit, float dy);

    /// <summary>The second row of downward rays that hands enemies under the feet to the player.</summary>
    partial void EnemyProbe(Vector2 moveAmount, float rayLength);
}
