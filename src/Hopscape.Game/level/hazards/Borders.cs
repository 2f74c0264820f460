using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The water: a player that sinks into its trigger ends the attempt at once, whatever lives are left, with a
/// splash on the surface above it. Once the attempt is lost by any cause the trigger is off, so a player
/// falling through the level afterwards makes no splash.
/// </summary>
public partial class Borders
{
    /// <summary>How far above the top of the trigger the splash is made.</summary>
    public const float SplashHeight = 0.35f;

    public Template? waterEffect;
    public BoxCollider? collider;
    public PlayerSoundController? sound;

    protected override void OnBegin()
    {
        waterHit = false;
        collider = Get<BoxCollider>();
        sound = Scene.FindByTag(Tags.Player)?.Get<PlayerSoundController>();
    }

    protected override void OnFrame()
    {
        if ((Player.gameOver || Player.can <= 0) && collider != null) collider.Enabled = false;
    }

    protected override void OnOverlapEnter(Collider other)
    {
        if (!other.Entity.HasTag(Tags.Player) || Player.OutOfHarm) return;
        waterHit = true;
        sound?.Water();
        if (waterEffect != null && collider != null)
            Spawn(waterEffect, new Vector2(other.Entity.Position.X, collider.Bounds.Max.Y + SplashHeight));
        Player.gameOver = true;
    }
}
