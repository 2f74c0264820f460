using System.Diagnostics;
using Hopscape.Engine;

namespace Hopscape;

/// <summary>Puts the engine, the backend and the game together and runs the frame loop, headless or in a window.</summary>
public sealed class GameHost : IDisposable
{
    /// <summary>Where the game starts without --scene.</summary>
    public const string FirstScene = "demo";

    private readonly CommandLine _options;
    private TraceWriter? _trace;

    private GameHost(CommandLine options, Runtime runtime)
    {
        _options = options;
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public static bool IsStartupProblem(Exception ex) => ex is not (OutOfMemoryException or StackOverflowException);

    public static GameHost Start(CommandLine options)
    {
        var services = new EngineServices { AssetsDirectory = FindAssets() };
        if (options.DataDir != null)
        {
            services.DataDirectory = Path.GetFullPath(options.DataDir);
            services.ConfigDirectory = services.DataDirectory;
        }
        Directory.CreateDirectory(services.DataDirectory);
        Directory.CreateDirectory(services.ConfigDirectory);
        Hopscape.Game.SaveData.DataDirectory = services.DataDirectory;

        var catalog = new SceneCatalog();
        var runtime = new Runtime(catalog, services);
        var host = new GameHost(options, runtime);

        string scene = options.Scene ?? FirstScene;
        if (!catalog.Contains(scene))
            throw new KeyNotFoundException($"no scene named '{scene}' (known: {string.Join(", ", catalog.Names)})");

        if (options.TracePath != null)
        {
            host._trace = new TraceWriter(options.TracePath, null);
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
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("the game's assets folder was not found (set HOPSCAPE_ASSETS to it)");
    }

    public int RunHeadless()
    {
        long frames = _options.Frames ?? 0;
        for (long i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Step();
        return 0;
    }

    public int RunWindowed()
    {
        Console.Error.WriteLine("hopscape: the window backend is not wired yet; use --headless");
        return 1;
    }

    public void Dispose() => _trace?.Dispose();

    internal static Stopwatch StartClock() => Stopwatch.StartNew();
}
