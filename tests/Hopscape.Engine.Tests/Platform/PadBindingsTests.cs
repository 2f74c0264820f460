/*
 * Checks the gamepad side of the input: PadBindings, which ties one button to each of Space, Q and
 * Escape, and PadStatus, which counts connection changes. Bindings are changed through Bind or
 * Load and read back through ButtonFor or Fill. Invalid changes throw and leave the table as it
 * was. PadStatus is fed the current pad name, or null for no pad, and compares each report with
 * the one before.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

/// <summary>The pad's jump, throw and pause buttons, and the count of pads come and gone.</summary>
public sealed class PadBindingsTests
{
    [Fact]
    public void A_taken_button_swaps_and_the_held_button_holds_its_action()
    {
        var pad = new PadBindings();
        pad.Bind(Key.Escape, PadButton.South); // pause takes jump's button: jump gets Start
        Assert.Equal((PadButton.Start, PadButton.South), (pad.ButtonFor(Key.Space), pad.ButtonFor(Key.Escape)));
        Assert.False(pad.IsDefault);

        var input = new InputFrame();
        // Start is the only button down, so the swapped binding must hold Space and no longer
        // Escape.
        pad.Fill(b => b == PadButton.Start, ref input);
        Assert.True(input.IsHeld(Key.Space));
        Assert.False(input.IsHeld(Key.Escape));

        pad.ResetToDefaults();
        Assert.True(pad.IsDefault);
        // Left is not among the actions a pad button can be bound to, and None is not a button
        // that can be given to an action.
        Assert.Throws<ArgumentException>(() => pad.Bind(Key.Left, PadButton.North));
        Assert.Throws<ArgumentException>(() => pad.Bind(Key.Space, PadButton.None));
    }

    [Fact]
    public void A_table_with_a_button_twice_or_an_action_missing_changes_nothing()
    {
        var pad = new PadBindings();
        // Space and Q both claim North while Escape is valid, so the duplicate is the only fault
        // in this table.
        var twice = new Dictionary<Key, PadButton> { [Key.Space] = PadButton.North, [Key.Q] = PadButton.North, [Key.Escape] = PadButton.Start };
        Assert.Contains("North is given to both Space and Q", Assert.Throws<ArgumentException>(() => pad.Load(twice)).Message);
        var missing = new Dictionary<Key, PadButton> { [Key.Space] = PadButton.North, [Key.Q] = PadButton.West };
        Assert.Contains("Escape has no pad button", Assert.Throws<ArgumentException>(() => pad.Load(missing)).Message);
        Assert.True(pad.IsDefault);
    }

    [Fact]
    public void The_pad_there_at_the_first_look_is_no_change_and_each_arrival_loss_or_swap_is_one()
    {
        var status = new PadStatus();
        status.Report("Pad A");
        // A repeated report of the same name is not a change, so polling every frame leaves the
        // count alone.
        status.Report("Pad A");
        Assert.Equal((0, true, "Pad A"), (status.Changes, status.Connected, status.Name));
        status.Report(null);
        Assert.Equal((1, false, "Pad A"), (status.Changes, status.Connected, status.Name)); // the lost pad keeps its name
        status.Report(null);
        // The second null added nothing, so the count goes from 1 to 2 with this arrival.
        status.Report("Pad B");
        Assert.Equal((2, true, "Pad B"), (status.Changes, status.Connected, status.Name));
    }
}
