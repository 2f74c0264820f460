using System.Globalization;
using System.Numerics;
using System.Text;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Records every attempt at a numbered level as the input the game read, frame by frame, from the level's
/// first frame; when the level is cleared faster than ever before, keeps the run as
/// <c>replays/LEVEL.replay</c> under the data directory (and the path the player took, <c>LEVEL.ghost</c>,
/// for the ghost), and the time in <see cref="BestTimes"/>. It also plays a kept run back in the game: the
/// input it hands the game then comes from the replay, until the replay ends or the player presses Escape.
/// One per runtime; the host puts it between the devices and the game (<see cref="Wrap"/>).
/// </summary>
public sealed class RunRecorder
{
    public const string ReplayFolder = "replays";

    /// <summary>Frames of an attempt the record has room for from the start (five minutes).</summary>
    public const int RoomForFrames = 60 * 60 * 5;

    private readonly Runtime _runtime;
    private readonly RunTrack<InputFrame> _frames = new();
    private readonly RunTrack<GhostPose> _path = new();
    private string? _level;
    private string _levelHash = "";
    private long _firstFrame;
    private double _startTime;
    private bool _finished;
    private Player? _player;

    // the kept run's text, built in place (see Keep) and sized at the level's load for a run faster than its best
    private readonly TextBuffer _replayText = new(16 * 1024), _ghostText = new(64 * 1024);
    private KeptPaths? _keptPaths;

    private Replay? _pendingWatch;
    private ScriptedInput? _watching;
    private Replay? _watched;

    private RunRecorder(Runtime runtime, string dataDirectory)
    {
        _runtime = runtime;
        DataDirectory = dataDirectory;
        Times = new BestTimes(dataDirectory);
        runtime.SceneLoaded += OnSceneLoaded;
        runtime.FrameEnded += OnFrameEnded;
    }

    /// <summary>Makes the runtime's recorder, keeping its files in <paramref name="dataDirectory"/>.</summary>
    public static RunRecorder Install(Runtime runtime, string dataDirectory)
    {
        var r = new RunRecorder(runtime, dataDirectory);
        runtime.Services.Provide(r);
        return r;
    }

    public static RunRecorder? For(Runtime runtime) => runtime.Services.Find<RunRecorder>();

    public string DataDirectory { get; }
    public BestTimes Times { get; }

    /// <summary>Off while the host itself plays a replay (--replay): watching a run is not an attempt.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The level is playing a replay (watched in the game, or given to the host): nothing in it is the
    /// player's own progress.</summary>
    public bool IsReplay => !Enabled || _watched != null;

    /// <summary>A kept run is being played back in the level now.</summary>
    public bool IsWatching => _watching != null;

    /// <summary>The level of the attempt going on, or null outside a level.</summary>
    public string? Level => _level;

    /// <summary>Frames since the level's first frame (0 on that frame).</summary>
    public long FrameInAttempt => _level == null ? 0 : _runtime.Clock.Frame - _firstFrame;

    /// <summary>Game time of the attempt so far, stopped at the flag pole.</summary>
    public double AttemptSeconds { get; private set; }

    /// <summary>The name an assisted best time, run and ghost of a level are kept under.</summary>
    public static string AssistedName(string level) => level + "-assisted";

    public static string ReplayPath(string dataDirectory, string level) => Path.Combine(dataDirectory, ReplayFolder, level + ".replay");
    public static string GhostPath(string dataDirectory, string level) => Path.Combine(dataDirectory, ReplayFolder, level + ".ghost");

    /// <summary>The input the game reads: the devices, or a kept run while one is watched.</summary>
    public IInputSource Wrap(IInputSource? devices) => new Source(this, devices);

    // ---- watching ------------------------------------------------------------------------------

    /// <summary>The level's kept run, or null (none, or a file that cannot be played: said in the log).</summary>
    public Replay? BestRun(string level)
    {
        string path = ReplayPath(DataDirectory, level);
        if (!File.Exists(path)) return null;
        try
        {
            return Replay.Load(path, name => name == level);
        }
        catch (ReplayException ex)
        {
            Log.Warning($"replay: {ex.Message}");
            return null;
        }
    }

    /// <summary>Loads the level and plays its kept run in it. False when there is none to play.</summary>
    public bool Watch(Component from, string level)
    {
        var replay = BestRun(level);
        if (replay == null) return false;
        // the run plays back with the assists it was made with, whatever the settings say now
        Assist.For(_runtime).UseForThisRun(AssistsOf(replay));
        if (!SceneLoading.Load(from, level))
        {
            Assist.For(_runtime).EndRunOverride();
            return false;
        }
        _pendingWatch = replay;
        return true;
    }

