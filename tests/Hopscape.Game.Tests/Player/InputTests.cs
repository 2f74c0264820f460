using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

[Collection(SaveStateCollection.Name)]
public sealed class InputTests
{
    [Theory]
    [InlineData(false, false, +1)]
    [InlineData(true, false, -1)]
    [InlineData(false, true, +1)]
    [InlineData(true, true, -1)]
    public void After_the_level_is_cleared_the_character_walks_on_whatever_the_input(bool autoMoveLeft, bool mobile, int direction)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Input.autoMoveLeft = autoMoveLeft;
        w.Input.mobile = mobile;
        // start mid-field so there is room both ways
        w.Entity.Position = new(5f, PlayerWorld.YardStart.Y);
        w.Step(5);
        Player.levelCleared = true;
        // the player pulls the other way
        if (mobile) { GameButtonController.dirLeft = direction > 0; GameButtonController.dirRight = direction < 0; }
        else w.Keys = [direction > 0 ? Key.Left : Key.Right];

        float x0 = w.Position.X;
        w.Step(30);

        Assert.Equal(direction, w.Player.directionalInput.X);
        Assert.Equal(direction * 1.5f, w.Player.velocity.X, 3);
        Assert.True((w.Position.X - x0) * direction > 0.6f, $"walked from {x0} to {w.Position.X}");

        // jumping still works
        float ground = w.Position.Y;
        if (mobile) { GameButtonController.canJump = true; GameButtonController.jump = true; }
        else w.Keys = [Key.Space];
        float peak = w.PeakOver(20);
        Assert.True(peak > ground + 0.5f, $"jumped to {peak} from {ground}");
    }

    [Theory]
    [InlineData(false, 0)]  // keyboard: no horizontal input while damaged
    [InlineData(true, +1)]  // touch: the last direction stays in force
    public void While_damaged_the_keyboard_gives_nothing_and_touch_keeps_the_last_direction(bool mobile, int expected)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Input.mobile = mobile;
        if (mobile) GameButtonController.dirRight = true;
        else w.Keys = [Key.Right];
        w.Step(10);
        Assert.Equal(1f, w.Player.directionalInput.X);

        w.Player.isDamaged = true;
        // now pushing left
        if (mobile) { GameButtonController.dirRight = false; GameButtonController.dirLeft = true; }
        else w.Keys = [Key.Left];
        w.Step(3);
        Assert.Equal(expected, w.Player.directionalInput.X);

        w.Player.isDamaged = false;
        w.Step(1);
        Assert.Equal(-1f, w.Player.directionalInput.X);
    }

    [Theory]
    [InlineData("0-9 Right", 1f)]
    [InlineData("0-9 Left", -1f)]
    [InlineData("0-9 Left\n10-19", -1f)]        // let go: keeps facing left
    [InlineData("0-9 Left\n10-19 Right", 1f)]
    public void Facing_is_the_sign_of_the_local_scale(string script, float facing)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Entity.Position = new(5f, PlayerWorld.YardStart.Y);
        w.Script = JumpTests.Shifted(script, 0);
        w.Step(20);
        Assert.Equal(new Vector2(facing, 1f), w.Entity.LocalScale);
        // the box does not flip inside out and the children mirror with it
        Assert.Equal(0.24f, w.Player.collider!.Bounds.Size.X, 4);
        Assert.Equal(w.Position.X + facing * 0.14f, w.Entity.FindChild("Hand")!.Position.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Letting_go_on_ice_leaves_the_character_sliding(bool onIce)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        // ice covers columns 20-35 (x 6.40 to 11.52)
        w.Entity.Position = new(onIce ? 7f : 2f, PlayerWorld.YardStart.Y);
        w.Keys = [Key.Right];
        w.Step(90); // full speed takes a while on ice
        Assert.Equal(onIce, w.Player.onIceGround);
        Assert.Equal(1.5f, w.Player.velocity.X, 1);

        w.Keys = [];
        float x0 = w.Position.X;
        int frames = 0;
        while (w.Player.velocity.X > 0.15f && frames < 120) { w.Step(); frames++; }
        float slid = w.Position.X - x0;

        if (onIce)
        {
            Assert.True(frames * PlayerWorld.Dt >= 0.3f, $"slowed to a tenth of the speed in {frames} frames");
            Assert.True(slid > 0.2f, $"slid {slid}");
        }
        else
        {
            // a frame for the input to reach the player, then the eased stop
            Assert.True(frames <= 3, $"stopped in {frames} frames");
            Assert.True(slid < 0.05f, $"slid {slid}");
        }
        Assert.Equal(onIce ? 0.3f : 0.01f, w.Player.accelerationTimeGrounded);
    }

    /// <summary>From a standstill, running speed comes almost at once on the ground and over a fifth of a second or
    /// so in the air.</summary>
    [Theory]
    [InlineData(false, 1.45f, 1.5f)]
    [InlineData(true, 0.2f, 0.7f)]
    public void Speeding_up_is_quick_on_the_ground_and_slow_in_the_air(bool inAir, float min, float max)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(5);
        w.Entity.Position = inAir ? new(3f, 2.5f) : new(3f, PlayerWorld.YardStart.Y);
        w.Player.velocity = Vector3.Zero;
        w.Step(1);

        w.Keys = [Key.Right];
        w.Step(6);

        Assert.Equal(!inAir, w.Collisions.below);
        Assert.InRange(w.Player.velocity.X, min, max);
    }

    [Fact]
    public void Ice_counts_from_the_first_frame_on_it()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(5);
        Assert.False(w.Player.onIceGround);
        // set down on the ice, standing: the next physics step finds the overlap
        w.Entity.Position = new(8f, PlayerWorld.YardStart.Y);
        w.Step(1);
        Assert.True(w.Player.onIceGround);
        Assert.Equal(0.3f, w.Player.accelerationTimeGrounded);
    }

    [Fact]
    public void Leaving_the_ice_clears_the_flag()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Entity.Position = new(11f, PlayerWorld.YardStart.Y);
        w.Step(5);
        Assert.True(w.Player.onIceGround);
        w.Keys = [Key.Right];
        Assert.True(w.StepUntil(x => x.Position.X > 11.52f + 0.2f, 120));
        w.Step(1);
        Assert.False(w.Player.onIceGround);
    }

    [Theory]
    [InlineData(5f, 2f, true)]
    [InlineData(0f, 2f, false)]  // a zero coordinate means no restart position
    [InlineData(5f, 0f, false)]
    [InlineData(0f, 0f, false)]  // a fresh installation
    public void Start_up_places_the_player_at_the_stored_restart_position(float x, float y, bool moved)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath, world =>
        {
            if (x != 0f) world.Settings.SetFloat(StoredKeys.PlayerPosX, x);
            if (y != 0f) world.Settings.SetFloat(StoredKeys.PlayerPosY, y);
        });
        Assert.Equal(PlayerWorld.YardStart, w.Position); // nothing moves before start-up
        w.Step(1);
        var expected = moved ? new Vector2(x, y) : PlayerWorld.YardStart;
        Assert.Equal(expected.X, w.Position.X);
        // one frame of gravity at most
        Assert.InRange(w.Position.Y, expected.Y - 0.01f, expected.Y + 1e-4f);
    }
}
