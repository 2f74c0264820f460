/*
 * Runs the leap cycle of type 4 enemies, after gravity has been added to velocity in the same
 * frame. canJump, raised by a timer, starts a leap; resetJumpPosition marks the waiting phase,
 * when Jump makes no move. Falling below jumpStartPosition snaps the enemy back and starts the
 * next timer, so jumpDelay counts from the return, not the take-off.
 */
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

// Leaps straight up from the start point (out of a pit or water), falls back and waits there between leaps.
public partial class EnemyManager
{
    private void Jump()
    {
        if (enemyType != 4) return;

        // DeathByProjectileSettings moves a shot enemy instead, and masks no longer hide it.
        if (isDead)
        {
            if (spriteRenderer != null) spriteRenderer.MaskInteraction = MaskInteraction.None;
            return;
        }

        if (canJump)
        {
            PlayStateFromStart(jumpAnimationName);
            fallAnimationPlayed = false;
            // Overwrites whatever gravity added during the wait; jumpSpeed 0.5 gives 0.5 × 9.2 =
            // 4.6 units/s.
            velocity.Y = jumpVelocity;
            if (jumpClip != null && InsideCameraX) PlayOnMusicSource(jumpClip);
            resetJumpPosition = false;
            isFallEffectCreated = false;
            TakeOffEffect();
            canJump = false;
        }
        else
        {
            if (velocity.Y < 0f)
            {
                // the second effect appears where the first did; the fall point only gives its height
                if (Position.Y <= globalFallEffectPos.Y && !isFallEffectCreated)
                {
                    TakeOffEffect();
                    isFallEffectCreated = true;
                }
                if (addFallAnimation && !fallAnimationPlayed)
                {
                    PlayStateFromStart(fallAnimationName);
                    fallAnimationPlayed = true;
                }
            }

            // s_jumpStartDelay raises canJump and jumpAtStart together, so this branch closes at
            // the first leap.
            if (!jumpAtStart)
            {
                // still waiting for the first leap
                resetJumpPosition = true;
                HideUnderMasks();
                return;
            }

            if (Position.Y < jumpStartPosition.Y)
            {
                if (resetJumpPosition)
                {
                    HideUnderMasks();
                    return;
                }
                JumpCycleDelay();
                resetJumpPosition = true;
                // Back at exactly the start height, the strict test above fails, so later frames
                // do not restart the timer.
                Position = new Vector2(jumpStartPosition.X, jumpStartPosition.Y);
            }
        }

        if (!resetJumpPosition) MoveByVelocity();
        HideUnderMasks();
    }

    private void HideUnderMasks()
    {
        if (spriteRenderer != null) spriteRenderer.MaskInteraction = MaskInteraction.VisibleOutsideMask;
    }

    private void TakeOffEffect()
    {
        if (jumpEffect == null) return;
        var effect = Spawn(jumpEffect, new Vector2(globalJumpEffectPos.X, globalJumpEffectPos.Y));
        if (destroyJumpEffect) Destroy(effect, destroyJumpEffectDelay);
    }
}
