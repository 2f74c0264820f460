using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Once the attempt is lost on land, the player's sprites stop reacting to sprite masks, so nothing clips the
/// falling character. After drowning they stay masked, so the water still hides what sinks below its surface.
/// </summary>
public class PlayerMaskInteraction : Component
{
    /// <summary>The player's sprites.</summary>
    public SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();

    protected override void OnFrame()
    {
        if (!(Player.gameOver || Player.can <= 0) || Borders.waterHit) return;
        foreach (var r in renderers)
            if (r != null) r.MaskInteraction = MaskInteraction.None;
    }
}
