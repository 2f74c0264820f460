using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>The HUD's small mark that the level is being played with an assist on; hidden otherwise.</summary>
public class AssistMark : Component
{
    /// <summary>What the mark shows (one of the HUD's children).</summary>
    public Entity? mark;

    protected override void OnBegin() => mark?.SetLive(Assist.For(Runtime).ThisAttempt.AnyOn);
}
