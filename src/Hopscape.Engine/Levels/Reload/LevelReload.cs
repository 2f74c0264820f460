namespace Hopscape.Engine;

/// <summary>
/// What a game keeps of a running level when live reload replaces it with the level as saved: the player,
/// the camera, the counters. The engine knows none of that; it only calls these at the right moments.
/// </summary>
public interface ILevelKeeper
{
    /// <summary>Called on the running scene just before it goes. Null starts the new one afresh, as a restart would.</summary>
    object? Capture(Scene running);

    /// <summary>The new scene is built and its objects created, none started yet: put back what the first
    /// contacts should already see (where the player stands).</summary>
    void Placed(Scene fresh, object kept);

    /// <summary>Every object of the new scene has run its start-up and none has stepped: put back the rest.</summary>
    void Started(Scene fresh, object kept);
}

/// <summary>
/// Live reload of levels: while a watched level is the active scene, saving its map or any file the map read
/// (tilesets, object templates, JSON templates, tileset images) rebuilds it from disk within a few tenths of a
/// second, and a <see cref="ILevelKeeper"/> carries the player across. A save that leaves a file broken keeps
/// the running level and shows the fault on screen, with file and line, until a good save follows.
/// The host calls <see cref="Poll"/> once per drawn frame with its wall clock; nothing runs on other threads.
/// </summary>
public sealed class LevelReload
{
    /// <summary>How often the watched files are looked at.</summary>
    public const double PollSeconds = 0.025;

    /// <summary>How long the files must stay unchanged before they are read: an editor that truncates and
    /// writes again is done by then.</summary>
    public const double QuietSeconds = 0.05;

    /// <summary>How long a read that failed waits for a further save before the fault is shown: a half-written
    /// file followed at once by the rest is retried, not reported.</summary>
    public const double GraceSeconds = 0.3;

    private sealed class Level(string name, string file)
    {
        public string Name { get; } = name;
        public string File { get; } = file;
        public Action<Scene>? LastGood;
        public HashSet<string> Files = new(StringComparer.Ordinal) { Path.GetFullPath(file) };
    }

    private sealed record Attempt(Action<Scene>? Build, HashSet<string> Files, List<string> Images, Exception? Fault);

    private readonly Runtime _runtime;
    private readonly string _assets;
    private readonly ILevelKeeper? _keeper;
    private readonly Dictionary<string, Level> _levels = new(StringComparer.Ordinal);
    private readonly FileStamps _stamps = new();
    private readonly Dictionary<string, (long Length, long Ticks)> _imageStamps = new(StringComparer.Ordinal);

    private Level? _target;
    private double _nextPoll = double.NegativeInfinity;
    private double? _changedAt;
    private Exception? _suspect;
    private double _failedAt;
    private (Level Level, Action<Scene> Build)? _pending;
    private object? _kept;
    private bool _swapping;
    private bool _unshown;
    private Entity? _notice;
    private string _noticeText = "";

