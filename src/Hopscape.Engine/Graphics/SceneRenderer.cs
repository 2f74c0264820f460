using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hopscape.Engine;

/// <summary>
/// Turns the active scene into drawing calls: the main camera's view, the sprite masks, tilemaps and sprites
/// back to front by sorting order (ties in creation order), then every canvas. Keep one per window: it caches
/// tileset images between frames.
/// <para>A picture can be drawn between two steps: with a blend below 1 (and a runtime that
/// <see cref="Runtime.DrawsBetweenSteps"/>) every object, the camera and the parallax layers with it, is drawn
/// that fraction of the way from where it stood when the last step began to where it stands now.</para>
/// </summary>
public sealed class SceneRenderer
{
    private readonly ConditionalWeakTable<Tileset, TilesetImage> _tilesets = new();
    private readonly List<(int Order, int Seq, Component Item)> _items = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Entity> _uiObjects = new();
    private readonly Stack<Entity> _uiStack = new();
    private static readonly Comparison<(int Order, int Seq, Component Item)> s_backToFront =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);
    private static int s_pass;
    // the scene the lists were last sized for
    private Scene? _sizedFor;

    // the picture in progress: whether it blends, how far, and the step it blends across
    private bool _blending;
    private float _blend;
    private long _frame;
    private int _pass;

    private sealed class TilesetImage
    {
        public Texture? Texture;
        public int Columns;
    }

    /// <summary>Draws one frame of <paramref name="scene"/>, <paramref name="blend"/> of the way through its last
    /// step (1, the default: the scene as it is).</summary>
    public void Render(Scene scene, IGraphics g, float blend = 1f)
    {
        _blending = blend < 1f && scene.Runtime.DrawsBetweenSteps;
        _blend = Math.Clamp(blend, 0f, 1f);
        _frame = scene.Runtime.Clock.Frame;
        _pass = Interlocked.Increment(ref s_pass);

        var camera = Camera.MainOf(scene);
        var view = camera == null
            ? new WorldView(Vector2.Zero, new Vector2(3.6f * Camera.Aspect, 3.6f), Color.Black)
            : new WorldView(PoseOf(camera.Entity).Position, camera.ViewSize, camera.Background);
        var visible = view.Bounds.Expanded(0.05f);
        // sprites are culled by where they are, and a blended one is drawn up to a step's travel from there;
        // tilemaps pick their cells from where they are drawn
        var reach = _blending ? visible.Expanded(Entity.MaxStepTravel) : visible;

        g.BeginWorld(view);
        _items.Clear();
        int seq = 0;
        // the list itself: a foreach over the read-only view would box an enumerator every picture
        var all = scene.ComponentList;
        if (!ReferenceEquals(_sizedFor, scene)) SizeFor(scene);
        else _items.EnsureCapacity(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsLiveAndEnabled) continue;
            switch (c)
            {
                case SpriteMask m when m.Sprite != null:
                    if (m.Bounds.Overlaps(reach)) g.DrawMask(MaskOf(m, PoseOf(m.Entity)));
                    break;
                case SpriteRenderer r when r.Sprite != null:
                    if (r.Bounds.Overlaps(reach)) _items.Add((r.SortingOrder, seq++, r));
                    break;
                case Tilemap t:
                    _items.Add((t.SortingOrder, seq++, t));
                    break;
            }
        }
        _items.Sort(s_backToFront);
        float time = (float)scene.Runtime.Clock.Time;
        foreach (var (_, _, item) in _items)
        {
            if (item is SpriteRenderer r) g.DrawQuad(QuadOf(r, PoseOf(r.Entity), FlipsOf(r)));
            else DrawTilemap((Tilemap)item, visible, time, g);
        }
        g.EndWorld();

        var canvasSize = g.CanvasSize;
        g.BeginUi(canvasSize);
        UiOrder.Canvases(scene, _canvases);
        foreach (var canvas in _canvases)
        {
            canvas.Size = canvasSize;
            UiOrder.Objects(canvas, _uiObjects, _uiStack);
            foreach (var e in _uiObjects) DrawUiObject(e, canvasSize, g);
        }
        // nothing of this picture is held on to until the next
        _canvases.Clear();
        _uiObjects.Clear();
        _items.Clear();
        g.EndUi();
    }

    /// <summary>Room for everything the scene could show at once, made at its first picture: sprites coming into
    /// view and panels opening later in the level then fill room already there. A scene that grows past it
    /// grows the lists as it grows.</summary>
    private void SizeFor(Scene scene)
    {
        _sizedFor = scene;
        var all = scene.ComponentList;
        int canvases = 0, uiObjects = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Canvas canvas) continue;
            canvases++;
            uiObjects += CountUnder(canvas.Entity);
        }
        _items.EnsureCapacity(all.Count);
        _canvases.EnsureCapacity(canvases);
        _uiObjects.EnsureCapacity(uiObjects);
        _uiStack.EnsureCapacity(uiObjects);
    }

    private static int CountUnder(Entity e)
    {
        int n = 1;
        for (int i = 0; i < e.ChildCount; i++) n += CountUnder(e.GetChild(i));
        return n;
    }

    // ---- world ----------------------------------------------------------------------------------

    private static QuadDraw QuadOf(SpriteRenderer r, DrawnPose pose, (bool X, bool Y) flips)
    {
        var s = r.Sprite!;
        Vector2 scale = pose.Scale;
        bool flipX = flips.X ^ (scale.X < 0);
        bool flipY = flips.Y ^ (scale.Y < 0);
        var pivot = new Vector2(flipX ? 1f - s.Pivot.X : s.Pivot.X, flipY ? 1f - s.Pivot.Y : s.Pivot.Y);
        var size = s.WorldSize * Vector2.Abs(scale);
        return new QuadDraw(s.Texture, s.Rect, pose.Position, size, pivot, pose.Rotation, flipX, flipY, r.Color, r.MaskInteraction, s.Name);
    }

    private static MaskDraw MaskOf(SpriteMask m, DrawnPose pose)
    {
        var s = m.Sprite!;
        Vector2 scale = pose.Scale;
        var pivot = new Vector2(scale.X < 0 ? 1f - s.Pivot.X : s.Pivot.X, scale.Y < 0 ? 1f - s.Pivot.Y : s.Pivot.Y);
        return new MaskDraw(s.Texture, s.Rect, pose.Position, s.WorldSize * Vector2.Abs(scale), pivot, pose.Rotation, m.AlphaCutoff, s.Name);
    }

    /// <summary>Where the picture in progress shows an object: as it is, or blended across the last step.</summary>
    private DrawnPose PoseOf(Entity e) =>
        _blending ? e.Drawn(_pass, _frame, _blend) : new DrawnPose(e.Position, e.Rotation, e.LossyScale);

    private Matrix3x2 MatrixOf(Entity e)
    {
        if (!_blending) return e.LocalToWorld;
        e.Drawn(_pass, _frame, _blend);
        return e.DrawnLocalToWorld;
    }

    /// <summary>A flip cannot be half done: a blended sprite shows the flips of the nearer step.</summary>
    private (bool X, bool Y) FlipsOf(SpriteRenderer r) =>
        _blending && _blend < 0.5f && r.StartFrame == _frame && r.Entity.DrawnBlended
            ? (r.StartFlipX, r.StartFlipY)
            : (r.FlipX, r.FlipY);

    private TilesetImage ImageOf(Tileset tileset, Runtime runtime)
    {
        if (_tilesets.TryGetValue(tileset, out var img)) return img;
        img = new TilesetImage();
        if (tileset.Image.Length > 0)
        {
            try { img.Texture = AssetStore.Of(runtime).GetTexture(tileset.Image); }
            catch (AssetException ex) { Log.Error($"tileset '{tileset.Name}' ({tileset.Source}): {ex.Message}"); }
        }
        if (img.Texture != null)
        {
            int step = tileset.TileWidth + tileset.Spacing;
            img.Columns = Math.Max(1, (img.Texture.Width - 2 * tileset.Margin + tileset.Spacing) / Math.Max(1, step));
        }
        _tilesets.AddOrUpdate(tileset, img);
        return img;
    }

    private void DrawTilemap(Tilemap map, Bounds visible, float time, IGraphics g)
    {
        var cells = map.CellBounds;
        if (cells.Width <= 0 || cells.Height <= 0) return;
        var e = map.Entity;
        var pose = PoseOf(e);
        var toWorld = MatrixOf(e);

        // the cells under the view: the view's corners taken into the map's own space
        Matrix3x2.Invert(toWorld, out var inv);
        var local = SpriteRenderer.Transformed(visible, inv);
        int x0 = Math.Max(cells.XMin, (int)MathF.Floor(local.Min.X / map.CellSize.X) - 1);
        int x1 = Math.Min(cells.XMax, (int)MathF.Ceiling(local.Max.X / map.CellSize.X) + 1);
        int y0 = Math.Max(cells.YMin, (int)MathF.Floor(local.Min.Y / map.CellSize.Y) - 1);
        int y1 = Math.Min(cells.YMax, (int)MathF.Ceiling(local.Max.Y / map.CellSize.Y) + 1);

        Vector2 scale = pose.Scale;
        var size = map.CellSize * Vector2.Abs(scale);
        float rotation = pose.Rotation;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var cell = map.GetCell(x, y);
                if (cell.Tile is not { } tile) continue;
                var img = ImageOf(tile.Tileset, map.Runtime);
                if (img.Texture == null) continue;
                int id = AnimatedId(tile, time);
                var ts = tile.Tileset;
                int col = id % img.Columns, row = id / img.Columns;
                var src = new PixelRect(ts.Margin + col * (ts.TileWidth + ts.Spacing), ts.Margin + row * (ts.TileHeight + ts.Spacing), ts.TileWidth, ts.TileHeight);
                var (flipX, flipY, turn) = Orientation(cell.Flip);
                flipX ^= scale.X < 0;
                flipY ^= scale.Y < 0;
                var centre = Vector2.Transform(new Vector2((x + 0.5f) * map.CellSize.X, (y + 0.5f) * map.CellSize.Y), toWorld);
                g.DrawQuad(new QuadDraw(img.Texture, src, centre, size, new Vector2(0.5f), rotation + turn,
                    flipX, flipY, map.Tint, MaskInteraction.None, tile.ToString()));
            }
    }

    internal static int AnimatedId(Tile tile, float time)
    {
        var frames = tile.Animation;
        if (frames.Count == 0) return tile.LocalId;
        float total = 0f;
        foreach (var f in frames) total += f.Seconds;
        if (total <= 0f) return frames[0].LocalId;
        float t = time % total;
        foreach (var f in frames)
        {
            if (t < f.Seconds) return f.LocalId;
            t -= f.Seconds;
        }
        return frames[^1].LocalId;
    }

    /// <summary>Texture flips and a quarter turn (clockwise, degrees) equal to a cell's flip bits. The editor
    /// applies the diagonal (transpose) first, then the horizontal and vertical mirrors; a transpose is a
    /// vertical mirror of the texture followed by a clockwise quarter turn, and after that turn the picture's
    /// horizontal mirror is the texture's vertical one and vice versa.</summary>
    internal static (bool FlipX, bool FlipY, float Turn) Orientation(TileFlip flip)
    {
        bool h = (flip & TileFlip.Horizontal) != 0, v = (flip & TileFlip.Vertical) != 0;
        if ((flip & TileFlip.Diagonal) == 0) return (h, v, 0f);
        return (v, !h, -90f);
    }

    // ---- user interface -------------------------------------------------------------------------

    private static void DrawUiObject(Entity e, Vector2 canvasSize, IGraphics g)
    {
        var rectC = e.Get<UiRect>();
        if (rectC == null) return;
        CanvasRect rect = rectC.ResolveOn(canvasSize);

        var image = e.Get<UiImage>();
        if (image is { Enabled: true })
        {
            var button = e.Get<UiButton>();
            var color = button is { Enabled: true } ? image.Color * button.Tint : image.Color;
            if (image.Opacity < 1f) color = color.WithAlpha(color.A * MathF.Max(0f, image.Opacity));
            if (image.Sprite is { } s)
            {
                var dest = image.PreserveAspect ? Fit(rect, s.Rect.W, s.Rect.H) : rect;
                g.DrawImage(new ImageDraw(s.Texture, s.Rect, dest, color, s.Name));
            }
            else g.FillRect(rect, color);
        }

        var text = e.Get<UiText>();
        if (text is { Enabled: true } && text.Text.Length > 0) LayoutText(text, rect, g);
    }

    private static CanvasRect Fit(CanvasRect r, int w, int h)
    {
        float k = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * k, fh = h * k;
        return new CanvasRect(r.X + (r.Width - fw) * 0.5f, r.Y + (r.Height - fh) * 0.5f, fw, fh);
    }

    /// <summary>Width of a line in canvas units: the font's advances, or a guess for the backend's own font.</summary>
    internal static float LineWidth(BitmapFont? font, string line, float lineHeight) =>
        font == null ? RuneCount(line) * lineHeight * 0.55f : font.MeasureLine(line) * lineHeight / font.LineHeight;

    private static int RuneCount(string line)
    {
        int n = 0;
        foreach (var _ in line.EnumerateRunes()) n++;
        return n;
    }

    internal static void LayoutText(UiText text, CanvasRect rect, IGraphics g)
    {
        var font = text.Font;
        float lh = text.FontSize;
        var lines = text.Lines;
        float blockH = lines.Length * lh;
        int a = (int)text.Alignment;
        int col = a % 3, row = a / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockH) * 0.5f,
            _ => rect.Bottom - blockH,
        };
        foreach (var line in lines)
        {
            float w = LineWidth(font, line, lh);
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.Right - w,
            };
            if (line.Length > 0) g.DrawText(new TextDraw(font, line, new Vector2(x, y), lh, text.Color));
            y += lh;
        }
    }
}
