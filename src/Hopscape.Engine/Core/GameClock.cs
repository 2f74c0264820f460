namespace Hopscape.Engine;

/// <summary>
/// Time as the game sees it. The simulation advances in fixed steps of <see cref="StepSeconds"/>; game time is
/// that step times <see cref="Scale"/>. Real time advances by the unscaled step, so replays are exact.
/// </summary>
public sealed class GameClock
{
    public const float StepSeconds = 1f / 60f;

    private float _scale = 1f;

    /// <summary>Game time scale: 1 normal, 0 paused. Negative values are treated as 0.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0f ? 0f : value;
    }

    private float _speed = 1f;

    /// <summary>How fast game time runs against real time while it runs at all, 0.5 to 1 (a slower game for
    /// players who ask for one). Kept apart from <see cref="Scale"/>, which the pause switches between 0 and 1;
    /// the step itself stays 1/60 s, so a slower game is still the same frames and replays stay exact.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, MinSpeed, 1f) : 1f;
    }

    /// <summary>The slowest <see cref="Speed"/>.</summary>
    public const float MinSpeed = 0.5f;

    /// <summary>Scaled duration of the current frame (0 while paused).</summary>
    public float Delta { get; private set; }

    /// <summary>Unscaled duration of the current frame.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Scaled game time since start, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time since start, in seconds.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of the current frame, counted from 0.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>The frame rate the game asks for; the step stays 1/60 s whatever it says.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance()
    {
        Frame++;
        RealDelta = StepSeconds;
        Delta = StepSeconds * _scale * _speed;
        Time += Delta;
        RealTime += RealDelta;
    }
}
