namespace Hopscape.Engine;

/// <summary>How a gamepad's left stick and d-pad become the -1/0/+1 pad axes of <see cref="InputFrame"/>.
/// Kept apart from the device code so the rule is the same for every backend and can be tested headless.</summary>
public static class PadMapping
{
    /// <summary>A stick pushed less than half way counts as centred: worn sticks drift.</summary>
    public const float DeadZone = 0.5f;

    /// <summary>One axis from the stick value (-1..1) and the two d-pad buttons of that axis. The d-pad wins when
    /// exactly one of its buttons is held; both held cancel like opposite keys and leave the stick to decide.</summary>
    public static int Axis(float stick, bool padMinus, bool padPlus)
    {
        if (padMinus != padPlus) return padPlus ? 1 : -1;
        if (float.IsNaN(stick) || MathF.Abs(stick) <= DeadZone) return 0;
        return stick > 0 ? 1 : -1;
    }
}
