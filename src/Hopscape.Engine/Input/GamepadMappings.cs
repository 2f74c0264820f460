using System.Text;
using System.Text.RegularExpressions;

namespace Hopscape.Engine;

/// <summary>The lines of a gamepad mapping file that are mappings, and what was wrong with the rest.</summary>
/// <param name="Lines">Mapping lines to hand to the input backend.</param>
/// <param name="Problem">One sentence naming the file and its first fault, or null when every line is good.</param>
public sealed record GamepadMappingFile(IReadOnlyList<string> Lines, string? Problem);

/// <summary>
/// Reads extra gamepad mappings (lines in the SDL game-controller database format: a 32-digit hex GUID, a name,
/// then <c>control:input</c> pairs, with <c>#</c> comments and blank lines). The backend takes what it is given
/// and says nothing about the rest, so the file is checked here: a file of random bytes, or a line that is not a
/// mapping, gets one message naming the file and the first bad line, and only the good lines are used.
/// </summary>
public static partial class GamepadMappings
{
    /// <summary>A real database is a few hundred kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public const int MaxLineChars = 4096;

    public static GamepadMappingFile Read(string path)
    {
        try
        {
            byte[]? bytes = PlayerFile.ReadRegular(path, MaxFileBytes, out string problem);
            return bytes == null ? new GamepadMappingFile([], $"{path}: {problem}") : Parse(path, bytes);
        }
        catch (FileNotFoundException) { return new GamepadMappingFile([], null); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new GamepadMappingFile([], $"{path}: cannot be read ({ex.Message})");
        }
    }

    public static GamepadMappingFile Parse(string path, ReadOnlySpan<byte> bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            return new GamepadMappingFile([], $"{path}: not a text file of gamepad mappings (it is not UTF-8 text); no mapping was taken from it");
        var good = new List<string>();
        int bad = 0, lineNo = 0;
        string? first = null;
        foreach (var raw in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (CheckLine(line) is { } why)
            {
                bad++;
                first ??= $"line {lineNo}: {why}";
                continue;
            }
            good.Add(line);
        }
        if (bad == 0) return new GamepadMappingFile(good, null);
        string problem = good.Count == 0
            ? $"{path}: no line is a gamepad mapping ({first}); no mapping was taken from it"
            : $"{path}: {bad} line{(bad == 1 ? " is" : "s are")} not a gamepad mapping and {(bad == 1 ? "was" : "were")} skipped ({first})";
        return new GamepadMappingFile(good, problem);
    }

    /// <summary>What is wrong with one mapping line, or null.</summary>
    public static string? CheckLine(string line)
    {
        if (line.Length > MaxLineChars) return $"{line.Length} characters is too long for a mapping";
        if (line.Any(char.IsControl)) return "it holds control characters";
        var fields = line.Split(',');
        if (fields.Length < 3) return "a mapping is GUID,name,control:input,...";
        if (!Guid().IsMatch(fields[0])) return $"'{Clip(fields[0])}' is not a 32-digit hex GUID";
        if (fields[1].Trim().Length == 0) return "the pad has no name";
        int pairs = 0;
        for (int i = 2; i < fields.Length; i++)
        {
            string f = fields[i].Trim();
            if (f.Length == 0) continue; // the database ends every line with a comma
            if (!Pair().IsMatch(f)) return $"'{Clip(f)}' is not control:input";
            pairs++;
        }
        return pairs == 0 ? "it maps no control" : null;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    [GeneratedRegex("^[0-9A-Fa-f]{32}$")]
    private static partial Regex Guid();

    // a control name (letters, digits, '+' '-' for half axes, a hint's '!' '=' '<' '>' '_' ':'), then its input
    [GeneratedRegex(@"^[+\-]?[A-Za-z0-9_!=<>]+:[A-Za-z0-9_.~+\-:=<>!]+$")]
    private static partial Regex Pair();
}
