namespace Hopscape.Engine;

/// <summary>
/// Notes every file the level readers open while a recording is running on this thread: the map, its
/// tilesets, object templates and JSON templates. Live reload watches exactly these, so a file the level does
/// not use never restarts it. The file that failed to parse is noted too, so its next save is seen.
/// </summary>
public sealed class FilesRead : IDisposable
{
    [ThreadStatic] private static FilesRead? _current;

    private readonly FilesRead? _outer;
    private readonly HashSet<string> _files = new(StringComparer.Ordinal);

    private FilesRead()
    {
        _outer = _current;
        _current = this;
    }

    /// <summary>Starts recording; dispose to stop. Recordings nest (an outer one sees the inner one's files).</summary>
    public static FilesRead Record() => new();

    /// <summary>Full paths of the files read so far.</summary>
    public IReadOnlyCollection<string> Files => _files;

    public void Add(string path) => _files.Add(Path.GetFullPath(path));

    internal static void Note(string path) => _current?.Add(path);

    public void Dispose()
    {
        if (_current != this) return;
        _current = _outer;
        _outer?._files.UnionWith(_files);
    }
}
