using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

// Shooters launch copies of a template in cycles; a launched projectile flies with its velocity and goes after a while.
public partial class EnemyManager
{
    private void ShootingEnemySettings()
    {
        // a shooter shot dead tumbles away for three seconds before it is removed: it must not fire at the
        // player who killed it in that time
        if (enemyType != 6 || didShoot || isDead) return;
        s_shootCycle.Start(this, shootCycleDelay);
        // the shooter's own source: launches are heard from where they happen, and never after the flag
        if (InsideCameraX && addShootingSound && !Player.levelCleared && shootingClip != null)
            Get<AudioSource>()?.PlayOneShot(shootingClip);
        didShoot = true;
    }

    /// <summary>Creates one copy of <see cref="objectToShoot"/> at the launch point, thrown upward with <see cref="force"/>.</summary>
    private void Launch()
    {
        if (objectToShoot == null) return;
        var p = Position;
        var shot = Spawn(objectToShoot, new Vector2(p.X + shootPosition.X, p.Y + shootPosition.Y));
        var manager = shot.Get<EnemyManager>();
        if (manager != null) manager.velocity.Y = force;
    }

    private void ProjectileSettings()
    {
        if (enemyType != 5) return;
        projectileLaunched = true;

        if (shootToPlayersDirection && !projectileXVelocityAdded)
        {
            velocity.X = player != null && player.Position.X < Position.X ? -moveSpeed : moveSpeed;
            projectileXVelocityAdded = true;
        }

        if (rotateWithMovement && rotationTarget != null) rotationTarget.Up = new Vector2(velocity.X, velocity.Y);

        MoveByVelocity();
        // asked every frame; the first request decides
        Destroy(Entity, projectileSelfDestructDelay);
    }
}
