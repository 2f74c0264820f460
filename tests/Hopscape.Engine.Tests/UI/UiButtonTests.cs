/*
 * Checks how a UiButton answers the pointer, which of two overlapping buttons gets it, how
 * bindings written as text are run, and how the button's image is tinted. Make builds a world with
 * buttons A and B on two canvases, overlapping at x 550..600, and a Switchboard on an object named
 * Board. Rig.Tap sets the pointer and steps the world one frame down and one frame up. The events
 * then land in Rig.Events, or in Switchboard.Heard for bound calls, in the order they were raised.
 */
using System.Numerics;
using Hopscape.Engine.Tests.Graphics;

namespace Hopscape.Engine.Tests.UI;

public class UiButtonTests
{
    /// <summary>Something level data binds buttons to.</summary>
    public sealed class Switchboard : Component
    {
        /// <summary>
        /// Filled in call order, so a test can check the sequence as well as the calls.
        /// </summary>
        public List<string> Heard { get; } = new();
        public void Ping() => Heard.Add("ping");
        public void Open(int level) => Heard.Add($"open {level}");
        public void Say(string text) => Heard.Add(text);
    }

    private sealed class Rig
    {
        /// <summary>
        /// Set by Make after the Rig exists, because Add is already used while the world is being
        /// built. Tap can't be called before that.
        /// </summary>
        public TestWorld World = null!;
        public readonly List<string> Events = new();
        public UiButton Add(Scene scene, Entity parent, string name, Vector2 centre, Vector2 size)
        {
            var e = scene.CreateEntity(name, parent);
            var r = e.Add<UiRect>();
            // Both anchors at the bottom-left corner make AnchoredPosition an offset from there,
            // with y up. A centre of (500, 500) therefore becomes (500, 580).
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = new Vector2(centre.X, 1080 - centre.Y);   // centre given in canvas units, y down
            r.SizeDelta = size;
            var b = e.Add<UiButton>();
            b.Pressed += () => Events.Add(name + " pressed");
            b.Released += () => Events.Add(name + " released");
            b.Clicked += () => Events.Add(name + " clicked");
            return b;
        }

        /// <summary>Holds the pointer at one point for a frame, then lets go at another.</summary>
        public void Tap(Vector2 down, Vector2 up)
        {
            // Press and release need a step each: the button sees the pointer when the world
            // steps, so changing both before one step would lose the press.
            World.Pointer = down;
            World.PointerHeld = true;
            World.Steps(1);
            World.Pointer = up;
            World.PointerHeld = false;
            World.Steps(1);
        }
    }

    /// <summary>
    /// The order goes to the first canvas made, the one with A; B's canvas keeps its default. With
    /// 0 B is on top in the overlap, with 5 A is.
    /// </summary>
    private static (Rig Rig, UiButton A, UiButton B, Switchboard Board) Make(int topCanvasOrder = 0)
    {
        var rig = new Rig();
        // Assigned inside the scene callback, which has run by the time the TestWorld constructor
        // returns.
        UiButton a = null!, b = null!;
        Switchboard board = null!;
        rig.World = new TestWorld(scene =>
        {
            board = scene.CreateEntity("Board").Add<Switchboard>();
            var low = scene.CreateEntity("Low");
            low.Add<Canvas>().SortingOrder = topCanvasOrder;
            a = rig.Add(scene, low, "A", new Vector2(500, 500), new Vector2(200, 100));    // x 400..600, y 450..550
            var high = scene.CreateEntity("High");
            high.Add<Canvas>();
            b = rig.Add(scene, high, "B", new Vector2(650, 500), new Vector2(200, 100));   // x 550..750: overlaps A
        });
        return (rig, a, b, board);
    }

    [Fact]
    public void Press_and_release_inside_is_a_click()
    {
        var (rig, _, _, _) = Make();
        rig.Tap(new Vector2(450, 500), new Vector2(455, 510));
        Assert.Equal(["A pressed", "A released", "A clicked"], rig.Events);
    }

