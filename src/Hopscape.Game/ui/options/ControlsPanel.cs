using System.Text;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The keyboard and gamepad controls, opened from the settings panel: one box per action showing its keys, and
/// one per pad action showing its button. Clicking a box waits for a key (or a pad button); the next one
/// pressed becomes that action's (an action that had it gives it up, and swaps when it would be left with
/// none). Escape cancels the wait, or closes the panel; F11 stays the fullscreen key. Reset puts the default
/// keys and buttons back. Changes are stored at once and felt at once.
/// </summary>
public class ControlsPanel : OptionsOverlay
{
    public const string WaitingText = "PRESS A KEY";
    public const string WaitingPadText = "PRESS A BUTTON";

    /// <summary>Colours of a box's text: showing its keys, and waiting for a new one.</summary>
    public Color keysColor = Color.White;
    public Color waitingColor = Color.FromBytes(255, 211, 107, 255);

    // the key boxes' texts, one per action
    public UiText? leftKeys, rightKeys, upKeys, downKeys, jumpKeys, shootKeys, pauseKeys, confirmKeys;

    /// <summary>The line under the boxes: what to do, or why a key was refused.</summary>
    public UiText? hint;

    public string hintText = "CLICK AN ACTION, THEN PRESS ITS NEW KEY";

    // the pad boxes' texts: jump, throw and pause
    public UiText? padJumpButton, padThrowButton, padPauseButton;

    private Key? _waitingFor;
    private Key? _waitingForPad;

    /// <summary>The action waiting for its new key, if any.</summary>
    public Key? WaitingFor => _waitingFor;

    /// <summary>The action waiting for its new pad button, if any.</summary>
    public Key? WaitingForPad => _waitingForPad;

    public override void Open()
    {
        _waitingFor = _waitingForPad = null;
        base.Open();
        Say(hintText);
    }

    public override void Close()
    {
        _waitingFor = _waitingForPad = null;
        base.Close();
    }

    /// <summary>Waits for the next key for <paramref name="action"/>; clicking the waiting box again cancels.</summary>
    public void Rebind(Key action)
    {
        if (!KeyBindings.IsAction(action)) throw new ArgumentException($"{action} is not an action that can be rebound", nameof(action));
        _waitingFor = _waitingFor == action ? null : action;
        _waitingForPad = null;
        ShowAll();
        Say(_waitingFor == null ? hintText : "ESCAPE CANCELS");
    }

    /// <summary>Waits for the next pad button for <paramref name="action"/>; clicking the waiting box again cancels.</summary>
    public void RebindPad(Key action)
    {
        if (!PadBindings.IsAction(action)) throw new ArgumentException($"{action} is not an action a pad button can be given", nameof(action));
        _waitingForPad = _waitingForPad == action ? null : action;
        _waitingFor = null;
        ShowAll();
        Say(_waitingForPad == null ? hintText : "PRESS A PAD BUTTON (ESCAPE CANCELS)");
    }

    public void ResetKeys()
    {
        _waitingFor = _waitingForPad = null;
        PlayerOptions.ResetBindings(Runtime);
        ShowAll();
        Say("DEFAULT KEYS AND BUTTONS BACK");
    }

    protected override void OnFrame()
    {
        HoldKeys();
        if (_waitingForPad is { } padAction)
        {
            LearnPadButton(padAction);
            return;
        }
        if (_waitingFor is not { } action)
        {
            if (Input.Pressed(Key.Escape)) Close();
            return;
        }
        var key = Input.KeyPressed;
        if (key == PhysicalKey.None) return;
        if (key == PhysicalKey.Escape)
        {
            _waitingFor = null;
            Say(hintText);
        }
        else if (!KeyBindings.CanBind(key))
        {
            Say($"{KeyName(key)} IS KEPT FOR FULLSCREEN");
            return;
        }
        else
        {
            _waitingFor = null;
            PlayerOptions.Rebind(Runtime, action, key);
            Say(hintText);
        }
        ShowAll();
    }

