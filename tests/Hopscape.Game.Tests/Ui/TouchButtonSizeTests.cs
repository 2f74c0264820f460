/*
 * Checks that the four touch buttons can be used at each size the options offer, in layouts 0 and
 * 1. The size and layout are stored while the rig is being started, because a size set during a
 * level shows only at the next start. One test works out the button rectangles on several canvas
 * shapes, then presses each button on the rig and reads the matching static flag of
 * GameButtonController. The other pins when a new size takes effect and that it leaves the centres
 * where they were.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Ui;

/// <summary>The touch buttons at every offered size, in both layouts, on the real HUD template.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class TouchButtonSizeTests
{
    private static readonly string[] Buttons = ["Controls/DirLeft", "Controls/DirRight", "Controls/Jump", "Controls/Shoot"];
    /// <summary>
    /// The size of each button at 100 %, which other sizes scale evenly: 150 % gives 240 × 258. It
    /// has to match the template, or the size checks fail.
    /// </summary>
    private static readonly Vector2 TemplateSize = new(160f, 172f);

    /// <summary>
    /// Crosses each offered size with both layouts, so a size added to PlayerOptions.ButtonSizes is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (int size in PlayerOptions.ButtonSizes)
            foreach (int layout in new[] { 0, 1 }) data.Add(size, layout);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Resized_buttons_stay_on_screen_apart_and_each_takes_its_own_press(int size, int layout)
    {
        using var rig = HudRig.Started(w =>
        {
            w.Settings.SetInt(StoredKeys.ControlNo, layout);
            w.Settings.SetInt(StoredKeys.TouchButtonSize, size);
        });
        var rects = Buttons.Select(b => rig.Part<UiRect>(b)).ToArray();
        foreach (var r in rects) Assert.Equal(TemplateSize * (size / 100f), r.SizeDelta);

        // wide, standard and square windows: the canvas is 1080 high and as wide as the window's shape
        foreach (var canvas in new[] { new Vector2(2560, 1080), new Vector2(1920, 1080), new Vector2(1440, 1080), new Vector2(1080, 1080) })
        {
            var placed = rects.Select(r => r.ResolveOn(canvas)).ToArray();
            foreach (var p in placed)
                Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= canvas.X && p.Y + p.Height <= canvas.Y, $"{p} off a {canvas} canvas");
            // Starting j at i + 1 compares each pair once, six pairs for the four buttons, and
            // keeps a button from being compared with itself.
            for (int i = 0; i < placed.Length; i++)
                for (int j = i + 1; j < placed.Length; j++)
                    Assert.False(Overlap(placed[i], placed[j]), $"{Buttons[i]} and {Buttons[j]} overlap on a {canvas} canvas");
        }

        Player.altınSayaç = 10; // enough for the shoot button to answer
        rig.Step();
        foreach (var (button, flag) in new (string, Func<bool>)[]
                 {
                     ("Controls/DirLeft", () => GameButtonController.dirLeft),
                     ("Controls/DirRight", () => GameButtonController.dirRight),
                     ("Controls/Jump", () => GameButtonController.jump),
                     ("Controls/Shoot", () => GameButtonController.shoot),
                 })
        {
            // near the corner of the resized rect, outside the template's size when it grew
            var r = rig.Part<UiRect>(button).CanvasRect;
            rig.Pointer = new Vector2(r.X + 4, r.Y + 4);
            rig.Step();
            Assert.True(flag(), $"{button} at {size} % in layout {layout} did not take a press at its corner");
            // The pointer is let go before the next button, so that each press starts afresh.
            rig.Release();
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 160 and one starting at 160 pass.
    /// </summary>
    private static bool Overlap(CanvasRect a, CanvasRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_size_shows_from_the_next_level_start_and_leaves_the_layouts_slots_alone()
    {
        using var normal = HudRig.Started();
        var centres = Buttons.Select(b => normal.CentreOf(b)).ToArray();
        // The option changes while the level is running; 30 frames later the button must still
        // have the template's size.
        PlayerOptions.SetTouchButtonSize(normal.World.Settings, 150);
        normal.Step(30);
        Assert.Equal(TemplateSize, normal.Part<UiRect>("Controls/Jump").SizeDelta);

        using var large = HudRig.Started(w => w.Settings.SetInt(StoredKeys.TouchButtonSize, 150));
        // Equal centres mean that a button grows evenly to all sides of its slot. Growing from a
        // corner would shift the centre and fail here.
        Assert.Equal(centres, Buttons.Select(b => large.CentreOf(b)));
    }
}
