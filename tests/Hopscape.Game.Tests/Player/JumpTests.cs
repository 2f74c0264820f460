using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

[Collection(SaveStateCollection.Name)]
public sealed class JumpTests
{
    // one frame's rise at take-off speed: the most the stepped motion can differ from the exact heights
    private const float FrameGranularity = 4.56f * PlayerWorld.Dt;

    [Theory]
    [InlineData(60, 1.14f)] // held past the apex
    [InlineData(1, 0.4f)]   // let go on the very next frame
    public void Jump_rises_to_the_height_the_hold_asks_for(int framesHeld, float expected)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(10);
        Assert.True(w.Collisions.below);
        float ground = w.Position.Y;

        float peak = w.PeakOver(90, (world, i) => world.Keys = i < framesHeld ? [Key.Space] : []);

        Assert.InRange(peak - ground, expected - FrameGranularity, expected + FrameGranularity);
        Assert.True(w.Collisions.below, "back on the ground after the jump");
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("0-179 Space", 1)]                 // held for three seconds: one jump
    [InlineData("0-5 Space\n90-95 Space", 2)]      // pressed again after landing: a second one
    [InlineData("0-5 Space\n10-15 Space", 1)]      // pressed again in the air: nothing
    public void One_jump_per_key_press_on_the_ground(string script, int jumps)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(10);
        w.Script = Shifted(script, w.Runtime.Clock.Frame + 1);

        int takeOffs = 0;
        bool wasBelow = w.Collisions.below;
        for (int i = 0; i < 180; i++)
        {
            w.Step();
            if (wasBelow && !w.Collisions.below) takeOffs++;
            wasBelow = w.Collisions.below;
        }

        Assert.Equal(jumps, takeOffs);
        Assert.Equal(jumps, w.OneShots().Count(c => c == "jump"));
    }

    [Theory]
    [InlineData(false)] // in open air
    [InlineData(true)]  // pressed against the left wall
    public void No_jump_in_the_air_and_a_wall_does_not_slow_the_fall(bool againstWall)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(2);
        // two units up: beside the wall of column 0 (its face at x = 0.32), or in the open
        w.Entity.Position = new(againstWall ? 0.32f + 0.12f : 3f, 2.5f);
        w.Keys = againstWall ? [Key.Left] : [];
        w.Step(10);
        if (againstWall) Assert.True(w.Collisions.left, "touching the wall");
        float vyBefore = w.Player.velocity.Y;

        w.Keys = againstWall ? [Key.Left, Key.Space] : [Key.Space];
        w.Step(1);

        // free fall, one more frame of gravity, no take-off
        Assert.Equal(vyBefore + w.Player.gravity * PlayerWorld.Dt, w.Player.velocity.Y, 4);
        Assert.False(w.Player.jumping);
        Assert.DoesNotContain("jump", w.OneShots());
    }

    /// <summary>Sliding off a face too steep to stand on (its normal pointing left, the way the character is pushed):
    /// a jump goes off along the normal, unless the input pushes into the face. Neither is a normal jump.</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]  // pushing the way the slide goes
    [InlineData(1f, false)]  // pushing into the face
    public void A_jump_while_sliding_off_a_steep_face_leaves_along_its_normal(float inputX, bool leaves)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(10);
        var normal = new Vector2(-MathF.Sin(84f * Scalar.DegreesToRadians), MathF.Cos(84f * Scalar.DegreesToRadians));
        w.Controller.collisions.below = true;
        w.Controller.collisions.slidingDownMaxSlope = true;
        w.Controller.collisions.slopeNormal = normal;
        w.Player.velocity = new Vector3(0f, -1f, 0f);
        w.Player.SetDirectionalInput(new Vector2(inputX, 0f));

        w.Player.OnJumpInputDown();

        float v = w.Player.maxJumpVelocity;
        Assert.Equal(leaves ? v * normal.X : 0f, w.Player.velocity.X, 4);
        Assert.Equal(leaves ? v * normal.Y : -1f, w.Player.velocity.Y, 4);
        Assert.False(w.Player.jumping);
        w.Step(1);
        Assert.DoesNotContain("jump", w.OneShots());
    }

    [Fact]
    public void Ceiling_hit_stops_the_rise_at_once()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(2);
        // under the ceiling block of columns 10-13 (its underside at 1.60)
        w.Entity.Position = new(11.5f * 0.32f, PlayerWorld.YardStart.Y);
        w.Step(10);
        Assert.True(w.Collisions.below);

        w.Keys = [Key.Space];
        Assert.True(w.StepUntil(x => x.Collisions.above, 60), "the head reaches the ceiling");

        Assert.Equal(0f, w.Player.velocity.Y);
        Assert.Equal(1.60f - 0.19f, w.Position.Y, 3);
        w.Step(1);
        Assert.True(w.Player.velocity.Y < 0f, "falling from the next frame on");
        Assert.True(w.Position.Y < 1.60f - 0.19f);
    }

    [Fact]
    public void Held_touch_jump_is_dropped_once_falling_and_does_not_jump_again_on_landing()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Input.mobile = true;
        w.Step(10);
        GameButtonController.canJump = true;
        GameButtonController.jump = true; // the button goes down and stays held

        Assert.True(w.StepUntil(x => !x.Collisions.below, 5), "the jump starts");
        Assert.True(w.StepUntil(x => x.Player.velocity.Y < 0f, 60));
        w.Step(1);
        Assert.False(GameButtonController.jump);
        Assert.False(GameButtonController.canJump);

        Assert.True(w.StepUntil(x => x.Collisions.below, 120), "lands");
        w.Step(60);
        Assert.True(w.Collisions.below, "stays on the ground while the button is still held");
        Assert.Single(w.OneShots(), "jump");

        // released and pressed again: the button arms once more and the character jumps
        GameButtonController.canJump = true;
        GameButtonController.jump = true;
        Assert.True(w.StepUntil(x => !x.Collisions.below, 5));
    }

    /// <summary>A script whose frame numbers count from <paramref name="start"/>.</summary>
    internal static ScriptedInput Shifted(string script, long start) =>
        ScriptedInput.Parse(string.Join('\n', script.Split('\n').Select(line =>
        {
            var parts = line.Split(' ', 2);
            var range = parts[0].Split('-').Select(n => (long.Parse(n) + start).ToString()).ToArray();
            return string.Join('-', range) + (parts.Length > 1 ? " " + parts[1] : "");
        })));
}
