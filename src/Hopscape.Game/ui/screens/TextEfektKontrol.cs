using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The start of a level: the "Go" text over a black screen that holds still, then lets the black screen open
/// (its animator's default animation) and takes the text away.
/// </summary>
public class TextEfektKontrol : Component
{
    /// <summary>Seconds the black screen holds before it opens, and the text stays after that.</summary>
    public const float HoldSeconds = 1.5f;
    public const float TextAfterOpenSeconds = 0.8f;

    public Entity? goEfekt;
    public Entity? blackScreen;
    private SpriteAnimator? blackScreenAnim;

    protected override void OnBegin()
    {
        blackScreenAnim = blackScreen?.Get<SpriteAnimator>();
        blackScreen?.SetLive(true);
        if (blackScreenAnim != null) blackScreenAnim.Enabled = false;
        goEfekt?.SetLive(true);
        StartRoutine(GoGecikme());
    }

    private IEnumerator<Wait> GoGecikme()
    {
        yield return Wait.For(HoldSeconds);
        if (blackScreenAnim != null) blackScreenAnim.Enabled = true;
        yield return Wait.For(TextAfterOpenSeconds);
        goEfekt?.SetLive(false);
    }
}
