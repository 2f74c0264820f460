using System.Numerics;
using Hopscape.Engine;
using Raylib_cs;

namespace Hopscape.RaylibBackend;

/// <summary>
/// Keyboard, mouse or touch, and the first available gamepad, read through raylib. Create it after the window
/// is open: it takes Escape away from raylib's quit key so the game can use it. The pointer is mapped from
/// window pixels to canvas units by the function the window code passes in (its letterbox mapping).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Device, Key Game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Q, Key.Q), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.F11, Key.F11),
    };

    private static readonly (GamepadButton Button, Key Game)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, Key.Space),   // south
        (GamepadButton.RightFaceLeft, Key.Q),       // west
        (GamepadButton.MiddleRight, Key.Escape),    // start
    };

    private const int MaxPads = 4;

    private readonly Func<Vector2, Vector2> _windowToCanvas;
    private int _pad = -1;

    /// <param name="windowToCanvas">Window pixels to canvas units (1920 × 1080, y down).</param>
    /// <param name="mappingsFile">SDL game-controller database lines to add (assets/input/gamecontrollerdb.txt); skipped when missing.</param>
    public RaylibInput(Func<Vector2, Vector2> windowToCanvas, string? mappingsFile = null)
    {
        _windowToCanvas = windowToCanvas;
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
        if (!File.Exists(path)) return 0;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"input: cannot read gamepad mappings {path}: {ex.Message}");
            return 0;
        }
        var mappings = lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        if (mappings.Count == 0) return 0;
        int accepted = Raylib.SetGamepadMappings(string.Join("\n", mappings));
        if (accepted <= 0) Log.Warning($"input: {path}: no gamepad mapping line was accepted");
        return mappings.Count;
    }

    public void Read(long frame, ref InputFrame input)
    {
        if (UseKeyboard)
        {
            // a tap shorter than one drawn frame is seen as pressed without ever being down
            foreach (var (device, game) in Keys)
                if (Raylib.IsKeyDown(device) || Raylib.IsKeyPressed(device)) input.Hold(game);
        }
        if (UsePointer) ReadPointer(ref input);
        if (UseGamepad) ReadPad(ref input);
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
            }
            if (_pad < 0) return;
        }
        int p = _pad;
        input.PadX = PadMapping.Axis(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX),
            Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceRight));
        // raylib's stick y grows downwards; the game's vertical axis grows upwards
        input.PadY = PadMapping.Axis(-Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY),
            Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceDown), Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceUp));
        foreach (var (button, game) in PadButtons)
            if (Raylib.IsGamepadButtonDown(p, button) || Raylib.IsGamepadButtonPressed(p, button)) input.Hold(game);
    }
}
