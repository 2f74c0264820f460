using System.Numerics;

namespace Hopscape.Engine;

/// <summary>Small numeric helpers the game code leans on.</summary>
public static class Scalar
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    /// <summary>+1 for zero and positive values, -1 for negative ones. Movement code relies on Sign(0) = +1.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxStep"/>,
    /// landing exactly on the target when it is within the step.</summary>
    public static float StepToward(float current, float target, float maxStep)
    {
        if (MathF.Abs(target - current) <= maxStep) return target;
        return current + MathF.Sign(target - current) * maxStep;
    }

    public static Vector2 StepToward(Vector2 current, Vector2 target, float maxDistance)
    {
        Vector2 d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>Eases <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring;
    /// <paramref name="velocity"/> carries the rate of change between calls. It never overshoots the target:
    /// a step that would cross it lands on it and stops.</summary>
    public static float SmoothApproach(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * k;
        float result = target + (change + temp) * k;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public static float ClampUnit(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * ClampUnit(t);
    /// <summary>The point a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>,
    /// as a·(1 − t) + b·t with one rounding per axis. The vector library's own blend rounds once where the
    /// processor fuses a multiply and an add and twice where it cannot, so a recorded run would drift between
    /// machines; this gives the fused figure everywhere.</summary>
    public static Vector3 Blend(Vector3 a, Vector3 b, float t)
    {
        float s = 1f - t;
        return new Vector3(MathF.FusedMultiplyAdd(a.X, s, b.X * t), MathF.FusedMultiplyAdd(a.Y, s, b.Y * t),
            MathF.FusedMultiplyAdd(a.Z, s, b.Z * t));
    }

    public static float FractionBetween(float a, float b, float v) => a == b ? 0f : ClampUnit((v - a) / (b - a));

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * DegreesToRadians;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Angle in degrees (0..180) between two vectors.</summary>
    public static float Angle(Vector2 a, Vector2 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * RadiansToDegrees;
    }
}
