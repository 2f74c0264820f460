/*
 * Checks where UiRect places itself on the canvas, how Canvas sizes itself from the window, and
 * where UiText puts its lines. Rect builds an object with given anchors, pivot, position and size
 * inside a TestWorld, and ResolveOn turns these into a rectangle for a canvas size passed in by
 * the test. Anchors, pivots and positions count y upwards from the bottom, while the resolved
 * rectangles count it downwards from the top. The text test goes through SceneRenderer and reads
 * the positions from a RecordingGraphics.
 */
using System.Numerics;
using Hopscape.Engine.Tests.Graphics;

namespace Hopscape.Engine.Tests.UI;

public class UiRectTests
{
    /// <summary>
    /// SizeDelta is added to the span between the anchors, so it is the plain size when both
    /// anchors are equal and a margin when they differ.
    /// </summary>
    private static UiRect Rect(Scene scene, Entity parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var e = scene.CreateEntity("R", parent);
        var r = e.Add<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return r;
    }

    // canvas 1920 x 1080 (a 16:9 window) and 2560 x 1080 (a wider one); rects are (x, y, w, h) from the top-left, y down
    [Theory]
    // a touch button anchored bottom-right, centred pivot
    [InlineData(1920f, 1f, 0f, 1f, 0f, 0.5f, 0.5f, -143f, 270.3f, 200f, 200f, 1677f, 709.7f, 200f, 200f)]
    [InlineData(2560f, 1f, 0f, 1f, 0f, 0.5f, 0.5f, -143f, 270.3f, 200f, 200f, 2317f, 709.7f, 200f, 200f)]
    // anchored bottom-left: the same on both canvases
    [InlineData(1920f, 0f, 0f, 0f, 0f, 0.5f, 0.5f, 128.6f, 270.13f, 200f, 200f, 28.6f, 709.87f, 200f, 200f)]
    [InlineData(2560f, 0f, 0f, 0f, 0f, 0.5f, 0.5f, 128.6f, 270.13f, 200f, 200f, 28.6f, 709.87f, 200f, 200f)]
    // top-left pivot at the top-left anchor, 20 in and 20 down
    [InlineData(1920f, 0f, 1f, 0f, 1f, 0f, 1f, 20f, -20f, 400f, 90f, 20f, 20f, 400f, 90f)]
    // stretched over the full width with a margin of 50 each side, 100 high at the top
    [InlineData(1920f, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, -100f, 100f, 50f, 0f, 1820f, 100f)]
    [InlineData(2560f, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, -100f, 100f, 50f, 0f, 2460f, 100f)]
    public void Anchors_pivot_and_position_place_the_rect_on_canvases_of_two_shapes(
        float canvasW, float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        UiRect r = null!;
        _ = new TestWorld(scene =>
        {
            var canvas = scene.CreateEntity("Canvas");
            canvas.Add<Canvas>();
            r = Rect(scene, canvas, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pivX, pivY), new(posX, posY), new(sizeX, sizeY));
        });
        // First case: the pivot lands at x 1920 - 143 = 1777 and 270.3 above the bottom. Half of
        // 200 to the left gives 1677, and the top edge is 1080 - 370.3 = 709.7. Stretched case:
        // the width is 1920 - 100 = 1820, centred on 960, so it starts at 50.
        var got = r.ResolveOn(new Vector2(canvasW, 1080));
        Assert.Equal(x, got.X, 2);
        Assert.Equal(y, got.Y, 2);
        Assert.Equal(w, got.Width, 2);
        Assert.Equal(h, got.Height, 2);
    }

    [Fact]
    public void Canvas_size_follows_the_window_height()
    {
        // The canvas stays 1080 high and takes its width from the window's shape: 800 x 600 gives
        // 1080 * 800 / 600 = 1440. PixelScale is the window height over 1080.
        Assert.Equal(new Vector2(1920, 1080), Canvas.SizeFor(1280, 720));
        Assert.Equal(new Vector2(1920, 1080), Canvas.SizeFor(3840, 2160));
        Assert.Equal(new Vector2(1440, 1080), Canvas.SizeFor(800, 600));
        Assert.Equal(720f / 1080f, Canvas.PixelScale(720), 5);
    }

    [Fact]
    public void Children_resolve_inside_their_parent_and_a_scale_shrinks_both_about_the_pivot()
    {
        UiRect panel = null!, knob = null!;
        _ = new TestWorld(scene =>
        {
            var canvas = scene.CreateEntity("Canvas");
            canvas.Add<Canvas>();
            panel = Rect(scene, canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
            var plain = scene.CreateEntity("Group", panel.Entity);       // an object without a rect is skipped over
            var k = scene.CreateEntity("Knob", plain);
            knob = k.Add<UiRect>();
            knob.AnchorMin = knob.AnchorMax = new Vector2(1, 1);
            knob.Pivot = new Vector2(1, 1);
            knob.AnchoredPosition = new Vector2(-10, -10);
            knob.SizeDelta = new Vector2(50, 50);
        });
        var size = new Vector2(1920, 1080);
        // The panel's top-right corner is (1160, 440). The knob's own top-right corner sits 10 in
        // and 10 down from it, at (1150, 450), so its left edge is 1100.
        Assert.Equal(new CanvasRect(760, 440, 400, 200), panel.ResolveOn(size));
        Assert.Equal(new CanvasRect(1100, 450, 50, 50), knob.ResolveOn(size));

        panel.Entity.LocalScale = new Vector2(0.5f, 0.5f);             // about the panel's centre (960, 540)
        Assert.Equal(new CanvasRect(860, 490, 200, 100), panel.ResolveOn(size));
        // The parent's scale halves the knob's offset as well as its size: from the panel's new
        // corner (1060, 490) it is 5 in and 5 down, at (1055, 495), and 25 wide, so it starts at
        // 1030.
        Assert.Equal(new CanvasRect(1030, 495, 25, 25), knob.ResolveOn(size));
    }

    [Fact]
    public void Text_is_laid_out_by_alignment_with_the_font_metrics()
    {
        // Each glyph is 7 wide but advances 8, and the advance is what the line widths below are
        // made of.
        var font = new BitmapFont("f", Texture.InMemory("f", 64, 16), 16, 13,
            [new Glyph('A', new PixelRect(0, 0, 7, 16), 0, 0, 8), new Glyph('B', new PixelRect(8, 0, 7, 16), 0, 0, 8)]);
        UiText text = null!;
        var world = new TestWorld(scene =>
        {
            var canvas = scene.CreateEntity("Canvas");
            canvas.Add<Canvas>();
            var r = Rect(scene, canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(300, 200)); // x 100..400, y 780..980
            text = r.Entity.Add<UiText>();
            text.Font = font;
            text.FontSize = 32;                                          // twice the font's 16 px
            text.Text = "AB\nA";
        });
        var g = new RecordingGraphics();

        text.Alignment = TextAlignment.BottomRight;
        new SceneRenderer().Render(world.Scene, g);
        var lines = g.Texts.ToList();
        // At twice the font's size a character advances 16, so AB is 32 wide and A is 16. Two
        // lines of 32 make a block 64 high that ends at the rect's bottom, 980, and each line is
        // pushed to the right edge, 400, by its own width.
        Assert.Equal(new Vector2(400 - 32, 980 - 64), lines[0].Position);
        Assert.Equal(new Vector2(400 - 16, 980 - 32), lines[1].Position);

        text.Alignment = TextAlignment.Center;
        new SceneRenderer().Render(world.Scene, g);
        // The rect's centre is (250, 880): half of AB's width and half of the block's height are
        // taken off. The recorder is used a second time, so First must now give the new pass's
        // line and not the old one.
        Assert.Equal(new Vector2(250 - 16, 880 - 32), g.Texts.First().Position);
        Assert.All(g.Texts, t => Assert.Equal(32f, t.LineHeight));
    }
}
