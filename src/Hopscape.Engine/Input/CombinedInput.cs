namespace Hopscape.Engine;

/// <summary>
/// Several input sources read as one (keyboard and mouse, a gamepad, a script): keys and the pointer button
/// held in any source count; the pointer position comes from the first source whose pointer is held (else the
/// first that moved it since its own last report, so a mouse resting in the window does not drag a scripted
/// release away from where the script let go); the pad axes of all sources add up and keep their sign, so opposite pads cancel.
/// </summary>
public sealed class CombinedInput : IInputSource
{
    private readonly IInputSource[] _sources;
    private readonly System.Numerics.Vector2?[] _lastPosition;

    public CombinedInput(params IInputSource[] sources)
    {
        _sources = sources.ToArray();
        _lastPosition = new System.Numerics.Vector2?[_sources.Length];
    }

    public IReadOnlyList<IInputSource> Sources => _sources;

    public void Read(long frame, ref InputFrame input)
    {
        var carried = input.PointerPosition;
        var position = carried;
        bool positionFromHeld = false, moved = false;
        int padX = input.PadX, padY = input.PadY;
        for (int i = 0; i < _sources.Length; i++)
        {
            var part = new InputFrame { PointerPosition = carried };
            _sources[i].Read(frame, ref part);
            var before = _lastPosition[i] ?? carried;
            _lastPosition[i] = part.PointerPosition;
            input.HeldKeys |= part.HeldKeys;
            if (input.KeyPressed == PhysicalKey.None) input.KeyPressed = part.KeyPressed;
            if (input.PadButtonPressed == PadButton.None) input.PadButtonPressed = part.PadButtonPressed;
            padX += part.PadX;
            padY += part.PadY;
            if (part.PointerHeld)
            {
                if (!input.PointerHeld) { position = part.PointerPosition; positionFromHeld = true; }
                input.PointerHeld = true;
            }
            else if (!positionFromHeld && !moved && part.PointerPosition != before)
            {
                position = part.PointerPosition;
                moved = true;
            }
        }
        input.PointerPosition = position;
        input.PadX = Math.Sign(padX);
        input.PadY = Math.Sign(padY);
    }
}
