namespace Hopscape.Engine;

/// <summary>What a routine waits for before it runs on. A routine is a C# iterator that yields these.</summary>
public readonly struct Wait
{
    public readonly float Seconds;
    public readonly bool RealTime;

    private Wait(float seconds, bool realTime)
    {
        Seconds = seconds;
        RealTime = realTime;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Wait in scaled game time: stands still while the time scale is 0.</summary>
    public static Wait For(float seconds) => new(seconds, false);

    /// <summary>Wait in real time: goes on while the game is paused.</summary>
    public static Wait ForReal(float seconds) => new(seconds, true);
}
