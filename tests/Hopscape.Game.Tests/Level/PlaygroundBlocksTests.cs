/*
 * Steps a real game world through the playground level and checks what its block section contains
 * and does. One test takes a single step and inspects the scene's components; the others place the
 * player, step until a condition holds or a frame limit runs out, and compare positions. Each test
 * builds and disposes its own PlayerWorld, so a moved player or platform never carries over to the
 * next test.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>The playground's block section holds what its note promises, played with the real player.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class PlaygroundBlocksTests
{
    private const float Ground = 0.96f;
    /// <summary>
    /// Distance from the player's feet up to its Position, added to a surface height wherever the
    /// player stands: on Ground that gives y 0.96 + 0.19 = 1.15.
    /// </summary>
    private const float Half = 0.19f;

    private static PlayerWorld At(Vector2 start)
    {
        var w = new PlayerWorld(PlayerWorld.PlaygroundPath);
        w.Open();
        w.Entity.Position = start;
        w.Step(5);
        return w;
    }

    [Fact]
    public void The_section_has_every_kind_of_block()
    {
        using var w = new PlayerWorld(PlayerWorld.PlaygroundPath);
        w.Step(1);
        var scene = w.Runtime.Scene;
        Assert.Equal(4, scene.FindComponents<Brick>().Count);
        Assert.Single(scene.FindComponents<GoldBox>());
        Assert.Equal(7, scene.FindComponents<Coin>().Count(c => c.Position.X > 36.48f)); // past the ice
        Assert.Single(scene.FindComponents<Star>());
        Assert.Equal(6, scene.FindComponents<FallingTile>().Count);
        Assert.Single(scene.FindComponents<MovingPlatform>());
        Assert.NotNull(scene.FindByName("SpringBoard")?.Get<SpriteAnimator>());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Running_onto_the_springboard_launches_the_player_onto_the_high_ledge()
    {
        using var w = At(new Vector2(45.9f, Ground + Half));
        w.Keys = [Key.Right];
        bool launched = false, flew = false;
        // flew can turn true only after the launch, so the ground contact at the start does not
        // end the loop. It stops at the first landing after the flight, or after 120 frames.
        for (int i = 0; i < 120 && !(flew && w.Collisions.below); i++)
        {
            w.Step();
            launched |= w.Player.velocity.Y > 5f;
            flew |= launched && !w.Collisions.below;
        }
        Assert.True(flew);
        Assert.Equal(2.56f + Half, w.Position.Y, 3);
        Assert.InRange(w.Position.X, 47.36f, 48.64f);
    }

    [Fact]
    public void The_moving_platform_carries_the_player_over_its_pit()
    {
        using var w = new PlayerWorld(PlayerWorld.PlaygroundPath);
        var platform = w.Runtime.Scene.FindComponent<MovingPlatform>()!;
        w.Step(1);
        var left = platform.Position;
        // wait for it to come back and stand at the left end
        Assert.True(w.StepUntil(_ => platform.Position != left, 20));
        Assert.True(w.StepUntil(_ => Vector2.Distance(platform.Position, left) < 1e-4f, 400));

        w.Entity.Position = platform.Position + new Vector2(0f, 0.08f + Half + 0.01f);
        float offset = w.Position.X - platform.Position.X;
        // The percentage is back at 0 once a waypoint is reached, so with the 2.2 shift this
        // catches the platform at a stop on the right, not midway.
        Assert.True(w.StepUntil(_ => platform.Position.X > left.X + 2.2f && platform.percentBetweenWaypoints == 0f, 400));
        Assert.True(w.Collisions.below);
        Assert.Equal(platform.Position.X + offset, w.Position.X, 2);
        Assert.Equal(Ground + Half, w.Position.Y, 3);
        Assert.Empty(w.Errors);
    }
}
