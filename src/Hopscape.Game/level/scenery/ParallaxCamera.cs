using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Told how far the camera moved sideways: old x minus new x, so positive when it moved left.</summary>
public delegate void ParallaxCameraDelegate(float deltaMovement);

/// <summary>
/// Sits on the main camera and tells its listeners (the parallax backgrounds) of every sideways move. It also
/// fixes the game's target frame rate. It looks after the camera rig has moved the camera, so it must come after
/// the rig in the camera's components; placed before it, the backgrounds would trail the camera by a frame.
/// </summary>
public class ParallaxCamera : Component
{
    public const int FrameRate = 60;

    public ParallaxCameraDelegate? onCameraTranslate;

    /// <summary>The camera's x as last reported.</summary>
    public float oldPosition;

    protected override void OnBegin()
    {
        Clock.TargetFrameRate = FrameRate;
        oldPosition = Position.X;
    }

    protected override void OnLateFrame()
    {
        float x = Position.X;
        if (x == oldPosition) return;
        onCameraTranslate?.Invoke(oldPosition - x);
        oldPosition = x;
    }
}
