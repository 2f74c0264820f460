using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>A swinging blade. The swing is its animation; this only picks the side it starts from.</summary>
public class SwingingObject : Component
{
    public const string FromLeftState = "SwingingBlade";
    public const string FromRightState = "SwingingBladeRight";

    public bool swingFromRight;
    public SpriteAnimator? anim;

    protected override void OnBegin()
    {
        anim = Get<SpriteAnimator>();
        anim?.Play(swingFromRight ? FromRightState : FromLeftState);
    }
}
