/*
 * Checks how input gets from a source to the game: sources fill an InputFrame, and InputState
 * compares successive frames to tell held from pressed and released. ScriptedInput is tested by
 * running an empty scene and sampling each frame, or by calling Parse for its errors. The axis
 * tests feed frames to InputState directly and need no runtime. The combined tests merge several
 * sources into one frame, where keys add up, pads can cancel and one source supplies the pointer.
 */
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

public class ScriptedInputTests
{
    /// <summary>Runs an empty scene for <paramref name="frames"/> frames on the script and samples the input each frame.</summary>
    private static List<T> Run<T>(string script, int frames, Func<InputState, T> sample)
    {
        var rt = TestScenes.Run(_ => { });
        rt.InputSource = ScriptedInput.Parse(script, "input.txt");
        var seen = new List<T>();
        // Sampling when a frame ends means that entry n of the list shows the input of frame n,
        // starting at 0.
        rt.FrameEnded += r => seen.Add(sample(r.Input));
        rt.Steps(frames);
        return seen;
    }

    /// <summary>
    /// Right is named on three separate lines, once in lower case, whose ranges touch. It is
    /// therefore held from frame 0 to 5 with one press at 0 and one release at 6, not a new press
    /// at each line.
    /// </summary>
    [Fact]
    public void Ranges_hold_keys_and_presses_and_releases_fall_on_the_edges()
    {
        const string script = """
            # frames are counted from 0
            0-2   Right

            3     Right Space   # jump on frame 3
            4-5   right
            7     Q
            """;
        var down = Run(script, 9, i => (i.IsDown(Key.Right), i.Pressed(Key.Right), i.Released(Key.Right)));
        Assert.Equal(new[]
        {
            (true, true, false), (true, false, false), (true, false, false), (true, false, false),
            (true, false, false), (true, false, false), (false, false, true), (false, false, false), (false, false, false),
        }, down);

        var space = Run(script, 6, i => (i.Pressed(Key.Space), i.Released(Key.Space)));
        Assert.Equal(new[] { (false, false), (false, false), (false, false), (true, false), (false, true), (false, false) }, space);

        // Single with a value demands exactly one match, so a one-frame line presses once and does
        // not repeat on frame 8.
        var q = Run(script, 9, i => i.Pressed(Key.Q));
        Assert.Equal(7, q.IndexOf(true));
        Assert.Single(q, true);
    }

    /// <summary>
    /// Left covers 0 to 3 and Space 2 to 4, so both are held on frames 2 and 3. The bare 5 is valid
    /// and leaves both keys up.
    /// </summary>
    [Fact]
    public void Overlapping_lines_add_up_and_a_line_without_keys_holds_nothing()
    {
        const string script = "0-3 Left\n2-4 Space\n5\n";
        var held = Run(script, 6, i => (i.IsDown(Key.Left), i.IsDown(Key.Space)));
        Assert.Equal(new[] { (true, false), (true, false), (true, true), (true, true), (false, true), (false, false) }, held);
    }

    /// <summary>
    /// Moving from frame 2 to 3 changes the position without a new press, because the pointer stays
    /// held. On frame 4 no line applies, yet the last position is kept for the release.
    /// </summary>
    [Fact]
    public void Pointer_is_held_at_its_canvas_position_and_stays_put_after_release()
    {
        const string script = "1-2 Pointer 960 540.5\n3 Pointer 100 900\n";
        var seen = Run(script, 5, i => (i.PointerHeld, i.PointerPressed, i.PointerReleased, i.PointerPosition));
        Assert.Equal((false, false, false, Vector2.Zero), seen[0]);
        Assert.Equal((true, true, false, new Vector2(960, 540.5f)), seen[1]);
        Assert.Equal((true, false, false, new Vector2(960, 540.5f)), seen[2]);
        Assert.Equal((true, false, false, new Vector2(100, 900)), seen[3]);
        Assert.Equal((false, false, true, new Vector2(100, 900)), seen[4]);
    }

    /// <summary>
    /// The largest end counts, not the last line: 200 wins although the line for 60 comes later. A
    /// script without entries gives -1, one below the first valid frame.
    /// </summary>
    [Fact]
    public void Last_frame_is_the_end_of_the_latest_range()
    {
        Assert.Equal(200, ScriptedInput.Parse("0-59 Right\n76-200 Right\n60 Space").LastFrame);
        Assert.Equal(-1, ScriptedInput.Parse("# nothing\n\n").LastFrame);
    }

