/*
 * Checks that rebound keys reach the player and that the map between physical and device keys is
 * one to one. The first test puts a fake keyboard in as the world's input source; on each read it
 * passes the held physical keys through the runtime's bindings, and the player's movement shows
 * which of them still act.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;
using Hopscape.RaylibBackend;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>The desktop keyboard as the window's input reads it: physical keys through the runtime's bindings.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class RemappedKeysTests
{
    private sealed class Keyboard(KeyBindings bindings) : IInputSource
    {
        public PhysicalKey[] Down { get; set; } = [];

        /// <summary>
        /// Down is looked up anew on each read, so a test changes the held keys just by assigning
        /// another array before the next step.
        /// </summary>
        public void Read(long frame, ref InputFrame input) => bindings.Fill(Down.Contains, ref input);
    }

    [Fact]
    public void A_rebound_key_moves_and_jumps_the_player_and_the_old_key_no_longer_does()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        var bindings = KeyBindings.For(w.Runtime);
        bindings.Bind(Key.Space, PhysicalKey.J);
        bindings.Bind(Key.Right, PhysicalKey.L);
        var keyboard = new Keyboard(bindings);
        w.Script = keyboard;
        w.Step(10);
        Assert.True(w.Collisions.below);
        float ground = w.Position.Y, x = w.Position.X;

        // Both default keys for running right are held along with the old jump key, so a binding
        // that was added to and not replaced would show as movement.
        keyboard.Down = [PhysicalKey.Space, PhysicalKey.RightArrow, PhysicalKey.D];
        float peak = w.PeakOver(40);
        Assert.Equal(ground, peak, 3);
        Assert.Equal(x, w.Position.X, 3);

        keyboard.Down = [];
        w.Step(2);
        keyboard.Down = [PhysicalKey.J];
        Assert.True(w.PeakOver(40) > ground + 0.3f, "J jumps");
        keyboard.Down = [];
        // The player has to be down again first, so that the run is measured from the ground.
        Assert.True(w.StepUntil(world => world.Collisions.below));

        x = w.Position.X;
        keyboard.Down = [PhysicalKey.L];
        w.Step(20);
        Assert.True(w.Position.X > x + 0.1f, "L runs right");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Every_physical_key_has_its_own_device_key_and_comes_back_from_it()
    {
        var all = Enum.GetValues<PhysicalKey>().Where(k => k != PhysicalKey.None).ToArray();
        // Equal counts of keys, entries and distinct values rule out two physical keys sharing a
        // device key; the loop then checks the way back for each.
        Assert.Equal(all.Length, RaylibInput.DeviceKeys.Count);
        Assert.Equal(all.Length, RaylibInput.DeviceKeys.Values.Distinct().Count());
        foreach (var k in all) Assert.Equal(k, RaylibInput.FromDeviceCode((int)RaylibInput.DeviceKeys[k]));
        Assert.Equal(PhysicalKey.None, RaylibInput.FromDeviceCode(0));
    }
}
