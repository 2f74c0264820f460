using System.Diagnostics.Tracing;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Hopscape.Bench;

/// <summary>
/// Not a benchmark: a finder for what allocates. Plays each level headless as <see cref="PlayedLevelBench"/> does
/// (<see cref="PlayedRun"/>: the proof run, the level started again when the run ends): its first run, then
/// FRAMES more, and prints for those the bytes allocated in frames that loaded no scene, how many frames
/// allocated, and the same for the first run. <c>dotnet run -c Release -- --alloc-probe [FRAMES] [LEVEL…]</c>
/// <para>The runtime reports single objects only when asked at start-up. Run the probe's build under
/// <c>DOTNET_EnableEventPipe=1 DOTNET_EventPipeOutputPath=/dev/null
/// DOTNET_EventPipeConfig=Microsoft-Windows-DotNETRuntime:0x200000:5</c> and it also names, for each frame that
/// allocated, the types made in it (frame number, type, bytes); without that it names only the types the runtime's
/// coarse sampling saw (one sample per ~100 KB, loads included).</para>
/// <para>Collections run in the foreground while it counts (<see cref="GCLatencyMode.Batch"/>): the end of a
/// background one had moved the count of a frame that made nothing by up to 8 KB, once in a level or two a run.</para>
/// </summary>
internal static class AllocationProbe
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 10_000;
        // A background collection finishing moves this thread's count by the unused rest of its allocation block
        // (up to 8 KB, in a frame that made nothing), so collections run in the foreground while the probe counts.
        GCSettings.LatencyMode = GCLatencyMode.Batch;
        var levels = args.Length > 2 ? args[2..] : Enumerable.Range(1, 30).Select(i => i.ToString()).ToArray();
        using var sampler = new TypeSampler(OsThreadId());
        long all = 0;
        var windows = new List<(long Frame, DateTime From, DateTime To)>();
        foreach (var level in levels)
        {
            using var run = new PlayedRun(level);
            var first = run.PlayFirstAttempt();
            sampler.Clear();
            windows.Clear();
            for (int i = 0; i < frames; i++)
            {
                long frame = run.Runtime.Clock.Frame;
                int played = run.PlayedFrames;
                var from = DateTime.UtcNow;
                long used = run.Step();
                if (used > 0 && run.PlayedFrames != played) windows.Add((frame, from, DateTime.UtcNow));
            }
            all += run.Bytes;
            Console.WriteLine($"{run.Describe()} (first run: {first.Bytes} B in {first.Frames} frames, {first.AllocatingFrames} allocated); sampled: {sampler.Report()}");
            if (sampler.SeesObjects) Thread.Sleep(200); // the runtime hands its events over a little later
            foreach (var w in windows)
                Console.WriteLine($"  frame {w.Frame} allocated{(sampler.SeesObjects ? ": " + sampler.ObjectsIn(w.From, w.To) : "")}");
            if (run.Runtime.FaultCount != 0) Console.WriteLine($"  {run.Runtime.FaultCount} callbacks failed while playing");
        }
        Console.WriteLine($"all levels: {all} B allocated");
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int LinuxThreadId();

    private static long OsThreadId()
    {
        try { return OperatingSystem.IsLinux() ? LinuxThreadId() : -1; }
        catch (EntryPointNotFoundException) { return -1; }
    }

    private sealed class TypeSampler(long thread) : EventListener
    {
        private readonly Dictionary<string, int> _seen = new();
        private readonly List<(DateTime At, nint Type, long Bytes, long Thread)> _objects = new();

        public bool SeesObjects { get; private set; }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x200001);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.Payload == null) return;
            if (e.EventName is { } name && name.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal))
            {
                SeesObjects = true;
                lock (_objects) _objects.Add((e.TimeStamp.ToUniversalTime(), (nint)e.Payload[1]!, Convert.ToInt64(e.Payload[3]), e.OSThreadId));
                return;
            }
            if (e.EventName != "GCAllocationTick_V4") return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            string type = e.Payload[i] as string ?? "?";
            lock (_seen) _seen[type] = _seen.GetValueOrDefault(type) + 1;
        }

        public void Clear()
        {
            lock (_seen) _seen.Clear();
            lock (_objects) _objects.Clear();
        }

        public string Report()
        {
            lock (_seen) return _seen.Count == 0 ? "-" : string.Join(", ", _seen.OrderByDescending(p => p.Value).Select(p => $"{p.Key} ×{p.Value}"));
        }

        public string ObjectsIn(DateTime from, DateTime to)
        {
            lock (_objects)
            {
                var inside = _objects.Where(o => o.At >= from && o.At <= to && (thread < 0 || o.Thread == thread)).ToList();
                if (inside.Count == 0)
                {
                    var near = _objects.Where(o => Math.Abs((o.At - from).TotalMilliseconds) < 20).Take(12);
                    return "(none in the frame; near it: " + string.Join(", ", near.Select(o => $"{NameOf(o.Type)} {o.Bytes} B at {(o.At - from).TotalMilliseconds:0.000} ms thread {o.Thread}")) + $"; frame lasted {(to - from).TotalMilliseconds:0.000} ms, thread {thread})";
                }
                return string.Join(", ", inside.Select(o => $"{NameOf(o.Type)} {o.Bytes} B"));
            }
        }

        private static string NameOf(nint handle)
        {
            try { return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(handle))?.ToString() ?? "?"; }
            catch (ArgumentException) { return "?"; }
        }
    }
}
