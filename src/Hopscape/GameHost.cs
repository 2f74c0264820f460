using System.Diagnostics;
using Hopscape.Engine;
using Hopscape.RaylibBackend;

namespace Hopscape;

/// <summary>Puts the engine, the backend and the game together and runs the frame loop, headless or in a window.</summary>
public sealed class GameHost : IDisposable
{
    /// <summary>Where the game starts without --scene: the main menu.</summary>
    public const string FirstScene = "Entry";

    private readonly CommandLine _options;
    private LevelReload? _reload;
    private TraceWriter? _trace;
    private ScriptedInput? _script;
    private string? _sceneName;
    private InstanceLock? _lock;
    private long _replayFrames;
    private SoundLog? _soundLog;

    private GameHost(CommandLine options, Runtime runtime)
    {
        _options = options;
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public static bool IsStartupProblem(Exception ex) => ex is not (OutOfMemoryException or StackOverflowException);

    public static GameHost Start(CommandLine options)
    {
        Log.Info($"hopscape {Hopscape.Game.GameVersion.Text}"); // first, so every log says which build wrote it
        var services = new EngineServices { AssetsDirectory = FindAssets() };
        var catalog = new SceneCatalog();
        var runtime = new Runtime(catalog, services);
        var host = new GameHost(options, runtime);

        // platform services first: audio sources find their mixer when they are created
        var paths = GamePaths.ForThisMachine(options.DataDir);
        try
        {
            paths.EnsureDataDirectory();
            paths.EnsureConfigDirectory();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data directory '{paths.DataDirectory}' cannot be used: {ex.Message}", ex);
        }
        bool silent = options.Headless || options.Mute;
        IAudioDevice audio = silent ? new SilentAudioDevice() : new RaylibAudioDevice();
        if (options.SoundLogPath != null)
        {
            var log = new SoundLog(audio, options.SoundLogPath);
            runtime.SceneLoaded += s => log.NoteScene(s.Name);
            audio = host._soundLog = log;
        }
        PlatformServices.Install(runtime, paths, audio, options.Headless ? new RecordingBrowser() : null);
        Hopscape.Game.SaveData.DataDirectory = services.DataDirectory;
        host._lock = InstanceLock.TryTake(paths.DataDirectory, out string lockProblem);
        if (host._lock == null)
        {
            // a second copy on the same files plays on, but writes nothing the first one is writing
            SettingsStore.For(runtime).DisableWrites();
            Hopscape.Game.SaveData.DisableSaving(lockProblem, "Another copy of the game is running, so nothing will be saved in this one.");
        }
        var recorder = Hopscape.Game.RunRecorder.Install(runtime, services.DataDirectory);
        recorder.Enabled = options.ReplayPath == null; // watching a replay is not an attempt
        Hopscape.Game.PlayerOptions.ApplyStored(runtime); // volumes and keys, before the menu music starts

        Hopscape.Game.ProcessState.ConfigureLayers(runtime.Layers);
        Hopscape.Game.SceneRules.Install(runtime);
        Hopscape.Game.LoadErrorPanel.Install(runtime);
        var templates = new TemplateLibrary(services.AssetsDirectory, runtime.Layers);
        AssetBinding.Register(runtime);
        LevelCatalog.RegisterAll(catalog, services.AssetsDirectory, templates);
        Hopscape.Game.YourLevels.Install(runtime, services.DataDirectory, templates); // the levels folder's maps, listed from the menu
        if (options.Scene != null && (options.Scene.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase) ||
                                      options.Scene.EndsWith(LevelCatalog.SceneSuffix, StringComparison.OrdinalIgnoreCase)))
        {
            if (!File.Exists(options.Scene)) throw new FileNotFoundException($"{options.Scene}: no such level file");
            host._sceneName = LevelCatalog.RegisterFile(catalog, Path.GetFullPath(options.Scene), templates);
            Hopscape.Game.YourLevels.NoteTriedFromFile(runtime, host._sceneName, options.Scene, services.AssetsDirectory);
        }
        // live reload, in the window: on for a level started from its file, off for the campaign, unless the
        // command line says otherwise
        string? levelFile = host._sceneName != null && options.Scene!.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase) ? Path.GetFullPath(options.Scene) : null;
        if (!options.Headless && (options.Watch ?? levelFile != null))
        {
            host._reload = new LevelReload(runtime, services.AssetsDirectory, new Hopscape.Game.LevelKeeper());
            host._reload.WatchAll(catalog, levelFile);
        }

