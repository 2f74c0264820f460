using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A hint sign: when the player walks up to it a picture opens above it, plays its hint, and closes again when
/// the player walks away. The picture is hidden (scale zero, animation off) until the first visit.
/// </summary>
public class Sign : Component
{
    public const string OpenState = "TutarialAç";
    public const string PlayState = "TutorialPlay";
    public const string CloseState = "TutorialKapat";
    public const float OpenSeconds = 0.4f;

    /// <summary>The animation of the hint picture (usually a child of the sign).</summary>
    public SpriteAnimator? tutorialAnim;

    // Our clips only swap frames, they cannot grow the picture back from scale zero the way it was hidden,
    // so the sign puts back the scale the picture had in the level.
    private Vector2 _shownScale = Vector2.One;

    protected override void OnBegin()
    {
        if (tutorialAnim == null) return;
        tutorialAnim.Enabled = false;
        _shownScale = tutorialAnim.Entity.LocalScale;
        tutorialAnim.Entity.LocalScale = Vector2.Zero;
    }

    protected override void OnOverlapEnter(Collider other)
    {
        if (!other.Entity.HasTag(Tags.Player) || tutorialAnim == null) return;
        tutorialAnim.Enabled = true;
        tutorialAnim.Entity.LocalScale = _shownScale;
        tutorialAnim.Play(OpenState);
        s_playAfterOpening.Start(this, OpenSeconds);
    }

    protected override void OnOverlapExit(Collider other)
    {
        if (!other.Entity.HasTag(Tags.Player) || tutorialAnim == null) return;
        tutorialAnim.Play(CloseState);
    }

    // one wait reused for every visit to every sign
    private static readonly WaitThen<Sign> s_playAfterOpening = new(static s => s.tutorialAnim?.Play(PlayState));
}