    [Theory]
    [InlineData("0-5 Right\n# comment\n\n4 Jump", "input.txt:4: unknown key 'Jump'")]
    [InlineData("5-3 Left", "input.txt:1: the range 5-3 ends before it starts")]
    [InlineData("0 Left\nten Left", "input.txt:2: 'ten' is not a frame number or range")]
    [InlineData("-1 Left", "input.txt:1: '-1' is not a frame number or range")]
    [InlineData("3 Pointer 10", "input.txt:1: Pointer needs two numbers")]
    [InlineData("3 Pointer 10 abc", "input.txt:1: 'abc' is not a pointer coordinate")]
    [InlineData("3 2", "input.txt:1: unknown key '2'")]
    public void Bad_lines_are_reported_with_file_and_line(string script, string expected)
    {
        var ex = Assert.Throws<InputScriptException>(() => ScriptedInput.Parse(script, "input.txt"));
        Assert.StartsWith(expected, ex.Message);
    }

    [Fact]
    public void A_missing_script_file_is_named()
    {
        // A new GUID in the name makes it practically certain that no such file exists.
        string path = Path.Combine(Path.GetTempPath(), $"hopscape-no-such-{Guid.NewGuid():N}.txt");
        var ex = Assert.Throws<InputScriptException>(() => ScriptedInput.Load(path));
        Assert.StartsWith(path + ":", ex.Message);
    }
}

public class AxisTests
{
    /// <summary>
    /// Keys and pad meet in one value that stays between -1 and 1: Right together with a pad push
    /// to the right is 1, not 2. The vertical axis must stay at 0 throughout.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 0, 1f)]
    [InlineData(new[] { Key.Left }, 0, -1f)]
    [InlineData(new[] { Key.D }, 0, 1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0, 0f)]    // opposite keys cancel
    [InlineData(new[] { Key.A, Key.Right }, 0, 0f)]
    [InlineData(new Key[0], 1, 1f)]
    [InlineData(new Key[0], -1, -1f)]
    [InlineData(new[] { Key.Right }, -1, 0f)]             // key against pad cancels too
    [InlineData(new[] { Key.Right }, 1, 1f)]
    public void Horizontal_axis_from_keys_and_pad(Key[] keys, int padX, float expected)
    {
        var frame = new InputFrame { PadX = padX };
        foreach (var k in keys) frame.Hold(k);
        var state = new InputState();
        state.Set(frame);
        Assert.Equal(expected, state.GetAxisRaw(InputState.Horizontal));
        Assert.Equal(0f, state.GetAxisRaw(InputState.Vertical));
    }

    /// <summary>
    /// Up is positive for keys and pad alike.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Up }, 0, 1f)]
    [InlineData(new[] { Key.S }, 0, -1f)]
    [InlineData(new[] { Key.Up, Key.Down }, 0, 0f)]
    [InlineData(new Key[0], -1, -1f)]
    public void Vertical_axis_from_keys_and_pad(Key[] keys, int padY, float expected)
    {
        var frame = new InputFrame { PadY = padY };
        foreach (var k in keys) frame.Hold(k);
        var state = new InputState();
        state.Set(frame);
        Assert.Equal(expected, state.GetAxisRaw(InputState.Vertical));
    }

    /// <summary>
    /// InputState keeps the frame before the current one, so two Set calls are the least that can
    /// show a change. PadPushed asks whether the given direction holds now and did not hold then;
    /// -1 followed by 1 counts even though the pad was never seen at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0, true)]      // pushed right this frame
    [InlineData(1, 1, 1, 0, false)]     // held since the frame before: once per push
    [InlineData(-1, 1, 1, 0, true)]     // straight from left to right is a new push
    [InlineData(0, 1, -1, 0, false)]    // the other way
    [InlineData(0, -1, -1, 0, true)]
    [InlineData(0, 1, 0, 1, false)]     // asked about up: a push right is not one
    [InlineData(0, 0, 0, 0, false)]     // no direction asked
    public void A_pad_push_counts_on_the_frame_it_goes_over(int before, int now, int x, int y, bool pushed)
    {
        var state = new InputState();
        state.Set(new InputFrame { PadX = before });
        state.Set(new InputFrame { PadX = now });
        Assert.Equal(pushed, state.PadPushed(x, y));
    }

    /// <summary>
    /// The stick must go beyond 0.5 to count, and a single d-pad button overrides it: 0.9 with
    /// minus pressed gives -1. NaN ends up at 0 as if the stick were centred.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, 0)]
    [InlineData(0.5f, false, false, 0)]     // the dead zone includes its edge
    [InlineData(0.51f, false, false, 1)]
    [InlineData(-0.9f, false, false, -1)]
    [InlineData(float.NaN, false, false, 0)]
    [InlineData(0.9f, true, false, -1)]     // the d-pad wins over the stick
    [InlineData(0f, false, true, 1)]
    [InlineData(-0.9f, true, true, -1)]     // both d-pad buttons cancel; the stick decides
    [InlineData(0f, true, true, 0)]
    public void Pad_axis_from_stick_and_dpad(float stick, bool minus, bool plus, int expected) =>
        Assert.Equal(expected, PadMapping.Axis(stick, minus, plus));
}

