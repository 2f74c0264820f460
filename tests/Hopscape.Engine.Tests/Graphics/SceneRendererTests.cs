/*
 * Checks what the scene renderer sends to the graphics interface: which objects, in what order,
 * and with which pivot, size, flips, tint and source rectangle. A test builds a scene in a
 * callback, renders it into a recorder and compares the recorded calls, so no real graphics device
 * is involved. Two tests keep one renderer over several pictures, because they are about what it
 * carries from one to the next: buffers already large enough, and an error already reported.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Graphics;

public class SceneRendererTests
{
    /// <summary>
    /// Makes a new renderer for each picture, so nothing it remembers carries over. Tests about
    /// that memory must create their own renderer and call it twice.
    /// </summary>
    private static RecordingGraphics Draw(Scene scene)
    {
        var g = new RecordingGraphics();
        new SceneRenderer().Render(scene, g);
        return g;
    }

    /// <summary>
    /// The entity and its sprite share the name, and the sprite's name is what comes back as the
    /// quad's label. At 100 px per unit the 32 px square is 0.32 units wide.
    /// </summary>
    private static SpriteRenderer Sprite(Scene scene, string name, int order, Vector2 at)
    {
        var e = scene.CreateEntity(name);
        e.Position = at;
        var r = e.Add<SpriteRenderer>();
        r.Sprite = Engine.Sprite.Solid(name, 32, 32);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Sprites are created in an order that differs from the expected one, so only sorting can
    /// pass: -1, then the two at 0 in creation order, then 5. Three more must be missing: one at x
    /// = 50, far beyond the view's half width of 3.2, one on an entity that isn't live, and one
    /// whose renderer is disabled.
    /// </summary>
    [Fact]
    public void Masks_come_first_then_visible_sprites_back_to_front_then_the_canvas()
    {
        var world = new TestWorld(scene =>
        {
            scene.CreateEntity("Cam").Add<Camera>();
            Sprite(scene, "front", 5, Vector2.Zero);
            Sprite(scene, "back", -1, Vector2.Zero);
            Sprite(scene, "tie-first", 0, Vector2.Zero);
            Sprite(scene, "tie-second", 0, Vector2.Zero);
            Sprite(scene, "far-away", 0, new Vector2(50, 0));
            Sprite(scene, "hidden", 0, Vector2.Zero).Entity.SetLive(false);
            Sprite(scene, "disabled", 0, Vector2.Zero).Enabled = false;
            var m = scene.CreateEntity("Mask").Add<SpriteMask>();
            m.Sprite = Engine.Sprite.Solid("mask", 16, 16);
            var canvas = scene.CreateEntity("Canvas");
            canvas.Add<Canvas>();
            var img = scene.CreateEntity("Panel", canvas);
            img.Add<UiRect>();
            img.Add<UiImage>().Color = Color.Black;
        });
        var g = Draw(world.Scene);
        // The recorder mixes plain strings for the begin and end marks with records for the draws.
        // Anything unforeseen becomes its type name, so an extra call breaks the comparison
        // visibly instead of being dropped.
        var labels = g.Calls.Select(c => c switch
        {
            string s => s,
            QuadDraw q => q.Label,
            MaskDraw m => "mask:" + m.Label,
            (CanvasRect, Color) => "rect",
            _ => c.GetType().Name,
        }).ToArray();
        Assert.Equal(["BeginWorld", "mask:mask", "back", "tie-first", "tie-second", "front", "EndWorld", "BeginUi", "rect", "EndUi"], labels);
    }

    /// <summary>
    /// Counts draws and keeps nothing, since a recorder that stores its calls would allocate and
    /// spoil the measurement. Filled rectangles and images share one counter because the test only
    /// needs the number of panel items drawn.
    /// </summary>
    private sealed class DiscardingGraphics : IGraphics
    {
        public int Quads, Images;
        public Vector2 CanvasSize => new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        public void BeginWorld(in WorldView view) { }
        public void DrawMask(in MaskDraw mask) { }
        public void DrawQuad(in QuadDraw quad) => Quads++;
        public void EndWorld() { }
        public void BeginUi(Vector2 canvasSize) { }
        public void FillRect(CanvasRect rect, Color color) => Images++;
        public void DrawImage(in ImageDraw image) => Images++;
        public void DrawText(in TextDraw text) { }
        public void EndUi() { }
    }

    /// <summary>
    /// A renderer must reserve room for all that a scene could show, not just for what its first
    /// picture shows. Otherwise buffers would grow, and memory be allocated, in the middle of play
    /// when things come into view.
    /// </summary>
    [Fact]
    public void Sprites_coming_into_view_and_a_panel_opening_later_are_drawn_in_room_made_at_the_first_picture()
    {
        var sprites = new List<SpriteRenderer>();
        Entity panel = null!;
        var world = new TestWorld(scene =>
        {
            scene.CreateEntity("Cam").Add<Camera>();
            for (int i = 0; i < 40; i++) sprites.Add(Sprite(scene, "s" + i, i % 3, new Vector2(0.1f * i, 0)));
            var canvas = scene.CreateEntity("Canvas");
            canvas.Add<Canvas>();
            panel = scene.CreateEntity("Panel", canvas);
            for (int i = 0; i < 20; i++)
            {
                var item = scene.CreateEntity("Item" + i, panel);
                item.Add<UiRect>();
                item.Add<UiImage>().Color = Color.Black;
            }
        });
        var g = new DiscardingGraphics();
        new SceneRenderer().Render(world.Scene, g); // every path of a picture run once
        // the level as it starts: everything out of view, the panel shut
        foreach (var s in sprites) s.Entity.Position = new Vector2(500, 0);
        panel.SetLive(false);
        // A fresh renderer is essential here: the one used for the warm-up has already drawn the
        // sprites in view and the open panel, so its buffers would prove nothing. This one's first
        // picture has neither.
        var renderer = new SceneRenderer();
        renderer.Render(world.Scene, g);
        foreach (var s in sprites) s.Entity.Position = Vector2.Zero;
        panel.SetLive(true);
        (g.Quads, g.Images) = (0, 0);
        // The counter belongs to the current thread, so tests running on other threads don't
        // disturb it. Only the render call may stand between the two readings; the assertions wait
        // until afterwards because they allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        renderer.Render(world.Scene, g);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Checks that the measured picture really drew everything: 40 sprites and 20 items. The
        // panel itself has no image and adds nothing to the count.
        Assert.Equal((40, 20), (g.Quads, g.Images));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Opacity multiplies the colour's own alpha, so 0.5 × 0.8 = 0.4, and the result is held at 0
    /// from below. Red must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(-1f, 0f)] // a negative opacity draws nothing rather than a negative alpha
    public void An_images_opacity_scales_its_alpha_on_top_of_its_colour(float opacity, float alpha)
    {
        var world = new TestWorld(scene =>
        {
            var canvas = scene.CreateEntity("Canvas");
            canvas.Add<Canvas>();
            var img = scene.CreateEntity("Panel", canvas);
            img.Add<UiRect>();
            var image = img.Add<UiImage>();
            image.Color = new Color(1, 0, 0, 0.8f);
            image.Opacity = opacity;
        });
        // An image without a sprite is recorded as a filled rectangle with its colour. Exactly one
        // is expected in every row, so a negative opacity still makes the call, with alpha 0.
        var (_, color) = Assert.Single(Draw(world.Scene).Calls.OfType<(CanvasRect, Color)>());
        Assert.Equal(alpha, color.A, 5);
        Assert.Equal(1f, color.R);
    }

    /// <summary>
    /// FlipY comes from the renderer and FlipX from the scale of -2. Each mirrors its side of the
    /// pivot: 0.25 becomes 0.75 and 0 becomes 1. The size stays positive: 0.32 × 2 = 0.64 by 0.48 ×
    /// 1. The scene has no camera, and the sprite must be drawn all the same.
    /// </summary>
    [Fact]
    public void Flips_mirror_the_pivot_and_a_negative_scale_becomes_a_flip()
    {
        var world = new TestWorld(scene =>
        {
            var r = Sprite(scene, "s", 0, new Vector2(0.5f, 0));
            r.Sprite = Engine.Sprite.Solid("s", 32, 48, new Vector2(0.25f, 0f));
            r.FlipY = true;
            r.Entity.LocalScale = new Vector2(-2, 1);
            r.MaskInteraction = MaskInteraction.VisibleOutsideMask;
        });
        var q = Assert.Single(Draw(world.Scene).Quads);
        Assert.True(q.FlipX);
        Assert.True(q.FlipY);
        Assert.Equal(new Vector2(0.75f, 1f), q.Pivot);
        Assert.Equal(0.64f, q.Size.X, 4);
        Assert.Equal(0.48f, q.Size.Y, 4);
        Assert.Equal(MaskInteraction.VisibleOutsideMask, q.Mask);
    }

    /// <summary>
    /// The diagonal bit alone is a vertical flip plus a turn of -90 degrees. With that turn the
    /// picture's axes have changed places, so the horizontal bit now toggles the vertical flip and
    /// the vertical bit toggles the horizontal one.
    /// </summary>
    [Theory]
    [InlineData(TileFlip.None, false, false, 0f)]
    [InlineData(TileFlip.Horizontal, true, false, 0f)]
    [InlineData(TileFlip.Vertical, false, true, 0f)]
    [InlineData(TileFlip.Horizontal | TileFlip.Vertical, true, true, 0f)]
    [InlineData(TileFlip.Diagonal, false, true, -90f)]
    [InlineData(TileFlip.Diagonal | TileFlip.Horizontal, false, false, -90f)]
    [InlineData(TileFlip.Diagonal | TileFlip.Vertical, true, true, -90f)]
    public void Tile_flip_bits_become_texture_flips_and_a_quarter_turn(TileFlip flip, bool fx, bool fy, float turn)
    {
        var (x, y, t) = SceneRenderer.Orientation(flip);
        Assert.Equal((fx, fy, turn), (x, y, t));
    }

    [Fact]
    public void Tilemaps_draw_the_visible_cells_cut_from_the_tileset_with_animation_and_tint()
    {
        using var assets = new TempAssets().Png("tiles/w.png", 128, 64);   // 4 columns, 2 rows of 32 px
        var world = new TestWorld(scene =>
        {
            scene.CreateEntity("Cam").Add<Camera>();
            var map = scene.CreateEntity("Map").Add<Tilemap>();
            map.Tint = new Color(1, 0, 0);
            map.SortingOrder = 3;
            var ts = new Tileset("w", 32, 32) { Image = "tiles/w.png" };
            // Tile 6 shows itself for half a second, then tile 1 for the next half, in a cycle of
            // one second.
            ts[6].Animation.Add((6, 0.5f));
            ts[6].Animation.Add((1, 0.5f));
            map.Resize(new CellBounds(-100, 0, 100, 1));
            map.SetCell(0, 0, new Cell(ts[5], TileFlip.Horizontal));
            map.SetCell(1, 0, new Cell(ts[6], TileFlip.None));
            map.SetCell(90, 0, new Cell(ts[0], TileFlip.None));                 // far outside the view
        }, assets.Root);

        var quads = Draw(world.Scene).Quads.ToList();
        Assert.Equal(2, quads.Count);
        Assert.Equal(new PixelRect(32, 32, 32, 32), quads[0].Source);          // id 5: column 1, row 1
        // Quads are placed by their middle: half of a 0.32 unit cell is 0.16.
        Assert.Equal(new Vector2(0.16f, 0.16f), quads[0].Position);
        Assert.True(quads[0].FlipX);
        Assert.Equal(new Color(1, 0, 0), quads[0].Tint);
        Assert.Equal(new PixelRect(64, 32, 32, 32), quads[1].Source);          // id 6 at time 0

        world.Steps(36);                                                       // 0.6 s: the animation shows id 1
        Assert.Equal(new PixelRect(32, 0, 32, 32), Draw(world.Scene).Quads.ElementAt(1).Source);
    }

    /// <summary>
    /// Two cells drawn in two pictures give four occasions to complain, yet a single error may
    /// appear. One message per cell and picture would flood the log.
    /// </summary>
    [Fact]
    public void A_missing_tileset_image_is_reported_once_and_its_cells_are_skipped()
    {
        using var assets = new TempAssets();
        var world = new TestWorld(scene =>
        {
            var map = scene.CreateEntity("Map").Add<Tilemap>();
            var ts = new Tileset("gone", 32, 32) { Image = "tiles/gone.png" };
            map.Resize(new CellBounds(0, 0, 2, 1));
            map.SetTile(0, 0, ts[0]);
            map.SetTile(1, 0, ts[1]);
        }, assets.Root);
        var errors = new List<string>();
        // The log event is static, so messages from elsewhere can arrive too. The filter keeps
        // errors about this tileset, and the handler is removed in the finally block so that it
        // doesn't outlive the test.
        void Listen(LogLevel level, string m) { if (level == LogLevel.Error && m.Contains("gone")) errors.Add(m); }
        Log.Written += Listen;
        var renderer = new SceneRenderer();
        var g = new RecordingGraphics();
        try
        {
            renderer.Render(world.Scene, g);
            renderer.Render(world.Scene, g);
        }
        finally { Log.Written -= Listen; }
        Assert.Empty(g.Quads);
        var e = Assert.Single(errors);
        Assert.Contains("tiles/gone.png", e);
    }
}
