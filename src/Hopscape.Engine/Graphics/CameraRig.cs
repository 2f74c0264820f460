using System.Numerics;

namespace Hopscape.Engine;

/// <summary>
/// Moves its own object (the camera's) to keep a target framed: the target sits at <see cref="ScreenX"/> across
/// the view (0 left edge, 1 right edge) and, with <see cref="FollowVertical"/>, at <see cref="ScreenY"/> up it.
/// Inside the dead zone around that point the camera rests; outside it the camera closes the gap with damping
/// (seconds to come within 1 % of the goal; 0 snaps). Optional bounds keep the whole view inside a world box.
/// Runs after the frame steps so it sees where the target moved to this frame.
/// </summary>
public sealed class CameraRig : Component
{
    private const float LogResidual = 4.60517f; // -ln(0.01)
    private bool _placed;

    /// <summary>The object to follow; when empty the rig looks it up by <see cref="TargetName"/>, then <see cref="TargetTag"/>.</summary>
    public Entity? Target { get; set; }
    public string TargetName { get; set; } = "";
    public string TargetTag { get; set; } = "";

    /// <summary>Where across the view the target is held, 0..1 from the left. Camera zones change it while playing.</summary>
    public float ScreenX { get; set; } = 0.5f;

    /// <summary>Where up the view the target is held, 0..1 from the bottom (with vertical follow).</summary>
    public float ScreenY { get; set; } = 0.5f;

    public float DampingX { get; set; } = 0.5f;
    public float DampingY { get; set; } = 0.5f;

    /// <summary>Width and height of the resting zone around the framing point, as fractions of the view.</summary>
    public float DeadZoneWidth { get; set; }
    public float DeadZoneHeight { get; set; }

    public bool FollowVertical { get; set; } = true;

    /// <summary>When set, the view never shows anything outside <see cref="BoundsMin"/>..<see cref="BoundsMax"/>.</summary>
    public bool UseBounds { get; set; }
    public Vector2 BoundsMin { get; set; }
    public Vector2 BoundsMax { get; set; }

    private Vector2 ViewSize => Get<Camera>()?.ViewSize ?? new Vector2(3.6f * Camera.Aspect, 3.6f);

    protected internal override void OnBegin() => Follow(0f, snap: true);

    protected internal override void OnLateFrame() => Follow(Clock.Delta, snap: !_placed);

    private Entity? ResolveTarget()
    {
        if (Target is { IsDestroyed: false }) return Target;
        Entity? t = null;
        if (TargetName.Length > 0) t = Scene.FindByName(TargetName);
        if (t == null && TargetTag.Length > 0) t = Scene.FindByTag(TargetTag);
        return Target = t;
    }

    /// <summary>Moves the camera one step toward its goal (exposed for tests and cuts).</summary>
    public void Follow(float dt, bool snap = false)
    {
        var target = ResolveTarget();
        var view = ViewSize;
        var cam = Position;
        if (target != null)
        {
            var t = target.Position;
            float goalX = Goal(cam.X, t.X, ScreenX, DeadZoneWidth, view.X);
            cam.X = snap ? goalX : Damp(cam.X, goalX, DampingX, dt);
            if (FollowVertical)
            {
                float goalY = Goal(cam.Y, t.Y, ScreenY, DeadZoneHeight, view.Y);
                cam.Y = snap ? goalY : Damp(cam.Y, goalY, DampingY, dt);
            }
            if (snap) Entity.CutMotion(); // a cut, not a pan
            _placed = true;
        }
        if (UseBounds)
        {
            cam.X = Confine(cam.X, BoundsMin.X, BoundsMax.X, view.X);
            cam.Y = Confine(cam.Y, BoundsMin.Y, BoundsMax.Y, view.Y);
        }
        Position = cam;
    }

    /// <summary>Camera coordinate that puts the target on the framing point, or on the near edge of the dead zone.</summary>
    private static float Goal(float cam, float target, float framing, float deadZone, float viewLength)
    {
        float at = (target - cam) / viewLength + 0.5f; // where the target is now, 0..1 across the view
        float half = MathF.Max(0f, deadZone) * 0.5f;
        float want = Math.Clamp(at, framing - half, framing + half);
        return target - (want - 0.5f) * viewLength;
    }

    private static float Damp(float from, float to, float damping, float dt)
    {
        if (damping <= 0f) return to;
        return from + (to - from) * (1f - MathF.Exp(-LogResidual * dt / damping));
    }

    private static float Confine(float cam, float min, float max, float viewLength)
    {
        float lo = min + viewLength * 0.5f, hi = max - viewLength * 0.5f;
        return lo > hi ? (min + max) * 0.5f : Math.Clamp(cam, lo, hi);
    }
}