public class CombinedInputTests
{
    /// <summary>
    /// Replays one prepared frame, whatever frame number is asked for. Keys are added to what is
    /// already there, but PadX and PadY are overwritten, so combining pads is left to
    /// CombinedInput. The pointer is written only while held, so an idle source leaves the position
    /// alone.
    /// </summary>
    private sealed class Fixed(InputFrame frame) : IInputSource
    {
        public void Read(long f, ref InputFrame input)
        {
            input.HeldKeys |= frame.HeldKeys;
            input.PadX = frame.PadX;
            input.PadY = frame.PadY;
            if (frame.PointerHeld)
            {
                input.PointerHeld = true;
                input.PointerPosition = frame.PointerPosition;
            }
        }
    }

    private static InputFrame Keys(params Key[] keys)
    {
        var f = new InputFrame();
        foreach (var k in keys) f.Hold(k);
        return f;
    }

    /// <summary>
    /// PadX is 1 from one source and -1 from the other, which cancels to 0; merely letting the last
    /// source win would give -1. PadY is 1 from both and stays 1 instead of becoming 2.
    /// </summary>
    [Fact]
    public void Keys_of_all_sources_are_held_and_opposite_pads_cancel()
    {
        var left = Keys(Key.Left); left.PadX = 1; left.PadY = 1;
        var right = Keys(Key.Space); right.PadX = -1; right.PadY = 1;
        var input = new InputFrame();
        new CombinedInput(new Fixed(left), new Fixed(right)).Read(0, ref input);
        Assert.True(input.IsHeld(Key.Left));
        Assert.True(input.IsHeld(Key.Space));
        Assert.False(input.IsHeld(Key.Right));
        Assert.Equal(0, input.PadX);
        Assert.Equal(1, input.PadY);
    }

    [Fact]
    public void Pointer_comes_from_the_source_that_holds_it()
    {
        var idle = new InputFrame();
        var touching = new InputFrame { PointerHeld = true, PointerPosition = new Vector2(300, 200) };
        var input = new InputFrame { PointerPosition = new Vector2(5, 5) };
        new CombinedInput(new Fixed(idle), new Fixed(touching)).Read(0, ref input);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(300, 200), input.PointerPosition);

        // With no source holding the pointer, the position the frame came in with must survive the
        // merge.
        var none = new InputFrame { PointerPosition = new Vector2(5, 5) };
        new CombinedInput(new Fixed(idle), new Fixed(idle)).Read(0, ref none);
        Assert.False(none.PointerHeld);
        Assert.Equal(new Vector2(5, 5), none.PointerPosition);
    }

    /// <summary>A mouse that reports where it rests every frame, held or not.</summary>
    private sealed class RestingMouse(Vector2 at) : IInputSource
    {
        public void Read(long f, ref InputFrame input) => input.PointerPosition = at;
    }

    /// <summary>
    /// The mouse writes its position on every read, even on the frame where the script lets go.
    /// That unchanged position must not pull the pointer back to (10, 10), or the release would
    /// land away from the press.
    /// </summary>
    [Fact]
    public void A_resting_mouse_leaves_a_scripted_release_where_the_script_let_go()
    {
        var source = new CombinedInput(new RestingMouse(new Vector2(10, 10)), ScriptedInput.Parse("1-2 Pointer 500 400"));
        var seen = new List<(bool Held, Vector2 At)>();
        var input = new InputFrame();
        for (int frame = 0; frame < 5; frame++)
        {
            // Each pass gets a new frame that carries over only the pointer position, so a held
            // state cannot leak from the pass before.
            input = new InputFrame { PointerPosition = input.PointerPosition };
            source.Read(frame, ref input);
            seen.Add((input.PointerHeld, input.PointerPosition));
        }
        Assert.Equal(new Vector2(10, 10), seen[0].At);               // the mouse places the pointer at first
        Assert.Equal((true, new Vector2(500, 400)), seen[2]);
        Assert.Equal((false, new Vector2(500, 400)), seen[3]);       // let go where it was held
        Assert.Equal((false, new Vector2(500, 400)), seen[4]);
    }

    /// <summary>
    /// Together the scripts hold Space from frame 1 to 4 without a gap. The second joins on frame 2
    /// and the first leaves after 3, and neither may cause another press.
    /// </summary>
    [Fact]
    public void A_script_and_a_device_together_press_once()
    {
        var rt = TestScenes.Run(_ => { });
        rt.InputSource = new CombinedInput(ScriptedInput.Parse("1-3 Space"), ScriptedInput.Parse("2-4 Space"));
        var pressed = new List<bool>();
        rt.FrameEnded += r => pressed.Add(r.Input.Pressed(Key.Space));
        rt.Steps(6);
        Assert.Equal(new[] { false, true, false, false, false, false }, pressed);
    }
}
