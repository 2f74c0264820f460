using System.Collections.Concurrent;
using System.Diagnostics;
using CsCheck;

namespace Hopscape.Fuzz;

/// <summary>What a run of one reader found.</summary>
public sealed record Findings(string Reader, long Cases, long Accepted, long Refused, long Unhandled, long Slow,
    double SlowestMs, IReadOnlyList<(string Fault, byte[] File)> Faults)
{
    public bool Clean => Unhandled == 0 && Slow == 0;

    public override string ToString() =>
        $"{Reader,-9} {Cases,9} cases  {Accepted,9} accepted  {Refused,9} refused  {Unhandled} unhandled  {Slow} over {Campaign.SlowMs / 1000.0:0.#} s  slowest {SlowestMs:0.0} ms";
}

/// <summary>Feeds one reader damaged files on several threads, counting what it took, what it refused, what it
/// threw that it should not have, and the cases that took too long.</summary>
public static class Campaign
{
    /// <summary>A case slower than this counts as a fault: a file a player can touch must never stall the game.</summary>
    public const double SlowMs = 1000;

    /// <summary>Faults kept with their files, per reader.</summary>
    public const int KeptFaults = 5;

    /// <summary>The innermost frames of the game's own code that the exception passed through.</summary>
    private static string Where(Exception ex) =>
        "[" + string.Join(" < ", (ex.StackTrace ?? "").Split('\n').Select(l => l.Trim()).Where(l => l.Contains("Hopscape.") && !l.Contains("Hopscape.Fuzz")).Take(3)) + "]";

    public static Findings Run(Reader reader, long cases, int threads)
    {
        long accepted = 0, refused = 0, unhandled = 0, slow = 0, slowestTicks = 0;
        var faults = new ConcurrentQueue<(string, byte[])>();
        var workspaces = new ThreadLocal<Workspace>(() => new Workspace(), trackAllValues: true);
        try
        {
            Mutator.Files(reader.Seeds).Sample(file =>
            {
                var ws = workspaces.Value!;
                long start = Stopwatch.GetTimestamp();
                try
                {
                    if (reader.Run(ws, file) == Outcome.Accepted) Interlocked.Increment(ref accepted);
                    else Interlocked.Increment(ref refused);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Interlocked.Increment(ref unhandled);
                    if (faults.Count < KeptFaults) faults.Enqueue(($"{ex.GetType().Name}: {ex.Message} {Where(ex)}", file));
                }
                long ticks = Stopwatch.GetTimestamp() - start;
                if (Stopwatch.GetElapsedTime(start).TotalMilliseconds > SlowMs)
                {
                    Interlocked.Increment(ref slow);
                    if (faults.Count < KeptFaults) faults.Enqueue(($"slow: {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms", file));
                }
                long seen;
                while (ticks > (seen = Interlocked.Read(ref slowestTicks)) && Interlocked.CompareExchange(ref slowestTicks, ticks, seen) != seen) { }
            }, iter: cases, threads: threads);
        }
        finally
        {
            foreach (var w in workspaces.Values) w.Dispose();
            workspaces.Dispose();
        }
        return new Findings(reader.Name, accepted + refused + unhandled, accepted, refused, unhandled, slow,
            slowestTicks * 1000.0 / Stopwatch.Frequency, faults.ToArray());
    }
}
