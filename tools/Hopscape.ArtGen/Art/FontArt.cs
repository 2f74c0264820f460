/*
 * Turns glyph patterns written as text into a bitmap font: a PNG sheet, a JSON file of glyph
 * positions and an in-memory table. Build looks up a pattern per character through Rows, adds a
 * Turkish mark where needed, paints, shades and outlines it in its own small image, then packs the
 * images into the sheet. It finally stores the images and advances in set.Font, which Text reads,
 * so Build has to run before Text.
 */
using System.Text;
using Hopscape.ArtGen.Core;

namespace Hopscape.ArtGen.Art;

/// <summary>
/// The bitmap font: 5 × 7 capitals, small capitals for lower case, white with a dark outline so any tint
/// reads on any background. Turkish letters are a base glyph plus a mark above or a cedilla below.
/// </summary>
public static class FontArt
{
    /// <summary>
    /// Rows within a line: capitals fill 4 to 10, so the baseline is the row just under them. Marks
    /// above use row 2, a cedilla rows 11 and 12, and the outline needs one more row, which 14 just
    /// allows.
    /// </summary>
    public const int LineHeight = 14, Baseline = 11, CapTop = 4;

    /// <summary>
    /// Seven rows from top to bottom, separated by |, with # for a painted pixel. Rows within a
    /// glyph have equal length, but glyphs are 1 to 5 wide, which makes the font proportional.
    /// Lower case has no entries, since Rows derives it from the capitals.
    /// </summary>
    static readonly Dictionary<char, string> G = new()
    {
        ['A'] = ".###.|#...#|#...#|#####|#...#|#...#|#...#", ['B'] = "####.|#...#|#...#|####.|#...#|#...#|####.",
        ['C'] = ".###.|#...#|#....|#....|#....|#...#|.###.", ['D'] = "####.|#...#|#...#|#...#|#...#|#...#|####.",
        ['E'] = "#####|#....|#....|####.|#....|#....|#####", ['F'] = "#####|#....|#....|####.|#....|#....|#....",
        ['G'] = ".###.|#...#|#....|#.###|#...#|#...#|.####", ['H'] = "#...#|#...#|#...#|#####|#...#|#...#|#...#",
        ['I'] = "###|.#.|.#.|.#.|.#.|.#.|###", ['J'] = "..###|...#.|...#.|...#.|#..#.|#..#.|.##..",
        ['K'] = "#...#|#..#.|#.#..|##...|#.#..|#..#.|#...#", ['L'] = "#....|#....|#....|#....|#....|#....|#####",
        ['M'] = "#...#|##.##|#.#.#|#.#.#|#...#|#...#|#...#", ['N'] = "#...#|##..#|#.#.#|#..##|#...#|#...#|#...#",
        ['O'] = ".###.|#...#|#...#|#...#|#...#|#...#|.###.", ['P'] = "####.|#...#|#...#|####.|#....|#....|#....",
        ['Q'] = ".###.|#...#|#...#|#...#|#.#.#|#..#.|.##.#", ['R'] = "####.|#...#|#...#|####.|#.#..|#..#.|#...#",
        ['S'] = ".####|#....|#....|.###.|....#|....#|####.", ['T'] = "#####|..#..|..#..|..#..|..#..|..#..|..#..",
        ['U'] = "#...#|#...#|#...#|#...#|#...#|#...#|.###.", ['V'] = "#...#|#...#|#...#|#...#|#...#|.#.#.|..#..",
        ['W'] = "#...#|#...#|#...#|#.#.#|#.#.#|##.##|#...#", ['X'] = "#...#|#...#|.#.#.|..#..|.#.#.|#...#|#...#",
        ['Y'] = "#...#|#...#|.#.#.|..#..|..#..|..#..|..#..", ['Z'] = "#####|....#|...#.|..#..|.#...|#....|#####",
        ['0'] = ".###.|#...#|#..##|#.#.#|##..#|#...#|.###.", ['1'] = "..#..|.##..|..#..|..#..|..#..|..#..|.###.",
        ['2'] = ".###.|#...#|....#|...#.|..#..|.#...|#####", ['3'] = "####.|....#|....#|.###.|....#|....#|####.",
        ['4'] = "...#.|..##.|.#.#.|#..#.|#####|...#.|...#.", ['5'] = "#####|#....|####.|....#|....#|#...#|.###.",
        ['6'] = ".###.|#....|#....|####.|#...#|#...#|.###.", ['7'] = "#####|....#|...#.|..#..|.#...|.#...|.#...",
        ['8'] = ".###.|#...#|#...#|.###.|#...#|#...#|.###.", ['9'] = ".###.|#...#|#...#|.####|....#|....#|.###.",
        [' '] = "...|...|...|...|...|...|...", ['!'] = "#|#|#|#|#|.|#", ['"'] = "#.#|#.#|...|...|...|...|...",
        ['#'] = ".#.#.|#####|.#.#.|.#.#.|.#.#.|#####|.#.#.", ['$'] = "..#..|.####|#.#..|.###.|..#.#|####.|..#..",
        ['%'] = "##..#|##.#.|...#.|..#..|.#...|.#.##|#..##", ['&'] = ".##..|#..#.|.##..|.#...|#.#.#|#..#.|.##.#",
        ['\''] = "#|#|.|.|.|.|.", ['('] = ".#|#.|#.|#.|#.|#.|.#", [')'] = "#.|.#|.#|.#|.#|.#|#.",
        ['*'] = ".....|#.#.#|.###.|#####|.###.|#.#.#|.....", ['+'] = ".....|..#..|..#..|#####|..#..|..#..|.....",
        [','] = "..|..|..|..|..|.#|#.", ['-'] = "....|....|....|####|....|....|....", ['.'] = ".|.|.|.|.|.|#",
        ['/'] = "....#|....#|...#.|..#..|.#...|#....|#....", [':'] = ".|#|.|.|.|#|.", [';'] = "..|.#|..|..|..|.#|#.",
        ['<'] = "...#|..#.|.#..|#...|.#..|..#.|...#", ['='] = "....|....|####|....|####|....|....",
        ['>'] = "#...|.#..|..#.|...#|..#.|.#..|#...", ['?'] = ".###.|#...#|....#|...#.|..#..|.....|..#..",
        ['@'] = ".###.|#...#|#.###|#.#.#|#.###|#....|.###.", ['['] = "##|#.|#.|#.|#.|#.|##", ['\\'] = "#....|#....|.#...|..#..|...#.|....#|....#",
        [']'] = "##|.#|.#|.#|.#|.#|##", ['^'] = "..#..|.#.#.|#...#|.....|.....|.....|.....", ['_'] = "#####|.....|.....|.....|.....|.....|.....",
        ['`'] = "#.|.#|..|..|..|..|..", ['{'] = "..#|.#.|.#.|#..|.#.|.#.|..#", ['|'] = "#|#|#|#|#|#|#", ['}'] = "#..|.#.|.#.|..#|.#.|.#.|#..",
        ['~'] = ".....|.....|.#..#|#.##.|.....|.....|.....",
    };

