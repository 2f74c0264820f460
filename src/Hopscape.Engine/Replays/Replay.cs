using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Hopscape.Engine;

/// <summary>A replay file that cannot be played; the message starts with "file:line:" (line 0: the whole file).</summary>
public sealed class ReplayException : FormatException
{
    public ReplayException(string file, int line, string problem) : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
    }

    public string File { get; }
    public int Line { get; }
}

/// <summary>How a recorded attempt ended.</summary>
public enum ReplayResult { Cleared, Lost, Left }

/// <summary>
/// A recorded run: an input script (see <see cref="ScriptedInput"/>) whose first lines are <c>#</c> headers,
/// so the file still plays as a plain script and stays readable and editable:
/// <code>
/// # replay 1
/// # level 3
/// # hash 5f1c0a9e2b7d4c13
/// # frames 1530
/// # stars 3
/// # result cleared
/// 0-59 Right
/// </code>
/// Frame 0 is the first frame of the level. The hash is of the level file's bytes when it was recorded.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;

    /// <summary>Bigger files are refused unread: an hour of busy play is well under a megabyte.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Ten hours of frames; a header or a range beyond it is refused.</summary>
    public const long MaxFrames = 60L * 60 * 60 * 10;

    public Replay(string level, string levelHash, long frames, int stars, ReplayResult result, string body)
    {
        Level = level;
        LevelHash = levelHash;
        Frames = frames;
        Stars = stars;
        Result = result;
        Body = body;
    }

    public string Level { get; }
    public string LevelHash { get; }
    /// <summary>Frames of the run; past them a replay holds nothing.</summary>
    public long Frames { get; }
    public int Stars { get; }
    public ReplayResult Result { get; }
    /// <summary>The script lines after the header.</summary>
    public string Body { get; }
    /// <summary>Where it was read from ("" for one made in memory).</summary>
    public string File { get; private init; } = "";
    /// <summary>The last frame its lines hold input on, -1 for none.</summary>
    public long LastInputFrame { get; private init; } = -1;

    /// <summary>The assists the run was played with, as words ("speed=70 invincible"), "" for none. A replay
    /// plays back with them, as they change the run.</summary>
    public string Assist { get; init; } = "";

    /// <summary>Longest assist header read; the words of every assist together are far shorter.</summary>
    public const int MaxAssistLength = 80;

    /// <summary>Game time of the run, in seconds.</summary>
    public double Seconds => Frames * (double)GameClock.StepSeconds;

    /// <summary>The run's input, frame 0 first; a fresh reader every call.</summary>
    public ScriptedInput Input() => ScriptedInput.Parse(Body, File.Length > 0 ? File : "replay");

    // ---- writing -------------------------------------------------------------------------------

    public string ToText()
    {
        var sb = new StringBuilder(Body.Length + 128);
        sb.Append("# replay ").Append(FormatVersion).Append('\n');
        sb.Append("# level ").Append(Level).Append('\n');
        sb.Append("# hash ").Append(LevelHash).Append('\n');
        sb.Append("# frames ").Append(Frames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("# stars ").Append(Stars.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("# result ").Append(Result.ToString().ToLowerInvariant()).Append('\n');
        if (Assist.Length > 0) sb.Append("# assist ").Append(Assist).Append('\n');
        sb.Append(Body);
        return sb.ToString();
    }

    /// <summary>Writes beside the target, flushes to disk and renames over it: a crash leaves the old file or the new one.</summary>
    public void Save(string path) => WriteAtomically(path, Encoding.UTF8.GetBytes(ToText()));

    public static void WriteAtomically(string path, byte[] bytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            System.IO.File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { System.IO.File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Script lines for recorded frames, one line per run of equal frames; frames holding nothing
    /// are left out (a missing frame holds nothing).</summary>
    public static string Script(IReadOnlyList<InputFrame> frames)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < frames.Count;)
        {
            int j = i;
            while (j + 1 < frames.Count && Same(frames[j + 1], frames[i])) j++;
            string words = Words(frames[i]);
            if (words.Length > 0)
                sb.Append(i == j ? i.ToString(CultureInfo.InvariantCulture) : $"{i}-{j}").Append(' ').Append(words).Append('\n');
            i = j + 1;
        }
        return sb.ToString();
    }

    private static bool Same(in InputFrame a, in InputFrame b) =>
        a.HeldKeys == b.HeldKeys && a.PadX == b.PadX && a.PadY == b.PadY && a.PointerHeld == b.PointerHeld
        && (!a.PointerHeld || Round(a.PointerPosition) == Round(b.PointerPosition));

    // canvas units to a tenth: finer than any button, and the text reads back to the same value
    private static Vector2 Round(Vector2 p) => new(MathF.Round(p.X, 1), MathF.Round(p.Y, 1));

    private static string Words(in InputFrame f)
    {
        var words = new List<string>();
        foreach (var k in Enum.GetValues<Key>())
            if (f.IsHeld(k)) words.Add(k.ToString());
        foreach (var (name, x, y) in ScriptedInput.PadWords)
            if ((x != 0 && f.PadX == x) || (y != 0 && f.PadY == y)) words.Add(name);
        if (f.PointerHeld)
        {
            var p = Round(f.PointerPosition);
            words.Add(string.Create(CultureInfo.InvariantCulture, $"Pointer {p.X:0.#} {p.Y:0.#}"));
        }
        return string.Join(' ', words);
    }

    /// <summary>Recorded frames as they will be read back: pointer positions rounded as the text keeps them.</summary>
    public static InputFrame AsWritten(InputFrame f)
    {
        if (f.PointerHeld) f.PointerPosition = Round(f.PointerPosition);
        return f;
    }

    /// <summary>A short fingerprint of a level file's bytes (hex of the first 8 bytes of its SHA-256).</summary>
    public static string HashOf(byte[] levelBytes) => Convert.ToHexStringLower(SHA256.HashData(levelBytes).AsSpan(0, 8));

    public static string HashOfFile(string path) => HashOf(System.IO.File.ReadAllBytes(path));

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>Reads a replay file. Anything that is not a replay this game can play throws
    /// <see cref="ReplayException"/> naming the file and line; nothing is half read.</summary>
    public static Replay Load(string path, Func<string, bool>? isLevel = null)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayException(path, 0, "no such replay file");
            if (info.Length > MaxFileBytes)
                throw new ReplayException(path, 0, $"is {info.Length} bytes, more than a replay can be ({MaxFileBytes})");
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException(path, 0, $"cannot be read: {ex.Message}");
        }
        return Parse(text, path, isLevel);
    }

    /// <param name="isLevel">Says whether a level name is one the game has; a header naming any other is refused.</param>
    public static Replay Parse(string text, string file, Func<string, bool>? isLevel = null)
    {
        if (text.Length > MaxFileBytes) throw new ReplayException(file, 0, "is too long to be a replay");
        var lines = text.Split('\n');
        var header = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        int bodyStart = 0;
        for (; bodyStart < lines.Length; bodyStart++)
        {
            string line = lines[bodyStart].Trim();
            if (!line.StartsWith('#')) break;
            var parts = line[1..].Trim().Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (header.ContainsKey(parts[0]))
                throw new ReplayException(file, bodyStart + 1, $"the header '{parts[0]}' is given twice");
            header[parts[0]] = (parts.Length > 1 ? parts[1].Trim() : "", bodyStart + 1);
        }

        (string Value, int Line) Need(string key)
        {
            if (!header.TryGetValue(key, out var v) || v.Value.Length == 0)
                throw new ReplayException(file, 1, $"the header has no '# {key}' line; is this a replay?");
            return v;
        }

        var version = Need("replay");
        if (version.Value != FormatVersion.ToString(CultureInfo.InvariantCulture))
            throw new ReplayException(file, version.Line, $"replay format '{version.Value}' is not one this game reads (it reads {FormatVersion})");
        var level = Need("level");
        if (level.Value.Length > 64 || level.Value.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) ||
            (isLevel != null && !isLevel(level.Value)))
            throw new ReplayException(file, level.Line, $"'{level.Value}' is not a level of this game");
        var hash = Need("hash");
        if (hash.Value.Length > 64 || !hash.Value.All(char.IsAsciiHexDigit))
            throw new ReplayException(file, hash.Line, $"'{hash.Value}' is not a level hash");
        var framesLine = Need("frames");
        if (!long.TryParse(framesLine.Value, NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames > MaxFrames)
            throw new ReplayException(file, framesLine.Line, $"'{framesLine.Value}' is not a frame count (0 to {MaxFrames})");
        var starsLine = Need("stars");
        if (!int.TryParse(starsLine.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int stars) || stars > 3)
            throw new ReplayException(file, starsLine.Line, $"'{starsLine.Value}' is not a number of stars (0 to 3)");
        var resultLine = Need("result");
        if (!Enum.TryParse(resultLine.Value, ignoreCase: true, out ReplayResult result) || !Enum.IsDefined(result) ||
            resultLine.Value.Any(char.IsDigit))
            throw new ReplayException(file, resultLine.Line, $"'{resultLine.Value}' is not a result (cleared, lost or left)");

        string assist = "";
        if (header.TryGetValue("assist", out var assistLine))
        {
            assist = assistLine.Value;
            if (assist.Length > MaxAssistLength || assist.Any(c => !(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '=' or '-' or ' ')))
                throw new ReplayException(file, assistLine.Line, $"'{assist}' is not a list of assists");
        }

        // the body is an input script; its lines are numbered as in the file
        string body = string.Join('\n', lines.Skip(bodyStart));
        ScriptedInput script;
        try
        {
            script = ScriptedInput.Parse(new string('\n', bodyStart) + body, file);
        }
        catch (InputScriptException ex)
        {
            throw new ReplayException(file, ex.Line, ex.Message[(ex.Message.IndexOf(": ", StringComparison.Ordinal) + 2)..]);
        }
        if (script.LastFrame >= frames)
        {
            int at = LineOfFrame(lines, bodyStart, frames);
            throw new ReplayException(file, at, $"holds input on frame {script.LastFrame}, past the replay's {frames} frames");
        }
        return new Replay(level.Value, hash.Value.ToLowerInvariant(), frames, stars, result, body)
        {
            File = file,
            LastInputFrame = script.LastFrame,
            Assist = assist,
        };
    }

    /// <summary>The first body line whose range reaches <paramref name="frames"/>, for the message.</summary>
    private static int LineOfFrame(string[] lines, int bodyStart, long frames)
    {
        for (int i = bodyStart; i < lines.Length; i++)
        {
            var word = lines[i].Split('#')[0].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (word == null) continue;
            var last = word[(word.IndexOf('-', 1) is int d and > 0 ? d + 1 : 0)..];
            if (long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out long to) && to >= frames) return i + 1;
        }
        return bodyStart + 1;
    }
}
