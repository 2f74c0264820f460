using System.Numerics;

namespace Hopscape.Game;

/// <summary>What the last move of a character controller ran into.</summary>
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

    /// <summary>Clears the contact flags for a new move; keeps the facing, the requested move and the drop-through state.</summary>
    public void Reset()
    {
        above = below = false;
        left = right = false;
        climbingSlope = false;
        descendingSlope = false;
        slidingDownMaxSlope = false;
        slopeAngleOld = slopeAngle;
        slopeAngle = 0f;
        slopeNormal = Vector2.Zero;
    }
}
