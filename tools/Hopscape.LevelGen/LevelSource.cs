using System.Globalization;
using System.Text;

namespace Hopscape.LevelGen;

/// <summary>A fault in a level source, with the file and line it is on.</summary>
public sealed class LevelSourceException : Exception
{
    public LevelSourceException(string file, int line, string message)
        : base(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}") { }
}

public enum World { Jungle, Winter, Night }

/// <summary>One legend line: a grid character that stands for a level object made from a template.</summary>
/// <param name="Template">The object's kind (its template); empty for a plain named object.</param>
/// <param name="Dx">Offset right from the cell's bottom centre, world units.</param>
/// <param name="Dy">Offset up from the cell's bottom centre, world units.</param>
/// <param name="Width">Width in cells of a rectangle object (0: a point).</param>
/// <param name="Height">Height in cells of a rectangle object (0: a point).</param>
/// <param name="Flip">Mirrored: the object starts facing the other way (an enemy then walks toward +x).</param>
/// <param name="SizeFields">Fields that receive the rectangle's size in world units ("w,h").</param>
public sealed record LegendEntry(
    char Key, string Template, string? Name, float Dx, float Dy, int Width, int Height,
    IReadOnlyList<KeyValuePair<string, string>> Properties, int Line,
    bool Flip = false, IReadOnlyList<string>? SizeFields = null);

/// <summary>
/// A level written as text: a header (world, title), a legend of object characters and the map as one or more
/// bands of rows, each row between two '|' (the closing one may be left out). Bands are laid side by side, so a long level reads as a few
/// screens of text rather than one very wide block.
/// </summary>
public sealed class LevelSource
{
    /// <summary>Characters the compiler gives a fixed meaning; a legend may not take them.</summary>
    public const string Reserved = " .#/\\rRLl=-~h_:,fbkpvwT>c!BGo*F@EC";

    public required string File { get; init; }
    public required int Number { get; init; }
    public required World World { get; init; }
    public required string Title { get; init; }
    /// <summary>Rows of the map from the top down, all of one width.</summary>
    public required IReadOnlyList<string> Rows { get; init; }
    /// <summary>Line of the source each band of the map starts on, with the first column it fills.</summary>
    public required IReadOnlyList<(int Line, int Column)> Bands { get; init; }
    public required IReadOnlyDictionary<char, LegendEntry> Legend { get; init; }

    public int Width => Rows[0].Length;
    public int Height => Rows.Count;

    /// <summary>The source line a map cell was written on (for messages).</summary>
    public int LineOf(int column, int row)
    {
        int line = Bands[0].Line;
        foreach (var b in Bands)
            if (b.Column <= column) line = b.Line;
        return line + 1 + row;
    }

    public static World WorldOfLevel(int number) => (World)((number - 1) / 10);

