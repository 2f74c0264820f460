using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Moves its object to the point listed for the frame a sprite renderer is showing: a collider on a child
/// follows the part of an animated picture that hurts (the head of a swinging blade). A frame that is not
/// listed leaves the object where it is.
/// </summary>
public class FrameAnchor : Component
{
    public SpriteRenderer? renderer;

    /// <summary>The frames, paired by index with <see cref="points"/>.</summary>
    public Sprite[] frames = Array.Empty<Sprite>();

    /// <summary>Local positions of the object, one per frame.</summary>
    public Vector2[] points = Array.Empty<Vector2>();

    protected override void OnBegin()
    {
        renderer ??= Entity.Parent?.Get<SpriteRenderer>();
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        string? shown = renderer?.Sprite?.Name;
        if (shown == null) return;
        int n = Math.Min(frames.Length, points.Length);
        for (int i = 0; i < n; i++)
        {
            if (frames[i]?.Name != shown) continue;
            if (Entity.LocalPosition != points[i]) Entity.LocalPosition = points[i];
            return;
        }
    }
}
