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
/// keys held during them and optionally <c>Pointer X Y</c> (the primary pointer held at canvas position X, Y)
/// and the gamepad's pushes <c>PadLeft PadRight PadUp PadDown</c>.
/// Frames count from 0; '#' starts a comment; a line with no keys holds nothing. Lines whose ranges overlap
/// add up. Presses and releases are not written: a key goes down on the first frame it is held and up on the
/// first frame it is not, exactly as with a keyboard.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly struct Span
    {
        public Span(long from, long to, int keys, Vector2? pointer, int padX, int padY)
        {
            From = from; To = to; Keys = keys; Pointer = pointer; PadX = padX; PadY = padY;
        }

        public readonly long From, To;
        public readonly int Keys;
        public readonly Vector2? Pointer;
        public readonly int PadX, PadY;
    }

    /// <summary>Pad pushes a script can name, with the axis and side they push.</summary>
    public static readonly IReadOnlyList<(string Name, int X, int Y)> PadWords =
        [("PadLeft", -1, 0), ("PadRight", 1, 0), ("PadDown", 0, -1), ("PadUp", 0, 1)];

    // sorted by first frame; frames are read in order, so a cursor and the spans still open are enough
    // (a long replay would otherwise scan every line on every frame)
    private readonly Span[] _spans;
    private readonly List<Span> _open = new();
    private int _next;
    private long _lastRead = long.MinValue;

    private ScriptedInput(Span[] spans, string file)
    {
        _spans = spans.OrderBy(s => s.From).ToArray();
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
            int keys = 0, padX = 0, padY = 0;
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
                int pad = PadIndex(word);
                if (pad >= 0)
                {
                    padX += PadWords[pad].X;
                    padY += PadWords[pad].Y;
                    continue;
                }
                if (!TryParseKey(word, out var key))
                    throw new InputScriptException(file, lineNo, $"unknown key '{word}' (keys: {string.Join(" ", Enum.GetNames<Key>())}, {string.Join(" ", PadWords.Select(p => p.Name))}, Pointer X Y)");
                keys |= 1 << (int)key;
            }
            spans.Add(new Span(from, to, keys, pointer, Math.Sign(padX), Math.Sign(padY)));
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

    private static int PadIndex(string word)
    {
        for (int i = 0; i < PadWords.Count; i++)
            if (string.Equals(PadWords[i].Name, word, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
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
        if (frame < _lastRead)
        {
            _open.Clear();
            _next = 0;
        }
        _lastRead = frame;
        while (_next < _spans.Length && _spans[_next].From <= frame) _open.Add(_spans[_next++]);
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i].To < frame) _open.RemoveAt(i);
        int padX = input.PadX, padY = input.PadY;
        foreach (var s in _open)
        {
            if (frame < s.From) continue;
            input.HeldKeys |= s.Keys;
            padX += s.PadX;
            padY += s.PadY;
            if (s.Pointer is { } p)
            {
                input.PointerHeld = true;
                input.PointerPosition = p;
            }
        }
        input.PadX = Math.Sign(padX);
        input.PadY = Math.Sign(padY);
    }
}
