using System.Text;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The keyboard controls, opened from the settings panel: one box per action showing its keys. Clicking a
/// box waits for a key; the next key pressed becomes that action's only key (an action that had the key
/// gives it up, and swaps when it would be left with none). Escape cancels the wait, or closes the panel;
/// F11 stays the fullscreen key. Reset puts the default keys back. Changes are stored at once and felt at once.
/// </summary>
public class ControlsPanel : Component
{
    public const string WaitingText = "PRESS A KEY";

    /// <summary>Colours of a box's text: showing its keys, and waiting for a new one.</summary>
    public Color keysColor = Color.White;
    public Color waitingColor = Color.FromBytes(255, 211, 107, 255);

    // the key boxes' texts, one per action
    public UiText? leftKeys, rightKeys, upKeys, downKeys, jumpKeys, shootKeys, pauseKeys, confirmKeys;

    /// <summary>The line under the boxes: what to do, or why a key was refused.</summary>
    public UiText? hint;

    public string hintText = "CLICK AN ACTION, THEN PRESS ITS NEW KEY";

    private Key? _waitingFor;
    private long _keyboardFrame = -1;

    /// <summary>The action waiting for its new key, if any.</summary>
    public Key? WaitingFor => _waitingFor;

    /// <summary>The panel is open, or closed during this frame: either way the keys of this frame were its own
    /// and the menu underneath must not act on them too.</summary>
    public bool HoldsKeyboard => Entity.ActiveInHierarchy || _keyboardFrame == Clock.Frame;

    public void Open()
    {
        _waitingFor = null;
        Entity.SetActive(true);
        ShowAll();
        Say(hintText);
    }

    public void Close()
    {
        _waitingFor = null;
        _keyboardFrame = Clock.Frame;
        Entity.SetActive(false);
    }

    /// <summary>Waits for the next key for <paramref name="action"/>; clicking the waiting box again cancels.</summary>
    public void Rebind(Key action)
    {
        if (!KeyBindings.IsAction(action)) throw new ArgumentException($"{action} is not an action that can be rebound", nameof(action));
        _waitingFor = _waitingFor == action ? null : action;
        ShowAll();
        Say(_waitingFor == null ? hintText : "ESCAPE CANCELS");
    }

    public void ResetKeys()
    {
        _waitingFor = null;
        PlayerOptions.ResetBindings(Runtime);
        ShowAll();
        Say("DEFAULT KEYS BACK");
    }

    protected override void OnFrame()
    {
        _keyboardFrame = Clock.Frame;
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

    private void ShowAll()
    {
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
