using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A panel opened over the settings (controls, assist, display). While it is open, and in the frame it closes,
/// the keys are its own: Escape closes it and not the settings underneath.
/// </summary>
public abstract class OptionsOverlay : Component
{
    private long _keyboardFrame = -1;

    public bool HoldsKeyboard => Entity.IsLive || _keyboardFrame == Clock.Frame;

    public virtual void Open()
    {
        Entity.SetLive(true);
        ShowAll();
    }

    public virtual void Close()
    {
        _keyboardFrame = Clock.Frame;
        Entity.SetLive(false);
    }

    /// <summary>Notes that the panel used this frame's keys.</summary>
    protected void HoldKeys() => _keyboardFrame = Clock.Frame;

    protected override void OnFrame()
    {
        HoldKeys();
        if (Input.Pressed(Key.Escape)) Close();
    }

    protected abstract void ShowAll();

    /// <summary>Shows an on/off switch built like the settings' own: a "Knob" and a "Background" child.</summary>
    protected static void ShowSwitch(Entity? switchEntity, bool on, Sprite? onIcon, Sprite? offIcon, Sprite? onBackground, Sprite? offBackground)
    {
        if (switchEntity == null) return;
        var knob = switchEntity.FindChild("Knob");
        if (knob?.Get<UiRect>() is { } rect) rect.AnchoredPosition = on ? SettingsPanel.KnobOn : SettingsPanel.KnobOff;
        if (knob?.Get<UiImage>() is { } image) image.Sprite = on ? onIcon : offIcon;
        if (switchEntity.FindChild("Background")?.Get<UiImage>() is { } background) background.Sprite = on ? onBackground : offBackground;
    }
}
