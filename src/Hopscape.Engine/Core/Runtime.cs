namespace Hopscape.Engine;

/// <summary>
/// The engine instance: the clock, the active scene and scene loading, input, the routine scheduler and the
/// services the game reaches through its components. One <see cref="Step"/> is one fixed simulation frame.
/// </summary>
public sealed class Runtime
{
    /// <summary>The most simulation steps one <see cref="Advance"/> runs to catch up after a slow frame.</summary>
    public const int MaxCatchUpSteps = 5;

    /// <summary>A frame interval this close to one step is taken as exactly one step: on a 60 Hz display the
    /// measured interval wobbles by a fraction of a millisecond, and left to the accumulator that wobble runs
    /// no step in one frame and two in the next.</summary>
    public const double SteadyIntervalTolerance = 0.0005;

    private double _accumulator;
    private string? _pendingScene;
    private Scene? _steppedScene; // the scene the last step ran

    public Runtime(SceneCatalog catalog, EngineServices? services = null)
    {
        Catalog = catalog;
        Services = services ?? new EngineServices();
        Routines = new RoutineScheduler(this);
        Scene = new Scene(this, "");
    }

    public SceneCatalog Catalog { get; }
    public EngineServices Services { get; }
    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public RoutineScheduler Routines { get; }
    public LayerTable Layers { get; } = new();

    /// <summary>Removed spawns kept to be made new again (<see cref="ReusableAttribute"/>).</summary>
    internal SpawnPool Spawns { get; } = new();

    /// <summary>Engine systems that run once per frame after the routines (animation, audio bookkeeping).</summary>
    public List<Action<Scene>> PostFrameSystems { get; } = new();

    /// <summary>Called after every frame, with the scene that ran it (tracing, tests).</summary>
    public event Action<Runtime>? FrameEnded;

    /// <summary>Called when a new scene has been built and its survivors moved in.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The active scene.</summary>
    public Scene Scene { get; private set; }

    /// <summary>Where input comes from each frame (devices, a script, or nothing).</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Set by a host that draws between steps (a window faster than the steps, or not in step with
    /// them): each step then first keeps where every drawn object stands, so a picture can show them part of the
    /// way from there (<see cref="SceneRenderer.Render"/>). Headless runs leave it off and do none of this.</summary>
    public bool DrawsBetweenSteps { get; set; }

    /// <summary>Set by the game (quit button) or the host (--frames) to end the loop.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Number of callbacks that threw since start (they were logged and ended).</summary>
    public int FaultCount { get; private set; }

    /// <summary>How many times the game's window has lost the focus. The host counts; the game compares with the
    /// count it saw last, to pause a level the player left behind another window.</summary>
    public int FocusLosses { get; private set; }

    /// <summary>Called by the host when its window loses the focus.</summary>
    public void NoteFocusLost() => FocusLosses++;

    // ---- scenes --------------------------------------------------------------------------------

    /// <summary>Asks for a scene by name; it replaces the active scene between frames. The last request wins.</summary>
    public void LoadScene(string name)
    {
        if (!Catalog.Contains(name)) throw new KeyNotFoundException($"no scene named '{name}'");
        _pendingScene = name;
    }

    public bool IsSceneLoadPending => _pendingScene != null;

    /// <summary>Rules every newly built scene must pass (the host adds the game's: a level has a player, every
    /// button call names something that exists); a broken rule is a load error naming the scene's file.</summary>
    public List<Func<Scene, string?>> SceneChecks { get; } = new();

    /// <summary>Raised when a scene asked for between frames could not be built: the broken scene has been
    /// replaced by an empty one of that name, for the game to show what went wrong and a way back.</summary>
    public event Action<Scene, Exception>? SceneLoadFailed;