    /// <summary>The assists a replay was made with (none when its header names none or words this game does not
    /// know: said in the log).</summary>
    public static AssistState AssistsOf(Replay replay)
    {
        if (AssistState.TryParse(replay.Assist, out var state, out string problem)) return state;
        Log.Warning($"replay: {replay.File}: {problem}; it plays with no assist");
        return AssistState.Off;
    }

    /// <summary>Where the kept run was on each of its frames, or null when there is none (or it cannot be read).</summary>
    public IReadOnlyList<GhostPose>? GhostOf(string level)
    {
        string path = GhostPath(DataDirectory, level);
        if (!File.Exists(path)) return null;
        try
        {
            if (new FileInfo(path).Length > 16L << 20) throw new FormatException("is too big to be a ghost");
            return GhostPose.Parse(File.ReadAllLines(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning($"ghost: {path}: {ex.Message}; no ghost in this level");
            return null;
        }
    }

    // ---- recording -----------------------------------------------------------------------------

    private void OnSceneLoaded(Scene scene)
    {
        _watching = null;
        _watched = null;
        _frames.Clear();
        _path.Clear();
        _finished = false;
        _player = null;
        AttemptSeconds = 0;
        // the scene's first frame comes next
        _firstFrame = _runtime.Clock.Frame + 1;
        _startTime = _runtime.Clock.Time;
        _level = SceneNames.LevelNumberOf(scene.Name) > 0 ? scene.Name : null;
        if (_level == null)
        {
            _pendingWatch = null;
            return;
        }
        if (_pendingWatch != null && _pendingWatch.Level == _level)
        {
            _watched = _pendingWatch;
            _watching = _pendingWatch.Input();
        }
        _pendingWatch = null;
        // room for a long attempt made with the level's load, so the frames of play add to the record without
        // growing it
        _frames.EnsureCapacity(RoomForFrames);
        _path.EnsureCapacity(RoomForFrames);
        // a run is kept only when it beats the best, so room for the best's length is room for any kept run
        if (_keptPaths?.Level != _level) _keptPaths = new KeptPaths(DataDirectory, _level);
        if (Times.Of(_level) is { } best)
        {
            long frames = (long)Math.Ceiling(best.Milliseconds / 1000.0 / GameClock.StepSeconds) + 1;
            int room = (int)Math.Min(frames, Replay.MaxFrames);
            _ghostText.EnsureCapacity(room * GhostBytesPerFrame);
            _replayText.EnsureCapacity(room * 4 + 1024);
        }
        _levelHash = "";
        try
        {
            if (scene.Source.Length > 0 && File.Exists(scene.Source)) _levelHash = Replay.HashOfFile(scene.Source);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replay: {scene.Source} could not be read for its hash: {ex.Message}");
        }
    }

    private void OnFrameEnded(Runtime rt)
    {
        if (_level == null || _finished) return;
        AttemptSeconds = rt.Clock.Time - _startTime;
        _frames.Add(Replay.AsWritten(rt.Input.Current));
        // looked up once a scene (a walk over the scene every frame would cost every frame)
        if (_player == null || !_player.IsLiveAndEnabled) _player = rt.Scene.FindComponent<Player>();
        var player = _player;
        var sprite = player?.Entity.Get<SpriteRenderer>();
        _path.Add(player == null
            ? new GhostPose(float.NaN, float.NaN, false, "")
            : new GhostPose(player.Entity.Position.X, player.Entity.Position.Y, sprite?.FlipX ?? false, sprite?.Sprite?.Name ?? ""));
        if (!Player.levelCleared) return;
        _finished = true;
        if (!Enabled || _watched != null || _levelHash.Length == 0) return;
        Keep(Player.sayaçYıldız);
    }

    private void Keep(int stars)
    {
        int ms = (int)Math.Round(AttemptSeconds * 1000);
        stars = Math.Clamp(stars, 0, 3);
        // a clear made with an assist on is kept apart from the others, under its own name
        string? mark = Assist.For(_runtime).MarkForBestTime();
        string key = mark == null ? _level! : AssistedName(_level!);
        var before = Times.Of(key);
        if (before is { } b && (b.Milliseconds < ms || (b.Milliseconds == ms && b.Stars >= stars))) return;
        // the same text a Replay of the run would write, built in reused buffers: this is the frame of the flag
        RunText.Replay(_replayText, _level!, _levelHash, _frames, stars, mark ?? "");
        RunText.Ghost(_ghostText, _path);
        var paths = _keptPaths!;
        bool assisted = mark != null;
        try
        {
            if (!Directory.Exists(paths.Folder)) Directory.CreateDirectory(paths.Folder);
            Write(assisted ? paths.AssistedReplay : paths.Replay, _replayText.Written);
            Write(assisted ? paths.AssistedGhost : paths.Ghost, _ghostText.Written);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"replay: the best run of level {_level} could not be kept: {ex.Message}");
            return;
        }
        Times.Offer(key, ms, stars);
    }

    /// <summary>Bytes a ghost line takes at most but for its sprite name: two numbers to three places, a flag.</summary>
    private const int GhostBytesPerFrame = 48;

    private static void Write((string Path, string Temp) file, ReadOnlySpan<byte> bytes)
    {
        try { PlayerFile.WriteAtomically(file.Path, file.Temp, bytes); }
        catch
        {
            try { File.Delete(file.Temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Where a level's kept run and ghost go (and their assisted twins), made once per level rather than
    /// on the frame they are written.</summary>
    private sealed class KeptPaths(string dataDirectory, string level)
    {
        public readonly string Level = level;
        public readonly string Folder = Path.GetDirectoryName(Path.GetFullPath(ReplayPath(dataDirectory, level)))!;
        public readonly (string, string) Replay = WithTemp(ReplayPath(dataDirectory, level));
        public readonly (string, string) Ghost = WithTemp(GhostPath(dataDirectory, level));
        public readonly (string, string) AssistedReplay = WithTemp(ReplayPath(dataDirectory, AssistedName(level)));
        public readonly (string, string) AssistedGhost = WithTemp(GhostPath(dataDirectory, AssistedName(level)));

        private static (string, string) WithTemp(string path) => (path, path + ".tmp");
    }

    private sealed class Source(RunRecorder owner, IInputSource? devices) : IInputSource
    {
        private bool _escapeWasDown;

        public void Read(long frame, ref InputFrame input)
        {
            if (owner._watching is not { } replay || owner._watched is not { } kept)
            {
                devices?.Read(frame, ref input);
                return;
            }
            var own = new InputFrame { PointerPosition = input.PointerPosition };
            devices?.Read(frame, ref own);
            bool escape = own.IsHeld(Key.Escape);
            bool leave = escape && !_escapeWasDown;
            _escapeWasDown = escape;
            long at = frame - owner._firstFrame;
            if (leave || at >= kept.Frames)
            {
                // the run is over, or the player has seen enough: the devices and the player's own assists have
                // the game again (from the next level start)
                owner._watching = null;
                Assist.For(owner._runtime).EndRunOverride();
                if (leave) owner._runtime.LoadScene(SceneNames.Map);
                input = own;
                return;
            }
            replay.Read(at, ref input);
        }
    }
}

/// <summary>Where the player was on one frame of a run, and how it looked.</summary>
public readonly record struct GhostPose(float X, float Y, bool FlipX, string Sprite)
{
    public bool Exists => float.IsFinite(X) && float.IsFinite(Y);

    public static string Format(IReadOnlyList<GhostPose> path)
    {
        var sb = new StringBuilder(path.Count * 28);
        foreach (var p in path)
        {
            if (!p.Exists) { sb.Append("-\n"); continue; }
            sb.Append(p.X.ToString("0.###", CultureInfo.InvariantCulture)).Append(' ')
              .Append(p.Y.ToString("0.###", CultureInfo.InvariantCulture)).Append(' ')
              .Append(p.FlipX ? '1' : '0').Append(' ').Append(p.Sprite.Length == 0 ? "-" : p.Sprite).Append('\n');
        }
        return sb.ToString();
    }

    public static List<GhostPose> Parse(string[] lines)
    {
        var list = new List<GhostPose>(lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var w = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            if (w.Length == 1 && w[0] == "-") { list.Add(new GhostPose(float.NaN, float.NaN, false, "")); continue; }
            if (w.Length != 4 ||
                !float.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) ||
                !float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y) ||
                w[2] is not ("0" or "1"))
                throw new FormatException($"line {i + 1} is not 'X Y FLIP SPRITE'");
            list.Add(new GhostPose(x, y, w[2] == "1", w[3] == "-" ? "" : w[3]));
        }
        return list;
    }
}
