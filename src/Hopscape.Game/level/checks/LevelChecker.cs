using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Loads a level headless, as the game would, and runs the level rules over the loaded scene: its objects, their
/// components and world positions, and its tile layers. Nothing is read from the file's object markup, so the
/// rules hold however the editor writes the objects. Each level gets a fresh runtime and a throw-away data folder,
/// so a check never touches a player's save or settings.
/// </summary>
public sealed class LevelChecker
{
    /// <summary>How long the level runs with no input while the checker watches the player's start.</summary>
    public const float WatchSeconds = 5f;

    private readonly string _assets;
    private readonly Action<Runtime> _bindAssets;

    /// <param name="assetsDirectory">The game's assets folder (templates, tilesets, sprites).</param>
    /// <param name="bindAssets">Lets templates name sprites and sounds in the new runtime (the host's asset converters).</param>
    public LevelChecker(string assetsDirectory, Action<Runtime> bindAssets)
    {
        _assets = assetsDirectory;
        _bindAssets = bindAssets;
    }

    /// <summary>Everything found in one level; <paramref name="shownAs"/> is the name findings give the file.</summary>
    public List<LevelFinding> Check(string tmxPath, string shownAs)
    {
        var findings = new List<LevelFinding>();
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) lock (errors) errors.Add(line); }

        string data = Path.Combine(Path.GetTempPath(), "hopscape-check-" + Guid.NewGuid().ToString("N"));
        bool quiet = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        Log.Written += Listen;
        Runtime? runtime = null;
        try
        {
            if (!File.Exists(tmxPath))
            {
                findings.Add(new LevelFinding(shownAs, "file", FindingSeverity.Problem, 0, "the level", null, "no such file"));
                return findings;
            }
            Directory.CreateDirectory(data);
            ProcessState.Reset();
            SaveData.DataDirectory = data;
            var catalog = new SceneCatalog();
            runtime = new Runtime(catalog, new EngineServices { AssetsDirectory = _assets });
            ProcessState.ConfigureLayers(runtime.Layers);
            PlatformServices.Install(runtime, GamePaths.ForThisMachine(data), new SilentAudioDevice(), new RecordingBrowser());
            _bindAssets(runtime);
            var templates = new TemplateLibrary(_assets, runtime.Layers);
            TmxMap? map = null;
            string full = Path.GetFullPath(tmxPath);
            catalog.Register("check", scene => map = LevelLoader.LoadInto(scene, full, templates));
            try { runtime.LoadSceneNow("check"); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                findings.Add(new LevelFinding(shownAs, "load", FindingSeverity.Problem, 0, "the level", null, $"does not load: {ex.Message}"));
                return findings;
            }

            // one frame runs every start-up step: the player's jump figures, the patrol and platform paths
            runtime.Step();
            var level = new CheckedLevel(shownAs, runtime.Scene, map!);
            LevelRules.RunStatic(level);
            // every frame of such a level tests each trigger against its neighbours: running it for seconds could
            // take minutes, so its start goes unwatched (the warning says so)
            if (!level.Findings.Any(f => f.Rule == LevelRules.DenseTriggersRule))
                LevelRules.WatchTheStart(level, runtime, WatchSeconds);
            findings.AddRange(level.Findings);
        }
        finally
        {
            Log.Written -= Listen;
            Log.WriteToStandardError = quiet;
            if (runtime != null) PlatformServices.Shutdown(runtime);
            ProcessState.Reset();
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        lock (errors)
            foreach (var e in errors.Distinct())
                findings.Add(new LevelFinding(shownAs, "errors", FindingSeverity.Problem, 0, "the level", null, $"logged an error while it ran: {e}"));
        return findings;
    }
}

/// <summary>A loaded level under check: the scene, its map's size, its cells, and the findings so far.</summary>
public sealed class CheckedLevel
{
    public CheckedLevel(string file, Scene scene, TmxMap map)
    {
        File = file;
        Scene = scene;
        Map = map;
        CellSize = map.TileWidth / TmxSceneBuilder.PixelsPerUnit;
        Geometry = LevelGeometry.FromScene(scene, map.Width, map.Height, CellSize);
        Tiles = LevelGeometry.FromScene(scene, map.Width, map.Height, CellSize, tilesOnly: true);
        Player = scene.FindComponent<Player>();
    }

    public string File { get; }
    public Scene Scene { get; }
    public TmxMap Map { get; }
    public float CellSize { get; }
    /// <summary>The cells with the solid boxes of bricks, gold boxes and springboards.</summary>
    public LevelGeometry Geometry { get; }
    /// <summary>The cells of the tile layers alone.</summary>
    public LevelGeometry Tiles { get; }
    public Player? Player { get; }
    public List<LevelFinding> Findings { get; } = new();

    /// <summary>The level object an entity belongs to: itself or its nearest ancestor made from a map object.</summary>
    public static Entity? LevelObjectOf(Entity e)
    {
        for (Entity? p = e; p != null; p = p.Parent)
            if (p.LevelObjectId > 0) return p;
        return null;
    }

    public void Add(string rule, Entity? subject, Vector2? where, string message, FindingSeverity severity = FindingSeverity.Problem)
    {
        int id = 0;
        string name = "the level";
        if (subject != null)
        {
            var owner = LevelObjectOf(subject);
            if (owner != null)
            {
                id = owner.LevelObjectId;
                name = owner.Name;
            }
            else if (subject.Parent?.Get<Tilemap>() != null)
                name = $"{subject.Name.ToLowerInvariant()} from a marker tile on layer '{subject.Parent.Name}'";
            else name = subject.Name;
        }
        Findings.Add(new LevelFinding(File, rule, severity, id, name, where, message) { MapPosition = where is { } w ? ToMap(w) : null });
    }

    /// <summary>A world point in Tiled's terms: pixels with y down, and its column and row from the top.</summary>
    public (float X, float Y, int Column, int Row) ToMap(Vector2 world)
    {
        float ppu = TmxSceneBuilder.PixelsPerUnit;
        int column = (int)MathF.Floor(world.X / CellSize);
        int row = Map.Height - 1 - (int)MathF.Floor(world.Y / CellSize);
        return (world.X * ppu, Map.PixelHeight - world.Y * ppu, column, row);
    }
}
