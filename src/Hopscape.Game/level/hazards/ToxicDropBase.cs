using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A dripping base: its animation swells a drop until the release frame, lets one drop go, then rests at the
/// start of the animation for <see cref="loopDelay"/> seconds before it swells the next.
/// </summary>
public class ToxicDropBase : Component
{
    /// <summary>The frame of the base's animation on which a drop lets go.</summary>
    public const string ReleaseFrame = "toxic_drop_02_06";
    public const string BaseState = "ToxicDorpBase";

    /// <summary>Where the drop is created, from the base's position.</summary>
    public static readonly Vector2 DropOffset = new(0.08f, 0.242f);

    public SpriteAnimator? anim;
    public SpriteRenderer? renderer;

    /// <summary>A drop has been released in this cycle.</summary>
    public bool isCreated;

    public Template? toxicDrop;
    public float loopDelay;

    protected override void OnBegin()
    {
        renderer = Get<SpriteRenderer>();
        anim = Get<SpriteAnimator>();
    }

    protected override void OnFrame()
    {
        if (renderer?.Sprite?.Name != ReleaseFrame || anim == null) return;
        // hold the animation at its start until the rest is over
        anim.Play(BaseState, 0, 0f);
        anim.Speed = 0f;
        if (isCreated) return;
        s_rest.Start(this, loopDelay);
        if (toxicDrop != null) Spawn(toxicDrop, Position + DropOffset);
        isCreated = true;
    }

    // the rest before the next drop
    private static readonly WaitThen<ToxicDropBase> s_rest = new(static b =>
    {
        if (b.anim != null) b.anim.Speed = 1f;
        b.isCreated = false;
    });
}
