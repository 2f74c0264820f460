using Hopscape.Engine;

namespace Hopscape.Bench;

/// <summary>
/// Keys that move the player through a level: the level's proof run (assets/replays/N.replay) where there is one,
/// else a repeating pattern of running right, jumping and stepping back, the same as the trace comparison plays.
/// </summary>
internal static class PlayInput
{
    public static IInputSource For(string level) => HasProof(level) ? ScriptedInput.Load(ProofOf(level)) : new RunJumpBack();

    /// <summary>Whether <see cref="For"/> gives a proof run for the level.</summary>
    public static bool HasProof(string level) => File.Exists(ProofOf(level));

    // HOPSCAPE_REPLAYS names another folder of proof runs (runs made on a branch not merged yet)
    private static string ProofOf(string level) =>
        Path.Combine(Environment.GetEnvironmentVariable("HOPSCAPE_REPLAYS") is { Length: > 0 } dir ? dir : Path.Combine(StressLevel.FindAssets(), "replays"), level + ".replay");

    /// <summary>Each 240 frames: right, a short jump, right, a long jump, right, back left, a jump to the right.</summary>
    private sealed class RunJumpBack : IInputSource
    {
        public void Read(long frame, ref InputFrame input)
        {
            long f = frame % 240;
            input.HeldKeys |= 1 << (int)(f is >= 180 and < 210 ? Key.Left : Key.Right);
            if (f is >= 20 and < 35 or >= 90 and < 111 or >= 210) input.HeldKeys |= 1 << (int)Key.Space;
        }
    }
}

/// <summary>Keys counted from the frame the level last started on, so a level started again plays them again.</summary>
internal sealed class RestartingInput(IInputSource keys) : IInputSource
{
    private long _start;
    private readonly long _last = keys is ScriptedInput s ? s.LastFrame : long.MaxValue;

    public void StartAt(long frame) => _start = frame;

    /// <summary>Two seconds past the last keys: a run that has not ended by then never will.</summary>
    public bool RunOut(long frame) => _last != long.MaxValue && frame - _start > _last + 120;

    public void Read(long frame, ref InputFrame input) => keys.Read(frame - _start, ref input);
}
