using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Gallery;

/// <summary>Small helpers for building user-interface objects in canvas units (top-left origin, y down).</summary>
public static class GalleryUi
{
    /// <summary>Pins a rect to its parent's top-left corner at a canvas rect.</summary>
    public static void Place(UiRect r, CanvasRect at)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0f, 1f);
        r.AnchoredPosition = new Vector2(at.X, -at.Y);
        r.SizeDelta = new Vector2(at.Width, at.Height);
    }

    /// <summary>Keeps a placed rect's distance from its parent's right edge instead of its left.</summary>
    public static void PinRight(UiRect r, float margin)
    {
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1f, 1f);
        r.AnchoredPosition = new Vector2(-margin, r.AnchoredPosition.Y);
    }

    /// <summary>A band across the whole width of the canvas, at its top or its bottom.</summary>
    public static Entity Band(Scene scene, Entity canvas, string name, bool top, float height)
    {
        var e = scene.CreateEntity(name, canvas);
        var r = e.Add<UiRect>();
        float y = top ? 1f : 0f;
        r.AnchorMin = new Vector2(0f, y);
        r.AnchorMax = new Vector2(1f, y);
        r.Pivot = new Vector2(0.5f, y);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(0f, height);
        return e;
    }

    public static Entity Rect(Scene scene, Entity parent, string name, CanvasRect at)
    {
        var e = scene.CreateEntity(name, parent);
        Place(e.Add<UiRect>(), at);
        return e;
    }
}

/// <summary>
/// The asset gallery: every sprite of every atlas, every tile of every tileset and every animation state with
/// its name, page after page, and every sound and tune as a button that plays it. Left / Right (or the buttons
/// at the bottom) turn the page, Up / Down jump between sections, the tabs at the top go straight to one.
/// Everything is found in the asset folders when the scene starts.
/// </summary>
public sealed class AssetGallery : Component
{
    private static readonly Color Background = Color.Parse("#161925");
    private static readonly Color HeaderColor = Color.Parse("#0e1018");
    private static readonly Color TitleColor = Color.Parse("#ffd36b");
    private static readonly Color[] PanelColors = [Color.Parse("#232838"), Color.Parse("#1e3038")];
    private static readonly Color ButtonColor = Color.Parse("#2f3650");
    private static readonly Color CurrentTab = Color.Parse("#55639a");
    private static readonly Color EffectPlaying = Color.Parse("#3f7d4e");
    private static readonly Color MusicPlaying = Color.Parse("#8a5f2a");
    private static readonly Color ProblemPanel = Color.Parse("#4a1f24");

    /// <summary>Where pages go on a canvas of a given width: below the header and tabs, above the footer.</summary>
    public static CanvasRect PageAreaFor(float canvasWidth) => new(40f, 140f, MathF.Max(400f, canvasWidth - 80f), 850f);

    private readonly List<GallerySection> _sections = new();
    private readonly List<GalleryPage> _pages = new();
    private readonly List<(GallerySection Section, UiImage Image, UiText Text)> _tabs = new();
    private readonly List<(GalleryEntry Entry, UiImage Image)> _soundButtons = new();
    private readonly Dictionary<AudioClip, double> _effectUntil = new();
    private BitmapFont? _font;
    private Entity? _canvas, _page;
    private Canvas? _canvasComponent;
    private float _layoutWidth = Canvas.ReferenceWidth;
    private UiText? _title, _counter;
    private AudioSource? _effects, _music;

    /// <summary>The bitmap font every label is written in.</summary>
    public string FontName { get; set; } = "hopscape";

    /// <summary>Page shown first (0-based).</summary>
    public int StartPage { get; set; }

    public IReadOnlyList<GallerySection> Sections => _sections;
    public IReadOnlyList<GalleryPage> Pages => _pages;
    public int PageIndex { get; private set; } = -1;
    public GalleryPage? CurrentPage => PageIndex >= 0 && PageIndex < _pages.Count ? _pages[PageIndex] : null;

    /// <summary>Where the pages are laid out now (they follow the canvas's width, which follows the window's shape).</summary>
    public CanvasRect PageArea { get; private set; } = PageAreaFor(Canvas.ReferenceWidth);

    /// <summary>The object holding the current page's panels, pictures, labels and buttons.</summary>
    public Entity? PageObject => _page;

