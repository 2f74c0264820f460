using System.Numerics;
using Hopscape.Engine;
using Raylib_cs;

namespace Hopscape.RaylibBackend;

/// <summary>
/// Keyboard, mouse or touch, and the first available gamepad, read through raylib. Create it after the window
/// is open: it takes Escape away from raylib's quit key so the game can use it. The pointer is mapped from
/// window pixels to canvas units by the function the window code passes in (its letterbox mapping). Keys go
/// through the <see cref="KeyBindings"/> it is given: a held key holds the action it is bound to, and the first
/// key pressed in a frame is also reported as itself, so a controls screen can learn it.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>raylib's key for each of ours; every <see cref="PhysicalKey"/> but None has one.</summary>
    public static readonly IReadOnlyDictionary<PhysicalKey, KeyboardKey> DeviceKeys = BuildDeviceKeys();

    private static readonly Dictionary<int, PhysicalKey> FromDevice =
        DeviceKeys.ToDictionary(p => (int)p.Value, p => p.Key);

    private static Dictionary<PhysicalKey, KeyboardKey> BuildDeviceKeys()
    {
        var map = new Dictionary<PhysicalKey, KeyboardKey>();
        for (int i = 0; i < 26; i++) map[PhysicalKey.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[PhysicalKey.Digit0 + i] = KeyboardKey.Zero + i;
            map[PhysicalKey.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        for (int i = 0; i < 12; i++) map[PhysicalKey.F1 + i] = KeyboardKey.F1 + i;
        map[PhysicalKey.Space] = KeyboardKey.Space;
        map[PhysicalKey.Enter] = KeyboardKey.Enter;
        map[PhysicalKey.Escape] = KeyboardKey.Escape;
        map[PhysicalKey.Tab] = KeyboardKey.Tab;
        map[PhysicalKey.Backspace] = KeyboardKey.Backspace;
        map[PhysicalKey.Insert] = KeyboardKey.Insert;
        map[PhysicalKey.Delete] = KeyboardKey.Delete;
        map[PhysicalKey.Home] = KeyboardKey.Home;
        map[PhysicalKey.End] = KeyboardKey.End;
        map[PhysicalKey.PageUp] = KeyboardKey.PageUp;
        map[PhysicalKey.PageDown] = KeyboardKey.PageDown;
        map[PhysicalKey.LeftArrow] = KeyboardKey.Left;
        map[PhysicalKey.RightArrow] = KeyboardKey.Right;
        map[PhysicalKey.UpArrow] = KeyboardKey.Up;
        map[PhysicalKey.DownArrow] = KeyboardKey.Down;
        map[PhysicalKey.LeftShift] = KeyboardKey.LeftShift;
        map[PhysicalKey.RightShift] = KeyboardKey.RightShift;
        map[PhysicalKey.LeftControl] = KeyboardKey.LeftControl;
        map[PhysicalKey.RightControl] = KeyboardKey.RightControl;
        map[PhysicalKey.LeftAlt] = KeyboardKey.LeftAlt;
        map[PhysicalKey.RightAlt] = KeyboardKey.RightAlt;
        map[PhysicalKey.KeypadEnter] = KeyboardKey.KpEnter;
        map[PhysicalKey.KeypadAdd] = KeyboardKey.KpAdd;
        map[PhysicalKey.KeypadSubtract] = KeyboardKey.KpSubtract;
        map[PhysicalKey.KeypadMultiply] = KeyboardKey.KpMultiply;
        map[PhysicalKey.KeypadDivide] = KeyboardKey.KpDivide;
        map[PhysicalKey.KeypadDecimal] = KeyboardKey.KpDecimal;
        map[PhysicalKey.Minus] = KeyboardKey.Minus;
        map[PhysicalKey.Equal] = KeyboardKey.Equal;
        map[PhysicalKey.Comma] = KeyboardKey.Comma;
        map[PhysicalKey.Period] = KeyboardKey.Period;
        map[PhysicalKey.Slash] = KeyboardKey.Slash;
        map[PhysicalKey.Semicolon] = KeyboardKey.Semicolon;
        map[PhysicalKey.Apostrophe] = KeyboardKey.Apostrophe;
        map[PhysicalKey.LeftBracket] = KeyboardKey.LeftBracket;
        map[PhysicalKey.RightBracket] = KeyboardKey.RightBracket;
        map[PhysicalKey.Backslash] = KeyboardKey.Backslash;
        map[PhysicalKey.Grave] = KeyboardKey.Grave;
        return map;
    }

    /// <summary>The physical key behind one of raylib's key codes, or None for a key the game does not know.</summary>
    public static PhysicalKey FromDeviceCode(int code) => FromDevice.TryGetValue(code, out var k) ? k : PhysicalKey.None;

    /// <summary>raylib's button for each of ours (SDL positions: south is A on one pad, Cross on another).</summary>
    public static readonly IReadOnlyDictionary<PadButton, GamepadButton> DeviceButtons = new Dictionary<PadButton, GamepadButton>
    {
        [PadButton.South] = GamepadButton.RightFaceDown,
        [PadButton.East] = GamepadButton.RightFaceRight,
        [PadButton.West] = GamepadButton.RightFaceLeft,
        [PadButton.North] = GamepadButton.RightFaceUp,
        [PadButton.LeftShoulder] = GamepadButton.LeftTrigger1,
        [PadButton.RightShoulder] = GamepadButton.RightTrigger1,
        [PadButton.LeftTrigger] = GamepadButton.LeftTrigger2,
        [PadButton.RightTrigger] = GamepadButton.RightTrigger2,
        [PadButton.Select] = GamepadButton.MiddleLeft,
        [PadButton.Start] = GamepadButton.MiddleRight,
        [PadButton.LeftStick] = GamepadButton.LeftThumb,
        [PadButton.RightStick] = GamepadButton.RightThumb,
    };

    private const int MaxPads = 4;

    private readonly Func<Vector2, Vector2> _windowToCanvas;
    private readonly KeyBindings _bindings;
    private readonly Func<PhysicalKey, bool> _isDown;
    private readonly PadBindings _padBindings;
    private readonly PadStatus? _padStatus;
    private readonly Func<PadButton, bool> _padDown;
    private int _pad = -1;

    /// <param name="windowToCanvas">Window pixels to canvas units (1920 × 1080, y down).</param>
    /// <param name="mappingsFile">SDL game-controller database lines to add (assets/input/gamecontrollerdb.txt); skipped when missing.</param>
    /// <param name="bindings">Which keys drive which actions (the runtime's, so a rebinding is felt at once); the defaults when null.</param>
    /// <param name="padBindings">Which pad buttons drive which actions, the same way.</param>
    /// <param name="padStatus">Told every frame which pad is there, so a level can pause when one comes or goes.</param>
    public RaylibInput(Func<Vector2, Vector2> windowToCanvas, string? mappingsFile = null, KeyBindings? bindings = null,
        PadBindings? padBindings = null, PadStatus? padStatus = null)
    {
        _windowToCanvas = windowToCanvas;
        _bindings = bindings ?? new KeyBindings();
        _padBindings = padBindings ?? new PadBindings();
        _padStatus = padStatus;
        _padDown = b => DeviceButtons.TryGetValue(b, out var d) && (Raylib.IsGamepadButtonDown(_pad, d) || Raylib.IsGamepadButtonPressed(_pad, d));
        // a tap shorter than one drawn frame is seen as pressed without ever being down
        _isDown = k => DeviceKeys.TryGetValue(k, out var d) && (Raylib.IsKeyDown(d) || Raylib.IsKeyPressed(d));
        Raylib.SetExitKey(KeyboardKey.Null);
        if (mappingsFile != null) LoadMappings(mappingsFile);
    }

    public bool UseKeyboard { get; set; } = true;
    public bool UsePointer { get; set; } = true;
    public bool UseGamepad { get; set; } = true;

    /// <summary>The pad being read, or -1.</summary>
    public int ActivePad => _pad;

    /// <summary>Adds the mapping lines of an SDL game-controller database file; comments and blank lines are dropped.
    /// Returns how many lines were handed over.</summary>
    public static int LoadMappings(string path)
    {
        var file = GamepadMappings.Read(path);
        if (file.Problem != null) Log.Warning($"input: {file.Problem}");
        if (file.Lines.Count == 0) return 0;
        int accepted = Raylib.SetGamepadMappings(string.Join("\n", file.Lines));
        if (accepted <= 0) Log.Warning($"input: {path}: no gamepad mapping line was accepted");
        return file.Lines.Count;
    }

    public void Read(long frame, ref InputFrame input)
    {
        if (UseKeyboard)
        {
            _bindings.Fill(_isDown, ref input);
            input.KeyPressed = NextPressedKey();
        }
        if (UsePointer) ReadPointer(ref input);
        if (UseGamepad) ReadPad(ref input);
    }

    // raylib queues the keys pressed since the last drawn frame; the first one the game knows is this frame's
    private static PhysicalKey NextPressedKey()
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = FromDeviceCode(code);
            if (k != PhysicalKey.None) return k;
        }
        return PhysicalKey.None;
    }

    private void ReadPointer(ref InputFrame input)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.PointerHeld = true;
            input.PointerPosition = _windowToCanvas(Raylib.GetTouchPosition(0));
            return;
        }
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerPosition = _windowToCanvas(Raylib.GetMousePosition());
    }

    private void ReadPad(ref InputFrame input)
    {
        if (_pad < 0 || !Raylib.IsGamepadAvailable(_pad))
        {
            int found = -1;
            for (int i = 0; i < MaxPads; i++)
                if (Raylib.IsGamepadAvailable(i)) { found = i; break; }
            if (found != _pad)
            {
                if (found >= 0) Log.Info($"input: gamepad {found} ({Raylib.GetGamepadName_(found)})");
                else Log.Info("input: gamepad disconnected");
                _pad = found;
                _padName = found >= 0 ? PadName(found) : null;
            }
        }
        _padStatus?.Report(_padName);
        if (_pad < 0) return;
        int p = _pad;
        input.PadX = PadMapping.Axis(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX),
            Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceRight));
        // raylib's stick y grows downwards; the game's vertical axis grows upwards
        input.PadY = PadMapping.Axis(-Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY),
            Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceDown), Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceUp));
        _padBindings.Fill(_padDown, ref input);
        foreach (var (button, device) in DeviceButtons)
        {
            if (!Raylib.IsGamepadButtonPressed(p, device)) continue;
            input.PadButtonPressed = button;
            break;
        }
    }

    private string? _padName;

    // a pad with no name is still a pad
    private static string PadName(int pad)
    {
        string name = (Raylib.GetGamepadName_(pad) ?? "").Trim();
        return name.Length > 0 ? name : $"gamepad {pad + 1}";
    }
}