    /// <summary>
    /// A covers x 400..600 and y 450..550, so a release at y 700 is below it and a press at x 300
    /// is left of it. The release event still comes when the pointer has left the button; the click
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(450f, 700f, new[] { "A pressed", "A released" })]   // pressed inside, let go outside: no click
    [InlineData(300f, 450f, new string[0])]                         // pressed outside, let go inside: nothing
    public void Only_a_press_inside_counts_and_only_a_release_inside_clicks(float downX, float upY, string[] expected)
    {
        var (rig, _, _, _) = Make();
        rig.Tap(new Vector2(downX, 500), new Vector2(450, upY));
        Assert.Equal(expected, rig.Events);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_press_and_does_nothing()
    {
        var (rig, a, b, _) = Make();
        a.Interactable = false;
        // x 450 is over A alone, as B starts at 550.
        rig.Tap(new Vector2(450, 500), new Vector2(450, 500));
        b.Interactable = false;
        rig.Tap(new Vector2(575, 500), new Vector2(575, 500));          // over both: B is on top and blocks
        Assert.Empty(rig.Events);
    }

    [Theory]
    [InlineData(0, "B")]     // equal orders: the canvas made later is on top
    [InlineData(5, "A")]     // a higher sorting order lifts the first canvas over the second
    public void The_topmost_button_under_the_pointer_wins(int lowCanvasOrder, string winner)
    {
        var (rig, _, _, _) = Make(lowCanvasOrder);
        // x 575 is inside both buttons, so the canvas order alone decides.
        rig.Tap(new Vector2(575, 500), new Vector2(575, 500));
        Assert.Equal([$"{winner} pressed", $"{winner} released", $"{winner} clicked"], rig.Events);
    }

    [Fact]
    public void A_hidden_button_lets_the_pointer_through_to_the_one_below()
    {
        var (rig, _, b, _) = Make();
        // B would win this point while live; once it is not, A gets the whole press, release and
        // click.
        b.Entity.SetLive(false);
        rig.Tap(new Vector2(575, 500), new Vector2(575, 500));
        Assert.Equal(["A pressed", "A released", "A clicked"], rig.Events);
    }

    [Fact]
    public void Bindings_call_operations_on_the_same_object_or_on_one_found_by_name()
    {
        var (rig, a, _, board) = Make();
        var own = a.Entity.Add<Switchboard>();
        // Without a slash the component is looked up on the button's own object; the name before a
        // slash picks another object.
        a.PressedCalls = ["Switchboard.Ping"];
        a.ReleasedCalls = ["Board/Switchboard.Say(up)"];
        // The argument follows the method's parameter: 7 arrives as an int, and text may stand
        // bare, as in Say(up), or in quotes, which are taken off. Calls in one list run in order.
        a.ClickedCalls = ["Board/Switchboard.Open(7)", "Board/Switchboard.Say(\"done\")"];
        rig.Tap(new Vector2(450, 500), new Vector2(450, 500));
        Assert.Equal(["ping"], own.Heard);
        Assert.Equal(["up", "open 7", "done"], board.Heard);
    }

    [Theory]
    [InlineData("Nobody/Switchboard.Ping", "no object named 'Nobody'")]
    [InlineData("Board/Missing.Ping", "has no Missing")]
    [InlineData("Board/Switchboard.Nope", "no public Nope")]
    [InlineData("Ping", "ComponentType.Method")]
    public void A_broken_binding_is_logged_with_the_button_and_the_others_still_run(string binding, string reason)
    {
        var (rig, a, _, board) = Make();
        a.ClickedCalls = [binding, "Board/Switchboard.Ping"];
        var errors = new List<string>();
        // The log is shared with tests running in parallel, so only errors that quote this binding
        // are kept.
        void Listen(LogLevel level, string m) { if (level == LogLevel.Error && m.Contains(binding)) errors.Add(m); }
        Log.Written += Listen;
        // The listener is taken off even if the tap throws, or it would stay attached to the
        // static event for later tests.
        try { rig.Tap(new Vector2(450, 500), new Vector2(450, 500)); }
        finally { Log.Written -= Listen; }
        var e = Assert.Single(errors);
        Assert.Contains("A/UiButton", e);
        Assert.Contains(reason, e);
        Assert.Equal(["ping"], board.Heard);
        // The broken binding counts as one fault in the runtime, and the good one after it adds
        // none.
        Assert.Equal(1, rig.World.Runtime.FaultCount);
    }

    [Fact]
    public void The_image_of_a_button_is_tinted_while_pressed_and_while_not_interactable()
    {
        var (rig, a, _, _) = Make();
        var image = a.Entity.Add<UiImage>();
        // White, so that the colour drawn is the tint itself.
        image.Color = new Color(1, 1, 1, 1);
        Color Drawn()
        {
            // A new recorder for each call; Single also checks that one rectangle is drawn, B
            // having no image.
            var g = new RecordingGraphics();
            new SceneRenderer().Render(rig.World.Scene, g);
            return g.Rects.Single().Color;
        }
        Assert.Equal(Color.White, Drawn());
        rig.World.Pointer = new Vector2(450, 500);
        rig.World.PointerHeld = true;
        rig.World.Steps(1);
        Assert.Equal(a.PressedTint, Drawn());
        // The pointer is still held and no step follows, so the disabled tint must win over the
        // pressed one and be picked at drawing time.
        a.Interactable = false;
        Assert.Equal(a.DisabledTint, Drawn());
    }
}