    /// <summary>The tune playing now, if any.</summary>
    public AudioClip? PlayingMusic => _music is { IsPlaying: true } ? _music.Clip : null;

    protected override void OnCreate()
    {
        try { _font = AssetStore.Of(Runtime).GetFont(FontName); }
        catch (AssetException ex) { Log.Error($"gallery: {ex.Message}"); }

        _sections.AddRange(GalleryCatalog.Discover(AssetStore.Of(Runtime), AudioClipLibrary.For(Runtime)));
        _pages.AddRange(new GalleryLayout(PageArea, Measure).Paginate(_sections));

        var effects = Scene.CreateEntity("Gallery Effects", Entity);
        _effects = effects.Add<AudioSource>();
        _effects.Bus = AudioBus.Effects;
        var music = Scene.CreateEntity("Gallery Music", Entity);
        _music = music.Add<AudioSource>();
        _music.Bus = AudioBus.Music;

        BuildFrame();
        ShowPage(StartPage);
    }

    protected override void OnFrame()
    {
        if (_canvasComponent != null && MathF.Abs(_canvasComponent.Size.X - _layoutWidth) > 0.5f) Relayout(_canvasComponent.Size.X);
        if (Input.Pressed(Key.Right)) NextPage();
        if (Input.Pressed(Key.Left)) PreviousPage();
        if (Input.Pressed(Key.Down)) NextSection();
        if (Input.Pressed(Key.Up)) PreviousSection();

        double now = Clock.RealTime;
        foreach (var (entry, image) in _soundButtons)
        {
            bool on = entry.Kind == GalleryEntryKind.Music
                ? PlayingMusic == entry.Audio
                : entry.Audio != null && _effectUntil.TryGetValue(entry.Audio, out var until) && until > now;
            image.Color = on ? entry.Kind == GalleryEntryKind.Music ? MusicPlaying : EffectPlaying : ButtonColor;
        }
    }

    // ---- paging ----------------------------------------------------------------------------------

    public void NextPage() => ShowPage(Wrap(PageIndex + 1));
    public void PreviousPage() => ShowPage(Wrap(PageIndex - 1));

    public void NextSection()
    {
        int s = SectionIndex(PageIndex);
        ShowPage(FirstPageOf((s + 1) % Math.Max(1, _sections.Count)));
    }

    public void PreviousSection()
    {
        int s = SectionIndex(PageIndex);
        // from inside a section, Up goes back to its first page first
        if (CurrentPage is { NumberInSection: > 1 }) ShowPage(FirstPageOf(s));
        else ShowPage(FirstPageOf((s - 1 + _sections.Count) % Math.Max(1, _sections.Count)));
    }

    /// <summary>Shows the first page of a section (the tabs call this).</summary>
    public void ShowSection(int section) => ShowPage(FirstPageOf(Math.Clamp(section, 0, Math.Max(0, _sections.Count - 1))));

    private int Wrap(int i) => _pages.Count == 0 ? 0 : ((i % _pages.Count) + _pages.Count) % _pages.Count;
    private int SectionIndex(int page) => page >= 0 && page < _pages.Count ? _sections.IndexOf(_pages[page].Section) : 0;
    private int FirstPageOf(int section) => Math.Max(0, _pages.FindIndex(p => _sections.IndexOf(p.Section) == section));

    /// <summary>Lays the pages out again for a canvas of another width, staying in the same section.</summary>
    public void Relayout(float canvasWidth)
    {
        var keep = CurrentPage;
        _layoutWidth = canvasWidth;
        PageArea = PageAreaFor(canvasWidth);
        _pages.Clear();
        _pages.AddRange(new GalleryLayout(PageArea, Measure).Paginate(_sections));
        int index = 0;
        if (keep != null)
        {
            int first = FirstPageOf(_sections.IndexOf(keep.Section));
            index = first + Math.Min(keep.NumberInSection, _pages[first].PagesInSection) - 1;
        }
        ShowPage(index);
    }

