using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A hanging obstacle (an icicle) that drops when the player walks below it: its parent shakes for a moment,
/// then the obstacle falls under gravity and shatters on the ground (layer 8). It drops once; anything else it
/// lands on holds it.
/// </summary>
public class FallingObstacles : Component
{
    public const float ShakeSeconds = 0.2f;
    public const float EffectSeconds = 0.4f;

    public RigidBody? rb;

    /// <summary>From the obstacle's position to the start of the downward trigger ray.</summary>
    public Vector2 fallTriggerRayOffset;
    public float rayLength;

    /// <summary>The shake: the animation of the obstacle's parent (its ice group).</summary>
    public SpriteAnimator? anim;

    /// <summary>The drop has started; it is never cleared.</summary>
    public bool isFalling;

    public Template? destroyEffect;
    public Color effectColor = Color.White;

    private LayerMask _playerMask;
    private bool _shattered;

    protected override void OnBegin()
    {
        anim = Entity.Parent?.Get<SpriteAnimator>();
        if (anim != null) anim.Enabled = false;
        rb = Get<RigidBody>();
        if (rb != null) rb.Constraints = BodyConstraints.FreezeAll;
        _playerMask = Runtime.Layers.MaskOf(LayerNames.Player);
    }

    protected override void OnFrame()
    {
        var origin = Position + fallTriggerRayOffset;
        if (Scene.Physics.RayCast(origin, -Vector2.UnitY, rayLength, _playerMask, out _) && !isFalling)
        {
            s_drop.Start(this, ShakeSeconds);
            isFalling = true;
        }
    }

    // the shake, then the drop: one wait reused for every obstacle of the level
    private static readonly WaitThen<FallingObstacles> s_drop = new(static o =>
    {
        if (o.anim != null) o.anim.Enabled = false;
        if (o.rb != null) o.rb.Constraints = BodyConstraints.FreezeRotation;
    }, static o =>
    {
        if (o.anim != null) o.anim.Enabled = true;
    });

    protected override void OnSolidContact(SolidContact contact)
    {
        // one step can touch several ground tiles at once: shatter only once
        if (contact.OtherLayer != LayerNames.ShatterLayer || _shattered) return;
        _shattered = true;
        if (destroyEffect != null)
        {
            var effect = Spawn(destroyEffect, Position);
            var look = effect.GetInChildren<SpriteRenderer>();
            if (look != null) look.Color = effectColor;
            Destroy(effect, EffectSeconds);
        }
        Destroy(Entity);
    }
}
