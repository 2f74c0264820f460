using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>
/// A headless runtime wired like the game's (platform services over a temporary directory, the house layers,
/// assets named in templates resolved from the game's assets folder) running one level with the real player
/// template. Tests drive it frame by frame through <see cref="Keys"/>, the touch flags or a script.
/// </summary>
internal sealed class PlayerWorld : IInputSource, IDisposable
{
    public const float Dt = GameClock.StepSeconds;

    /// <summary>Surface of the ground in the yard fixture, and the start of its player.</summary>
    public const float YardGround = 0.64f;
    public static readonly Vector2 YardStart = new(1.44f, YardGround + 0.19f);

    private readonly string _dir;
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _listener;

    public static string YardPath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "player", "yard.tmx");
    public static string PlaygroundPath => Path.Combine(Assets, "levels", "playground.tmx");

    /// <param name="level">The .tmx file to play.</param>
    /// <param name="beforeLoad">Runs once the services exist and before the level is built (settings to read at start-up).</param>
    public PlayerWorld(string level, Action<PlayerWorld>? beforeLoad = null)
    {
        ProcessState.Reset();
        SaveData.ResetForTests();
        _dir = Path.Combine(Path.GetTempPath(), "hopscape-player-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        SaveData.DataDirectory = _dir;

        _listener = (lvl, line) => { if (lvl == LogLevel.Error) lock (_errors) _errors.Add(line); };
        Log.Written += _listener;
        Log.WriteToStandardError = false;
        TestAssets.RegisterConverters();

        var catalog = new SceneCatalog();
        Runtime = new Runtime(catalog, new EngineServices { AssetsDirectory = Assets });
        ProcessState.ConfigureLayers(Runtime.Layers);
        Audio = new SilentAudioDevice();
        PlatformServices.Install(Runtime, GamePaths.ForThisMachine(_dir), Audio, new RecordingBrowser());
        Settings = Runtime.Services.Require<SettingsStore>();
        var templates = new TemplateLibrary(Assets, Runtime.Layers);
        catalog.Register("level", scene => LevelLoader.LoadInto(scene, level, templates));
        Runtime.InputSource = this;

        beforeLoad?.Invoke(this);
        Runtime.LoadSceneNow("level");
        Player = Runtime.Scene.FindComponent<Player>() ?? throw new InvalidOperationException($"{level} has no player");
    }

    public Runtime Runtime { get; }
    public SilentAudioDevice Audio { get; }
    public SettingsStore Settings { get; }
    public Player Player { get; }
    public Entity Entity => Player.Entity;
    public Controller2D Controller => Player.controller ?? Entity.Get<Controller2D>()!;
    public PlayerInput Input => Entity.Get<PlayerInput>()!;
    public CollisionInfo Collisions => Controller.collisions;
    public Vector2 Position => Entity.Position;

    /// <summary>Keys held from the next frame on (until changed).</summary>
    public Key[] Keys { get; set; } = Array.Empty<Key>();

    /// <summary>When set, it feeds the input instead of <see cref="Keys"/>.</summary>
    public IInputSource? Script { get; set; }

    /// <summary>Errors logged since the world was made (a callback that threw, a bad file).</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (_errors) return _errors.ToArray(); }
    }

    public void Read(long frame, ref InputFrame input)
    {
        if (Script != null)
        {
            Script.Read(frame, ref input);
            return;
        }
        foreach (var k in Keys) input.Hold(k);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did within the limit.</summary>
    public bool StepUntil(Func<PlayerWorld, bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition(this)) return true;
        }
        return false;
    }

    /// <summary>The "Go" text of the opening is up.</summary>
    public bool ShowsGo => Runtime.Scene.FindByName(ObjectNames.Go) != null;

    /// <summary>Steps through a level's opening (the "Go" text over the black screen), while the player's
    /// input is held; at once in a level without one.</summary>
    public void Open()
    {
        if (!StepUntil(w => !w.ShowsGo, 300)) throw new InvalidOperationException("the level never opened");
    }

    /// <summary>Highest y the player's position reaches over the next frames.</summary>
    public float PeakOver(int frames, Action<PlayerWorld, int>? eachFrame = null)
    {
        float peak = Position.Y;
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke(this, i);
            Step();
            peak = MathF.Max(peak, Position.Y);
        }
        return peak;
    }

    /// <summary>Names of the clips played as one-shots since the world was made.</summary>
    public List<string> OneShots() => Audio.Played.Where(p => p.OneShot).Select(p => p.Clip).ToList();

    public void Dispose()
    {
        Log.Written -= _listener;
        Log.WriteToStandardError = true;
        PlatformServices.Shutdown(Runtime);
        SaveData.ResetForTests();
        ProcessState.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // ---- the game's assets -----------------------------------------------------------------------

    /// <summary>The game's assets folder, found upwards from the test's output folder.</summary>
    public static string Assets => TestAssets.Assets;

    /// <summary>The repository root (holds the solution), for running the game itself.</summary>
    public static string RepositoryRoot => Path.GetDirectoryName(Assets)!;
}
