using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

// Kills by player projectiles, destruction by a landing player, dormancy, pushing, hanging objects that fall.
public partial class EnemyManager
{
    /// <summary>Destroys the enemy with a tinted effect (a stomp, or a falling object breaking). Ignored once
    /// done and while the game is over.</summary>
    public void DestroyOnHitSettings()
    {
        if (isCreated || Player.gameOver) return;
        PlayOnMusicSource(deathClip);
        globalDestroyEffectPos = destroyEffectPos + Position3;
        if (destroyEffect != null)
        {
            var effect = Spawn(destroyEffect, new Vector2(globalDestroyEffectPos.X, globalDestroyEffectPos.Y));
            var sprite = effect.GetInChildren<SpriteRenderer>();
            if (sprite != null) sprite.Color = destroyEffectColor;
            Destroy(effect, 0.4f);
        }
        Destroy(Entity);
        isCreated = true;
    }

    /// <summary>A landing on a resurrectable enemy: it lies dormant for 2 s, wakes for 0.6 s, then walks again.</summary>
    public void ResurrectSettings()
    {
        if (!resurrectable || resurrected) return;
        PlayOnMusicSource(deathClip);
        PlayState(dormantAnimationName);
        s_resurrect.Start(this, 2f);
        stopMovement = true;
        resurrected = true;
        onDormantState = true;
    }

    /// <summary>A touch on a dormant enemy, after <see cref="pushToLeft"/> or <see cref="pushToRight"/> was set:
    /// it becomes a fast walker for good and is removed once it leaves the camera's view.</summary>
    public void PushSettings()
    {
        stopMovement = false;
        resurrected = true;
        // cancels a pending wake-up
        StopAllRoutines();
        s_exitDormantState.Start(this, 0.2f);

        moveSpeed = 3f;
        enemyType = 0;

        if (Entity.ChildCount > 0 && Entity.GetChild(0).Get<CircleCollider>() is { } shell) shell.Enabled = true;

        if (pushToLeft)
        {
            FirstPushSound();
            SetFacing(1f);
            pushToLeft = false;
        }
        if (pushToRight)
        {
            FirstPushSound();
            SetFacing(-1f);
            pushToRight = false;
        }
    }

    private void FirstPushSound()
    {
        if (isPushed) return;
        PlayOnMusicSource(popClip);
        isPushed = true;
    }

    /// <summary>A player projectile entering the enemy's area kills it: it turns to the player, pops up and away,
    /// falls through everything and is removed 3 s later.</summary>
    protected override void OnOverlapEnter(Collider other)
    {
        if (!other.Entity.HasTag(Tags.PlayerProjectile) || indestructible) return;

        isDead = true;
        velocity = new Vector2(0f, 3.5f);
        if (controller != null) controller.collisionMask = Runtime.Layers.MaskOf(LayerNames.Nothing);
        stopMovement = true;
        if (collider != null) collider.Enabled = false;
        PlayState(deathAnimationName);

        float s = rotateOnDeath ? -1f : 1f;
        if (player != null && player.Position.X < Position.X)
        {
            SetFacing(1f, s);
            velocity.X = 1.5f;
        }
        else
        {
            SetFacing(-1f, s);
            velocity.X = -1.5f;
        }
        Destroy(Entity, 3f);
    }

    private void DeathByProjectileSettings()
    {
        if (!isDead || indestructible) return;
        if (!disableJumpOnDeath)
        {
            MoveByVelocity();
            velocity.Y += gravity * fallSpeedMultiplier * Clock.Delta;
        }
        if (!popClipPlayed)
        {
            PlayOnMusicSource(popClip);
            popClipPlayed = true;
        }
    }

    private void FallingObjectSettings()
    {
        if (enemyType != 3) return;

        var p = Position;
        var mask = Runtime.Layers.MaskOf(LayerNames.Player);
        bool seen = Scene.Physics.RayCast(new Vector2(p.X + fallTriggerRayOffsetX, p.Y), -Vector2.UnitY, fallTriggerRayLength, mask, out _);
        seen |= Scene.Physics.RayCast(new Vector2(p.X - fallTriggerRayOffsetX, p.Y), -Vector2.UnitY, fallTriggerRayLength, mask, out _);
        if (fallAtStart || seen) useGravity = true;

        if (destroyOnCollision && controller != null && controller.collisions.below)
        {
            if (destroyByAnimation)
            {
                if (!destroyClipPlayed && InsideCameraX)
                {
                    PlayOnMusicSource(destroyOnCollisionClip);
                    destroyClipPlayed = true;
                }
                PlayState(destroyAnimationName);
                Destroy(Entity, destroyDelay);
            }
            else DestroyOnHitSettings();
        }

        MoveByVelocity();
    }
}
