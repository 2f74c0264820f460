using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.Game.Tests.Menus;

/// <summary>
/// A headless runtime with the game's real scene files (main menu, level select, loading scene) over a
/// temporary data directory, driven by clicks on named objects and by held keys. Extra scenes (stand-ins for
/// levels) can be registered before the first scene loads.
/// </summary>
internal sealed class MenuWorld : IInputSource, IDisposable
{
    private readonly string _dir;
    private readonly List<string> _errors = new();
    private readonly List<string> _warnings = new();
    private readonly Action<LogLevel, string> _listener;
    private readonly Queue<InputFrame> _queued = new();
    private readonly SceneCatalog _catalog = new();

    public MenuWorld(string firstScene = SceneNames.Entry, Action<MenuWorld>? beforeLoad = null)
    {
        ProcessState.Reset();
        SaveData.ResetForTests();
        _dir = Path.Combine(Path.GetTempPath(), "hopscape-menu-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        SaveData.DataDirectory = _dir;

        _listener = (lvl, line) =>
        {
            if (lvl == LogLevel.Error) lock (_errors) _errors.Add(line);
            if (lvl == LogLevel.Warning) lock (_warnings) _warnings.Add(line);
        };
        Log.Written += _listener;
        Log.WriteToStandardError = false;
        TestAssets.RegisterConverters();

        Runtime = new Runtime(_catalog, new EngineServices { AssetsDirectory = PlayerWorld.Assets });
        ProcessState.ConfigureLayers(Runtime.Layers);
        Audio = new SilentAudioDevice();
        Browser = new RecordingBrowser();
        PlatformServices.Install(Runtime, GamePaths.ForThisMachine(_dir), Audio, Browser);
        Settings = Runtime.Services.Require<SettingsStore>();
        Templates = new TemplateLibrary(PlayerWorld.Assets, Runtime.Layers);
        LevelCatalog.RegisterAll(_catalog, PlayerWorld.Assets, Templates);
        Runtime.InputSource = this;

        beforeLoad?.Invoke(this);
        Runtime.LoadSceneNow(firstScene);
    }

    public Runtime Runtime { get; }
    public SilentAudioDevice Audio { get; }
    public RecordingBrowser Browser { get; }
    public SettingsStore Settings { get; }
    public TemplateLibrary Templates { get; }
    public string DataDirectory => _dir;
    public Scene Scene => Runtime.Scene;

    /// <summary>Keys held on every frame that has no queued input.</summary>
    public Key[] Keys { get; set; } = [];

    public IReadOnlyList<string> Errors
    {
        get { lock (_errors) return _errors.ToArray(); }
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (_warnings) return _warnings.ToArray(); }
    }

    /// <summary>Adds (or replaces) a scene, e.g. an empty stand-in for a level.</summary>
    public void Register(string name, Action<Scene>? build = null) => _catalog.Register(name, build ?? (_ => { }));

    public void Read(long frame, ref InputFrame input)
    {
        if (_queued.Count > 0)
        {
            input = _queued.Dequeue();
            return;
        }
        foreach (var k in Keys) input.Hold(k);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>An object of the active scene by its path of names from a root ("Map/WinterHolder/3").</summary>
    public Entity Find(string path)
    {
        var parts = path.Split('/');
        var at = Scene.Roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed)
                 ?? throw new InvalidOperationException($"scene '{Scene.Name}' has no root object '{parts[0]}'");
        foreach (var part in parts.Skip(1))
            at = at.FindChild(part) ?? throw new InvalidOperationException($"'{at.Name}' has no child '{part}'");
        return at;
    }

    public T Get<T>(string path) where T : class =>
        Find(path).Get<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Presses and releases the pointer over the middle of an object's rect (two frames), then runs
    /// one more frame so that a scene load the click asked for has happened.</summary>
    public void Click(string path)
    {
        var centre = Get<UiRect>(path).CanvasRect.Center;
        ClickAt(centre);
    }

    public void ClickAt(Vector2 canvasPoint)
    {
        _queued.Enqueue(new InputFrame { PointerHeld = true, PointerPosition = canvasPoint });
        _queued.Enqueue(new InputFrame { PointerHeld = false, PointerPosition = canvasPoint });
        Step(3);
    }

    /// <summary>Holds the pointer from one point and lets go at another a few frames later (a swipe).</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        _queued.Enqueue(new InputFrame { PointerHeld = true, PointerPosition = from });
        _queued.Enqueue(new InputFrame { PointerHeld = true, PointerPosition = (from + to) / 2 });
        _queued.Enqueue(new InputFrame { PointerHeld = false, PointerPosition = to });
        Step(3);
    }

    /// <summary>One frame with a key held, then one without.</summary>
    public void Tap(Key key)
    {
        var down = new InputFrame();
        down.Hold(key);
        _queued.Enqueue(down);
        _queued.Enqueue(new InputFrame());
        Step(3);
    }

    /// <summary>The gamepad's stick pushed to one side for some frames, then let go.</summary>
    public void Push(int padX, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _queued.Enqueue(new InputFrame { PadX = padX });
        _queued.Enqueue(new InputFrame());
        Step(frames + 2);
    }

    /// <summary>A physical key goes down for a frame and up again, as the desktop keyboard reports it: the
    /// action it is bound to is held, and it is the frame's fresh key.</summary>
    public void PressKey(PhysicalKey key)
    {
        var down = new InputFrame { KeyPressed = key };
        KeyBindings.For(Runtime).Fill(k => k == key, ref down);
        _queued.Enqueue(down);
        _queued.Enqueue(new InputFrame());
        Step(3);
    }

    /// <summary>A gamepad button goes down for a frame and up again: the action it is given is held, and it is
    /// the frame's fresh button.</summary>
    public void PressPad(PadButton button)
    {
        var down = new InputFrame { PadButtonPressed = button };
        PadBindings.For(Runtime).Fill(b => b == button, ref down);
        _queued.Enqueue(down);
        _queued.Enqueue(new InputFrame());
        Step(3);
    }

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
