using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Hopscape.Engine;

/// <summary>
/// The player's small persistent values: ints, floats and strings by key, in settings.json in the config
/// directory, one section per type:
/// <code>{ "int": { "checkpointNo": 2 }, "float": { "playerPosX": 12.5 }, "string": { "sceneToLoad": "12" } }</code>
/// A key has one type; setting it with another type replaces it, and reading it as another type gives the
/// default. Changes are written at the end of the frame they were made in (several keys set together cost one
/// write) and by <see cref="Save"/>; every write goes to a temporary file beside the real one, is flushed to
/// disk and renamed over it, so a crash leaves the old file or the new one, never half of one.
/// An unreadable or malformed file is moved aside under a timestamped name and the store starts from defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    private static readonly string[] Sections = { "int", "float", "string" };

    // a sorted list: written in key order by index, with no enumerator to allocate on the frames that save
    private readonly SortedList<string, Value> _values = new(StringComparer.Ordinal);
    private bool _readOnly;
    private readonly bool _inMemory;

    private SettingsStore()
    {
        FilePath = "";
        _inMemory = true;
    }

    /// <summary>A store that keeps its values in memory only: a fresh installation for every test.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>Opens (or starts) the settings file in <paramref name="directory"/>; the directory is created at the first write.</summary>
    /// <param name="milliseconds">A steady clock for the retry back-off (tests pass their own).</param>
    public SettingsStore(string directory, Func<DateTime>? clock = null, Func<long>? milliseconds = null)
    {
        FilePath = Path.Combine(directory, FileName);
        _directory = Path.GetDirectoryName(FilePath)!;
        _tempPath = FilePath + ".tmp";
        _milliseconds = milliseconds ?? (() => Environment.TickCount64);
        Load(clock ?? (() => DateTime.UtcNow));
    }

    private readonly Func<long> _milliseconds = () => Environment.TickCount64;
    private readonly string _directory = "", _tempPath = "";

    // reused by every write: checkpoints write the settings in play
    private readonly ArrayBufferWriter<byte> _text = new(1024);
    private Utf8JsonWriter? _json;

    // a write that failed is retried after a pause that doubles up to a minute, and logged only the first time
    private const long FirstRetryMs = 1000, LongestRetryMs = 60_000;
    private long _retryAtMs, _retryDelayMs;
    private bool _failing;

    /// <summary>Set once when the settings stop being kept (a write failed, or the file could not be used), for
    /// the game to tell the player; <see cref="TakeNotice"/> hands it over and clears it.</summary>
    public string? Notice { get; private set; }

    public string? TakeNotice()
    {
        var n = Notice;
        Notice = null;
        return n;
    }

    /// <summary>Keeps every change in memory only from now on (another copy of the game owns the files).</summary>
    public void DisableWrites() => _readOnly = true;

    /// <summary>Writes that failed in a row (0 while writes succeed).</summary>
    public int FailedWrites { get; private set; }

    /// <summary>The settings file; empty for an in-memory store.</summary>
    public string FilePath { get; }

    /// <summary>Something changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The runtime's store, opened in its config directory and written at the end of each frame that changed it.</summary>
    public static SettingsStore For(Runtime runtime)
    {
        var store = runtime.Services.Find<SettingsStore>();
        if (store == null)
        {
            store = new SettingsStore(runtime.Services.ConfigDirectory);
            store.Attach(runtime);
        }
        return store;
    }

    /// <summary>Makes this the runtime's store and writes pending changes at the end of every frame.</summary>
    public SettingsStore Attach(Runtime runtime)
    {
        runtime.Services.Provide(this);
        runtime.PostFrameSystems.Add(_ => { if (IsDirty && (!_failing || _milliseconds() >= _retryAtMs)) Save(); });
        return this;
    }

    // ---- reading -------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    public IEnumerable<string> Keys => _values.Keys;

    // ---- writing -------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) =>
        Put(key, new Value(Kind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        if (_values.Remove(Check(key))) IsDirty = true;
    }

    private void Put(string key, Value v)
    {
        Check(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(v)) return;
        _values[key] = v;
        IsDirty = true;
    }

    private static string Check(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a settings key cannot be empty", nameof(key));
        return key;
    }

    /// <summary>Writes the file now if anything changed. False (and one log line) when the write failed;
    /// the old file is then untouched and the change is written with the next one.</summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        if (_inMemory) { IsDirty = false; return true; }
        if (_readOnly) return false;
        string tmp = _tempPath;
        try
        {
            if (!Directory.Exists(_directory)) Directory.CreateDirectory(_directory);
            PlayerFile.WriteAtomically(FilePath, tmp, Serialise());
            PlayerFile.FlushDirectory(_directory);
            IsDirty = false;
            if (_failing) Log.Info($"settings: {FilePath} is written again");
            _failing = false;
            FailedWrites = 0;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            FailedWrites++;
            _retryDelayMs = _failing ? Math.Min(LongestRetryMs, _retryDelayMs * 2) : FirstRetryMs;
            _retryAtMs = _milliseconds() + _retryDelayMs;
            if (!_failing)
            {
                _failing = true;
                Log.Error($"settings: could not write {FilePath}: {ex.Message}; retrying now and then, changes are kept until the game closes");
                Notice = "Settings cannot be saved, so changes last only until the game closes.";
            }
            return false;
        }
    }

    /// <summary>The file's text, in a buffer reused by the next write.</summary>
    internal ReadOnlySpan<byte> Serialise()
    {
        _text.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        else _json.Reset(_text);
        var w = _json;
        {
            w.WriteStartObject();
            for (int k = 0; k < Sections.Length; k++)
            {
                w.WriteStartObject(Sections[k]);
                for (int i = 0; i < _values.Count; i++)
                {
                    string key = _values.GetKeyAtIndex(i);
                    var v = _values.GetValueAtIndex(i);
                    if ((int)v.Kind != k) continue;
                    switch (v.Kind)
                    {
                        case Kind.Int: w.WriteNumber(key, v.Int); break;
                        case Kind.Float:
                            if (float.IsFinite(v.Float)) w.WriteNumber(key, v.Float);
                            else w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture)); // "NaN", "Infinity"
                            break;
                        default: w.WriteString(key, v.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.Flush();
        }
        _text.GetSpan(1)[0] = (byte)'\n';
        _text.Advance(1);
        return _text.WrittenSpan;
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>A settings file is a few hundred bytes; anything this large is not ours.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>No key or text value the game writes comes near this.</summary>
    public const int MaxValueChars = 4096;

    private const int MaxDepth = 8;

    private void Load(Func<DateTime> clock)
    {
        if (Directory.Exists(FilePath))
        {
            // nothing to read; the writes fail (and are retried) until the directory goes
            Log.Warning($"settings: {FilePath} is a directory, not a file; using defaults");
            return;
        }
        if (!File.Exists(FilePath)) return;
        if (PlayerFile.IsSpecial(FilePath))
        {
            // a directory or a pipe where the file should be is not ours to move: use defaults, write nothing
            _readOnly = true;
            Notice = "Settings cannot be saved, so changes last only until the game closes.";
            Log.Warning($"settings: {FilePath} is not a regular file; using defaults and not saving settings this session");
            return;
        }
        string problem;
        try
        {
            byte[]? bytes = PlayerFile.ReadRegular(FilePath, MaxFileBytes, out problem);
            if (bytes != null)
            {
                problem = Parse(bytes);
                if (problem.Length == 0) return;
            }
        }
        catch (FileNotFoundException) { return; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({ex.Message})";
        }
        _values.Clear();
        string? aside = MoveAside(clock());
        if (aside != null)
            Log.Warning($"settings: {FilePath} {problem}; using defaults, the old file is kept as {Path.GetFileName(aside)}");
        else
        {
            // it could not be moved, so it must not be written over either
            _readOnly = true;
            Notice = "Settings cannot be saved, so changes last only until the game closes.";
            Log.Warning($"settings: {FilePath} {problem}; using defaults and not saving settings this session (the file could not be moved aside)");
        }
    }

    /// <summary>What is wrong with the bytes of a settings file, or "" when a store would take them: the reader
    /// itself, without the disk, for the fuzzers.</summary>
    public static string CheckBytes(byte[] bytes) => new SettingsStore().Parse(bytes);

    /// <summary>Fills the values from the file's bytes; returns what is wrong with them, or "".</summary>
    private string Parse(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) return $"is {bytes.Length} bytes, more than a settings file can be ({MaxFileBytes})";
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) return "starts with a byte-order mark (the game writes plain UTF-8)";
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return "is not valid UTF-8 text";
        try { return ParseChecked(bytes); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // whatever else the JSON reader throws, the file is unreadable, not the game
            _values.Clear();
            return $"cannot be read ({FirstSentence(ex.Message)})";
        }
    }

    private string ParseChecked(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth });
        }
        catch (JsonException ex)
        {
            return $"is not valid JSON (line {ex.LineNumber + 1}: {FirstSentence(ex.Message)})";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                int kind = Array.IndexOf(Sections, section.Name);
                if (kind < 0) return $"has an unknown section '{section.Name}' (expected int, float, string)";
                if (section.Value.ValueKind != JsonValueKind.Object) return $"section '{section.Name}' is not an object";
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (entry.Name.Length == 0) return $"section '{section.Name}' has an empty key";
                    if (entry.Name.Length > MaxValueChars) return $"section '{section.Name}' has a key of {entry.Name.Length} characters (at most {MaxValueChars})";
                    if (_values.ContainsKey(entry.Name)) return $"key '{entry.Name}' appears twice";
                    Value v;
                    var e = entry.Value;
                    switch ((Kind)kind)
                    {
                        case Kind.Int:
                            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
                                return $"int '{entry.Name}' is not a whole number";
                            v = new Value(Kind.Int, i, 0f, null);
                            break;
                        case Kind.Float:
                            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d))
                                v = new Value(Kind.Float, 0, (float)d, null);
                            else if (e.ValueKind == JsonValueKind.String && TryNamedFloat(e.GetString()!, out float f))
                                v = new Value(Kind.Float, 0, f, null);
                            else return $"float '{entry.Name}' is not a number";
                            break;
                        default:
                            if (e.ValueKind != JsonValueKind.String) return $"string '{entry.Name}' is not a string";
                            string text = e.GetString()!;
                            if (text.Length > MaxValueChars) return $"string '{entry.Name}' is {text.Length} characters long (at most {MaxValueChars})";
                            v = new Value(Kind.String, 0, 0f, text);
                            break;
                    }
                    _values[entry.Name] = v;
                }
            }
        }
        return "";
    }

    private static bool TryNamedFloat(string s, out float f)
    {
        f = s switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot < 0 ? message.TrimEnd('.') : message[..dot];
    }

    /// <summary>Renames the bad file to settings.json.broken-YYYYMMDD-HHMMSS (-2, -3... if taken). Never overwrites.</summary>
    private string? MoveAside(DateTime now)
    {
        string stem = $"{FilePath}.broken-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 1; n < 1000; n++)
        {
            string target = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { } // someone took the name meanwhile
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}