    /// <summary>Builds a scene now (start-up of the host, tests). Any error from the scene file propagates.</summary>
    public Scene LoadSceneNow(string name)
    {
        _pendingScene = null;
        var build = Catalog.BuilderOf(name);
        var old = Scene;
        var survivors = old.Unload();
        var scene = new Scene(this, name);
        Scene = scene;
        foreach (var s in survivors) scene.Adopt(s, old);
        scene.Batch(() => build(scene));
        foreach (var check in SceneChecks)
            if (check(scene) is { } problem)
                throw new LevelFormatException(scene.Source.Length > 0 ? scene.Source : name, problem);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    // ---- the loop ------------------------------------------------------------------------------

    /// <summary>One fixed simulation frame: a pending scene load, the clock, input, then the scene's frame.</summary>
    public void Step()
    {
        // before a scene load, so a new scene's objects have no start and are drawn where they are; a scene built
        // between steps (start-up, live reload) keeps nothing before its first step either, so what its start-ups
        // move is not drawn on its way there
        if (DrawsBetweenSteps && Scene == _steppedScene) StepStartPoses.Keep(Scene, Clock.Frame + 1);
        if (_pendingScene != null)
        {
            string name = _pendingScene;
            try { LoadSceneNow(name); }
            catch (Exception ex)
            {
                FaultCount++;
                Log.Error($"scene '{name}' could not be loaded: {ex.Message}");
                // nothing of a half-built scene runs; what survives scene loads (the music) carries on
                var broken = Scene;
                var survivors = broken.Unload();
                Scene = new Scene(this, name);
                foreach (var s in survivors) Scene.Adopt(s, broken);
                SceneLoadFailed?.Invoke(Scene, ex);
            }
        }
        Clock.Advance();
        Input.BeginFrame(InputSource, Clock.Frame);
        Scene.RunFrame();
        _steppedScene = Scene;
        FrameEnded?.Invoke(this);
    }

    /// <summary>Runs as many fixed steps as the elapsed wall time asks for, at most <see cref="MaxCatchUpSteps"/>;
    /// time beyond that is dropped so a slow machine slows the game down instead of spiralling. An interval within
    /// <see cref="SteadyIntervalTolerance"/> of one step runs exactly one step and leaves the accumulator as it
    /// was, so a 60 Hz display shows every step once and the blend between steps holds still.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (elapsedSeconds < 0) elapsedSeconds = 0;
        if (Math.Abs(elapsedSeconds - GameClock.StepSeconds) <= SteadyIntervalTolerance)
        {
            if (QuitRequested) return 0;
            Step();
            return 1;
        }
        _accumulator += Math.Min(elapsedSeconds, 0.25);
        int steps = 0;
        while (_accumulator >= GameClock.StepSeconds && steps < MaxCatchUpSteps && !QuitRequested)
        {
            Step();
            _accumulator -= GameClock.StepSeconds;
            steps++;
        }
        if (steps == MaxCatchUpSteps && _accumulator > GameClock.StepSeconds) _accumulator = 0;
        return steps;
    }

    /// <summary>Fraction of a step left in the accumulator, for drawing between steps: the picture shows the
    /// objects this fraction of the way from the start of the last step to its end.</summary>
    public float Interpolation => (float)(_accumulator / GameClock.StepSeconds);

    /// <summary>Runs a callback; an exception is logged with the object and component and ends the callback.</summary>
    internal void Guard(Component? c, string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Fault(c, what, ex); }
    }

    /// <summary>The same, for the calls made every frame: with the state passed in, a static lambda needs no
    /// closure and no new delegate, so a steady frame allocates nothing.</summary>
    internal void Guard<T>(Component? c, string what, T state, Action<T> call)
    {
        try { call(state); }
        catch (Exception ex) { Fault(c, what, ex); }
    }

    /// <summary>The same for a call with a result; a call that throws gives false.</summary>
    internal bool Guard<T>(Component? c, string what, T state, Func<T, bool> call)
    {
        try { return call(state); }
        catch (Exception ex) { Fault(c, what, ex); return false; }
    }

    internal void Fault(Component? c, string what, Exception ex)
    {
        FaultCount++;
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        string where = c == null ? what : $"{c.EntityOrNull?.Name ?? "?"}/{c.GetType().Name} {what}";
        Log.Error($"{where} failed: {inner.GetType().Name}: {inner.Message}");
    }
}

/// <summary>Services the host plugs in: the settings store, files, the browser, audio and asset loading.
/// Each has a harmless default so headless runs and tests need nothing.</summary>
public sealed class EngineServices
{
    /// <summary>Directory where the save file lives.</summary>
    public string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "hopscape-data");

    /// <summary>Directory where the settings file lives.</summary>
    public string ConfigDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "hopscape-data");

    /// <summary>Root folder of the game's assets (levels, templates, sprites, sounds).</summary>
    public string AssetsDirectory { get; set; } = "assets";

    /// <summary>Named extra services (settings store, audio, browser...), found by type.</summary>
    private readonly Dictionary<Type, object> _byType = new();

    public void Provide<T>(T service) where T : class => _byType[typeof(T)] = service;

    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"the host provides no {typeof(T).Name}");
}
