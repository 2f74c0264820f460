using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A zone that reframes the player: once the player walks in, the camera holds it further right across the
/// view. Nothing puts the old framing back, so a level that wants it again places another zone.
/// </summary>
public class CameraChanger : Component
{
    /// <summary>Where across the view the player is held after entering the zone (0 left edge, 1 right edge).</summary>
    public const float EnteredScreenX = 0.65f;

    /// <summary>The object of the camera rig to change; empty means the main camera.</summary>
    public Entity? camera;

    /// <summary>The framing of that rig, found at start-up.</summary>
    public CameraRig? transposer;

    protected override void OnBegin()
    {
        var rigObject = camera ?? Camera.MainOf(Scene)?.Entity;
        transposer = rigObject?.Get<CameraRig>();
    }

    protected override void OnOverlapEnter(Collider other)
    {
        if (!other.Entity.HasTag(Tags.Player) || transposer == null) return;
        transposer.ScreenX = EnteredScreenX;
    }
}
