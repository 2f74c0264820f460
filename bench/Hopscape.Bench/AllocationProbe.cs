using System.Diagnostics.Tracing;

namespace Hopscape.Bench;

/// <summary>
/// Not a benchmark: a finder for what allocates. Plays each level headless as <see cref="PlayedLevelBench"/> does
/// (<see cref="PlayedRun"/>: the proof run, the level started again when the run ends): its first run, then
/// FRAMES more, and prints for those the bytes allocated in frames that loaded no scene, how many frames
/// allocated, the same for the first run, and the types the runtime's allocation sampling saw (one sample per
/// ~100 KB). <c>dotnet run -c Release -- --alloc-probe [FRAMES] [LEVEL…]</c>
/// </summary>
internal static class AllocationProbe
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 10_000;
        var levels = args.Length > 2 ? args[2..] : Enumerable.Range(1, 30).Select(i => i.ToString()).ToArray();
        using var sampler = new TypeSampler();
        long all = 0;
        foreach (var level in levels)
        {
            using var run = new PlayedRun(level);
            var first = run.PlayFirstAttempt();
            sampler.Clear();
            for (int i = 0; i < frames; i++) run.Step();
            all += run.Bytes;
            Console.WriteLine($"{run.Describe()} (first run: {first.Bytes} B in {first.Frames} frames, {first.AllocatingFrames} allocated); sampled: {sampler.Report()}");
            if (run.Runtime.FaultCount != 0) Console.WriteLine($"  {run.Runtime.FaultCount} callbacks failed while playing");
        }
        Console.WriteLine($"all levels: {all} B allocated");
    }

    private sealed class TypeSampler : EventListener
    {
        private readonly Dictionary<string, int> _seen = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            string name = e.Payload[i] as string ?? "?";
            lock (_seen) _seen[name] = _seen.GetValueOrDefault(name) + 1;
        }

        public void Clear() { lock (_seen) _seen.Clear(); }

        public string Report()
        {
            lock (_seen) return _seen.Count == 0 ? "-" : string.Join(", ", _seen.OrderByDescending(p => p.Value).Select(p => $"{p.Key} ×{p.Value}"));
        }
    }
}
