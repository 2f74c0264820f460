using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Bench;

/// <summary>
/// Frames 600 to 1,200 of a generated 2000 × 40 tile level holding Enemies enemies of the shipped kinds and half
/// as many coins, played from its start with nothing pressed. Spread: over the whole level; packed: into 300
/// tiles. The cost must grow with the number of objects linearly: each doubling at most a little over twice the
/// frame.
///
/// One operation is a frame; one iteration is those 600 frames of the level started again (the load and the
/// first 600 frames are the iteration's set-up, not timed). The set-up of the whole run plays the level until
/// the JIT has finished and then once through the window, so every iteration meets the same compiled code and the
/// same reused spawns. Each iteration prints the median and 90th percentile of its frames and what the play
/// looked like at frames 600 and 1,200 (the player, the enemies alive and in view), and refuses to count a window
/// that played differently from the first one, that loaded a scene, or that met a fault.
/// </summary>
[MemoryDiagnoser]
public class StressFrameBench
{
    private const int From = 600, To = 1_200;

    [Params(250, 500, 1_000, 2_000)]
    public int Enemies { get; set; }

    [Params(false, true)]
    public bool Packed { get; set; }

    private GameHost? _host;
    private string _mapDir = "", _dataDir = "";
    private readonly long[] _ticks = new long[To - From];
    private Scene? _scene;
    private long _startFrame;
    private int _round, _gcBefore, _gcAfter, _faultsBefore;
    private long _jitBefore, _jitAfter;
    private PlayState _at600, _expect600, _expect1200;

    private Runtime Runtime => _host!.Runtime;

    [GlobalSetup]
    public void Setup()
    {
        _mapDir = Directory.CreateTempSubdirectory("hopscape-stress-").FullName;
        _dataDir = Directory.CreateTempSubdirectory("hopscape-stress-data-").FullName;
        string map = StressLevel.Write(_mapDir, Enemies, Packed ? 300 : StressLevel.Width - 30);
        Log.WriteToStandardError = false;
        _host = GameHost.Start(CommandLine.Parse(["--headless", "--scene", map, "--frames", "1", "--data-dir", _dataDir]));
        // the code compiled first, then one window played through untimed: its states are what every timed one
        // must show
        int steps = JitQuiet.StepUntilQuiet(() => Runtime.Step());
        Restart();
        _expect600 = _at600;
        Frames();
        _expect1200 = PlayState.Of(Runtime, _startFrame);
        Console.WriteLine($"// {Enemies} enemies, {(Packed ? "packed" : "spread")}: {Runtime.Scene.Physics.ColliderCount} colliders; "
            + $"{steps} frames until the JIT was quiet; at {From}: {_expect600}; at {To}: {_expect1200}");
    }

    /// <summary>The level from its start, played up to the first counted frame.</summary>
    [IterationSetup]
    public void Restart()
    {
        var rt = Runtime;
        _scene = rt.LoadSceneNow(rt.Scene.Name);
        _startFrame = rt.Clock.Frame;
        for (int i = 0; i < From; i++) rt.Step();
        _at600 = PlayState.Of(rt, _startFrame);
        _faultsBefore = rt.FaultCount;
    }

    [Benchmark(OperationsPerInvoke = To - From)]
    public long Frames()
    {
        var rt = Runtime;
        // counted here: the harness collects garbage between its own set-up and this call
        _gcBefore = GC.CollectionCount(0);
        _jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (int i = 0; i < _ticks.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Step();
            _ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        _gcAfter = GC.CollectionCount(0);
        _jitAfter = System.Runtime.JitInfo.GetCompiledMethodCount();
        return rt.Clock.Frame;
    }

    [IterationCleanup]
    public void Report()
    {
        var rt = Runtime;
        var at1200 = PlayState.Of(rt, _startFrame);
        int gcs = _gcAfter - _gcBefore;
        long jitted = _jitAfter - _jitBefore;
        var sorted = (long[])_ticks.Clone();
        Array.Sort(sorted);
        double Us(double q) => sorted[(int)(q * (sorted.Length - 1))] * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"// window {++_round}: frames {From}-{To} median {Us(0.5):0} us, p90 {Us(0.9):0} us; "
            + $"{gcs} collections, {jitted} methods compiled in it");
        string? wrong = rt.Scene != _scene ? "a scene was loaded inside the counted frames"
            : rt.FaultCount != _faultsBefore ? $"{rt.FaultCount - _faultsBefore} callbacks failed"
            : !_at600.Equals(_expect600) ? $"at {From} it was {_at600}, not {_expect600}"
            : !at1200.Equals(_expect1200) ? $"at {To} it was {at1200}, not {_expect1200}"
            : null;
        if (wrong != null) throw new InvalidOperationException($"window {_round} did not play the same frames: {wrong}");
    }

    /// <summary><c>--stress-probe [ENEMIES [packed [WINDOWS]]]</c>: the bench's windows played one after another
    /// with their figures, for a profiler to watch.</summary>
    public static void Probe(string[] args)
    {
        var bench = new StressFrameBench
        {
            Enemies = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000,
            Packed = args.Length > 2 && args[2] == "packed",
        };
        int windows = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 10;
        bench.Setup();
        for (int i = 0; i < windows; i++)
        {
            bench.Restart();
            bench.Frames();
            bench.Report();
        }
        bench.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_dataDir, recursive: true);
        Directory.Delete(_mapDir, recursive: true);
    }

    /// <summary>What the play looks like at a frame: enough to tell two plays of the window apart.</summary>
    private readonly record struct PlayState(long Frame, float PlayerX, float PlayerY, int Lives, bool Hurt, bool Over,
        int Enemies, int InView, double EnemyXSum, double EnemyYSum, int Coins, int Crowd, int Pairs, long Checks)
    {
        public static PlayState Of(Runtime rt, long startFrame)
        {
            var scene = rt.Scene;
            var player = scene.FindComponent<Player>();
            var view = Camera.MainOf(scene) is { } cam ? Bounds.FromCenter(cam.Position, cam.ViewSize) : default;
            int enemies = 0, inView = 0, coins = 0;
            double sx = 0, sy = 0;
            var columns = new Dictionary<int, int>();
            foreach (var m in scene.FindComponents<EnemyManager>())
            {
                var p = m.Entity.Position;
                int column = (int)MathF.Floor(p.X);
                columns[column] = columns.GetValueOrDefault(column) + 1;
                enemies++;
                if (view.Contains(p)) inView++;
                sx += p.X;
                sy += p.Y;
            }
            foreach (var _ in scene.FindComponents<Coin>()) coins++;
            var pp = player?.Entity.Position ?? default;
            return new PlayState(rt.Clock.Frame - startFrame, pp.X, pp.Y, Player.can, player?.isDamaged ?? false, Player.gameOver,
                enemies, inView, sx, sy, coins, columns.Count > 0 ? columns.Values.Max() : 0,
                scene.Physics.LastOverlapPairs, scene.Physics.LastOverlapChecks);
        }

        public override string ToString() =>
            $"frame {Frame}, player at ({PlayerX:0.###}, {PlayerY:0.###}) lives {Lives}{(Hurt ? " hurt" : "")}{(Over ? " game over" : "")}, "
            + $"{Enemies} enemies ({InView} in view, mean x {(Enemies > 0 ? EnemyXSum / Enemies : 0):0.###}, y {(Enemies > 0 ? EnemyYSum / Enemies : 0):0.###}, "
            + $"at most {Crowd} in a unit's width), {Coins} coins; the last step's overlap pass: {Pairs} pairs, {Checks} candidates";
    }
}
