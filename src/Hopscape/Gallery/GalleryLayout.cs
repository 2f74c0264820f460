using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Gallery;

/// <summary>Where one entry goes on its page, in canvas units (origin top-left, y down), and its label as laid
/// out (long names broken after an underscore).</summary>
public readonly record struct GalleryCell(GalleryEntry Entry, CanvasRect Panel, CanvasRect Image, float LabelTop, GalleryLine[] Lines);

/// <summary>One screen of the gallery.</summary>
public sealed class GalleryPage
{
    public required GallerySection Section { get; init; }
    public List<GalleryCell> Cells { get; } = new();

    /// <summary>Sub-headings drawn on the page (the sound page's two lists).</summary>
    public List<(string Text, CanvasRect Rect)> Headings { get; } = new();

    public int NumberInSection { get; set; } = 1;
    public int PagesInSection { get; set; } = 1;

    /// <summary>The header: "player atlas 1/2", "animations 3/9: coin ... enemy_chaser_night".</summary>
    public string Title
    {
        get
        {
            string count = PagesInSection > 1 ? $" {NumberInSection}/{PagesInSection}" : "";
            if (Section.Kind != GalleryEntryKind.Animation) return Section.Name + count;
            var sets = Cells.Select(c => c.Entry.Group).Distinct().ToList();
            string which = sets.Count switch
            {
                0 => "",
                1 => sets[0],
                2 => $"{sets[0]}, {sets[1]}",
                _ => $"{sets[0]} ... {sets[^1]}",
            };
            return $"{Section.Name}{count}: {which}";
        }
    }
}

/// <summary>
/// Packs entries into pages: rows of panels left to right, pictures standing on a common line in each row with
/// their labels under it. Each section starts a page; an animation set is kept on one page when it fits on one.
/// </summary>
public sealed class GalleryLayout
{
    public const float Pad = 10f;
    public const float Gap = 12f;
    public const float LabelGap = 6f;
    public static readonly Vector2 SoundButton = new(445f, 64f);

    private readonly Func<string, float, float> _measure;

    /// <param name="area">The part of the canvas pages fill.</param>
    /// <param name="measure">Width of a line of text at a line height, in canvas units.</param>
    public GalleryLayout(CanvasRect area, Func<string, float, float> measure)
    {
        Area = area;
        _measure = measure;
    }

    public CanvasRect Area { get; }

    public List<GalleryPage> Paginate(IEnumerable<GallerySection> sections)
    {
        var pages = new List<GalleryPage>();
        foreach (var section in sections)
        {
            var mine = section.Kind is GalleryEntryKind.Sound or GalleryEntryKind.Music ? SoundPages(section) : FlowPages(section);
            for (int i = 0; i < mine.Count; i++)
            {
                mine[i].NumberInSection = i + 1;
                mine[i].PagesInSection = mine.Count;
            }
            pages.AddRange(mine);
        }
        return pages;
    }

    // ---- pictures --------------------------------------------------------------------------------

    /// <summary>Labels may be this wide even under a narrow picture before a long name is broken.</summary>
    public const float LabelWidth = 216f;

    private readonly record struct Box(GalleryEntry Entry, float Width, float ImageHeight, float LabelHeight, GalleryLine[] Lines);

    private Box Measure(GalleryEntry e)
    {
        var img = e.ImageSize;
        float limit = MathF.Max(img.X, LabelWidth);
        var lines = e.Kind == GalleryEntryKind.Problem ? e.Lines : e.Lines.SelectMany(l => Wrap(l, limit)).ToArray();
        float labelW = 0, labelH = 0;
        foreach (var line in lines)
        {
            labelW = MathF.Max(labelW, _measure(line.Text, line.Size));
            labelH += line.Size;
        }
        // a problem message may be long: let it take the page's width and no more
        float w = MathF.Min(Area.Width, MathF.Max(img.X, labelW) + 2 * Pad);
        return new Box(e, MathF.Ceiling(w), MathF.Ceiling(img.Y), labelH, lines);
    }

