using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

public partial class Player
{
    /// <summary>A shot is in progress (it also selects the shooting animations).</summary>
    public bool shooting;

    /// <summary>The projectile a shot throws.</summary>
    public Template? projectile;

    /// <summary>Gold one shot costs.</summary>
    public const int ShotCost = 5;

    // the throw leaves from the front hand; the offset is always toward +x and the projectile picks its own way
    private static readonly Vector2 GroundThrowOffset = new(0.169f, 0f);
    private static readonly Vector2 AirThrowOffset = new(0.157f, 0f);

    partial void Shooting() => Shoot();

    /// <summary>Fires a shot when one is asked for (Q or the touch button), none is under way and the gold covers it.</summary>
    public void Shoot()
    {
        bool asked = (Input.Pressed(Key.Q) || GameButtonController.shoot) && !isDamaged && levelOpened;
        if (!asked || shooting || !canShoot || altınSayaç < ShotCost) return;

        sound?.Shoot();
        shooting = true;
        StartRoutine(ShootExit());
        altınSayaç -= ShotCost;
        GameButtonController.shoot = false;
        canShoot = false;
    }

    // A shot on the ground lasts 0.2 s with the throw half way; in the air the throw comes sooner and the
    // shooting pose is shorter, but the next shot still waits 0.2 s. It runs to its end whatever happens meanwhile.
    private IEnumerator<Wait> ShootExit()
    {
        bool grounded = Controller.collisions.below;
        float step = grounded ? 0.1f : 0.05f;
        yield return Wait.For(step);
        if (projectile != null) Spawn(projectile, Entity.Position + (grounded ? GroundThrowOffset : AirThrowOffset));
        yield return Wait.For(step);
        shooting = false;
        if (!grounded) yield return Wait.For(0.1f);
        canShoot = true;
    }
}
