using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Where a full jump can take the player's box, from the player's own figures (take-off speed, gravity, running
/// speed and box size as its component computed them at start-up). A standing point reaches a target box when
/// the player's centre can get to the target's height band on some jump arc, before the arc has come down
/// through it, having run sideways no further than the running speed allows in that time. Walls and ceilings
/// on the way are not considered, and the arc is the continuous one (the game's frame steps peak a few
/// hundredths lower): this finds what no surface can reach at all, not what is hard to reach.
/// </summary>
public sealed class JumpReach
{
    public JumpReach(float takeOffSpeed, float gravity, float runSpeed, Vector2 boxSize)
    {
        TakeOffSpeed = takeOffSpeed;
        Gravity = MathF.Abs(gravity);
        RunSpeed = runSpeed;
        BoxSize = boxSize;
    }

    public static JumpReach Of(Player player)
    {
        var size = player.collider?.Size ?? new Vector2(0.24f, 0.38f);
        var scale = player.Entity.LossyScale;
        return new JumpReach(player.maxJumpVelocity, player.gravity, player.moveSpeed, new Vector2(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y)));
    }

    public float TakeOffSpeed { get; }
    public float Gravity { get; }
    public float RunSpeed { get; }
    public Vector2 BoxSize { get; }

    /// <summary>How high the centre rises over its take-off height.</summary>
    public float Height => TakeOffSpeed * TakeOffSpeed / (2f * Gravity);

    /// <summary>Sideways run of a jump that lands at its take-off height.</summary>
    public float Across => RunSpeed * 2f * TakeOffSpeed / Gravity;

    /// <summary>The last moment the arc's centre is at <paramref name="rise"/> over its take-off height (on the way
    /// down); null above the apex.</summary>
    public float? LastTimeAt(float rise)
    {
        float d = TakeOffSpeed * TakeOffSpeed - 2f * Gravity * rise;
        if (d < 0f) return null;
        return (TakeOffSpeed + MathF.Sqrt(d)) / Gravity;
    }

    /// <summary>Whether a player standing anywhere on the span [x0, x1] at height <paramref name="top"/> can touch
    /// the target box.</summary>
    public bool Reaches(float x0, float x1, float top, Bounds target)
    {
        var half = BoxSize * 0.5f;
        float startCentre = top + half.Y;
        // the lowest the centre may be and still touch the target from below
        float rise = target.Min.Y - half.Y - startCentre;
        var t = LastTimeAt(rise);
        if (t == null) return false;
        float gapLeft = target.Min.X - half.X - x1;
        float gapRight = x0 - (target.Max.X + half.X);
        float gap = MathF.Max(0f, MathF.Max(gapLeft, gapRight));
        return gap <= RunSpeed * t.Value;
    }
}
