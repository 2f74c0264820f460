using Hopscape.Engine;

namespace Hopscape.Game;

// What touching an enemy does to the player, and to the enemy: a side touch hurts unless the enemy lies
// dormant (then it is pushed away), a touch from below hurts, a landing on top stomps it.
public partial class Player
{
    private static EnemyManager? EnemyOf(RayHit hit) => hit.Entity.GetInParent<EnemyManager>();

    partial void EnemySideContact(RayHit hit, bool rightward)
    {
        var enemy = EnemyOf(hit);
        if (enemy == null) return;
        if (enemy.onDormantState)
        {
            // the push does not depend on being hurtable
            if (rightward) enemy.pushToRight = true;
            else enemy.pushToLeft = true;
            enemy.PushSettings();
        }
        else if (canBeDamaged && !isDamaged)
        {
            TakeDamage(AwayFrom(hit.Entity), hit.Collider);
        }
    }

    partial void EnemyAboveContact(RayHit hit)
    {
        var enemy = EnemyOf(hit);
        if (enemy == null || enemy.onDormantState || !canBeDamaged || isDamaged) return;
        TakeDamage(AwayFrom(hit.Entity), hit.Collider);
    }

    partial void EnemyBelowContact(RayHit hit)
    {
        var enemy = EnemyOf(hit);
        if (enemy == null) return;
        // only a fall that meets the enemy at the top of its box is a stomp
        if (velocity.Y >= 0f || hit.Point.Y < hit.Collider.Bounds.Max.Y - StompTolerance) return;

        if (enemy.destroyableOnHit)
        {
            enemy.DestroyOnHitSettings();
            velocity.Y = StompRebound;
        }
        if (enemy.resurrectable)
        {
            if (enemy.onDormantState)
            {
                if (Entity.Position.X < enemy.Entity.Position.X) enemy.pushToRight = true;
                else enemy.pushToLeft = true;
                enemy.PushSettings();
            }
            else
            {
                enemy.ResurrectSettings();
            }
            velocity.Y = StompRebound;
        }
    }

    /// <summary>The bounce off a stomped enemy.</summary>
    private float StompRebound => maxJumpVelocity / 1.5f;
}