        if (options.InputScript != null) host._script = ScriptedInput.Load(options.InputScript);
        if (options.ReplayPath != null)
        {
            (host._sceneName, host._script, host._replayFrames, var replay) = OpenReplay(options.ReplayPath, catalog, services.AssetsDirectory);
            // a replay plays with the assists it was recorded with, not the ones in the settings
            Hopscape.Game.Assist.For(runtime).UseForThisRun(Hopscape.Game.RunRecorder.AssistsOf(replay));
        }
        runtime.InputSource = recorder.Wrap(host._script);

        string scene = host._sceneName ?? options.Scene ?? FirstScene;
        if (!catalog.Contains(scene))
            throw new KeyNotFoundException($"no scene named '{scene}' (known: {string.Join(", ", catalog.Names)})");

        if (options.TracePath != null)
        {
            try { host._trace = new TraceWriter(options.TracePath, Hopscape.Game.GameTrace.Describe); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"--trace {options.TracePath}: the trace cannot be written: {ex.Message}", ex);
            }
            runtime.FrameEnded += host._trace.Write;
        }
        runtime.LoadSceneNow(scene);
        return host;
    }

    /// <summary>The assets folder: beside the executable when installed, else the nearest one up from here.</summary>
    public static string FindAssets()
    {
        var env = Environment.GetEnvironmentVariable("HOPSCAPE_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        return FindAssets(AppContext.BaseDirectory, Directory.GetCurrentDirectory());
    }

    /// <summary>The program's own assets win over any the working directory leads to, so an unpacked download
    /// plays the same from wherever it is started.</summary>
    public static string FindAssets(string programDirectory, string workingDirectory)
    {
        // inside a macOS app bundle the executable is in Contents/MacOS and the assets in Contents/Resources
        var bundled = Path.GetFullPath(Path.Combine(programDirectory, "..", "Resources", "assets"));
        if (Directory.Exists(Path.Combine(bundled, "levels"))) return bundled;
        foreach (var start in new[] { programDirectory, workingDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("the game's assets folder was not found (set HOPSCAPE_ASSETS to it)");
    }

    /// <summary>A replay's level and input; a level changed since the recording is said in one line and played anyway.</summary>
    private static (string, ScriptedInput, long, Replay) OpenReplay(string path, SceneCatalog catalog, string assets)
    {
        string LevelFile(string level) => Path.Combine(assets, "levels", level + ".tmx");
        var replay = Replay.Load(path, level => catalog.Contains(level) && File.Exists(LevelFile(level)));
        if (Replay.HashOfFile(LevelFile(replay.Level)) != replay.LevelHash)
            Console.Error.WriteLine($"hopscape: {path}: level {replay.Level} has changed since this replay was recorded; playing it anyway");
        return (replay.Level, replay.Input(), replay.Frames, replay);
    }

    public int RunHeadless()
    {
        // a replay on its own runs its own length
        long frames = _options.Frames ?? _replayFrames;
        for (long i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Step();
        return 0;
    }

    public int RunWindowed()
    {
        // the window opens the way the player last left it, unless the command line says otherwise
        using var keeper = new WindowKeeper(Runtime, _options);
        var window = keeper.Window;
        var devices = new RaylibInput(window.CanvasFromWindow,
            Path.Combine(Runtime.Services.AssetsDirectory, "input", "gamecontrollerdb.txt"), KeyBindings.For(Runtime),
            PadBindings.For(Runtime), PadStatus.For(Runtime));
        Runtime.InputSource = Hopscape.Game.RunRecorder.For(Runtime)!.Wrap(_script == null ? devices : new CombinedInput(devices, _script));

        long? limit = _options.Frames;
        // a free run draws between steps, so a display faster than the steps shows even motion; a counted run
        // draws each step as it ends
        Runtime.DrawsBetweenSteps = limit == null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        // the first frame is drawn before any step so a very short run still has a picture
        bool shots = _options.ScreenshotPath != null;
        window.Draw(Runtime.Scene, keep: shots);
        bool focused = true;
        while (!window.ShouldClose && !Runtime.QuitRequested)
        {
            if (focused && !window.IsFocused) Runtime.NoteFocusLost();
            focused = window.IsFocused;
            double now = clock.Elapsed.TotalSeconds;
            // the frame drawn last is on screen by now; the time a reload spends reading is not game time
            _reload?.FrameShown();
            if (_reload?.Poll(now) == true) last = now = clock.Elapsed.TotalSeconds;
            double elapsed = now - last;
            last = now;
            long simStart = Stopwatch.GetTimestamp(), framesBefore = Runtime.Clock.Frame;
            if (limit != null)
            {
                // a counted run steps once per drawn frame, so it ends after exactly N frames however slow the machine
                Runtime.Step();
            }
            else if (window.IsFocused) Runtime.Advance(elapsed);
            // an unfocused window holds the game still; the elapsed time is dropped, not caught up later
            window.NoteSimulation(Runtime.Clock.Frame - framesBefore, Stopwatch.GetElapsedTime(simStart).TotalMicroseconds);

            foreach (var dropped in window.TakeDroppedFiles()) InstallDropped(dropped);
            if (Runtime.Input.Pressed(Key.F11)) keeper.ToggleFullscreen();
            // a screenshot is read back from the frame a counted run ends on (every frame of a free run)
            bool ending = Runtime.QuitRequested || (limit != null && Runtime.Clock.Frame + 1 >= limit);
            window.Draw(Runtime.Scene, limit == null ? Runtime.Interpolation : 1f, keep: shots && (limit == null || ending));
            keeper.FrameDrawn();
            _soundLog?.NoteDrawn();
            if (limit != null && Runtime.Clock.Frame + 1 >= limit) break;
        }
        if (_options.ScreenshotPath != null)
        {
            window.SaveScreenshot(_options.ScreenshotPath);
            Console.Error.WriteLine($"screenshot saved to {_options.ScreenshotPath}");
        }
        return 0;
    }

    /// <summary>A level package dropped onto the window is installed, and the list of the player's levels
    /// opens to show it (or, when it was refused, why). The level checker is left to <c>hopscape install</c>: it
    /// needs a process of its own.</summary>
    private void InstallDropped(string file)
    {
        var levels = Hopscape.Game.YourLevels.For(Runtime);
        if (levels == null) return;
        string message;
        if (!file.EndsWith(LevelPackage.Extension, StringComparison.OrdinalIgnoreCase))
            message = $"{Path.GetFileName(file)} is not a {LevelPackage.Extension} file";
        else
        {
            try
            {
                var installed = LevelPackCommands.InstallInto(file, Runtime.Services.DataDirectory, Runtime.Services.AssetsDirectory);
                message = $"installed \"{installed.Manifest.Title}\"";
            }
            catch (Exception ex) when (ex is LevelPackageException or IOException or UnauthorizedAccessException)
            {
                message = ex.Message;
            }
        }
        Console.Error.WriteLine($"hopscape: {message}");
        levels.Notice = message;
        // from the menus the list opens to show it; a level being played is not left for it
        string here = Runtime.Scene.Name;
        if (here is GameHost.FirstScene or Hopscape.Game.YourLevels.ListScene || here == Hopscape.Game.SceneNames.Map)
            Runtime.LoadScene(Hopscape.Game.YourLevels.ListScene);
    }

    public void Dispose()
    {
        PlatformServices.Shutdown(Runtime);
        _trace?.Dispose();
        _lock?.Dispose();
    }

}
