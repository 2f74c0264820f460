using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

public partial class Player
{
    /// <summary>Layers of enemies and obstacles: what the damage rays and the controller's enemy probe see.</summary>
    public LayerMask enemyCollisionMask;

    /// <summary>The game-over sound routine has been started.</summary>
    public bool gameOverMusicPlayed;

    /// <summary>How far the damage rays reach beyond the box.</summary>
    public const float DamageRayLength = 0.02f;

    /// <summary>Horizontal knock-back speed of a hit.</summary>
    public const float KnockBackSpeed = 2f;

    // the side rays start a little above the soles so the ground under the feet is not taken for a wall
    private const float SideRayLift = 0.02759828f;
    private const int SideRayCount = 7;
    private const int UpRayCount = 4;

    /// <summary>A stomp counts when the probe meets the enemy this close to the top of its box.</summary>
    private const float StompTolerance = 0.01f;

    private const string SawName = "RotatingSaw";

    partial void DamageRays()
    {
        HorizontalDamageCollisionsRight();
        HorizontalDamageCollisionsLeft();
        VerticalDamageCollisionsUp();
    }

    private Bounds Box => (collider ?? throw new InvalidOperationException($"'{Name}' has no box collider")).Bounds;

    public void HorizontalDamageCollisionsRight() => SideDamageRays(1f);

    public void HorizontalDamageCollisionsLeft() => SideDamageRays(-1f);

    private void SideDamageRays(float dx)
    {
        var b = Box;
        float spacing = b.Size.Y / SideRayCount;
        float x = dx > 0f ? b.Max.X : b.Min.X;
        var physics = Scene.Physics;
        for (int j = 0; j < SideRayCount; j++)
        {
            var origin = new Vector2(x, b.Min.Y + SideRayLift + j * spacing);
            if (!physics.RayCast(origin, new Vector2(dx, 0f), DamageRayLength, enemyCollisionMask, out var hit)) continue;

            if (hit.Tag == Tags.Enemy || (hit.Tag == Tags.PlayerProjectile && hit.Entity.Layer == LayerNames.HarmfulProjectileLayer))
                EnemySideContact(hit, rightward: dx > 0f);
            if (hit.Tag == Tags.Obstacles && canBeDamaged && !isDamaged)
                TakeDamage(BackwardsFromFacing, hit.Collider);
        }
    }

    public void VerticalDamageCollisionsUp()
    {
        var b = Box;
        float spacing = b.Size.X / (UpRayCount - 1);
        var physics = Scene.Physics;
        for (int j = 0; j < UpRayCount; j++)
        {
            var origin = new Vector2(b.Min.X + j * spacing, b.Max.Y);
            if (!physics.RayCast(origin, Vector2.UnitY, DamageRayLength, enemyCollisionMask, out var hit)) continue;
            if (hit.Tag == Tags.Enemy) EnemyAboveContact(hit);
        }
    }

    /// <summary>What the controller's enemy probe found under the feet: a stomp on an enemy, or a hurt from an obstacle.</summary>
    public void EnemyHitCollisions(RayHit hit)
    {
        if (!hit.IsHit || isDamaged || gameOver || can < 1) return;
        if (hit.Tag == Tags.Enemy) EnemyBelowContact(hit);
        if (hit.Tag == Tags.Obstacles && canBeDamaged && !isDamaged)
            TakeDamage(BackwardsFromFacing, hit.Collider);
    }

    /// <summary>Knock-back away from what was hit.</summary>
    private float AwayFrom(Entity other) => other.Position.X > Entity.Position.X ? -KnockBackSpeed : KnockBackSpeed;

    /// <summary>Knock-back against the way the player faces.</summary>
    private float BackwardsFromFacing => Entity.LocalScale.X > 0f ? -KnockBackSpeed : KnockBackSpeed;

