using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Keeps a sprite mask in the shape of an animated sprite: each frame the mask takes the entry of
/// <see cref="maskSprites"/> named like the sprite being shown. With no such entry the mask keeps its shape.
/// </summary>
public class AnimatedObjectMask : Component
{
    public SpriteMask? mask;
    public SpriteRenderer? renderer;
    public Sprite[] maskSprites = Array.Empty<Sprite>();

    protected override void OnBegin()
    {
        mask = Get<SpriteMask>();
        renderer = Get<SpriteRenderer>();
    }

    // what the last frame matched: while the same picture shows, the mask already has its shape
    private Sprite? _matchedShown, _matchedMask;
    private Sprite[]? _matchedIn;

    protected override void OnFrame()
    {
        if (mask == null || renderer?.Sprite == null) return;
        if (ReferenceEquals(renderer.Sprite, _matchedShown) && ReferenceEquals(maskSprites, _matchedIn) &&
            ReferenceEquals(mask.Sprite, _matchedMask)) return;
        _matchedShown = renderer.Sprite;
        _matchedIn = maskSprites;
        string shown = renderer.Sprite.Name;
        // every entry is compared, so of several with the same name the last one wins
        foreach (var s in maskSprites)
            if (s != null && s.Name == shown) mask.Sprite = s;
        _matchedMask = mask.Sprite;
    }
}
