using System.Globalization;
using System.Numerics;

namespace Hopscape.Engine;

/// <summary>A line of an input script that could not be read; the message starts with "file:line:".</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
    }

    public string File { get; }
    public int Line { get; }
}

/// <summary>
/// Input read from a text script: one line per frame or inclusive range of frames ("12" or "0-59"), then the
/// keys held during them and optionally <c>Pointer X Y</c> (the primary pointer held at canvas position X, Y).
/// Frames count from 0; '#' starts a comment; a line with no keys holds nothing. Lines whose ranges overlap
/// add up. Presses and releases are not written: a key goes down on the first frame it is held and up on the
/// first frame it is not, exactly as with a keyboard.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly struct Span
    {
        public Span(long from, long to, int keys, Vector2? pointer)
        {
            From = from; To = to; Keys = keys; Pointer = pointer;
        }

        public readonly long From, To;
        public readonly int Keys;
        public readonly Vector2? Pointer;
    }

    private readonly Span[] _spans;

    private ScriptedInput(Span[] spans, string file)
    {
        _spans = spans;
        File = file;
        LastFrame = spans.Length == 0 ? -1 : spans.Max(s => s.To);
    }

    /// <summary>The file (or label) the script came from.</summary>
    public string File { get; }

    /// <summary>The last frame the script mentions, or -1 for an empty script.</summary>
    public long LastFrame { get; }

    /// <summary>Reads a script file. A missing file or a bad line throws with the file name (and line) in the message.</summary>
    public static ScriptedInput Load(string path)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(path, 0, $"cannot read the input script: {ex.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script from text; <paramref name="file"/> names it in error messages.</summary>
    public static ScriptedInput Parse(string text, string file = "input")
    {
        var spans = new List<Span>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;

            var (from, to) = ParseFrames(words[0], file, lineNo);
            int keys = 0;
            Vector2? pointer = null;
            for (int w = 1; w < words.Length; w++)
            {
                string word = words[w];
                if (word.Equals("Pointer", StringComparison.OrdinalIgnoreCase))
                {
                    if (pointer != null) throw new InputScriptException(file, lineNo, "Pointer is given twice");
                    if (w + 2 >= words.Length)
                        throw new InputScriptException(file, lineNo, "Pointer needs two numbers, X and Y");
                    pointer = new Vector2(ParseCoordinate(words[w + 1], file, lineNo), ParseCoordinate(words[w + 2], file, lineNo));
                    w += 2;
                    continue;
                }
                if (!TryParseKey(word, out var key))
                    throw new InputScriptException(file, lineNo, $"unknown key '{word}' (keys: {string.Join(" ", Enum.GetNames<Key>())}, Pointer X Y)");
                keys |= 1 << (int)key;
            }
            spans.Add(new Span(from, to, keys, pointer));
        }
        return new ScriptedInput(spans.ToArray(), file);
    }

    private static (long, long) ParseFrames(string word, string file, int line)
    {
        int dash = word.IndexOf('-', 1);
        string a = dash < 0 ? word : word[..dash];
        string b = dash < 0 ? word : word[(dash + 1)..];
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out long from) ||
            !long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long to))
            throw new InputScriptException(file, line, $"'{word}' is not a frame number or range (like 12 or 0-59)");
        if (to < from)
            throw new InputScriptException(file, line, $"the range {word} ends before it starts");
        return (from, to);
    }

    private static float ParseCoordinate(string word, string file, int line)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new InputScriptException(file, line, $"'{word}' is not a pointer coordinate");
        return v;
    }

    private static bool TryParseKey(string word, out Key key)
    {
        // Enum.TryParse would also take numbers ("3"); only names are keys here
        foreach (var k in Enum.GetValues<Key>())
        {
            if (string.Equals(k.ToString(), word, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        }
        key = default;
        return false;
    }

    public void Read(long frame, ref InputFrame input)
    {
        foreach (var s in _spans)
        {
            if (frame < s.From || frame > s.To) continue;
            input.HeldKeys |= s.Keys;
            if (s.Pointer is { } p)
            {
                input.PointerHeld = true;
                input.PointerPosition = p;
            }
        }
    }
}
