using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Shows the current frame of the <see cref="SpriteAnimator"/> on its object in the
/// <see cref="UiImage"/> there, so user-interface pictures (a loading spinner) can play animation clips.</summary>
public class AnimatedUiImage : Component
{
    private SpriteAnimator? _animator;
    private UiImage? _image;

    protected override void OnBegin()
    {
        _animator = Get<SpriteAnimator>();
        _image = Get<UiImage>();
    }

    protected override void OnLateFrame()
    {
        if (_animator?.CurrentSprite is { } sprite && _image != null) _image.Sprite = sprite;
    }
}
