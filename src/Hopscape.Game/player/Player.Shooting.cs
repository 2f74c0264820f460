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
        _shotGrounded = Controller.collisions.below;
        s_throw.Start(this, ShotStep);
        altınSayaç -= ShotCost;
        GameButtonController.shoot = false;
        canShoot = false;
    }

    // A shot on the ground lasts 0.2 s with the throw half way; in the air the throw comes sooner and the
    // shooting pose is shorter, but the next shot still waits 0.2 s. It runs to its end whatever happens meanwhile.
    // Three waits reused for every shot (one shot runs at a time): to the throw, to the end of the pose, and in the
    // air the rest of the 0.2 s before the next shot.
    private bool _shotGrounded;
    private float ShotStep => _shotGrounded ? 0.1f : 0.05f;

    private static readonly WaitThen<Player> s_nextShot = new(static p => p.canShoot = true);

    private static readonly WaitThen<Player> s_poseEnd = new(static p =>
    {
        p.shooting = false;
        if (!p._shotGrounded) s_nextShot.Start(p, 0.1f);
        else p.canShoot = true;
    });

    private static readonly WaitThen<Player> s_throw = new(static p =>
    {
        if (p.projectile != null) p.Spawn(p.projectile, p.Entity.Position + (p._shotGrounded ? GroundThrowOffset : AirThrowOffset));
        s_poseEnd.Start(p, p.ShotStep);
    });
}
