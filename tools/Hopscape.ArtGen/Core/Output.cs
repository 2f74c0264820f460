/*
 * Collects a build's output in memory and produces the sprite atlases and JSON that go into it.
 * Sprites are added to an Atlas first; AssetSet.Add then packs it at once, stores the image and
 * its JSON under their paths and registers each sprite by name. An AnimSet is likewise turned into
 * JSON when it is added, so sprites or states added later do not reach the stored files. Json
 * supplies escaping and number formatting that do not depend on the machine's culture.
 */
using System.Globalization;
using System.Text;

namespace Hopscape.ArtGen.Core;

public static class Json
{
    /// <summary>
    /// A null string becomes the bare word null, which is how an AnimState without a Next is
    /// written.
    /// </summary>
    public static string Str(string? s)
    {
        if (s is null) return "null";
        var b = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                default:
                    if (c < 0x20) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.Append('"').ToString();
    }

    /// <summary>
    /// Keeps at most six decimals and drops trailing zeros: 0.5 stays 0.5, 1.0 becomes 1 and a
    /// third becomes 0.333333.
    /// </summary>
    public static string Num(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}

/// <summary>Every file a build produces, by path under assets/, plus the preview images.</summary>
public sealed class AssetSet
{
    /// <summary>
    /// Sorted by ordinal path, so enumeration order does not depend on the order in which
    /// generators ran.
    /// </summary>
    public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Image> Sprites = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Atlas> Atlases = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AnimSet> Animations = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Image> Previews = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Image> Tilesets = new(StringComparer.Ordinal);
    public Dictionary<char, (Image img, int advance)> Font = new();

    /// <summary>
    /// Writes no byte order mark and turns CRLF into LF, so the bytes do not vary with the line
    /// endings of the source text. An existing path is replaced without warning.
    /// </summary>
    public void Text(string path, string text) => Files[path] = new UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n"));
    public void Bytes(string path, byte[] data) => Files[path] = data;

    public void Add(Atlas atlas)
    {
        // Build also sets X and Y on the entries, so positions can be read once this has run.
        var (png, json, sheet) = atlas.Build();
        Bytes($"sprites/{atlas.Name}.png", png);
        Text($"sprites/{atlas.Name}.atlas.json", json);
        Atlases[atlas.Name] = atlas;
        Previews[$"atlas_{atlas.Name}"] = sheet;
        foreach (var s in atlas.Entries)
        {
            // Sprite names share one table across atlases, so the same name in two atlases throws
            // too.
            if (!Sprites.TryAdd(s.Name, s.Image)) throw new InvalidOperationException($"sprite name {s.Name} used twice");
        }
    }

    public void Add(AnimSet set)
    {
        Text($"animations/{set.Name}.anim.json", set.ToJson());
        Animations[set.Name] = set;
    }
}

public sealed record AtlasEntry(string Name, Image Image, double PivotX, double PivotY)
{
    /// <summary>
    /// The position in the sheet, zero until Atlas.Build sets it. As fields of a record they count
    /// in equality, so an entry's hash code changes when it is packed.
    /// </summary>
    public int X, Y;
}

/// <summary>Packs sprites into one image in shelves, tallest first, with a one-pixel gap.</summary>
public sealed class Atlas
{
    public readonly string Name;
    readonly int _width;
    public readonly List<AtlasEntry> Entries = new();

    public Atlas(string name, int width = 512) { Name = name; _width = width; }

    public void Add(string name, Image img, double pivotX = 0.5, double pivotY = 0.5) => Entries.Add(new AtlasEntry(name, img, pivotX, pivotY));

    /// <summary>Adds frames name_0, name_1, ... with the same pivot.</summary>
    public string[] AddFrames(string name, IReadOnlyList<Image> frames, double pivotX = 0.5, double pivotY = 0.5)
    {
        var names = new string[frames.Count];
        for (int i = 0; i < frames.Count; i++) { names[i] = $"{name}_{i}"; Add(names[i], frames[i], pivotX, pivotY); }
        return names;
    }

