using System.Diagnostics.Tracing;
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Bench;

/// <summary>
/// Not a benchmark: a finder for what allocates. Plays each level headless with <see cref="PlayInput"/> and prints
/// the bytes allocated in frames that loaded no scene, how many frames allocated, and the types the runtime's
/// allocation sampling saw (one sample per ~100 KB). <c>dotnet run -c Release -- --alloc-probe [FRAMES] [LEVEL…]</c>
/// </summary>
internal static class AllocationProbe
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 10_000;
        var levels = args.Length > 2 ? args[2..] : Enumerable.Range(1, 30).Select(i => i.ToString()).ToArray();
        using var sampler = new TypeSampler();
        foreach (var level in levels)
        {
            string dataDir = Directory.CreateTempSubdirectory("hopscape-probe-").FullName;
            Log.WriteToStandardError = false;
            using (var host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", level, "--frames", "1", "--data-dir", dataDir])))
            {
                var rt = host.Runtime;
                rt.InputSource = PlayInput.For(level);
                for (int i = 0; i < 60; i++) rt.Step(); // the level's own start-up
                sampler.Clear();
                long total = 0, loads = 0;
                int allocating = 0;
                for (int i = 0; i < frames; i++)
                {
                    var scene = rt.Scene;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    rt.Step();
                    long used = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (rt.Scene != scene) { loads++; continue; }
                    total += used;
                    if (used > 0) allocating++;
                }
                Console.WriteLine($"level {level,2} ({(PlayInput.HasProof(level) ? "proof" : "pattern")}): {total} B in {frames} frames ({(double)total / frames:0.0} B a frame), {allocating} frames allocated, {loads} scene loads; cleared {Player.levelCleared}, game over {Player.gameOver}; sampled: {sampler.Report()}");
            }
            Directory.Delete(dataDir, recursive: true);
        }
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
