/*
 * Checks the table that maps physical keys to game actions, its text form, and the merging of
 * several input sources. The tests change a KeyBindings through Bind, Load or ResetToDefaults,
 * then look at it from two sides: the stored keys, and the actions that Fill marks as held in an
 * InputFrame. Two rules run through the tests: a key belongs to one action, and an action keeps at
 * least one key. A change that would break the table's rules throws ArgumentException and leaves
 * the earlier bindings in place.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

public class KeyBindingsTests
{
    /// <summary>The actions held when exactly these physical keys are down.</summary>
    private static Key[] Actions(KeyBindings b, params PhysicalKey[] down)
    {
        // Fill asks the predicate about physical keys, so the array's Contains stands in for a
        // keyboard. Starting from a new frame means the held actions come from this call alone.
        var frame = new InputFrame();
        b.Fill(down.Contains, ref frame);
        // Enum.GetValues returns the actions in value order, not press order, so expected arrays
        // must list them in that order too.
        return Enum.GetValues<Key>().Where(frame.IsHeld).ToArray();
    }

    [Theory]
    [InlineData(PhysicalKey.LeftArrow, Key.Left)]
    [InlineData(PhysicalKey.A, Key.Left)]
    [InlineData(PhysicalKey.RightArrow, Key.Right)]
    [InlineData(PhysicalKey.D, Key.Right)]
    [InlineData(PhysicalKey.UpArrow, Key.Up)]
    [InlineData(PhysicalKey.W, Key.Up)]
    [InlineData(PhysicalKey.DownArrow, Key.Down)]
    [InlineData(PhysicalKey.S, Key.Down)]
    [InlineData(PhysicalKey.Space, Key.Space)]
    [InlineData(PhysicalKey.Q, Key.Q)]
    [InlineData(PhysicalKey.Escape, Key.Escape)]
    [InlineData(PhysicalKey.Enter, Key.Enter)]
    [InlineData(PhysicalKey.KeypadEnter, Key.Enter)]
    [InlineData(PhysicalKey.F11, Key.F11)]
    public void The_default_keys_drive_their_actions(PhysicalKey key, Key action)
    {
        var b = new KeyBindings();
        // Comparing with a one-element array also proves that the key sets off no second action.
        Assert.Equal([action], Actions(b, key));
        Assert.True(b.IsDefault);
    }

    [Fact]
    public void An_unbound_key_drives_nothing_and_held_keys_add_up()
    {
        var b = new KeyBindings();
        Assert.Empty(Actions(b, PhysicalKey.J, PhysicalKey.LeftShift));
        // A and LeftArrow both drive Left, which is still reported once; three keys down give two
        // actions.
        Assert.Equal([Key.Left, Key.Space], Actions(b, PhysicalKey.A, PhysicalKey.LeftArrow, PhysicalKey.Space));
    }

    [Fact]
    public void A_rebound_action_answers_only_to_its_new_key()
    {
        var b = new KeyBindings();
        b.Bind(Key.Space, PhysicalKey.J);
        Assert.Equal([Key.Space], Actions(b, PhysicalKey.J));
        Assert.Empty(Actions(b, PhysicalKey.Space));

        b.Bind(Key.Left, PhysicalKey.H); // both the arrow and A go
        Assert.Equal([Key.Left], Actions(b, PhysicalKey.H));
        Assert.Empty(Actions(b, PhysicalKey.LeftArrow, PhysicalKey.A));
        Assert.False(b.IsDefault);

        // A reset must also drop the new keys, or J and H would go on working beside the defaults.
        b.ResetToDefaults();
        Assert.True(b.IsDefault);
        Assert.Equal([Key.Space], Actions(b, PhysicalKey.Space));
        Assert.Empty(Actions(b, PhysicalKey.J, PhysicalKey.H));
    }

    /// <summary>
    /// In the first row Space takes A and Left falls back to LeftArrow. In the Q row, Q had one
    /// key, so it receives the Space key that the jump action gives up. In the Escape row, Left
    /// still has A and needs no swap. In the last row Space is a bystander that must not change.
    /// </summary>
    [Theory]
    // a key taken from an action that keeps another: that action just loses it
    [InlineData(Key.Space, PhysicalKey.A, new[] { PhysicalKey.A }, Key.Left, new[] { PhysicalKey.LeftArrow })]
    // a key taken from an action that had no other: the two swap, so nothing is left unbound
    [InlineData(Key.Space, PhysicalKey.Q, new[] { PhysicalKey.Q }, Key.Q, new[] { PhysicalKey.Space })]
    [InlineData(Key.Escape, PhysicalKey.LeftArrow, new[] { PhysicalKey.LeftArrow }, Key.Left, new[] { PhysicalKey.A })]
    // an action given one of its own keys keeps only that one
    [InlineData(Key.Enter, PhysicalKey.KeypadEnter, new[] { PhysicalKey.KeypadEnter }, Key.Space, new[] { PhysicalKey.Space })]
    public void A_key_drives_one_action_and_no_action_is_left_without_a_key(
        Key action, PhysicalKey key, PhysicalKey[] actionKeys, Key other, PhysicalKey[] otherKeys)
    {
        var b = new KeyBindings();
        int changes = 0;
        // A swap alters two actions but must raise Changed once, so listeners don't run on a
        // half-finished table.
        b.Changed += () => changes++;
        b.Bind(action, key);
        Assert.Equal(actionKeys, b.KeysFor(action));
        Assert.Equal(otherKeys, b.KeysFor(other));
        Assert.Equal(1, changes);
        // Walks the whole table, not just the two actions involved, and checks that KeysFor and
        // ActionOf agree in both directions. A bind that updated one lookup and not the other
        // would fail here.
        foreach (var a in KeyBindings.Actions)
        {
            Assert.NotEmpty(b.KeysFor(a));
            foreach (var k in b.KeysFor(a)) Assert.Equal(a, b.ActionOf(k));
        }
    }

    [Theory]
    [InlineData(Key.Space, PhysicalKey.F11)]   // the fullscreen key is kept
    [InlineData(Key.Space, PhysicalKey.None)]
    [InlineData(Key.F11, PhysicalKey.J)]       // fullscreen is not an action
    [InlineData(Key.A, PhysicalKey.J)]         // the letters are the arrows' second keys, not actions of their own
    public void Keys_and_actions_outside_the_table_are_refused(Key action, PhysicalKey key)
    {
        var b = new KeyBindings();
        Assert.Throws<ArgumentException>(() => b.Bind(action, key));
        // The refusal has to come before any change, so the table still equals the defaults.
        Assert.True(b.IsDefault);
    }

    /// <summary>
    /// Builds a new, valid dictionary on each call, so a test can replace or remove entries without
    /// affecting another.
    /// </summary>
    private static Dictionary<Key, IReadOnlyList<PhysicalKey>> DefaultTable() =>
        KeyBindings.Actions.ToDictionary(a => a, KeyBindings.DefaultsFor);

    [Fact]
    public void A_whole_table_loads_at_once()
    {
        var table = DefaultTable();
        // Space gives up its default key here, which lets Q take it on the next line without a
        // duplicate. Load judges the finished table, so the exchange needs no intermediate step.
        table[Key.Space] = [PhysicalKey.LeftShift, PhysicalKey.Keypad0];
        table[Key.Q] = [PhysicalKey.Space];
        var b = new KeyBindings();
        b.Load(table);
        Assert.Equal([Key.Space], Actions(b, PhysicalKey.Keypad0));
        Assert.Equal([Key.Q], Actions(b, PhysicalKey.Space));
        Assert.Empty(Actions(b, PhysicalKey.Q));
    }

    [Theory]
    [InlineData("twice", "LeftArrow is given to both Left and Space")]
    [InlineData("missing", "the action Q has no key")]
    [InlineData("fullscreen", "F11 cannot be bound")]
    public void A_table_that_breaks_the_rules_changes_nothing_and_says_why(string fault, string message)
    {
        // Each case breaks one rule of a valid table, so the message can be tied to that rule. In
        // "twice", Left still holds LeftArrow from the defaults when Space is given it as well.
        var table = DefaultTable();
        switch (fault)
        {
            case "twice": table[Key.Space] = [PhysicalKey.LeftArrow]; break;
            case "missing": table.Remove(Key.Q); break;
            case "fullscreen": table[Key.Space] = [PhysicalKey.F11]; break;
        }
        var b = new KeyBindings();
        // Moves the table away from the defaults first. If the failed Load had reset the bindings
        // or applied part of the table, Space would no longer answer to J.
        b.Bind(Key.Space, PhysicalKey.J);
        var ex = Assert.Throws<ArgumentException>(() => b.Load(table));
        Assert.Contains(message, ex.Message);
        Assert.Equal([PhysicalKey.J], b.KeysFor(Key.Space));
    }

    [Theory]
    [InlineData("LeftArrow A", true, "")]
    [InlineData("  leftarrow   a ", true, "")]
    [InlineData("Spcae", false, "'Spcae' is not a key name")]
    [InlineData("12", false, "'12' is not a key name")] // numbers are not names
    [InlineData("", false, "no key is named")]
    public void Keys_are_read_back_from_their_text(string text, bool ok, string problem)
    {
        // Letter case and extra spaces are ignored on reading, and Format writes the one standard
        // spelling, so both accepted rows come back as "LeftArrow A".
        Assert.Equal(ok, KeyBindings.TryParse(text, out var keys, out string why));
        Assert.Equal(problem, why);
        if (ok) Assert.Equal("LeftArrow A", KeyBindings.Format(keys));
    }

    [Fact]
    public void Every_key_survives_its_text_form()
    {
        // None means that no key is pressed and Bind refuses it, so it has no place in a list of
        // keys.
        var all = Enum.GetValues<PhysicalKey>().Where(k => k != PhysicalKey.None).ToArray();
        Assert.True(KeyBindings.TryParse(KeyBindings.Format(all), out var back, out _));
        Assert.Equal(all, back);
    }

    private sealed class Fixed(InputFrame frame) : IInputSource
    {
        /// <summary>
        /// Overwrites everything in the frame except the pointer position, including a KeyPressed
        /// left by an earlier source. CombinedInput therefore can't get the right answer by simply
        /// handing one frame down the line.
        /// </summary>
        public void Read(long f, ref InputFrame input) => input = frame with { PointerPosition = input.PointerPosition };
    }

    [Fact]
    public void Several_sources_report_the_first_fresh_key_among_them()
    {
        var none = new Fixed(new InputFrame());
        var j = new Fixed(new InputFrame { KeyPressed = PhysicalKey.J });
        var k = new Fixed(new InputFrame { KeyPressed = PhysicalKey.K });
        var seen = new InputFrame();
        // J is expected because its source comes before K's; the first source reports None and
        // must not count as an answer.
        new CombinedInput(none, j, k).Read(0, ref seen);
        Assert.Equal(PhysicalKey.J, seen.KeyPressed);

        var rt = TestScenes.Run(_ => { });
        rt.InputSource = new CombinedInput(none, k);
        rt.Steps(1);
        Assert.Equal(PhysicalKey.K, rt.Input.KeyPressed);
        // With the silent source in place, the next step must clear K: a fresh key press belongs
        // to one frame and does not linger in the runtime's input.
        rt.InputSource = none;
        rt.Steps(1);
        Assert.Equal(PhysicalKey.None, rt.Input.KeyPressed);
    }
}
