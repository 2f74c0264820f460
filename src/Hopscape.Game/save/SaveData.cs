using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>What went wrong with the save file this session, for the menu to show the player.</summary>
/// <param name="Message">One short sentence for the player.</param>
/// <param name="KeptAs">File name the unreadable save was moved to (beside the save), if it was moved.</param>
public sealed record SaveNotice(string Message, string? KeptAs);

/// <summary>
/// Moves progress between a <see cref="SaveManager"/> and the save file "save.vek" in the data directory.
/// Every call opens, reads or writes, and closes the file; nothing is cached.
/// </summary>
public static class SaveData
{
    public const string FileName = "save.vek";

    /// <summary>The save before the last one, kept beside it: what the game falls back on when the save itself
    /// is missing or cannot be read.</summary>
    public const string BackupFileName = FileName + ".bak";

    private static string? _directory;

    /// <summary>
    /// Where the save file lives. The host sets it from <c>EngineServices.DataDirectory</c> at start-up, and
    /// every <see cref="SaveManager"/> sets it again from its runtime when it is created, so that code which
    /// has no component at hand (player creation) can still reach the file.
    /// </summary>
    public static string DataDirectory
    {
        get => _directory ?? throw new InvalidOperationException("the save directory is not set (SaveData.DataDirectory)");
        set => _directory = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("empty save directory", nameof(value)) : value;
    }

    public static bool IsConfigured => _directory != null;

    /// <summary>The save file's full path.</summary>
    public static string FilePath => Path.Combine(DataDirectory, FileName);

    /// <summary>The backup's full path.</summary>
    public static string BackupPath => Path.Combine(DataDirectory, BackupFileName);

    /// <summary>Set when a save could not be read (and was kept aside) or could not be written; the menu shows
    /// it once and calls <see cref="ClearNotice"/>.</summary>
    public static SaveNotice? Notice { get; private set; }

    public static void ClearNotice() => Notice = null;

    // An unreadable file that could not be moved aside must not be overwritten by a fresh save.
    private static string? _protectedPath;

    /// <summary>Test hook: wraps the stream a save writes through, to simulate a failure part-way.</summary>
    internal static Func<Stream, Stream>? WrapWriteStream;

    /// <summary>Forgets the directory, the notice and the test hook (a fresh process, for tests).</summary>
    internal static void ResetForTests()
    {
        _directory = null;
        _protectedPath = null;
        Notice = null;
        WrapWriteStream = null;
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>
    /// The record in the save file, or null when there is none. A file that exists but cannot be read or
    /// decoded (or whose root object is not a GameData) is moved aside under a timestamped name, one warning
    /// is logged, <see cref="Notice"/> is set. Then, when the save is missing or was unreadable, the backup of the
    /// save before it is tried the same way; null is returned only when neither gives a record, so callers carry
    /// on as on a first run. Never throws for a bad or missing file.
    /// </summary>
    public static GameData? LoadGame()
    {
        string path = FilePath;
        bool hadSave = File.Exists(path);
        if (hadSave && TryRead(path, out var record)) return record;

        // a save lost part-way (a crash between our own steps, a damaged disk) falls back on the one before it
        string backup = BackupPath;
        if (!File.Exists(backup) || !TryRead(backup, out var restored)) return null;
        string why = hadSave ? "could not be read" : "was missing";
        Log.Warning($"save file '{path}' {why}; progress restored from the backup '{BackupFileName}'");
        Notice = new SaveNotice($"Your saved progress {why}, so the game went back to the save before it.", Notice?.KeptAs);
        return restored;
    }

    /// <summary>Reads and decodes one file; an unreadable one is set aside (see <see cref="LoadGame"/>).</summary>
    private static bool TryRead(string path, out GameData? record)
    {
        record = null;
        string problem;
        try
        {
            byte[]? bytes = ReadBounded(path, out problem);
            if (bytes != null && SaveFormat.TryDecode(bytes, out record, out problem)) return true;
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be opened ({ex.Message})";
        }

        SetAside(path, problem);
        record = null;
        return false;
    }

    /// <summary>The file's bytes, or null (with the reason) when it is larger than any save can be. The size is
    /// checked before anything is read, and the read stops there even if the file grows meanwhile.</summary>
    private static byte[]? ReadBounded(string path, out string problem)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > SaveFormat.MaxFileBytes)
        {
            problem = $"the file is {length} bytes, more than a save can be ({SaveFormat.MaxFileBytes})";
            return null;
        }
        var buffer = new byte[length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        problem = "";
        return read == buffer.Length ? buffer : buffer[..read];
    }

    private static void SetAside(string path, string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string kept = $"{path}.unreadable-{stamp}";
        for (int i = 1; File.Exists(kept); i++) kept = $"{path}.unreadable-{stamp}-{i}";
        try
        {
            File.Move(path, kept, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _protectedPath = Path.GetFullPath(path);
            Log.Error($"save file '{path}' cannot be read: {problem}; it could not be moved aside either ({ex.Message}), " +
                      "so it is left in place and progress will not be saved this session");
            Notice = new SaveNotice("Your saved progress could not be read. It has been left untouched and nothing will be saved this session.", null);
            return;
        }
        string keptName = Path.GetFileName(kept);
        Log.Warning($"save file '{path}' cannot be read: {problem}; kept as '{keptName}', starting from a fresh record");
        Notice = new SaveNotice($"Your saved progress could not be read. The old file was kept as {keptName} and a new game was started.", keptName);
    }

    // ---- saving --------------------------------------------------------------------------------

    /// <summary>Writes the holder's current progress to the save file. See <see cref="SaveGame(GameData)"/>.</summary>
    public static bool SaveGame(SaveManager holder) => SaveGame(new GameData(holder));

    /// <summary>
    /// Replaces the save file with this record, safely: the bytes go to a temporary file beside it, are flushed
    /// to disk, and only then is the temporary file renamed over the old one, so a crash or power cut leaves
    /// either the old file or the new one. The directory is created if missing. A failure is logged (naming the
    /// file and the cause), sets <see cref="Notice"/>, leaves the old file as it was, and returns false; it
    /// never throws, so the caller's step (a flag pole, a menu action) goes on.
    /// </summary>
    public static bool SaveGame(GameData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string path = FilePath;
        if (_protectedPath != null && _protectedPath == Path.GetFullPath(path))
        {
            Log.Warning($"save file '{path}' was not written: the unreadable file there is being kept");
            return false;
        }

        byte[] bytes = SaveFormat.Encode(record);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(DataDirectory);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                Stream target = WrapWriteStream?.Invoke(fs) ?? fs;
                target.Write(bytes);
                target.Flush();
                fs.Flush(flushToDisk: true);
            }
            // the save being replaced becomes the backup; copied, not moved, so a save file exists at every moment
            if (File.Exists(path)) File.Copy(path, BackupPath, overwrite: true);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            Log.Error($"save file '{path}' could not be written: {ex.Message}; the previous save is unchanged");
            Notice = new SaveNotice("Your progress could not be saved. The previous save is unchanged.", null);
            return false;
        }
    }

    // Only our own half-written temporary file is ever removed.
    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
