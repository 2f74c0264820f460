using System.Text;

namespace Hopscape.Engine;

/// <summary>One character of a bitmap font: where it sits in the image and how it is placed on the line.</summary>
public readonly record struct Glyph(int Codepoint, PixelRect Rect, int XOffset, int YOffset, int Advance);

/// <summary>A pixel font: fonts/NAME.png with fonts/NAME.font.json giving each glyph's cell and metrics.</summary>
public sealed class BitmapFont
{
    private readonly Dictionary<int, Glyph> _glyphs = new();

    public BitmapFont(string name, Texture texture, int lineHeight, int baseline, IEnumerable<Glyph> glyphs, string path = "")
    {
        Name = name;
        Texture = texture;
        LineHeight = lineHeight;
        Baseline = baseline;
        Path = path;
        foreach (var g in glyphs) _glyphs[g.Codepoint] = g;
    }

    public string Name { get; }
    public string Path { get; }
    public Texture Texture { get; }

    /// <summary>Height of a line in font pixels.</summary>
    public int LineHeight { get; }

    /// <summary>Distance from the line's top to the baseline, in font pixels.</summary>
    public int Baseline { get; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph for a character; unknown characters fall back to '?' and then to nothing.</summary>
    public Glyph? Find(Rune r)
    {
        if (_glyphs.TryGetValue(r.Value, out var g)) return g;
        if (_glyphs.TryGetValue('?', out g)) return g;
        return null;
    }

    public bool Covers(Rune r) => _glyphs.ContainsKey(r.Value);

    /// <summary>Width of one line of text in font pixels.</summary>
    public int MeasureLine(string line)
    {
        int w = 0;
        foreach (var r in line.EnumerateRunes())
            if (Find(r) is { } g) w += g.Advance;
        return w;
    }

    public static BitmapFont Load(string assetsRoot, string path)
    {
        string name = System.IO.Path.GetFileName(path);
        if (name.EndsWith(".font.json", StringComparison.Ordinal)) name = name[..^".font.json".Length];
        using var doc = JsonFields.Parse(path, System.IO.Path.Combine(assetsRoot, path));
        var root = new JsonFields(doc.RootElement, path, "");
        string imagePath = AssetStore.Join(AssetStore.DirectoryOf(path), root.String("image"));
        Texture texture;
        try { texture = Texture.FromPng(imagePath, System.IO.Path.Combine(assetsRoot, imagePath)); }
        catch (AssetException ex) { throw new AssetException(path, $"its image {ex.AssetPath}: {ex.Problem}", ex); }
        int lineHeight = root.Int("lineHeight");
        if (lineHeight <= 0) throw root.Fail("'lineHeight' must be positive");
        int baseline = root.Int("baseline", lineHeight);
        var glyphs = new List<Glyph>();
        foreach (var (item, where) in root.Array("glyphs"))
        {
            var g = root.Object(item, where);
            string c = g.String("c");
            if (Rune.DecodeFromUtf16(c, out var rune, out int used) != System.Buffers.OperationStatus.Done || used != c.Length)
                throw g.Fail($"{where}.c must be exactly one character, not '{c}'");
            var rect = new PixelRect(g.Int("x"), g.Int("y"), g.Int("w"), g.Int("h"));
            if (rect.W < 0 || rect.H < 0 || rect.X < 0 || rect.Y < 0 || rect.Right > texture.Width || rect.Bottom > texture.Height)
                throw g.Fail($"{where} ('{c}') reaches outside the {texture.Width} x {texture.Height} image");
            glyphs.Add(new Glyph(rune.Value, rect, g.Int("xOffset", 0), g.Int("yOffset", 0), g.Int("advance", rect.W)));
        }
        return new BitmapFont(name, texture, lineHeight, baseline, glyphs, path);
    }
}
