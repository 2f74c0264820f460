using System.Globalization;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Settings → Assist: game speed in 10 % steps from 50 to 100 %, invincibility and forgiving jumps. Each change
/// is stored at once and felt from the next level start; while any is on, levels show a small mark on the HUD
/// and best times are kept apart as assisted.
/// </summary>
public class AssistPanel : OptionsOverlay
{
    public UiText? speedText;
    public Entity? invincibleSwitch;
    public Entity? forgivingJumpsSwitch;
    public Sprite? onIcon, offIcon, onBackground, offBackground;

    private Assist State => Assist.For(Runtime);

    public void SpeedDown() => StepSpeed(-1);
    public void SpeedUp() => StepSpeed(+1);

    public void Invincible()
    {
        State.SetInvincible(!State.Chosen.Invincible);
        ShowAll();
    }

    public void ForgivingJumps()
    {
        State.SetForgivingJumps(!State.Chosen.ForgivingJumps);
        ShowAll();
    }

    private void StepSpeed(int direction)
    {
        State.SetGameSpeed(Assist.StepSpeed(State.Chosen.GameSpeed, direction));
        ShowAll();
    }

    protected override void OnBegin() => ShowAll();

    protected override void ShowAll()
    {
        var chosen = State.Chosen;
        if (speedText != null) speedText.Text = chosen.GameSpeed.ToString(CultureInfo.InvariantCulture) + "%";
        ShowSwitch(invincibleSwitch, chosen.Invincible, onIcon, offIcon, onBackground, offBackground);
        ShowSwitch(forgivingJumpsSwitch, chosen.ForgivingJumps, onIcon, offIcon, onBackground, offBackground);
    }
}
