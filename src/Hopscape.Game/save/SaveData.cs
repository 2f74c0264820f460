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
        set
        {
            if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException("empty save directory", nameof(value));
            // set again by every scene: the paths are made once per directory, not at every save
            if (value == _directory) return;
            _directory = value;
            _paths = new Paths(value);
        }
    }

    public static bool IsConfigured => _directory != null;

    /// <summary>The save file's full path.</summary>
    public static string FilePath => Current.Save;

    /// <summary>The backup's full path.</summary>
    public static string BackupPath => Current.Backup;

    private static Paths? _paths;
    private static Paths Current => _paths ?? throw new InvalidOperationException("the save directory is not set (SaveData.DataDirectory)");

    /// <summary>Every path a save touches, for one data directory.</summary>
    private sealed class Paths(string directory)
    {
        public readonly string Directory = directory;
        public readonly string Save = Path.Combine(directory, FileName);
        public readonly string Backup = Path.Combine(directory, BackupFileName);
        public readonly string SaveTemp = Path.Combine(directory, FileName) + ".tmp";
        public readonly string BackupTemp = Path.Combine(directory, BackupFileName) + ".tmp";
        public readonly string FullSave = Path.GetFullPath(Path.Combine(directory, FileName));
        public readonly string FullBackup = Path.GetFullPath(Path.Combine(directory, BackupFileName));
    }

    // Reused by every save: the bytes of the new save, and those of the one it replaces. A save is a few hundred
    // bytes; they grow only for a file larger than any before it.
    private static byte[] _encoded = new byte[1024];
    private static byte[] _previous = new byte[1024];

    /// <summary>Set when a save could not be read (and was kept aside) or could not be written; the menu shows
    /// it once and calls <see cref="ClearNotice"/>.</summary>
    public static SaveNotice? Notice { get; private set; }

    public static void ClearNotice() => Notice = null;

    // An unreadable file that could not be moved aside, or a pipe where the save should be, must not be
    // overwritten by a fresh save (nor a backup written over such a thing).
    private static readonly HashSet<string> _protectedPaths = new(StringComparer.Ordinal);

    /// <summary>Why saving is off for this session (another copy of the game holds the data directory), or null.</summary>
    public static string? SavingDisabled { get; private set; }

    /// <summary>Turns saving off for the session, with the reason logged once and shown to the player.</summary>
    public static void DisableSaving(string reason, string messageForPlayer)
    {
        SavingDisabled = reason;
        Log.Warning($"save file: {reason}; progress will not be saved this session");
        Notice = new SaveNotice(messageForPlayer, null);
    }

    /// <summary>Test hook: wraps the stream a save writes through, to simulate a failure part-way.</summary>
    internal static Func<Stream, Stream>? WrapWriteStream;

    /// <summary>Test hook: called between the steps of a save, where a crash could stop it.</summary>
    internal static Action<string>? BetweenSteps;

    /// <summary>Forgets the directory, the notice and the test hook (a fresh process, for tests).</summary>
    internal static void ResetForTests()
    {
        _directory = null;
        _paths = null;
        _protectedPaths.Clear();
        SavingDisabled = null;
        Notice = null;
        WrapWriteStream = null;
        BetweenSteps = null;
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>
    /// The record in the save file, or null when there is none. A file that exists but cannot be read or
    /// decoded (or whose root object is not a GameData) is moved aside under a timestamped name, one warning
    /// is logged, <see cref="Notice"/> is set. Then, when the save is missing or was unreadable, the backup of the
    /// save before it is tried the same way, and a record restored from it is written back as the save at once
    /// (so the next start finds it). Null is returned only when neither gives a record, so callers carry on as
    /// on a first run. Something at either path that is not a regular file (a pipe, a directory) is reported and
    /// left alone, and no save is written over it. Values are clamped to what the game can show; the file itself
    /// keeps them until the next save. Never throws for a bad or missing file.
    /// </summary>
    public static GameData? LoadGame()
    {
        string path = FilePath;
        bool hadSave = File.Exists(path) || Directory.Exists(path);
        SetAsideNote? saveNote = null;
        if (hadSave)
        {
            switch (TryRead(path, out var record, out saveNote))
            {
                case ReadResult.Read: return Clamped(record!);
                case ReadResult.Special: return null; // reported; nothing else is tried or written over it
            }
        }

        // a save lost part-way (a crash between our own steps, a damaged disk) falls back on the one before it
        string backup = BackupPath;
        GameData? restored = null;
        SetAsideNote? backupNote = null;
        if (File.Exists(backup) || Directory.Exists(backup))
            if (TryRead(backup, out var r, out backupNote) == ReadResult.Read) restored = r;

        // one line per file that could not be read, the last one saying what the game does about it
        string? keptAs = saveNote?.KeptAs;
        bool stuck = saveNote?.Stuck == true; // the unreadable save stays where it is: nothing is written over it
        if (restored == null)
        {
            if (saveNote == null && backupNote == null) return null; // a first run
            if (saveNote != null && backupNote != null) Write(saveNote, "");
            Write((backupNote ?? saveNote)!, "; starting from a fresh record");
            if (hadSave)
                Notice = new SaveNotice(stuck ? "Your saved progress could not be read. It has been left untouched and nothing will be saved this session."
                    : keptAs != null ? $"Your saved progress could not be read. The old file was kept as {keptAs} and a new game was started."
                    : "Your saved progress could not be read, so a new game was started.", keptAs);
            return null;
        }

        string why = hadSave ? "could not be read" : "was missing";
        Write(saveNote ?? new SetAsideNote($"save file '{path}' was missing", null), $"; progress restored from the backup '{BackupFileName}'");
        Notice = new SaveNotice(stuck
            ? "Your saved progress could not be read, so the game went back to the save before it. The unreadable file is left untouched and nothing will be saved this session."
            : $"Your saved progress {why}, so the game went back to the save before it.", keptAs);
        // written back now, so the same notice does not come back at every start
        if (!stuck) WriteSave(new SaveFields(restored), keepBackup: false);
        return Clamped(restored);
    }

    private static void Write(SetAsideNote note, string outcome)
    {
        if (note.Stuck) Log.Error(note.Line + outcome);
        else Log.Warning(note.Line + outcome);
    }

    /// <summary>What became of a file that could not be read: the log line so far, and the name it is kept under.</summary>
    private sealed record SetAsideNote(string Line, string? KeptAs, bool Stuck = false);

    /// <summary>The largest gold the game shows and keeps.</summary>
    public const int MaxGold = 999_999_999;

    /// <summary>Gold after adding <paramref name="amount"/>, held within 0 and <see cref="MaxGold"/>.</summary>
    public static int AddGold(int gold, int amount) => (int)Math.Clamp((long)gold + amount, 0, MaxGold);

    /// <summary>Holds what was read to what the game can show: gold 0 to <see cref="MaxGold"/>, stars 0 to 3, world
    /// flags 0 or 1. Level open flags are left as they are (anything but 1 already means locked).</summary>
    internal static GameData Clamped(GameData r)
    {
        r.goldCount = Math.Clamp(r.goldCount, 0, MaxGold);
        r.jungleStageValue = Math.Clamp(r.jungleStageValue, 0, 1);
        r.winterStageValue = Math.Clamp(r.winterStageValue, 0, 1);
        r.nightStageValue = Math.Clamp(r.nightStageValue, 0, 1);
        foreach (var stars in new[] { r.jungleLevelStarCount, r.winterLevelStarCount, r.nightLevelStarCount })
            if (stars != null)
                for (int i = 0; i < stars.Length; i++) stars[i] = Math.Clamp(stars[i], 0, 3);
        return r;
    }

    private enum ReadResult { Read, Missing, Unreadable, Special }

    /// <summary>Reads and decodes one file; an unreadable one is set aside (see <see cref="LoadGame"/>).</summary>
    private static ReadResult TryRead(string path, out GameData? record, out SetAsideNote? note)
    {
        record = null;
        note = null;
        if (PlayerFile.IsSpecial(path))
        {
            _protectedPaths.Add(Path.GetFullPath(path));
            Log.Error($"save file '{path}' is not a regular file (a pipe, a device or a directory); it is left alone and progress will not be saved this session");
            Notice = new SaveNotice("Your save file is not a regular file. It has been left alone and nothing will be saved this session.", null);
            return ReadResult.Special;
        }
        string problem;
        try
        {
            byte[]? bytes = PlayerFile.ReadRegular(path, SaveFormat.MaxFileBytes, out problem);
            if (bytes != null && SaveFormat.TryDecode(bytes, out record, out problem)) return ReadResult.Read;
        }
        catch (FileNotFoundException) { return ReadResult.Missing; }
        catch (DirectoryNotFoundException) { return ReadResult.Missing; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be opened ({ex.Message})";
        }

        note = SetAside(path, problem);
        record = null;
        return ReadResult.Unreadable;
    }

    /// <summary>Moves an unreadable file aside; says where it is kept (or that it could not be moved).</summary>
    private static SetAsideNote? SetAside(string path, string problem)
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
            _protectedPaths.Add(Path.GetFullPath(path));
            return new SetAsideNote($"save file '{path}' cannot be read: {problem}; it could not be moved aside either ({ex.Message}), " +
                                    "so it is left in place and progress will not be saved this session", null, Stuck: true);
        }
        string keptName = Path.GetFileName(kept);
        return new SetAsideNote($"save file '{path}' cannot be read: {problem}; kept as '{keptName}'", keptName);
    }

    // ---- saving --------------------------------------------------------------------------------

    /// <summary>Writes the holder's current progress to the save file. See <see cref="SaveGame(GameData)"/>.</summary>
    public static bool SaveGame(SaveManager holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (SavingDisabled != null) return false;
        return WriteSave(new SaveFields(holder), keepBackup: true);
    }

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
        if (SavingDisabled != null) return false;
        return WriteSave(new SaveFields(record), keepBackup: true);
    }

    /// <summary>
    /// The write itself. The save being replaced becomes the backup the same way the save is written (its bytes
    /// to a temporary file, flushed, renamed over the backup), and only when it is a readable save, so neither
    /// file is ever half-written and at no moment are both unreadable: first the backup is replaced by a copy
    /// of the current save, then the new save is renamed over the current one. The flag pole saves in play, so
    /// none of it allocates: the bytes go through reused buffers and the files through bare descriptors.
    /// </summary>
    private static bool WriteSave(in SaveFields record, bool keepBackup)
    {
        var paths = Current;
        string path = paths.Save;
        if (_protectedPaths.Contains(paths.FullSave))
        {
            Log.Warning($"save file '{path}' was not written: what is there is being kept");
            return false;
        }

        int length = SaveFormat.EncodeInto(record, ref _encoded);
        var bytes = new ReadOnlySpan<byte>(_encoded, 0, length);
        string temp = paths.SaveTemp;
        string backupTemp = paths.BackupTemp;
        try
        {
            if (!Directory.Exists(paths.Directory)) Directory.CreateDirectory(paths.Directory);
            if (WrapWriteStream != null) WriteThroughHook(temp, bytes);
            else PlayerFile.WriteFlushed(temp, bytes);
            BetweenSteps?.Invoke("new save written beside");
            if (keepBackup && PlayerFile.IsSpecial(paths.Backup) && _protectedPaths.Add(paths.FullBackup))
                Log.Error($"save backup '{paths.Backup}' is not a regular file; it is left alone and no backup is kept this session");
            if (keepBackup && !_protectedPaths.Contains(paths.FullBackup) && CurrentSaveLength(path) is int previous)
            {
                PlayerFile.WriteFlushed(backupTemp, new ReadOnlySpan<byte>(_previous, 0, previous));
                BetweenSteps?.Invoke("backup written beside");
                Rename(backupTemp, paths.Backup);
                BetweenSteps?.Invoke("backup replaced");
            }
            Rename(temp, path);
            BetweenSteps?.Invoke("save replaced");
            PlayerFile.FlushDirectory(paths.Directory);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            TryDelete(backupTemp);
            Log.Error($"save file '{path}' could not be written: {ex.Message}; the previous save is unchanged");
            Notice = new SaveNotice("Your progress could not be saved. The previous save is unchanged.", null);
            return false;
        }
    }

    // File.Move allocates nothing for paths already whole; the temporary file is ours, so it may replace the target
    private static void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>The tests' way of failing a write part-way: through a stream they wrap.</summary>
    private static void WriteThroughHook(string temp, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        Stream target = WrapWriteStream!.Invoke(fs);
        target.Write(bytes);
        target.Flush();
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Reads the save about to be replaced into <see cref="_previous"/>; its length when it is a readable
    /// save, null otherwise, so a damaged file never takes the place of a good backup.</summary>
    private static int? CurrentSaveLength(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (!PlayerFile.ReadInto(path, SaveFormat.MaxFileBytes, ref _previous, out int length, out _)) return null;
            var bytes = new ReadOnlySpan<byte>(_previous, 0, length);
            // our own layout is checked where it lies; a file from another writer goes through the full decoder
            return SaveFormat.TryReadOwn(bytes, out _) || SaveFormat.TryDecode(bytes, out _, out _) ? length : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The star count the save file holds for entry <paramref name="index"/> of a world's star array (0 Jungle,
    /// 1 Winter, 2 Night), as <see cref="LoadGame"/> would give it (held to 0–3), or null when the file has no such
    /// entry. A file of our own layout is read where it lies, allocating nothing (the flag pole asks on the frame
    /// it saves); anything else goes through <see cref="LoadGame"/>, with all it does about a missing or bad file.
    /// </summary>
    public static int? SavedStars(int world, int index)
    {
        if (world is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(world));
        var paths = Current;
        try
        {
            if (File.Exists(paths.Save) && !_protectedPaths.Contains(paths.FullSave)
                && PlayerFile.ReadInto(paths.Save, SaveFormat.MaxFileBytes, ref _previous, out int length, out _))
            {
                var bytes = new ReadOnlySpan<byte>(_previous, 0, length);
                if (SaveFormat.TryReadOwn(bytes, out var own))
                    return own.Entry(bytes, 3 + world, index) is int stars ? Math.Clamp(stars, 0, 3) : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        var saved = LoadGame();
        int[]? array = saved == null ? null : world switch { 0 => saved.jungleLevelStarCount, 1 => saved.winterLevelStarCount, _ => saved.nightLevelStarCount };
        return array != null && index >= 0 && index < array.Length ? array[index] : null;
    }

    // Only our own half-written temporary file is ever removed.
    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