    // a pad's own buttons are held as actions too (its start is pause), so only the keyboard's Escape cancels
    private void LearnPadButton(Key action)
    {
        var button = Input.PadButtonPressed;
        if (button != PadButton.None)
        {
            _waitingForPad = null;
            PlayerOptions.RebindPad(Runtime, action, button);
            Say(hintText);
        }
        else if (Input.KeyPressed == PhysicalKey.Escape)
        {
            _waitingForPad = null;
            Say(hintText);
        }
        else return;
        ShowAll();
    }

    protected override void ShowAll()
    {
        var pad = PadBindings.For(Runtime);
        foreach (var action in PadBindings.Actions)
        {
            var box = PadTextOf(action);
            if (box == null) continue;
            bool waiting = _waitingForPad == action;
            box.Text = waiting ? WaitingPadText : ButtonName(pad.ButtonFor(action));
            box.Color = waiting ? waitingColor : keysColor;
        }
        var bindings = KeyBindings.For(Runtime);
        foreach (var action in KeyBindings.Actions)
        {
            var text = TextOf(action);
            if (text == null) continue;
            bool waiting = _waitingFor == action;
            text.Text = waiting ? WaitingText : string.Join(" OR ", bindings.KeysFor(action).Select(KeyName));
            text.Color = waiting ? waitingColor : keysColor;
        }
    }

    private UiText? TextOf(Key action) => action switch
    {
        Key.Left => leftKeys,
        Key.Right => rightKeys,
        Key.Up => upKeys,
        Key.Down => downKeys,
        Key.Space => jumpKeys,
        Key.Q => shootKeys,
        Key.Escape => pauseKeys,
        Key.Enter => confirmKeys,
        _ => null,
    };

    private UiText? PadTextOf(Key action) => action switch
    {
        Key.Space => padJumpButton,
        Key.Q => padThrowButton,
        Key.Escape => padPauseButton,
        _ => null,
    };

    /// <summary>How a pad button is written on the panel: by the labels the common pads print on it.</summary>
    public static string ButtonName(PadButton button) => button switch
    {
        PadButton.South => "A / CROSS",
        PadButton.East => "B / CIRCLE",
        PadButton.West => "X / SQUARE",
        PadButton.North => "Y / TRIANGLE",
        PadButton.LeftShoulder => "LB / L1",
        PadButton.RightShoulder => "RB / R1",
        PadButton.LeftTrigger => "LT / L2",
        PadButton.RightTrigger => "RT / R2",
        PadButton.Select => "BACK / SELECT",
        PadButton.Start => "START",
        PadButton.LeftStick => "LEFT STICK",
        PadButton.RightStick => "RIGHT STICK",
        _ => "?",
    };

    private void Say(string text)
    {
        if (hint != null) hint.Text = text;
    }

    /// <summary>How a key is written on the panel: "LEFT ARROW", "5", "KEYPAD ENTER", "[".</summary>
    public static string KeyName(PhysicalKey key)
    {
        switch (key)
        {
            case >= PhysicalKey.Digit0 and <= PhysicalKey.Digit9: return ((int)(key - PhysicalKey.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case PhysicalKey.Minus: return "-";
            case PhysicalKey.Equal: return "=";
            case PhysicalKey.Comma: return ",";
            case PhysicalKey.Period: return ".";
            case PhysicalKey.Slash: return "/";
            case PhysicalKey.Semicolon: return ";";
            case PhysicalKey.Apostrophe: return "'";
            case PhysicalKey.LeftBracket: return "[";
            case PhysicalKey.RightBracket: return "]";
            case PhysicalKey.Backslash: return "\\";
            case PhysicalKey.Grave: return "`";
        }
        // words from the name: LeftArrow → LEFT ARROW, Keypad7 → KEYPAD 7, F11 stays F11
        string name = key.ToString();
        var sb = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            bool wordStart = i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(name[i - 1]) && name[i - 1] != 'F'));
            if (wordStart) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }
}
