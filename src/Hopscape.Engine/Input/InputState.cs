using System.Numerics;

namespace Hopscape.Engine;

/// <summary>The keys the game reads. Letters feed the axes alongside the arrows.</summary>
public enum Key
{
    Left, Right, Up, Down, Space, Q, Escape, Enter, F11,
    A, D, W, S,
}

/// <summary>What the devices (or a script) report for one frame: keys held, the primary pointer, and the
/// gamepad's contribution to the axes. Sources fill it; <see cref="InputState"/> derives presses and releases.</summary>
public struct InputFrame
{
    /// <summary>Bit per <see cref="Key"/> held this frame.</summary>
    public int HeldKeys;

    /// <summary>Primary pointer (first touch, or the mouse's first button) held.</summary>
    public bool PointerHeld;

    /// <summary>Pointer position in canvas units (1920 × 1080, origin top-left); also the "screen" of the game.</summary>
    public Vector2 PointerPosition;

    /// <summary>Gamepad stick / pad, already reduced to -1, 0 or +1 per axis.</summary>
    public int PadX, PadY;

    /// <summary>A physical key that went down this frame (the first, if several), whatever it is bound to;
    /// <see cref="PhysicalKey.None"/> when none did. Lets a controls screen learn a new key.</summary>
    public PhysicalKey KeyPressed;

    /// <summary>A gamepad button that went down this frame (the first, if several), whatever it is given to;
    /// <see cref="PadButton.None"/> when none did. Lets a controls screen learn a new button.</summary>
    public PadButton PadButtonPressed;

    public void Hold(Key k) => HeldKeys |= 1 << (int)k;
    public readonly bool IsHeld(Key k) => (HeldKeys & (1 << (int)k)) != 0;
}

/// <summary>Fills the input of one frame. Devices, scripts and tests implement it.</summary>
public interface IInputSource
{
    void Read(long frame, ref InputFrame input);
}

/// <summary>The input of the current frame as the game sees it: raw axes, keys and the primary pointer.</summary>
public sealed class InputState
{
    private InputFrame _now, _before;

    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    internal void BeginFrame(IInputSource? source, long frame)
    {
        _before = _now;
        _now = default;
        _now.PointerPosition = _before.PointerPosition;
        source?.Read(frame, ref _now);
    }

    /// <summary>Replaces this frame's input (tests that drive components directly).</summary>
    public void Set(InputFrame frame)
    {
        _before = _now;
        _now = frame;
    }

    /// <summary>-1, 0 or +1 for "Horizontal" (Left/A, Right/D) and "Vertical" (Down/S, Up/W), the gamepad included.</summary>
    public float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case Horizontal:
                return Combine(IsDown(Key.Right) || IsDown(Key.D) || _now.PadX > 0, IsDown(Key.Left) || IsDown(Key.A) || _now.PadX < 0);
            case Vertical:
                return Combine(IsDown(Key.Up) || IsDown(Key.W) || _now.PadY > 0, IsDown(Key.Down) || IsDown(Key.S) || _now.PadY < 0);
            default:
                throw new ArgumentException($"no input axis named '{axis}'", nameof(axis));
        }
    }

    private static float Combine(bool plus, bool minus) => plus == minus ? 0f : plus ? 1f : -1f;

    public bool IsDown(Key k) => _now.IsHeld(k);
    /// <summary>Went down this frame.</summary>
    public bool Pressed(Key k) => _now.IsHeld(k) && !_before.IsHeld(k);
    /// <summary>Went up this frame.</summary>
    public bool Released(Key k) => !_now.IsHeld(k) && _before.IsHeld(k);

    /// <summary>The gamepad's stick or d-pad went over to this side this frame (x or y of -1 or +1; 0 ignores the
    /// axis), so menus can step once per push the way a key press does.</summary>
    public bool PadPushed(int x, int y) =>
        (x != 0 || y != 0)
        && (x == 0 || (Math.Sign(_now.PadX) == x && Math.Sign(_before.PadX) != x))
        && (y == 0 || (Math.Sign(_now.PadY) == y && Math.Sign(_before.PadY) != y));

    public bool PointerHeld => _now.PointerHeld;
    public bool PointerPressed => _now.PointerHeld && !_before.PointerHeld;
    public bool PointerReleased => !_now.PointerHeld && _before.PointerHeld;

    /// <summary>Primary pointer in canvas units (1920 × 1080, y down).</summary>
    public Vector2 PointerPosition => _now.PointerPosition;

    /// <summary>The physical key that went down this frame, or <see cref="PhysicalKey.None"/>.</summary>
    public PhysicalKey KeyPressed => _now.KeyPressed;

    /// <summary>The gamepad button that went down this frame, or <see cref="PadButton.None"/>.</summary>
    public PadButton PadButtonPressed => _now.PadButtonPressed;

    /// <summary>Keys held this frame, for traces.</summary>
    public int HeldKeys => _now.HeldKeys;
}
