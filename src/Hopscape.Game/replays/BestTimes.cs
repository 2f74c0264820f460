using System.Globalization;
using System.Text;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The fastest clear of each level, in <c>besttimes.txt</c> in the data directory, one line per level:
/// <c>LEVEL MILLISECONDS STARS</c> (game time of the run, stars it took). Kept apart from the save file so that
/// nothing here can harm the save. Written atomically; a file that cannot be read is moved aside with a
/// timestamp in its name, reported once, and the times start empty.
/// </summary>
public sealed class BestTimes
{
    public const string FileName = "besttimes.txt";

    public readonly record struct Entry(int Milliseconds, int Stars);

    // a sorted list, written by index: a best time is kept on the frame of the flag, with nothing to allocate
    private readonly SortedList<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly TextBuffer _text = new(1024);
    private readonly string _temp, _directory;

    public BestTimes(string dataDirectory, Func<DateTime>? clock = null)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        _temp = FilePath + ".tmp";
        _directory = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Load(clock ?? (() => DateTime.UtcNow));
    }

    public string FilePath { get; }

    /// <summary>What was wrong with the file at start, or null.</summary>
    public string? Problem { get; private set; }

    public Entry? Of(string level) => _entries.TryGetValue(level, out var e) ? e : null;

    /// <summary>Keeps the run if it is the level's first clear or faster than the best (a tie with more stars
    /// counts as better). True when it was kept.</summary>
    public bool Offer(string level, int milliseconds, int stars)
    {
        if (_entries.TryGetValue(level, out var old) &&
            (old.Milliseconds < milliseconds || (old.Milliseconds == milliseconds && old.Stars >= stars)))
            return false;
        _entries[level] = new Entry(milliseconds, stars);
        try
        {
            if (!Directory.Exists(_directory)) Directory.CreateDirectory(_directory);
            WriteText();
            PlayerFile.WriteAtomically(FilePath, _temp, _text.Written);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(_temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Log.Error($"best times: could not write {FilePath}: {ex.Message}");
        }
        return true;
    }

    /// <summary>m:ss.cc, the way the level select and the timer show a time.</summary>
    public static string Format(double seconds) => FormatCentis(Centis(seconds));

    /// <summary>The hundredths of a second a time shows as (what <see cref="Format"/> writes).</summary>
    public static long Centis(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        return (long)Math.Floor(seconds * 100 + 1e-6);
    }

    public static string FormatCentis(long centis) =>
        string.Create(CultureInfo.InvariantCulture, $"{centis / 6000}:{centis / 100 % 60:00}.{centis % 100:00}");

    private void WriteText()
    {
        _text.Clear();
        _text.Ascii("# level, best clear in milliseconds of game time, stars of that run\n"u8);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries.GetValueAtIndex(i);
            _text.Text(_entries.GetKeyAtIndex(i)).Byte((byte)' ').Number(e.Milliseconds).Byte((byte)' ').Number(e.Stars).Byte((byte)'\n');
        }
    }

    private void Load(Func<DateTime> clock)
    {
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            problem = new FileInfo(FilePath).Length > 64 * 1024 ? "is far too big to be a table of times" : Parse(File.ReadAllLines(FilePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({ex.Message})";
        }
        if (problem == null) return;
        _entries.Clear();
        string aside = $"{FilePath}.broken-{clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            Problem = $"{FilePath} {problem}; kept as {Path.GetFileName(aside)}, best times start empty";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = $"{FilePath} {problem}; it could not be moved aside ({ex.Message}), best times start empty";
        }
        Log.Warning($"best times: {Problem}");
    }

    private string? Parse(string[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length != 3 || w[0].Length > 64 ||
                !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int ms) ||
                !int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int stars) || stars > 3)
                return $"line {i + 1} is not 'LEVEL MILLISECONDS STARS'";
            if (!_entries.TryAdd(w[0], new Entry(ms, stars))) return $"line {i + 1} gives level {w[0]} a second time";
        }
        return null;
    }
}
