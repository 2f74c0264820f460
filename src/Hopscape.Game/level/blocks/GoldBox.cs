using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A box that pops one coin per bump from below until it is empty, then shows its empty picture. The bump
/// itself (and the one gold point a box is worth) comes from the character controller, which clears
/// <see cref="isCreated"/> to ask for a payout.
/// </summary>
public class GoldBox : Component
{
    public Template? item;
    public Template? projectile;
    public bool isCreated;
    public RigidBody? rb;
    public int goldCount;
    public SpriteRenderer? renderer;
    public Sprite? emptySprite;
    public bool goldCashed;
    public PlayerSoundController? sound;

    public const float CoinImpulse = 4f;
    public const float EffectLifetime = 0.1f;
    /// <summary>How long a popped coin lives once it has started to fall.</summary>
    public const float CoinFallLifetime = 0.4f;

    public const string BounceState = "GoldBoxBounce";

    private SpriteAnimator? _anim;

    protected override void OnBegin()
    {
        sound = Scene.FindByTag(Tags.Player)?.Get<PlayerSoundController>();
        isCreated = true;
        if (Entity.ChildCount > 0) renderer = Entity.GetChild(0).Get<SpriteRenderer>();
        _anim = Get<SpriteAnimator>();
    }

    protected override void OnFrame()
    {
        bool paidOut = false;
        if (!isCreated && goldCount >= 1)
        {
            paidOut = true;
            goldCount--;
            sound?.Coin();
            if (item != null)
            {
                var coin = Spawn(item, Position);
                rb = coin.Get<RigidBody>();
            }
            if (projectile != null) Destroy(Spawn(projectile, Position), EffectLifetime);
            rb?.AddImpulse(new System.Numerics.Vector2(0f, CoinImpulse));
            goldCashed = true;
            isCreated = true;
        }

        // a removed coin is let go of: its object may come back as another spawn
        if (rb != null && rb.Entity.IsDestroyed) rb = null;
        if (rb != null && rb.Velocity.Y < 0f) Destroy(rb.Entity, CoinFallLifetime);

        if (goldCount <= 0)
        {
            if (renderer != null) renderer.Sprite = emptySprite;
            // the box's animation would paint its full picture back over the empty one: stop it once the last
            // bump (asked for this frame at the latest) has played
            if (_anim != null && _anim.Enabled && !paidOut && !_anim.IsInState(BounceState)) _anim.Enabled = false;
        }
    }
}
