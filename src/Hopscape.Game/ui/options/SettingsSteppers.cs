using System.Globalization;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The settings panel's stepped options beside its switches: music and effects volume in 10 % steps and the
/// size of the touch buttons. Each press stores the new value at once; volumes are heard at once (the sound
/// switch still mutes everything), the button size shows from the next level start, like the layout switch.
/// </summary>
public class SettingsSteppers : Component
{
    public UiText? musicText;
    public UiText? effectsText;
    public UiText? buttonSizeText;

    private SettingsStore Store => SettingsStore.For(Runtime);

    protected override void OnBegin() => ShowAll();

    public void MusicDown() => StepMusic(-1);
    public void MusicUp() => StepMusic(+1);
    public void EffectsDown() => StepEffects(-1);
    public void EffectsUp() => StepEffects(+1);

    public void ButtonSizeDown() => StepButtonSize(-1);
    public void ButtonSizeUp() => StepButtonSize(+1);

    private void StepMusic(int direction)
    {
        PlayerOptions.SetMusicVolume(Runtime, PlayerOptions.StepVolume(PlayerOptions.MusicVolume(Store), direction));
        ShowAll();
    }

    private void StepEffects(int direction)
    {
        PlayerOptions.SetEffectsVolume(Runtime, PlayerOptions.StepVolume(PlayerOptions.EffectsVolume(Store), direction));
        ShowAll();
    }

    private void StepButtonSize(int direction)
    {
        PlayerOptions.SetTouchButtonSize(Store, PlayerOptions.StepButtonSize(PlayerOptions.TouchButtonSize(Store), direction));
        ShowAll();
    }

    private void ShowAll()
    {
        Show(musicText, PlayerOptions.MusicVolume(Store));
        Show(effectsText, PlayerOptions.EffectsVolume(Store));
        Show(buttonSizeText, PlayerOptions.TouchButtonSize(Store));
    }

    private static void Show(UiText? text, int percent)
    {
        if (text != null) text.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
