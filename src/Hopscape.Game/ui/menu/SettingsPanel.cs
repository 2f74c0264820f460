using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The main menu's settings: a sound switch, a switch that mirrors the touch buttons ("controlNo"), and the
/// advertising consent question with a link to the privacy policy, and the switches of the in-level timer and
/// the best run's ghost ("showTimer", "showGhost").
/// </summary>
public class SettingsPanel : Component
{
    public static readonly Vector2 KnobOn = new(28.827f, 0f);
    public static readonly Vector2 KnobOff = new(-28.827f, 0f);

    // knobs of the sound switch and the layout switch
    public UiRect? soundIcon;
    public UiRect? controlIcon;

    // shared by both switches
    public Sprite? onIcon;
    public Sprite? offIcon;
    public Sprite? onBackground;
    public Sprite? offBackground;

    public UiImage? soundIconButton;
    public UiImage? soundIconBackground;

    /// <summary>The speaker beside the sound switch: it shows the sound on or off, as the switch does.</summary>
    public UiImage? speakerIcon;
    public Sprite? speakerOn;
    public Sprite? speakerOff;
    public UiImage? controlIconButton;
    public UiImage? controlIconBackground;

    /// <summary>Labels of the timer and ghost switches, which say whether each is on.</summary>
    public UiText? timerLabel;
    public UiText? ghostLabel;

    /// <summary>The consent question panel.</summary>
    public Entity? privacyPanel;

    private AudioMixer Mixer => AudioMixer.For(Runtime);
    private SettingsStore Store => SettingsStore.For(Runtime);

    protected override void OnBegin()
    {
        privacyPanel?.SetLive(false);
        ShowSound(!Mixer.Paused);
        ShowSwitch(controlIcon, controlIconButton, controlIconBackground, on: Store.GetInt(StoredKeys.ControlNo) != 0);
        ShowToggles();
    }

    public void Timer() => Flip(StoredKeys.ShowTimer);

    public void Ghost() => Flip(StoredKeys.ShowGhost);

    private void Flip(string key)
    {
        Store.SetInt(key, Store.GetInt(key) == 1 ? 0 : 1);
        ShowToggles();
    }

    private void ShowToggles()
    {
        if (timerLabel != null) timerLabel.Text = Store.GetInt(StoredKeys.ShowTimer) == 1 ? "TIMER ON" : "TIMER OFF";
        if (ghostLabel != null) ghostLabel.Text = Store.GetInt(StoredKeys.ShowGhost) == 1 ? "GHOST ON" : "GHOST OFF";
    }

    public void Sound()
    {
        bool soundOn = Mixer.Paused;
        Mixer.Paused = !soundOn;
        ShowSound(soundOn);
    }

    private void ShowSound(bool on)
    {
        ShowSwitch(soundIcon, soundIconButton, soundIconBackground, on);
        if (speakerIcon != null) speakerIcon.Sprite = on ? speakerOn : speakerOff;
    }

    public void Controls()
    {
        bool mirrored = Store.GetInt(StoredKeys.ControlNo) == 0;
        Store.SetInt(StoredKeys.ControlNo, mirrored ? 1 : 0);
        ShowSwitch(controlIcon, controlIconButton, controlIconBackground, mirrored);
    }

    // The question is asked in silence; whatever the answer, sound comes back on (the sound switch keeps
    // showing what it showed).
    public void OpenGDPR()
    {
        privacyPanel?.SetLive(true);
        Mixer.Paused = true;
    }

    public void YesGDPR() => Answer(0);

    public void NoGDPR() => Answer(1);

    public void ShowPolicy() => Browser.For(Runtime).Open(GameConfig.PrivacyPolicyAddress);

    private void Answer(int adNo)
    {
        Store.SetInt(StoredKeys.AdNo, adNo);
        privacyPanel?.SetLive(false);
        Mixer.Paused = false;
    }

    private void ShowSwitch(UiRect? knob, UiImage? knobImage, UiImage? background, bool on)
    {
        if (knob != null) knob.AnchoredPosition = on ? KnobOn : KnobOff;
        if (knobImage != null) knobImage.Sprite = on ? onIcon : offIcon;
        if (background != null) background.Sprite = on ? onBackground : offBackground;
    }
}