    // Turkish letters: base glyph plus a mark.
    static readonly (char c, char baseChar, string mark)[] Marked =
    {
        ('Ç', 'C', "cedilla"), ('ç', 'c', "cedilla"), ('Ğ', 'G', "breve"), ('ğ', 'g', "breve"), ('İ', 'I', "dot"),
        ('ı', 'ı', "none"), ('Ö', 'O', "dots"), ('ö', 'o', "dots"), ('Ş', 'S', "cedilla"), ('ş', 's', "cedilla"),
        ('Ü', 'U', "dots"), ('ü', 'u', "dots"),
    };

    /// <summary>Rows of the glyph for c, top row first, and the row it starts at in the line.</summary>
    static (string[] rows, int top) Rows(char c)
    {
        if (c == 'ı' || (c >= 'a' && c <= 'z'))
        {
            char up = c == 'ı' ? 'I' : char.ToUpperInvariant(c);
            var full = G[up].Split('|');
            // Small capitals: keep rows 0, 2, 3, 4, 6 of the capital.
            var rows = new[] { full[0], full[2], full[3], full[4], full[6] };
            // Adds a dot and a gap, so i starts two rows higher than other small letters yet ends
            // on the same row 10. Without it i and ı would look the same.
            if (c == 'i') return (new[] { ".#." }.Concat(new[] { "..." }).Concat(rows).ToArray(), CapTop + 0);
            return (rows, CapTop + 2);
        }
        // Starts at row 11, just below the baseline. Its other six rows would run past the line
        // height, but they hold no painted pixels.
        if (c == '_') return (G['_'].Split('|'), CapTop + 7);
        return (G[c].Split('|'), CapTop);
    }

