using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Where the best time and stars of a player's own level are kept. Only the best-times file holds them,
/// never the save, so a level from anyone can neither open campaign levels nor add to the campaign's gold.</summary>
public interface ILevelRecords
{
    BestTimes.Entry? Of(string level);
    void Offer(string level, int milliseconds, int stars);
}

/// <summary>The best-times file of the data directory as the records of the player's own levels.</summary>
public sealed class BestTimesRecords(BestTimes times) : ILevelRecords
{
    public BestTimes.Entry? Of(string level) => times.Of(level);
    public void Offer(string level, int milliseconds, int stars) => times.Offer(level, milliseconds, stars);
}

/// <summary>One map found in the levels folder: what the list shows of it, or why it cannot be played.</summary>
public sealed record YourLevel(string Scene, string File, string Shown, string Title, string World, DateTime Modified, string? Error)
{
    public bool Playable => Error == null;
}

/// <summary>
/// The player's own levels: every <c>.tmx</c> under <c>levels/</c> in the data directory (a level with tilesets of
/// its own sits in a subfolder with them). Each is registered as a scene named <c>yours/PATH</c>, so it can never
/// take a campaign level's name; a level scene of that kind runs the ordinary level flow and records its best
/// time and stars in <see cref="ILevelRecords"/> when its flag pole is reached.
/// </summary>
public sealed class YourLevels
{
    public const string FolderName = "levels";
    public const string ScenePrefix = "yours/";
    /// <summary>The list page; a cleared level's "next" leads back to it.</summary>
    public const string ListScene = "YourLevels";
    /// <summary>More maps than this are not listed (a folder of thousands would make the menu crawl).</summary>
    public const int MaxListed = 500;

    private readonly Runtime _runtime;
    private readonly TemplateLibrary _templates;
    // why a level failed to build, and the file's time then: a saved fix clears it
    private readonly Dictionary<string, (string Error, DateTime Modified)> _loadErrors = new(StringComparer.Ordinal);
    private double _startTime;
    private bool _recorded;

    private YourLevels(Runtime runtime, string dataDirectory, TemplateLibrary templates, ILevelRecords records)
    {
        _runtime = runtime;
        _templates = templates;
        Folder = Path.Combine(dataDirectory, FolderName);
        Records = records;
        runtime.SceneLoaded += OnSceneLoaded;
        runtime.FrameEnded += OnFrameEnded;
    }

    public static YourLevels Install(Runtime runtime, string dataDirectory, TemplateLibrary templates, ILevelRecords? records = null)
    {
        records ??= new BestTimesRecords(RunRecorder.For(runtime)?.Times ?? new BestTimes(dataDirectory));
        var y = new YourLevels(runtime, dataDirectory, templates, records);
        runtime.Services.Provide(y);
        return y;
    }

    public static YourLevels? For(Runtime runtime) => runtime.Services.Find<YourLevels>();

    public static bool IsYourLevel(string sceneName) => sceneName.StartsWith(ScenePrefix, StringComparison.Ordinal);

    private sealed class TriedMaps { public readonly HashSet<string> Scenes = new(StringComparer.Ordinal); }