    public (byte[] png, string json, Image sheet) Build()
    {
        // Widens the sheet when the widest sprite plus a gap on each side would not fit. An atlas
        // without entries throws here.
        int width = Math.Max(_width, Entries.Max(e => e.Image.Width) + 2);
        // Placing tall sprites first wastes less shelf height. Ties keep the order of adding, so
        // the layout is repeatable.
        var order = Entries.Select((e, i) => (e, i)).OrderByDescending(t => t.e.Image.Height).ThenBy(t => t.i).Select(t => t.e).ToList();
        int x = 1, y = 1, shelf = 0;
        foreach (var e in order)
        {
            // Starts a new shelf when the sprite and its right gap do not fit. At width 64,
            // sprites 30 wide land at x = 1 and 32; a third would start at 63 and moves down by
            // the tallest height on the shelf plus 1.
            if (x + e.Image.Width + 1 > width) { x = 1; y += shelf + 1; shelf = 0; }
            e.X = x; e.Y = y;
            x += e.Image.Width + 1;
            shelf = Math.Max(shelf, e.Image.Height);
        }
        // Adds the bottom gap and rounds up to a multiple of 4: y = 1 with a shelf of 16 needs 18
        // rows and gets 20.
        int height = (y + shelf + 1 + 3) / 4 * 4;
        var img = new Image(width, height);
        foreach (var e in Entries) img.Blit(e.Image, e.X, e.Y, overwrite: true);
        var b = new StringBuilder();
        b.Append("{\"image\":").Append(Json.Str(Name + ".png")).Append(",\"pixelsPerUnit\":100,\"sprites\":[\n");
        // Sprites are listed in the order they were added, not the order they were packed.
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            b.Append("  {\"name\":").Append(Json.Str(e.Name)).Append(",\"x\":").Append(e.X).Append(",\"y\":").Append(e.Y)
             .Append(",\"w\":").Append(e.Image.Width).Append(",\"h\":").Append(e.Image.Height)
             .Append(",\"pivotX\":").Append(Json.Num(e.PivotX)).Append(",\"pivotY\":").Append(Json.Num(e.PivotY)).Append('}')
             .Append(i + 1 < Entries.Count ? ",\n" : "\n");
        }
        b.Append("]}\n");
        return (Png.Encode(img), b.ToString(), img);
    }
}

public sealed record AnimState(string Name, string[] Frames, double Fps, bool Loop, string? Next);

/// <summary>One animated thing's states, written as animations/NAME.anim.json.</summary>
public sealed class AnimSet
{
    public readonly string Name;
    public readonly string DefaultState;
    public readonly List<AnimState> States = new();

    public AnimSet(string name, string defaultState) { Name = name; DefaultState = defaultState; }

    /// <summary>
    /// Returns the same set, so calls can be chained; states are written in the order of these
    /// calls.
    /// </summary>
    public AnimSet State(string name, string[] frames, double fps, bool loop = true, string? next = null)
    {
        States.Add(new AnimState(name, frames, fps, loop, next));
        return this;
    }

    public string ToJson()
    {
        var b = new StringBuilder();
        b.Append("{\"defaultState\":").Append(Json.Str(DefaultState)).Append(",\"states\":[\n");
        for (int i = 0; i < States.Count; i++)
        {
            var s = States[i];
            b.Append("  {\"name\":").Append(Json.Str(s.Name)).Append(",\"frames\":[")
             .Append(string.Join(",", s.Frames.Select(Json.Str))).Append("],\"fps\":").Append(Json.Num(s.Fps))
             .Append(",\"loop\":").Append(s.Loop ? "true" : "false").Append(",\"next\":").Append(Json.Str(s.Next)).Append('}')
             .Append(i + 1 < States.Count ? ",\n" : "\n");
        }
        b.Append("]}\n");
        return b.ToString();
    }
}