    /// <summary>Breaks a line after an underscore where the two pieces come out most even, and again in a piece
    /// that is still too wide.</summary>
    internal IEnumerable<GalleryLine> Wrap(GalleryLine line, float width)
    {
        string text = line.Text;
        if (_measure(text, line.Size) <= width) return [line];
        int best = -1;
        float bestWidth = float.MaxValue;
        for (int i = text.IndexOf('_'); i >= 0 && i < text.Length - 1; i = text.IndexOf('_', i + 1))
        {
            float w = MathF.Max(_measure(text[..(i + 1)], line.Size), _measure(text[(i + 1)..], line.Size));
            if (w <= bestWidth) (best, bestWidth) = (i, w);   // ties: the longer head reads better
        }
        if (best < 0) return [line];
        return Wrap(line with { Text = text[..(best + 1)] }, width).Concat(Wrap(line with { Text = text[(best + 1)..] }, width));
    }

    /// <summary>The packing state; copied to try whether an animation set still fits on the page.</summary>
    private sealed class Flow
    {
        public List<List<(Box Box, float X)>> Rows = new();   // rows of the current page, the last one open
        public List<(List<List<(Box Box, float X)>> Rows, float[] Tops)> Done = new();
        public List<float> Tops = new();                      // top of each closed row on the current page
        public float Y, X;

        public Flow Clone()
        {
            var c = new Flow { Y = Y, X = X };
            c.Rows = Rows.Select(r => r.ToList()).ToList();
            c.Tops = Tops.ToList();
            c.Done = Done.ToList();
            return c;
        }
    }

    private static float RowHeight(IEnumerable<Box> row, Box? extra = null)
    {
        var all = extra is { } x ? row.Append(x) : row;
        float img = 0, label = 0;
        foreach (var b in all)
        {
            img = MathF.Max(img, b.ImageHeight);
            label = MathF.Max(label, b.LabelHeight);
        }
        return 2 * Pad + img + LabelGap + label;
    }

    private List<GalleryPage> FlowPages(GallerySection section)
    {
        var boxes = section.Entries.Select(Measure).ToList();
        var flow = new Flow { Y = Area.Y, X = Area.X };
        flow.Rows.Add(new());
        bool keepSets = section.Kind == GalleryEntryKind.Animation;

        for (int i = 0; i < boxes.Count;)
        {
            int end = i + 1;
            if (keepSets)
                while (end < boxes.Count && boxes[end].Entry.Group == boxes[i].Entry.Group) end++;
            var group = boxes.GetRange(i, end - i);
            if (keepSets && !PageIsEmpty(flow))
            {
                var trial = flow.Clone();
                int pagesBefore = trial.Done.Count;
                foreach (var b in group) Add(trial, b);
                var alone = new Flow { Y = Area.Y, X = Area.X };
                alone.Rows.Add(new());
                foreach (var b in group) Add(alone, b);
                if (trial.Done.Count > pagesBefore && alone.Done.Count == 0) NewPage(flow);
            }
            foreach (var b in group) Add(flow, b);
            i = end;
        }
        if (!PageIsEmpty(flow)) NewPage(flow);

        var pages = new List<GalleryPage>();
        foreach (var (rows, tops) in flow.Done)
        {
            var page = new GalleryPage { Section = section };
            for (int r = 0; r < rows.Count; r++) Place(page, rows[r], tops[r]);
            pages.Add(page);
        }
        if (pages.Count == 0) pages.Add(new GalleryPage { Section = section });
        return pages;
    }

    private static bool PageIsEmpty(Flow f) => f.Tops.Count == 0 && f.Rows[^1].Count == 0;