    /// <summary>Notes a scene read from a map the command line named outside the shipped levels folder (a designer
    /// trying a map of their own with <c>--scene PATH.tmx</c>).</summary>
    public static void NoteTriedFromFile(Runtime runtime, string sceneName, string mapPath, string assetsDirectory)
    {
        string shipped = Path.GetFullPath(Path.Combine(assetsDirectory, "levels"));
        string rel = Path.GetRelativePath(shipped, Path.GetFullPath(mapPath));
        if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel)) return;
        var tried = runtime.Services.Find<TriedMaps>();
        if (tried == null) runtime.Services.Provide(tried = new TriedMaps());
        tried.Scenes.Add(sceneName);
    }

    /// <summary>True for a scene noted by <see cref="NoteTriedFromFile"/>: it is no campaign level, and its flag
    /// pole must not open campaign levels in the save.</summary>
    public static bool IsTriedFromFile(Scene scene) =>
        scene.Runtime.Services.Find<TriedMaps>()?.Scenes.Contains(scene.Name) == true;

    /// <summary>The level's name in the best-times file when <paramref name="scene"/> is one of the player's own
    /// levels: picked from the list, or started from its file in the levels folder (trying it with live
    /// reload); null for anything else.</summary>
    public static string? RecordOf(Scene scene)
    {
        if (IsYourLevel(scene.Name)) return scene.Name;
        if (For(scene.Runtime) is not { } y || scene.Source.Length == 0) return null;
        // worked out at the scene's load: the flag pole asks on the frame it is reached, and the paths allocate
        if (ReferenceEquals(y._loaded, scene)) return y._loadedRecord;
        return y.WorkOutRecordOf(scene);
    }

    private Scene? _loaded;
    private string? _loadedRecord;

    private string? WorkOutRecordOf(Scene scene)
    {
        string rel = Path.GetRelativePath(Path.GetFullPath(Folder), Path.GetFullPath(scene.Source));
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? null : SceneOf(rel);
    }

    public string Folder { get; }

    /// <summary>A line for the list to show once (a dropped package installed or refused), or null.</summary>
    public string? Notice { get; set; }
    public ILevelRecords Records { get; }

    /// <summary>Finds the maps in the folder, newest first, and registers each one that reads as a scene.</summary>
    public List<YourLevel> Scan()
    {
        var found = new List<YourLevel>();
        try { Directory.CreateDirectory(Folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"your levels: the folder {Folder} cannot be made: {ex.Message}");
            return found;
        }
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(Folder, "*.tmx", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4 })
                // a folder that starts with a dot is an install still being written
                .Where(f => !Path.GetRelativePath(Folder, f).Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.')))
                .Take(MaxListed).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"your levels: {Folder} cannot be read: {ex.Message}");
            return found;
        }
        foreach (var file in files) found.Add(Read(file));
        found.Sort((a, b) => b.Modified != a.Modified ? b.Modified.CompareTo(a.Modified) : string.CompareOrdinal(a.Shown, b.Shown));
        return found;
    }

    private YourLevel Read(string file)
    {
        string rel = Path.GetRelativePath(Folder, file).Replace('\\', '/');
        string scene = SceneOf(rel);
        string title = Path.GetFileNameWithoutExtension(file), world = "";
        DateTime modified = DateTime.MinValue;
        string? error = null;
        try
        {
            modified = File.GetLastWriteTimeUtc(file);
            if (new FileInfo(file).Length > 16L << 20) throw new LevelFormatException(file, "is too big to be a level (over 16 MiB)");
            var map = TmxReader.LoadMap(file, _runtime.Services.AssetsDirectory);
            if (map.Properties.TryGetValue("title", out var t) && t.Value.Trim().Length > 0) title = t.Value.Trim();
            world = WorldOf(map);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = Short(ex.Message, file, rel);
        }
        if (error == null && _loadErrors.TryGetValue(scene, out var failed) && failed.Modified == modified) error = failed.Error;
        if (error != null) Log.Warning($"your levels: {rel} does not load: {error}");
        if (error == null)
        {
            string path = file;
            _runtime.Catalog.Register(scene, s => Build(s, path));
        }
        return new YourLevel(scene, file, rel, title, world, modified, error);
    }

    // A map that read well can still fail to build (a misspelt field): the player goes back to the list, which
    // shows why, instead of into a broken scene.
    private void Build(Scene scene, string file)
    {
        try
        {
            LevelLoader.LoadInto(scene, file, _templates);
            _loadErrors.Remove(scene.Name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            DateTime modified = DateTime.MinValue;
            try { modified = File.GetLastWriteTimeUtc(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _loadErrors[scene.Name] = (Short(ex.Message, file, Path.GetRelativePath(Folder, file).Replace('\\', '/')), modified);
            Log.Error($"your levels: {ex.Message}");
            if (_runtime.Catalog.Contains(ListScene)) _runtime.LoadScene(ListScene);
        }
    }

    // the list has one line for the reason: the file as the folder names it, and no more than fits
    private static string Short(string message, string file, string shown)
    {
        string m = message.Replace(file, shown).ReplaceLineEndings(" ");
        return m.Length <= 100 ? m : m[..99] + "…";
    }

    /// <summary>The world a level looks like, by the shipped tileset it uses ("jungle", "winter", "night"), or
    /// "own" for a tileset of its own.</summary>
    private static string WorldOf(TmxMap map)
    {
        foreach (var (_, set) in map.Tilesets)
        {
            string name = set.Name.ToLowerInvariant();
            if (name is "jungle" or "winter" or "night") return name;
        }
        return map.Tilesets.Count > 0 ? "own" : "";
    }

    /// <summary>The scene (and best-times) name of a map under the folder: plain characters only, as the
    /// best-times file wants one word of at most 64.</summary>
    public static string SceneOf(string relativePath)
    {
        string p = relativePath.Replace('\\', '/');
        if (p.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase)) p = p[..^4];
        var sb = new StringBuilder(ScenePrefix);
        bool replaced = false;
        foreach (char c in p)
        {
            bool plain = char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '/';
            sb.Append(plain ? c : '_');
            replaced |= !plain;
        }
        string name = sb.ToString();
        if (name.Length <= 64 && !replaced) return name;
        // "a b" and "a_b" are two levels: a name that had to change, or be cut, carries a hash of the real one
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(p)))[..8].ToLowerInvariant();
        return (name.Length <= 55 ? name : name[..55]) + "~" + hash;
    }

    // ---- timing the attempt ---------------------------------------------------------------------

    private void OnSceneLoaded(Scene scene)
    {
        _startTime = _runtime.Clock.Time;
        _recorded = false;
        _loaded = null;
        _loadedRecord = IsYourLevel(scene.Name) || scene.Source.Length == 0 ? null : WorkOutRecordOf(scene);
        _loaded = scene;
    }

    private void OnFrameEnded(Runtime rt)
    {
        if (_recorded || !Player.levelCleared) return;
        // asked once a clear: working out where the scene's file lies builds paths
        _recorded = true;
        if (RecordOf(rt.Scene) is not { } record) return;
        if (RunRecorder.For(rt)?.IsReplay == true) return;
        int ms = (int)Math.Round((rt.Clock.Time - _startTime) * 1000);
        Records.Offer(record, ms, Math.Clamp(Player.sayaçYıldız, 0, 3));
    }

    /// <summary>A record's time as the level select shows times, or a dash before the first clear.</summary>
    public static string Describe(BestTimes.Entry? e) => e is { } r
        ? BestTimes.Format(r.Milliseconds / 1000.0)
        : "-";

}
