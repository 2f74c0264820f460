/*
 * Moves enemies of types 0, 1, 2 and 7, with one step per mode called from OnFrame. A step runs
 * only for its own enemyType and once allowMovement is set. The steps share velocity, the facing
 * held in the local scale, and the contact flags the controller rewrites on each move. Gravity is
 * added after walking, chasing and patrolling, so it shows in their next move.
 */
using Hopscape.Engine;

namespace Hopscape.Game;

// Walking, chasing, patrolling and wave flight.
public partial class EnemyManager
{
    /// <summary>Horizontal speed from the facing, then one move; the vertical speed is whatever gravity left.</summary>
    private void Walk()
    {
        // Only the sign of the scale counts: at moveSpeed 2, scales 1 and 1.5 both give −2.
        velocity.X = -Scalar.Sign(Entity.LocalScale.X) * moveSpeed;
        MoveByVelocity();
    }

    private bool Touched(bool left)
    {
        if (controller == null) return false;
        return left ? controller.collisions.left : controller.collisions.right;
    }

    private void AutoMovementSettings()
    {
        if (enemyType != 0 || !allowMovement || overrideAllMovements) return;

        // Contacts come from the previous move; turning before Walk takes the enemy off the wall
        // in this same frame.
        if (!ignoreWalls)
        {
            float sx = Entity.LocalScale.X;
            // only an exact ±1 turns: a stretched sprite is left alone
            if (sx == 1f && Touched(left: true)) SetFacing(-1f);
            else if (sx == -1f && Touched(left: false)) SetFacing(1f);
        }

        if (stopMovement) return;
        Walk();
    }

    private void ChasePlayerSettings()
    {
        if (enemyType != 2 || !allowMovement) return;

        if (!stopMovement) Walk();
        if (player == null) return;

        float x = Position.X;
        float playerX = player.Position.X;
        // checkPlayer true means a turn toward −x is still owed, false one toward +x, so each
        // change of side asks for one delayed turn. It starts false: an enemy starting right of
        // the player must already face −x.
        if (x > playerX)
        {
            if (!Touched(left: true))
            {
                if (checkPlayer)
                {
                    SwitchDirection();
                    checkPlayer = false;
                }
            }
            else if (Entity.LocalScale.X == 1f)
            {
                // walking left into a wall: turn now and forget a pending turn
                StopAllRoutines();
                // Leaves a turn owed, so once off the wall the enemy asks for the delayed turn
                // back to the player.
                checkPlayer = true;
                SetFacing(-1f);
            }
        }
        else
        {
            if (!Touched(left: false))
            {
                if (!checkPlayer)
                {
                    SwitchDirection();
                    checkPlayer = true;
                }
            }
            else if (Entity.LocalScale.X == -1f)
            {
                StopAllRoutines();
                checkPlayer = false;
                SetFacing(1f);
            }
        }
    }

    private void BackAndForthMovementSettings()
    {
        if (enemyType != 1 || !allowMovement || overrideAllMovements) return;

        if (!stopMovement)
        {
            var target = movingToEndPos ? globalBackAndForthEndPos : globalBackAndForthStartPos;
            var p = Position;
            float step = moveSpeed * Clock.Delta;
            if (backAndForthVertical) p.Y = Scalar.StepToward(p.Y, target.Y, step);
            else p.X = Scalar.StepToward(p.X, target.X, step);
            // set directly, through walls: the points are the designer's promise
            Position = p;
            MoveByVelocity();
        }

        var now = Position;
        float c = backAndForthVertical ? now.Y : now.X;
        float end = backAndForthVertical ? globalBackAndForthEndPos.Y : globalBackAndForthEndPos.X;
        float start = backAndForthVertical ? globalBackAndForthStartPos.Y : globalBackAndForthStartPos.X;
        // Exact equality relies on StepToward ending on the target itself, and on velocity adding
        // nothing along the patrol axis.
        if (c == end)
        {
            SetFacing(-1f);
            movingToEndPos = false;
        }
        else if (c == start)
        {
            SetFacing(1f);
            movingToEndPos = true;
        }
    }

    private void CurvedMovementSettings()
    {
        if (enemyType != 7 || !allowMovement) return;

        // The vertical speed swings between ±amplitude: curveDuration 2 with curveMultiplier 4
        // takes 4 / 4 = 1 s each way, downward first because curving starts false.
        float amplitude = tempcurveDuration;
        float step = curveMultiplier * Clock.Delta;
        if (curving)
        {
            curveDuration = Scalar.StepToward(curveDuration, amplitude, step);
            if (curveDuration == amplitude) curving = false;
        }
        else
        {
            curveDuration = Scalar.StepToward(curveDuration, -amplitude, step);
            if (curveDuration == -amplitude) curving = true;
        }

        if (stopMovement) return;
        velocity = new System.Numerics.Vector2(-Scalar.Sign(Entity.LocalScale.X) * moveSpeed, curveDuration);
        MoveByVelocity();
    }
}