    public void ShowPage(int index)
    {
        if (_pages.Count == 0 || _canvas == null) return;
        index = Math.Clamp(index, 0, _pages.Count - 1);
        if (_page != null)
        {
            // hidden now so its buttons take no more clicks; gone at the end of the frame
            _page.SetLive(false);
            Destroy(_page);
        }
        _soundButtons.Clear();
        PageIndex = index;
        var page = _pages[index];
        _page = Scene.CreateEntity($"Page {index + 1}", _canvas);
        foreach (var (text, rect) in page.Headings) Text(_page, text, rect, GalleryCatalog.LargeText, TitleColor, TextAlignment.Left);
        foreach (var cell in page.Cells) BuildCell(_page, cell);

        _title!.Text = page.Title;
        _counter!.Text = $"{page.Section.Note}    page {index + 1} / {_pages.Count}";
        foreach (var (section, image, text) in _tabs)
        {
            bool current = section == page.Section;
            // the font's glyphs carry a dark outline, so the current tab is lit, not inverted
            image.Color = current ? CurrentTab : ButtonColor;
            text.Color = current ? TitleColor : GalleryCatalog.LabelColor;
        }
    }

    // ---- sound -----------------------------------------------------------------------------------

    /// <summary>Plays a clip of the sound page by name: an effect once on the Effects bus, a tune on the Music
    /// bus in place of the one playing (the same tune again stops it).</summary>
    public void Play(string clipName)
    {
        var entry = _sections.SelectMany(s => s.Entries)
            .FirstOrDefault(e => e.Audio != null && e.Name == clipName);
        if (entry == null) Log.Warning($"gallery: no sound named '{clipName}'");
        else Play(entry);
    }

    private void Play(GalleryEntry entry)
    {
        if (entry.Audio is not { } clip) return;
        if (entry.Kind == GalleryEntryKind.Music)
        {
            if (PlayingMusic == clip)
            {
                _music!.Stop();
                Log.Info($"gallery: stopped tune {clip.Name}");
                return;
            }
            _music!.Clip = clip;
            _music.Loop = false;
            _music.Play();
            Log.Info($"gallery: playing tune {clip.Name} ({clip.Duration:0.0} s, Music bus)");
        }
        else
        {
            _effects!.PlayOneShot(clip);
            Log.Info($"gallery: playing sound {clip.Name} ({clip.Duration:0.00} s, Effects bus)");
            _effectUntil[clip] = Clock.RealTime + clip.Duration;
        }
    }

    public void StopMusic() => _music?.Stop();

    // ---- building --------------------------------------------------------------------------------

    private float Measure(string text, float size) =>
        _font == null ? text.Length * size * 0.55f : _font.MeasureLine(text) * size / _font.LineHeight;

    private Entity Text(Entity parent, string text, CanvasRect at, float size, Color color, TextAlignment align)
    {
        var e = GalleryUi.Rect(Scene, parent, "Text", at);
        var t = e.Add<UiText>();
        t.Text = text;
        if (_font != null) t.Font = _font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return e;
    }

    private (Entity Entity, UiImage Image) Button(Entity parent, string name, CanvasRect at, Action click)
    {
        var e = GalleryUi.Rect(Scene, parent, name, at);
        var image = e.Add<UiImage>();
        image.Color = ButtonColor;
        e.Add<UiButton>().Clicked += click;
        return (e, image);
    }

