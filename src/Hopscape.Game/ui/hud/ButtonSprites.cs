using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Gives a panel button its pressed look while the pointer holds it, and its normal look again on release.</summary>
public class ButtonSprites : Component
{
    public Sprite? normal;
    public Sprite? pressed;
    private UiImage? _image;

    protected override void OnBegin()
    {
        _image = Get<UiImage>();
        var button = Get<UiButton>();
        if (button == null) return;
        button.Pressed += () => Show(pressed);
        button.Released += () => Show(normal);
    }

    private void Show(Sprite? sprite)
    {
        if (_image != null && sprite != null) _image.Sprite = sprite;
    }
}