    /// <summary>A hit: knocked back and up, one life gone at once, out of control for a moment, then blinking.</summary>
    public void TakeDamage(float knockBack, Collider hitCollider)
    {
        if (OutOfHarm) return;
        // invincible: enemies, shots and hazards do nothing at all; a pit or the water still ends the attempt
        if (Assist.For(Runtime).Invincible) return;
        velocity = Vector3.Zero;
        directionalInput = Vector2.Zero;
        velocity.X = knockBack;
        velocity.Y = maxJumpVelocity * 0.5f;
        anim?.Play(AnimationStates.Damaged);
        if (hitCollider.Entity.Name.Contains(SawName, StringComparison.Ordinal)) sound?.SawSound();
        sound?.Damaged();
        s_knockBack.Start(this, KnockBackTime);
        isDamaged = true;
        canBeDamaged = false;
    }

    /// <summary>Seconds of knock-back before control returns.</summary>
    public const float KnockBackTime = 0.5f;
    /// <summary>One blink step of the mask.</summary>
    public const float BlinkStep = 0.02f;
    private const int BlinkSteps = 35;

    // The knock-back, then the blinking, as waits reused for every hit (one hit is dealt with at a time: the player
    // cannot be hurt again before the blinking ends).
    private double _hitAt, _blinkNext;
    private int _blink;

    private static readonly WaitThen<Player> s_blink = new(static p =>
    {
        if (p._blink < BlinkSteps)
        {
            if (p.mask != null) p.mask.Enabled = p._blink % 2 == 0;
            p._blink++;
            p._blinkNext += BlinkStep;
            s_blink!.Start(p, p.Until(p._blinkNext)); // itself again, for the next step
            return;
        }
        if (p.mask != null) p.mask.Enabled = false;
        p.canBeDamaged = true;
    });

    private static readonly WaitThen<Player> s_knockBack = new(static p =>
    {
        p.isDamaged = false;
        // out of lives: the player stays unhurtable for good
        if (can <= 0) return;
        // the blink keeps to its schedule from the hit: a 0.02 s step is shorter than a frame, and waiting it
        // out step by step would stretch the blinking to whole frames each
        p._blinkNext = p._hitAt + KnockBackTime + BlinkStep;
        p._blink = 0;
        s_blink.Start(p, p.Until(p._blinkNext));
    }, static p =>
    {
        p._hitAt = p.Clock.Time;
        can -= 1;
    });

    private float Until(double time) => (float)(time - Clock.Time);

    partial void GameOverSteps()
    {
        // nothing holds the character any more: it drops through the level
        Controller.collisionMask = LayerMask.Nothing;
        anim?.Play(AnimationStates.Death);
        if (!gameOverMusicPlayed)
        {
            s_gameOverSound.Start(this, GameOverSoundDelaySeconds);
            gameOverMusicPlayed = true;
        }
    }

    /// <summary>Seconds between the end of the game and its sound.</summary>
    public const float GameOverSoundDelaySeconds = 1f;

    private static readonly WaitThen<Player> s_gameOverSound = new(static p => p.sound?.GameOverClip());

    partial void PickupContacts(Collider other)
    {
        var e = other.Entity;
        if (e.HasTag(Tags.Coin))
        {
            sound?.Coin();
            Destroy(e);
            e.GetInParent<Coin>()?.CreateParticle();
            altınSayaç = SaveData.AddGold(altınSayaç, 1); // saturates: a huge saved gold never wraps negative
        }
        else if (e.HasTag(Tags.Star))
        {
            sound?.Star();
            Destroy(e);
            e.GetInParent<Star>()?.CreateParticle();
            sayaçYıldız += 1;
        }
        else if (e.HasTag(Tags.GameOver) && !OutOfHarm)
        {
            gameOver = true;
        }
    }

    // How enemies react to the player's rays; they need the enemy's own component.
    partial void EnemySideContact(RayHit hit, bool rightward);
    partial void EnemyAboveContact(RayHit hit);
    partial void EnemyBelowContact(RayHit hit);
}
