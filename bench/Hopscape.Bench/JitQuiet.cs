using System.Diagnostics;

namespace Hopscape.Bench;

/// <summary>
/// The runtime optimises hot code in the background some seconds after it first runs, and a bench plays far more
/// frames a second than the game, so early frames run partly unoptimised code (two to ten times slower) for many
/// thousands of frames. A player meets the optimised state within the first seconds of play; a bench that means
/// to time it steps until the JIT has compiled nothing for half a second (five seconds at most: a level started
/// again may compile a little each time).
/// </summary>
internal static class JitQuiet
{
    /// <summary>Calls <paramref name="step"/> until the JIT is quiet; returns how many times it did.</summary>
    public static int StepUntilQuiet(Action step)
    {
        int steps = 0;
        long quietSince = Stopwatch.GetTimestamp(), deadline = quietSince + 5 * Stopwatch.Frequency;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (Stopwatch.GetTimestamp() < deadline)
        {
            for (int i = 0; i < 250; i++, steps++) step();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount(), t = Stopwatch.GetTimestamp();
            if (now != compiled) (compiled, quietSince) = (now, t);
            else if (t - quietSince > Stopwatch.Frequency / 2) break;
        }
        return steps;
    }
}