    private void Add(Flow f, Box b)
    {
        var row = f.Rows[^1];
        if (row.Count > 0 && f.X + b.Width > Area.Right) CloseRow(f);
        row = f.Rows[^1];
        if (f.Y + RowHeight(row.Select(p => p.Box), b) > Area.Bottom)
        {
            if (row.Count > 0) CloseRow(f);
            if (!PageIsEmpty(f) && f.Y + RowHeight([b]) > Area.Bottom) NewPage(f);
        }
        f.Rows[^1].Add((b, f.X));
        f.X += b.Width + Gap;
    }

    private void CloseRow(Flow f)
    {
        var row = f.Rows[^1];
        if (row.Count == 0) return;
        f.Tops.Add(f.Y);
        f.Y += RowHeight(row.Select(p => p.Box)) + Gap;
        f.X = Area.X;
        f.Rows.Add(new());
    }

    private void NewPage(Flow f)
    {
        CloseRow(f);
        var closed = f.Rows.Where(r => r.Count > 0).ToList();
        f.Done.Add((closed, f.Tops.ToArray()));
        f.Rows = new() { new() };
        f.Tops = new();
        f.Y = Area.Y;
        f.X = Area.X;
    }

    private static void Place(GalleryPage page, List<(Box Box, float X)> row, float top)
    {
        float band = row.Max(p => p.Box.ImageHeight);
        float height = RowHeight(row.Select(p => p.Box));
        foreach (var (b, x) in row)
        {
            var panel = new CanvasRect(x, top, b.Width, height);
            var size = b.Entry.ImageSize;
            // whole canvas units keep every art pixel the same size on screen
            float ix = MathF.Round(x + (b.Width - size.X) * 0.5f);
            float iy = MathF.Round(top + Pad + band - size.Y);
            page.Cells.Add(new GalleryCell(b.Entry, panel, new CanvasRect(ix, iy, size.X, size.Y), top + Pad + band + LabelGap, b.Lines));
        }
    }

    // ---- sounds ----------------------------------------------------------------------------------

    private List<GalleryPage> SoundPages(GallerySection section)
    {
        const float HeadingHeight = 48f;
        int columns = Math.Max(1, (int)((Area.Width + Gap) / (SoundButton.X + Gap)));
        var pages = new List<GalleryPage> { new() { Section = section } };
        float y = Area.Y;
        var lists = new (string Heading, Func<GalleryEntry, bool> Has)[]
        {
            ("sound effects - Effects bus, click to play once", e => e.Kind == GalleryEntryKind.Sound),
            ("music - Music bus, one tune at a time, click again to stop", e => e.Kind == GalleryEntryKind.Music),
            ("files that would not load", e => e.Kind == GalleryEntryKind.Problem),
        };
        foreach (var (heading, has) in lists)
        {
            var entries = section.Entries.Where(has).ToList();
            if (entries.Count == 0) continue;
            if (y + HeadingHeight + SoundButton.Y > Area.Bottom)
            {
                pages.Add(new GalleryPage { Section = section });
                y = Area.Y;
            }
            pages[^1].Headings.Add((heading, new CanvasRect(Area.X, y, Area.Width, HeadingHeight)));
            y += HeadingHeight;
            bool problems = entries[0].Kind == GalleryEntryKind.Problem;
            int perRow = problems ? 1 : columns;
            float w = problems ? Area.Width : SoundButton.X;
            for (int i = 0; i < entries.Count; i++)
            {
                int col = i % perRow;
                if (col == 0 && i > 0) y += SoundButton.Y + Gap;
                if (y + SoundButton.Y > Area.Bottom)
                {
                    pages.Add(new GalleryPage { Section = section });
                    y = Area.Y;
                }
                var rect = new CanvasRect(Area.X + col * (w + Gap), y, w, SoundButton.Y);
                pages[^1].Cells.Add(new GalleryCell(entries[i], rect, rect, y + Pad, entries[i].Lines));
            }
            y += SoundButton.Y + Gap * 3;
        }
        return pages;
    }
}
