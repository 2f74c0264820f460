using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Writes its parent's name into the text on its object: a level button is named by its level's
/// number, so its label needs no text of its own in the scene file. Over a locked level the number gives way
/// to the lock drawn on the button.</summary>
public class LevelNumberLabel : Component
{
    private UiText? _text;
    private LoadLevelButon? _button;

    protected override void OnCreate()
    {
        _text = Get<UiText>();
        _button = Entity.Parent?.Get<LoadLevelButon>();
        if (_text != null && Entity.Parent != null) _text.Text = Entity.Parent.Name;
    }

    protected override void OnLateFrame()
    {
        if (_text != null && _button != null) _text.Enabled = _button.IsOpen;
    }
}
