namespace Hopscape.Engine;

/// <summary>
/// A polling watch over a set of files: size and last write time of each, compared on every check. Polling
/// sees both ways an editor saves (a temporary file renamed over the old one, or the file truncated and
/// written again) and needs no help from the operating system.
/// </summary>
public sealed class FileStamps
{
    private readonly record struct Stamp(bool Exists, long Length, long WriteTicks);

    private readonly Dictionary<string, Stamp> _seen = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Files => _seen.Keys;

    /// <summary>Watches exactly these files from now on, taking their present state as seen.</summary>
    public void Watch(IEnumerable<string> files)
    {
        _seen.Clear();
        foreach (var f in files) _seen[f] = Take(f);
    }

    /// <summary>Watches these files too; the ones already watched keep what was seen of them.</summary>
    public void Add(IEnumerable<string> files)
    {
        foreach (var f in files) _seen.TryAdd(f, Take(f));
    }

    /// <summary>Whether any watched file differs from when it was last seen; what is found becomes the seen state.</summary>
    public bool Changed()
    {
        bool changed = false;
        foreach (var f in _seen.Keys.ToArray())
        {
            var now = Take(f);
            if (now == _seen[f]) continue;
            _seen[f] = now;
            changed = true;
        }
        return changed;
    }

    private static Stamp Take(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new Stamp(true, info.Length, info.LastWriteTimeUtc.Ticks) : default;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return default; // unreadable now counts as gone; it is checked again on the next poll
        }
    }
}