    public static LevelSource Parse(string file, string text)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > 30)
            throw new LevelSourceException(file, 0, "a level source is named by its level number, 1 to 30");

        World? world = null;
        string title = "";
        var legend = new Dictionary<char, LegendEntry>();
        var bands = new List<(int Line, List<string> Rows)>();
        List<string>? band = null;
        bool inLegend = false;

        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i];
            string line = raw.Trim();
            if (raw.StartsWith('|'))
            {
                if (band == null) throw new LevelSourceException(file, lineNo, "a map row outside a 'map' section");
                // a closing '|' keeps trailing air that an editor would otherwise trim away
                string row = raw[1..].TrimEnd();
                band.Add(row.EndsWith('|') ? row[..^1] : row);
                continue;
            }
            band = null;
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;

            string word = line.Split(' ', 2)[0];
            string rest = line.Length > word.Length ? line[word.Length..].Trim() : "";
            switch (word)
            {
                case "world":
                    world = rest switch
                    {
                        "jungle" => World.Jungle,
                        "winter" => World.Winter,
                        "night" => World.Night,
                        _ => throw new LevelSourceException(file, lineNo, $"unknown world '{rest}' (jungle, winter or night)"),
                    };
                    if (world != WorldOfLevel(number))
                        throw new LevelSourceException(file, lineNo, $"level {number} belongs to {WorldOfLevel(number).ToString().ToLowerInvariant()}, not {rest}");
                    inLegend = false;
                    break;
                case "title":
                    title = rest;
                    inLegend = false;
                    break;
                case "legend":
                    inLegend = true;
                    break;
                case "map":
                    inLegend = false;
                    band = new List<string>();
                    bands.Add((lineNo, band));
                    break;
                default:
                    if (!inLegend) throw new LevelSourceException(file, lineNo, $"unknown section '{word}'");
                    var entry = ParseLegend(file, lineNo, line);
                    if (legend.ContainsKey(entry.Key)) throw new LevelSourceException(file, lineNo, $"'{entry.Key}' is in the legend twice");
                    legend[entry.Key] = entry;
                    break;
            }
        }

        if (world == null) throw new LevelSourceException(file, 0, "no 'world' line");
        if (bands.Count == 0) throw new LevelSourceException(file, 0, "no 'map' section");
        int height = bands[0].Rows.Count;
        var rows = Enumerable.Range(0, height).Select(_ => new StringBuilder()).ToArray();
        var starts = new List<(int, int)>();
        foreach (var (bandLine, bandRows) in bands)
        {
            if (bandRows.Count != height)
                throw new LevelSourceException(file, bandLine, $"this map band has {bandRows.Count} rows, the first has {height}");
            int bandWidth = bandRows.Max(r => r.Length);
            starts.Add((bandLine, rows[0].Length));
            for (int r = 0; r < height; r++) rows[r].Append(bandRows[r].PadRight(bandWidth));
        }
        if (height < 12) throw new LevelSourceException(file, bands[0].Line, $"the map is {height} rows high; the camera needs at least 12");

        var result = new LevelSource
        {
            File = file, Number = number, World = world.Value, Title = title,
            Rows = rows.Select(r => r.ToString()).ToArray(), Bands = starts, Legend = legend,
        };
        for (int r = 0; r < result.Height; r++)
            for (int c = 0; c < result.Width; c++)
            {
                char ch = result.Rows[r][c];
                if (!Reserved.Contains(ch) && !legend.ContainsKey(ch))
                    throw new LevelSourceException(file, result.LineOf(c, r), $"'{ch}' at column {c} is neither a tile nor in the legend");
            }
        return result;
    }

    private static LegendEntry ParseLegend(string file, int lineNo, string line)
    {
        var words = Tokens(file, lineNo, line);
        if (words.Count < 2 || words[0].Length != 1)
            throw new LevelSourceException(file, lineNo, "a legend line is: CHARACTER TEMPLATE [key=value ...] ('-' for no template)");
        char key = words[0][0];
        if (Reserved.Contains(key)) throw new LevelSourceException(file, lineNo, $"'{key}' is a tile character and cannot stand for an object");
        string template = words[1] == "-" ? "" : words[1];
        string? name = null;
        float dx = 0, dy = 0;
        int w = 0, h = 0;
        bool flip = false;
        var sizeFields = new List<string>();
        var props = new List<KeyValuePair<string, string>>();
        foreach (var word in words.Skip(2))
        {
            if (word == "flip")
            {
                flip = true;
                continue;
            }
            int eq = word.IndexOf('=');
            if (eq <= 0) throw new LevelSourceException(file, lineNo, $"'{word}' is not key=value (or flip)");
            string k = word[..eq], v = word[(eq + 1)..];
            switch (k)
            {
                case "name": name = v; break;
                case "dx": dx = ParseNumber(file, lineNo, k, v); break;
                case "dy": dy = ParseNumber(file, lineNo, k, v); break;
                case "w": w = (int)ParseNumber(file, lineNo, k, v); break;
                case "h": h = (int)ParseNumber(file, lineNo, k, v); break;
                case "size":
                    sizeFields.AddRange(v.Split(',', StringSplitOptions.RemoveEmptyEntries));
                    break;
                default: props.Add(new(k, v)); break;
            }
        }
        if ((w > 0) != (h > 0)) throw new LevelSourceException(file, lineNo, "give a rectangle both w and h");
        if (sizeFields.Count > 0 && w == 0) throw new LevelSourceException(file, lineNo, "size= gives a rectangle's size to fields: give the rectangle w and h");
        if (flip && props.Any(p => p.Key == "scaleX")) throw new LevelSourceException(file, lineNo, "give either flip or scaleX, not both");
        if (template.Length == 0 && name == null) throw new LevelSourceException(file, lineNo, "a plain object needs a name");
        return new LegendEntry(key, template, name, dx, dy, w, h, props, lineNo, flip, sizeFields);
    }

    private static float ParseNumber(string file, int lineNo, string key, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            ? f
            : throw new LevelSourceException(file, lineNo, $"{key}={value} is not a number");

    /// <summary>Splits on spaces; a value in double quotes may hold spaces (key="two words").</summary>
    private static List<string> Tokens(string file, int lineNo, string line)
    {
        var list = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        foreach (char ch in line)
        {
            if (ch == '"') { quoted = !quoted; continue; }
            if (ch == ' ' && !quoted)
            {
                if (sb.Length > 0) { list.Add(sb.ToString()); sb.Clear(); }
                continue;
            }
            sb.Append(ch);
        }
        if (quoted) throw new LevelSourceException(file, lineNo, "a quote is not closed");
        if (sb.Length > 0) list.Add(sb.ToString());
        return list;
    }
}