    public static void Build(AssetSet set)
    {
        var chars = new List<char>();
        // Covers space to ~, 95 characters. Apart from a to z each one needs an entry in G, or the
        // lookup in Rows throws.
        for (char c = ' '; c <= '~'; c++) chars.Add(c);
        chars.AddRange(Marked.Select(m => m.c));
        var cells = new List<(char c, Image img, int advance)>();
        foreach (char c in chars)
        {
            string[] rows; int top;
            var marked = Marked.FirstOrDefault(m => m.c == c);
            // FirstOrDefault returns a default tuple when nothing matches, so a zero character
            // means a plain glyph. The mark "none" has no case below and leaves the rows as they
            // are.
            if (marked.c != '\0')
            {
                (rows, top) = Rows(marked.baseChar);
                rows = (string[])rows.Clone();
                int w0 = rows[0].Length;
                switch (marked.mark)
                {
                    case "dot": rows = new[] { new string('.', w0 / 2) + "#" + new string('.', w0 - w0 / 2 - 1), new string('.', w0) }.Concat(rows).ToArray(); top -= 2; break;
                    case "dots": rows = new[] { ".#.#.", "....." }.Concat(rows).ToArray(); top -= 2; break;
                    case "breve": rows = new[] { ".#.#.", "..#.." }.Concat(rows).ToArray(); top -= 2; break;
                    case "cedilla": rows = rows.Concat(new[] { "..#..", ".#..." }).ToArray(); break;
                }
            }
            else (rows, top) = Rows(c);
            int gw = rows.Max(r => r.Length);
            // One spare column on each side holds the outline, hence the x + 1 when painting. The
            // advance is gw + 1, so neighbouring glyphs share one outline column: A is 7 px wide
            // and advances 6.
            var img = new Image(gw + 2, LineHeight);
            for (int y = 0; y < rows.Length; y++)
                for (int x = 0; x < rows[y].Length; x++)
                    if (rows[y][x] == '#') img.Set(x + 1, top + y, Pal.White);
            // A soft shade on the bottom row of every stroke, then the outline.
            for (int y = img.Height - 1; y > 0; y--)
                for (int x = 0; x < img.Width; x++)
                    if (img.Get(x, y) == Pal.White && !img.Opaque(x, y + 1)) img.Set(x, y, Image.Rgb(0xc8c0d8));
            // Has to follow the shading, which looks for a transparent pixel under a white one; an
            // outline drawn first would fill those pixels.
            img.Outline(Pal.Ink, diagonal: true);
            cells.Add((c, img, gw + 1));
        }
        // One row of cells, 32 per line.
        int perRow = 32, cellW = cells.Max(c => c.img.Width) + 1;
        // Rounds up: 95 + 12 characters make (107 + 31) / 32 = 4 lines. The widest glyph image is
        // 7 px, so cells are 8 wide and 15 high and the sheet is 256 × 60.
        int lines = (cells.Count + perRow - 1) / perRow;
        var sheet = new Image(perRow * cellW, lines * (LineHeight + 1));
        var b = new StringBuilder();
        b.Append("{\"image\":\"hopscape.png\",\"lineHeight\":").Append(LineHeight).Append(",\"baseline\":").Append(Baseline).Append(",\"glyphs\":[\n");
        for (int i = 0; i < cells.Count; i++)
        {
            var (c, img, adv) = cells[i];
            int x = i % perRow * cellW, y = i / perRow * (LineHeight + 1);
            sheet.Blit(img, x, y, overwrite: true);
            // xOffset is -1 because column 0 of a cell is outline; shifting by it puts the first
            // stroke column at the pen position. The comma is left off after the last glyph to
            // keep the JSON valid.
            b.Append("  {\"c\":").Append(Json.Str(c.ToString())).Append(",\"x\":").Append(x).Append(",\"y\":").Append(y)
             .Append(",\"w\":").Append(img.Width).Append(",\"h\":").Append(img.Height)
             .Append(",\"xOffset\":-1,\"yOffset\":0,\"advance\":").Append(adv).Append('}').Append(i + 1 < cells.Count ? ",\n" : "\n");
        }
        b.Append("]}\n");
        set.Bytes("fonts/hopscape.png", Png.Encode(sheet));
        set.Text("fonts/hopscape.font.json", b.ToString());
        set.Previews["font"] = sheet.Scaled(3);
        // ToDictionary throws on a repeated key, so a character in Marked must not also lie in the
        // range from space to ~.
        set.Font = cells.ToDictionary(c => c.c, c => (c.img, c.advance));
    }

    /// <summary>Renders text with the font (for baked labels and previews).</summary>
    public static Image Text(AssetSet set, string text, int scale = 1)
    {
        // Throws for a character the font lacks, a line break included. "AB" gives 6 + 6 + 2 = 14
        // px, and an empty text gives a blank image 2 px wide.
        int w = text.Sum(ch => set.Font[ch].advance) + 2;
        var img = new Image(w, LineHeight);
        int x = 0;
        // Draws at x without the -1 offset written to the JSON, so the first glyph's left outline
        // stays inside the image.
        foreach (char ch in text) { var (g, adv) = set.Font[ch]; img.Blit(g, x - 1 + 1, 0); x += adv; }
        return scale == 1 ? img : img.Scaled(scale);
    }
}