    public LevelReload(Runtime runtime, string assetsDirectory, ILevelKeeper? keeper = null)
    {
        _runtime = runtime;
        _assets = Path.GetFullPath(assetsDirectory);
        _keeper = keeper;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The fault of the last save, as shown on screen ("file:line: problem"), or null while the files are good.</summary>
    public string? Fault { get; private set; }

    /// <summary>A reading failed and waits, for <see cref="GraceSeconds"/>, for a further save before it is shown.</summary>
    public bool Retrying => _suspect != null;

    /// <summary>Reloads done so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>The files the active watched level depends on (empty when no watched level runs).</summary>
    public IReadOnlyCollection<string> WatchedFiles => _target == null ? Array.Empty<string>() : _stamps.Files;

    /// <summary>Watches a level: registers it in the catalog under <paramref name="sceneName"/> with a builder
    /// that reads its files afresh each time and notes which ones it read. When the file is broken at a later
    /// load (a restart after a bad save), the last good reading is built instead and the fault shown.</summary>
    public void Watch(SceneCatalog catalog, string sceneName, string tmxPath)
    {
        var level = new Level(sceneName, Path.GetFullPath(tmxPath));
        _levels[sceneName] = level;
        catalog.Register(sceneName, scene => BuildInto(level, scene));
    }

    /// <summary>Watches every level of the assets folder, then <paramref name="extraLevel"/> (a level given on the
    /// command line), each under its file name without extension, as the level catalog names them.</summary>
    public void WatchAll(SceneCatalog catalog, string? extraLevel)
    {
        var dir = Path.Combine(_assets, "levels");
        if (Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir, "*.tmx").Order(StringComparer.Ordinal))
                Watch(catalog, Path.GetFileNameWithoutExtension(f), f);
        if (extraLevel != null && extraLevel.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase))
            Watch(catalog, Path.GetFileNameWithoutExtension(extraLevel), extraLevel);
    }

    /// <summary>Looks at the watched files (at most every <see cref="PollSeconds"/>) and reloads, retries or
    /// reports as they ask. <paramref name="now"/> is wall-clock seconds from any fixed start.</summary>
    /// <returns>Whether the level was reloaded (the host drops the time the reading took).</returns>
    public bool Poll(double now)
    {
        if (now < _nextPoll) return false;
        _nextPoll = now + PollSeconds;
        var scene = _runtime.Scene;
        if (_runtime.IsSceneLoadPending || !_levels.TryGetValue(scene.Name, out var level))
        {
            _target = null;
            return false;
        }
        if (_target != level)
        {
            _target = level;
            _stamps.Watch(level.Files);
            _changedAt = null;
            _suspect = null;
        }

        if (_stamps.Changed())
        {
            _changedAt = now;
            _suspect = null;
        }
        bool reloaded = false;
        if (_changedAt is double at && now - at >= QuietSeconds)
        {
            _changedAt = null;
            reloaded = TryReload(level, now);
        }
        if (_suspect != null && now - _failedAt >= GraceSeconds)
        {
            Fault = Describe(_suspect);
            Log.Error($"live reload: {Fault}");
            _suspect = null;
        }
        UpdateNotice(_runtime.Scene);
        return reloaded;
    }

    /// <summary>The host calls this once the frame it drew last is on screen; the first one after a reload is
    /// logged, which is what the editing loop is measured by.</summary>
    public void FrameShown()
    {
        if (!_unshown) return;
        _unshown = false;
        Log.Info($"live reload: level '{_runtime.Scene.Name}' on screen");
    }

    // ---- reading and swapping --------------------------------------------------------------------

    private Attempt Read(Level level)
    {
        using var files = FilesRead.Record();
        var images = new List<string>();
        try
        {
            // a fresh template library each time, so a template saved since the last load is read again
            var templates = new TemplateLibrary(_assets, _runtime.Layers);
            var map = TmxReader.LoadMap(level.File, _assets);
            var build = new TmxSceneBuilder(templates).Prepare(map, _runtime.Layers);
            foreach (var (_, set) in map.Tilesets)
            {
                if (set.Image.Length > 0) images.Add(set.Image);
                foreach (var tile in set.KnownTiles)
                    if (tile.Properties.TryGetValue("image", out var img)) images.Add(img);
            }
            foreach (var image in images)
            {
                string full = FullImagePath(image);
                files.Add(full);
                // a half-written picture is refused like a broken map; a missing one is the renderer's to report
                if (File.Exists(full)) Texture.FromPng(image, full);
            }
            return new Attempt(build, files.Files.ToHashSet(StringComparer.Ordinal), images, null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return new Attempt(null, files.Files.ToHashSet(StringComparer.Ordinal), images, ex);
        }
    }

    private void Accept(Level level, Attempt a)
    {
        level.LastGood = a.Build;
        level.Files = a.Files;
        if (_target == level) _stamps.Watch(a.Files);
        foreach (var image in a.Images) _imageStamps[image] = ImageStamp(image);
        _suspect = null;
        Fault = null;
    }

    private void BuildInto(Level level, Scene scene)
    {
        if (_pending is { } p && p.Level == level)
        {
            _pending = null;
            p.Build(scene);
            return;
        }
        var a = Read(level);
        if (a.Build != null)
        {
            ForgetChangedImages(a.Images);
            Accept(level, a);
            a.Build(scene);
            return;
        }
        // the first load of a broken level fails as any broken level does; a later one keeps the last good reading
        if (level.LastGood == null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(a.Fault!);
        level.Files.UnionWith(a.Files);
        Fault = Describe(a.Fault!);
        Log.Error($"live reload: {Fault}");
        level.LastGood!(scene);
    }

    private bool TryReload(Level level, double now)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var a = Read(level);
        if (a.Build == null)
        {
            // watch what this reading reached too: a broken tileset named by the map must be seen when fixed
            level.Files.UnionWith(a.Files);
            _stamps.Add(a.Files);
            _suspect = a.Fault;
            _failedAt = now;
            return false;
        }

        object? kept = null;
        if (_keeper != null)
        {
            try { kept = _keeper.Capture(_runtime.Scene); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Error($"live reload: the running level could not be kept: {ex.Message}"); }
        }
        ForgetChangedImages(a.Images);
        _kept = kept;
        _swapping = true;
        try
        {
            if (!Swap(level, a.Build, out var fault))
            {
                // the objects could not be made after all: the old level is gone, so build the last good one again
                Fault = Describe(fault!);
                Log.Error($"live reload: {Fault}");
                if (level.LastGood != null && !Swap(level, level.LastGood, out var again))
                    Log.Error($"live reload: {again!.Message}");
                return false;
            }
            Accept(level, a);
        }
        finally
        {
            _kept = null;
            _swapping = false;
        }
        Reloads++;
        _unshown = true;
        Log.Info($"live reload: level '{level.Name}' reloaded from {Shown(level.File)} in {watch.ElapsedMilliseconds} ms");
        return true;
    }

    private bool Swap(Level level, Action<Scene> build, out Exception? fault)
    {
        _pending = (level, build);
        try
        {
            _runtime.LoadSceneNow(level.Name);
            Settle();
            fault = null;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            fault = ex;
            return false;
        }
        finally
        {
            _pending = null;
        }
    }

    /// <summary>Runs the new scene's start-ups in a frame without game time, so the reloaded level is drawn as it
    /// plays even while the window is in the background (where the editor is) and the game holds still.</summary>
    private void Settle()
    {
        var clock = _runtime.Clock;
        float scale = clock.Scale;
        clock.Scale = 0f;
        try { _runtime.Step(); }
        finally { clock.Scale = scale; }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!_swapping || _kept is not { } kept || _keeper is not { } keeper) return;
        try { keeper.Placed(scene, kept); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Error($"live reload: {ex.Message}"); }
        // registered after every level object, so its start-up comes after all of theirs and before any frame step
        scene.CreateEntity("Live reload").Add<AfterStartUp>().Then = () => keeper.Started(scene, kept);
    }

    /// <summary>Runs one action once the scene's objects have all started, then goes.</summary>
    private sealed class AfterStartUp : Component
    {
        public Action? Then;

        protected internal override void OnBegin()
        {
            try { Then?.Invoke(); }
            finally { Scene.Destroy(Entity); }
        }
    }

    // ---- tileset images --------------------------------------------------------------------------

    private string FullImagePath(string image) => Path.IsPathRooted(image) ? image : Path.Combine(_assets, image);

    private (long, long) ImageStamp(string image)
    {
        var info = new FileInfo(FullImagePath(image));
        return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : (-1, 0);
    }

    /// <summary>Drops the cached pictures that changed on disk, so the new level's tilemaps load them again.</summary>
    private void ForgetChangedImages(List<string> images)
    {
        foreach (var image in images)
            if (_imageStamps.TryGetValue(image, out var seen) && seen != ImageStamp(image))
                AssetStore.Of(_runtime).ForgetTexture(image);
    }

    // ---- the notice on screen --------------------------------------------------------------------

    private static string Describe(Exception ex)
    {
        string text = ex switch
        {
            LevelFormatException lf when (lf.Line > 0 ? lf.Line : LineOfKey(lf)) is > 0 and var line => $"{Shown(lf.File)}:{line}: {lf.Problem}",
            LevelFormatException lf => $"{Shown(lf.File)}: {lf.Problem}",
            _ => ex.Message,
        };
        // other files the message names read as the first one does (not from the root folder: that is every path)
        string cwd = Directory.GetCurrentDirectory().TrimEnd(Path.DirectorySeparatorChar);
        return cwd.Length == 0 ? text : text.Replace(cwd + Path.DirectorySeparatorChar, "");
    }

    /// <summary>The line of a JSON template fault that names something ('speed', a field or a type) written on
    /// exactly one line of the file as "speed": the template reader keeps no lines past the syntax check, and the
    /// designer wants one.</summary>
    internal static int LineOfKey(LevelFormatException fault)
    {
        if (!fault.File.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return 0;
        var m = System.Text.RegularExpressions.Regex.Match(fault.Problem, "'([^']+)'");
        if (!m.Success) return 0;
        string key = "\"" + m.Groups[1].Value + "\"";
        string[] lines;
        try { lines = System.IO.File.ReadAllLines(fault.File); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        int found = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].Contains(key, StringComparison.Ordinal)) continue;
            if (found > 0) return 0; // on two lines: no telling which
            found = i + 1;
        }
        return found;
    }

    /// <summary>A file as a designer reads it: relative to the working folder when under it.</summary>
    private static string Shown(string file)
    {
        var rel = Path.GetRelativePath(Directory.GetCurrentDirectory(), file);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? file : rel;
    }

    private void UpdateNotice(Scene scene)
    {
        if (Fault == null)
        {
            if (_notice is { IsDestroyed: false }) _notice.Scene.Destroy(_notice);
            _notice = null;
            return;
        }
        string text = "NOT RELOADED - the level as last loaded keeps running\n" + Fault + "\nFix the file and save it again.";
        if (_notice is { IsDestroyed: false } n && n.Scene == scene && text == _noticeText) return;
        if (_notice is { IsDestroyed: false } old) old.Scene.Destroy(old);
        _notice = ReloadNotice.Create(scene, text);
        _noticeText = text;
    }
}
