using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// On the HUD: a gamepad connected or lost during a level pauses it, as a window that loses the focus does (a
/// player whose pad died mid-jump finds the level held, not lost), and the pause panel names the pad.
/// </summary>
public class PadPause : Component
{
    /// <summary>The pause panel's line about the pad: "GAMEPAD: NAME" or "GAMEPAD LOST: NAME"; empty with no pad.</summary>
    public UiText? padText;

    private GameButtonController? _hud;
    private int _changesSeen;
    private string? _shownFor;

    protected override void OnBegin()
    {
        _hud = Get<GameButtonController>() ?? FindInScene<GameButtonController>();
        _changesSeen = PadStatus.For(Runtime).Changes;
        Show(PadStatus.For(Runtime));
    }

    protected override void OnFrame()
    {
        var pad = PadStatus.For(Runtime);
        if (pad.Changes != _changesSeen)
        {
            _changesSeen = pad.Changes;
            if (_hud is { pausePanel.IsLiveSelf: false } && !Advertising.HoldsInput(Runtime)) _hud.Pause();
        }
        Show(pad);
    }

    private void Show(PadStatus pad)
    {
        if (padText == null) return;
        string key = (pad.Connected ? "+" : "-") + pad.Name;
        if (key == _shownFor) return;
        _shownFor = key;
        padText.Text = LineFor(pad.Name, pad.Connected);
    }

    /// <summary>The pause panel's line for a pad (upper case, as the font draws best).</summary>
    public static string LineFor(string? name, bool connected)
    {
        if (name == null) return "";
        return (connected ? "GAMEPAD: " : "GAMEPAD LOST: ") + name.ToUpperInvariant();
    }
}
