using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game.Tests.Enemies;

/// <summary>
/// A headless runtime wired like the game's over a small fixture level with the real player, a camera that
/// sees the whole fixture (unless a test moves it) and a "MusicManager" with an audio source. Enemies come from
/// the game's own templates; tests adjust their fields before their first frame.
/// </summary>
internal sealed class EnemyWorld : IDisposable
{
    public const float Dt = GameClock.StepSeconds;
    public const float Ground = 0.64f;

    private readonly string _dir;
    private readonly List<string> _errors = new();
    private readonly List<string> _lines = new();
    private readonly Action<LogLevel, string> _listener;
    private readonly TemplateLibrary _templates;

    public static string FixtureDir => Path.Combine(AppContext.BaseDirectory, "Fixtures", "enemies");
    public static string FieldPath => Path.Combine(FixtureDir, "field.tmx");

    public EnemyWorld(string? level = null)
    {
        ProcessState.Reset();
        SaveData.ResetForTests();
        _dir = Path.Combine(Path.GetTempPath(), "hopscape-enemy-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        SaveData.DataDirectory = _dir;

        _listener = (lvl, line) =>
        {
            lock (_errors)
            {
                if (lvl == LogLevel.Error) _errors.Add(line);
                _lines.Add(line);
            }
        };
        Log.Written += _listener;
        Log.WriteToStandardError = false;
        TestAssets.RegisterConverters();

        var catalog = new SceneCatalog();
        Runtime = new Runtime(catalog, new EngineServices { AssetsDirectory = TestAssets.Assets });
        ProcessState.ConfigureLayers(Runtime.Layers);
        Audio = new SilentAudioDevice();
        PlatformServices.Install(Runtime, GamePaths.ForThisMachine(_dir), Audio, new RecordingBrowser());
        _templates = new TemplateLibrary(TestAssets.Assets, Runtime.Layers);
        string path = level ?? FieldPath;
        catalog.Register("level", scene => LevelLoader.LoadInto(scene, path, _templates));
        Runtime.LoadSceneNow("level");

        Player = Scene.FindComponent<Player>();
        var cam = Scene.CreateEntity("Camera");
        Camera = cam.Add<Camera>();
        Camera.OrthographicSize = 3.6f; // 12.8 × 7.2: the whole field
        cam.Position = new Vector2(6.4f, 1.92f);
        var music = Scene.CreateEntity(ObjectNames.MusicManager);
        Music = music.Add<AudioSource>();
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public SilentAudioDevice Audio { get; }
    public Player? Player { get; }
    public Camera Camera { get; }
    public AudioSource Music { get; }

    public IReadOnlyList<string> Errors
    {
        get { lock (_errors) return _errors.ToArray(); }
    }

    /// <summary>Every line logged since the world was made.</summary>
    public IReadOnlyList<string> Logged
    {
        get { lock (_errors) return _lines.ToArray(); }
    }

    public Template Template(string name) => _templates.Get(name);

    /// <summary>Creates an enemy from a template; <paramref name="setup"/> runs before its start-up.</summary>
    public EnemyManager Spawn(string template, Vector2 position, Action<EnemyManager>? setup = null)
    {
        var e = Scene.CreateFrom(_templates.Get(template), position);
        var m = e.Get<EnemyManager>() ?? throw new InvalidOperationException($"{template} has no EnemyManager");
        setup?.Invoke(m);
        return m;
    }

    /// <summary>A bare enemy: a box of the given size with the controller (mask: ground) and the behaviour
    /// component, and nothing else; enemyType -1 so no mode moves it.</summary>
    public EnemyManager Bare(Vector2 position, Vector2 size, Action<EnemyManager>? setup = null)
    {
        var e = Scene.CreateEntity("Bare");
        e.Tag = Tags.Enemy;
        e.Layer = Runtime.Layers.NumberOf(LayerNames.Enemy);
        e.Position = position;
        var box = e.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var c = e.Add<EnemyController2D>();
        c.collisionMask = Runtime.Layers.MaskOf(LayerNames.Ground);
        var m = e.Add<EnemyManager>();
        m.enemyType = -1;
        setup?.Invoke(m);
        return m;
    }

    /// <summary>A player shot: a small trigger box tagged "PlayerProjectile" on its layer, at a point.</summary>
    public Entity Shot(Vector2 at)
    {
        var e = Scene.CreateEntity("Shot");
        e.Tag = Tags.PlayerProjectile;
        e.Layer = Runtime.Layers.NumberOf(LayerNames.PlayerProjectile);
        e.Position = at;
        var box = e.Add<BoxCollider>();
        box.Size = new Vector2(0.1f, 0.1f);
        box.IsTrigger = true;
        return e;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>Steps until the condition holds; the number of frames it took, or -1.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition()) return i;
        }
        return -1;
    }

    /// <summary>Puts the player somewhere and keeps it still there.</summary>
    public void PlacePlayer(Vector2 position)
    {
        var p = Player ?? throw new InvalidOperationException("this level has no player");
        p.Entity.Position = position;
        p.velocity = Vector3.Zero;
    }

    /// <summary>Clips played as one-shots on the music object since the world was made.</summary>
    public List<string> MusicShots() =>
        Audio.Played.Where(p => p.OneShot && p.SourceName == ObjectNames.MusicManager).Select(p => p.Clip).ToList();

    public void Dispose()
    {
        Log.Written -= _listener;
        Log.WriteToStandardError = true;
        PlatformServices.Shutdown(Runtime);
        SaveData.ResetForTests();
        ProcessState.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