    private void BuildFrame()
    {
        _canvas = Scene.CreateEntity("Gallery Canvas", Entity);
        _canvasComponent = _canvas.Add<Canvas>();

        var bg = Scene.CreateEntity("Background", _canvas);
        var bgRect = bg.Add<UiRect>();
        bgRect.AnchorMin = Vector2.Zero;
        bgRect.AnchorMax = Vector2.One;
        bgRect.SizeDelta = Vector2.Zero;
        bg.Add<UiImage>().Color = Background;

        // header and footer run the width of the canvas; what sits on the right is pinned to the right
        var header = GalleryUi.Band(Scene, _canvas, "Header", top: true, 128f);
        header.Add<UiImage>().Color = HeaderColor;
        _title = Text(header, "", new CanvasRect(40, 14, 1300, 42), 42f, TitleColor, TextAlignment.Left).Get<UiText>();
        var counter = Text(header, "", new CanvasRect(0, 28, 800, 28), GalleryCatalog.LargeText, GalleryCatalog.DimColor, TextAlignment.Right);
        GalleryUi.PinRight(counter.Get<UiRect>()!, 40f);
        _counter = counter.Get<UiText>();

        // one tab per section; big letters when they all fit on the line
        float size = GalleryCatalog.LargeText;
        float Width(GallerySection s, float sz) => MathF.Ceiling(Measure(TabName(s), sz)) + 20f;
        if (_sections.Sum(s => Width(s, size) + 8f) > PageArea.Width) size = GalleryCatalog.SmallText;
        float x = PageArea.X;
        for (int i = 0; i < _sections.Count; i++)
        {
            int section = i;
            float w = Width(_sections[i], size);
            var (tab, image) = Button(header, $"Tab {TabName(_sections[i])}", new CanvasRect(x, 72, w, 44), () => ShowSection(section));
            var text = Text(tab, TabName(_sections[i]), new CanvasRect(0, 0, w, 44), size, GalleryCatalog.LabelColor, TextAlignment.Center).Get<UiText>()!;
            _tabs.Add((_sections[i], image, text));
            x += w + 8f;
        }

        var footer = GalleryUi.Band(Scene, _canvas, "Footer", top: false, 80f);
        footer.Add<UiImage>().Color = HeaderColor;
        var (prev, _) = Button(footer, "Previous", new CanvasRect(40, 10, 260, 60), PreviousPage);
        Text(prev, "< previous", new CanvasRect(0, 0, 260, 60), GalleryCatalog.LargeText, GalleryCatalog.LabelColor, TextAlignment.Center);
        var (next, _) = Button(footer, "Next", new CanvasRect(0, 10, 260, 60), NextPage);
        GalleryUi.PinRight(next.Get<UiRect>()!, 40f);
        Text(next, "next >", new CanvasRect(0, 0, 260, 60), GalleryCatalog.LargeText, GalleryCatalog.LabelColor, TextAlignment.Center);
        var hint = Text(footer, "Left / Right: page     Up / Down: section     click a sound to hear it",
            new CanvasRect(0, 10, 1000, 60), GalleryCatalog.LargeText, GalleryCatalog.DimColor, TextAlignment.Center).Get<UiRect>()!;
        hint.AnchorMin = hint.AnchorMax = hint.Pivot = new Vector2(0.5f, 1f);
        hint.AnchoredPosition = new Vector2(0f, -10f);
    }

    private static string TabName(GallerySection s) =>
        s.Name.EndsWith(" atlas", StringComparison.Ordinal) ? s.Name[..^6] : s.Name.Replace(" tileset", " tiles");

    private void BuildCell(Entity page, GalleryCell cell)
    {
        var e = cell.Entry;
        if (e.Kind is GalleryEntryKind.Sound or GalleryEntryKind.Music)
        {
            var (button, image) = Button(page, $"Play {e.Name}", cell.Panel, () => Play(e));
            var inner = new CanvasRect(16, 0, cell.Panel.Width - 32, cell.Panel.Height);
            Text(button, cell.Lines[0].Text, inner, cell.Lines[0].Size, cell.Lines[0].Color, TextAlignment.Left);
            if (cell.Lines.Length > 1) Text(button, cell.Lines[1].Text, inner, cell.Lines[1].Size, cell.Lines[1].Color, TextAlignment.Right);
            _soundButtons.Add((e, image));
            return;
        }

        var panel = GalleryUi.Rect(Scene, page, e.Name, cell.Panel);
        panel.Add<UiImage>().Color = e.Kind == GalleryEntryKind.Problem ? ProblemPanel : PanelColors[e.Shade & 1];

        if (e.Sprite != null || e.Clip != null)
        {
            var picture = GalleryUi.Rect(Scene, page, $"{e.Name} picture", cell.Image);
            var image = picture.Add<UiImage>();
            if (e.Clip != null) picture.Add<GalleryClip>().Setup(e.Clip, cell.Image, e.PixelBox, e.Scale);
            else image.Sprite = e.Sprite;
        }

        float y = cell.LabelTop;
        var align = e.Kind == GalleryEntryKind.Problem ? TextAlignment.TopLeft : TextAlignment.Top;
        foreach (var line in cell.Lines)
        {
            var at = new CanvasRect(cell.Panel.X + GalleryLayout.Pad, y, cell.Panel.Width - 2 * GalleryLayout.Pad, line.Size);
            Text(page, line.Text, at, line.Size, line.Color, align);
            y += line.Size;
        }
    }
}
