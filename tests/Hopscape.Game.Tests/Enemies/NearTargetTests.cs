/*
 * Checks enemies that react when the player comes within a circle around them, and a saw whose
 * blade spins by itself. A test spawns the enemy in a fresh EnemyWorld, places the player at a
 * chosen distance and steps frames, so the order of placing and stepping decides what the enemy
 * sees. Distances count to the edge of the player's box, not to its centre.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Enemies;

/// <summary>Mines, ambushers and spinning parts.</summary>
[Collection(SaveStateCollection.Name)]
public class NearTargetTests
{
    private const float Feet = EnemyWorld.Ground + 0.16f;
    /// <summary>
    /// Ground-level base for placing the player; tests add the wanted x to it.
    /// </summary>
    private static readonly Vector2 PlayerFeet = new(0f, EnemyWorld.Ground + 0.19f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mine_blows_up_when_the_player_comes_near_with_or_without_its_sound(bool withSound)
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleMine", new Vector2(6f, Feet), e =>
        {
            e.addSelfDestructSound = withSound;
            e.selfDestructEffectPos = new Vector2(0f, 0.1f);
        });
        world.PlacePlayer(PlayerFeet + new Vector2(6.8f, 0f)); // 0.8 away, box edge 0.68: outside 0.5
        world.Step(10);
        Assert.False(m.Entity.IsDestroyed);

        world.PlacePlayer(PlayerFeet + new Vector2(6.55f, 0f)); // box edge 0.43 away
        // The trigger and the explosion come in the first frame with the player in range, and the
        // mine itself is gone one frame later. The effect appears at the mine's position plus
        // selfDestructEffectPos.
        world.Step();
        Assert.True(m.actionTriggered);
        var boom = world.Scene.Roots.Single(r => r.Name == "Explosion");
        Assert.Equal(new Vector2(6f, Feet + 0.1f), boom.Position);
        world.Step();
        Assert.True(m.Entity.IsDestroyed);
        Assert.Equal(withSound ? new[] { "enemy_self_destruct" } : Array.Empty<string>(), world.MusicShots());
        // The mine's name reaches the log only in the run with the sound switched on.
        Assert.Equal(withSound, world.Logged.Contains("JungleMine"));
    }

    [Fact]
    public void A_mine_shot_dead_falls_away_without_blowing_up_beside_the_player()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleMine", new Vector2(6f, Feet));
        world.Step(2);
        world.Shot(m.Position);
        world.PlacePlayer(PlayerFeet + new Vector2(6.2f, 0f)); // well inside its circle
        // A live mine goes off in the first frame with the player in range, so 30 quiet frames
        // show that death has switched the trigger off.
        world.Step(30);

        Assert.True(m.isDead);
        Assert.False(m.actionTriggered);
        Assert.DoesNotContain(world.Scene.Roots, r => r.Name == "Explosion");
    }

    [Fact]
    public void The_detection_circle_sits_at_the_position_minus_the_offset()
    {
        using var world = new EnemyWorld();
        // a positive offset moves the circle toward -x: the player on the right is out of it, on the left in it
        var m = world.Spawn("enemies/JungleMine", new Vector2(6f, Feet), e => { e.actionTriggerCenter = new Vector2(0.6f, 0f); e.actionTriggerRadius = 0.3f; });
        // The circle's centre is 6 - 0.6 = 5.4, reaching from 5.1 to 5.7. If the offset were
        // added, it would span 6.3 to 6.9 and catch the player here.
        world.PlacePlayer(PlayerFeet + new Vector2(6.35f, 0f));
        world.Step(5);
        Assert.False(m.actionTriggered);
        world.PlacePlayer(PlayerFeet + new Vector2(5.4f, 0f));
        world.Step();
        Assert.True(m.actionTriggered);
    }

    [Fact]
    public void A_target_layer_that_does_not_exist_is_never_found()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleMine", new Vector2(6f, Feet), e => e.targetLayerName = "Players");
        // The player stands right on the mine, so distance cannot be why nothing happens.
        world.PlacePlayer(PlayerFeet + new Vector2(6f, 0f));
        world.Step(10);
        Assert.False(m.actionTriggered);
        Assert.False(m.Entity.IsDestroyed);
    }

    [Fact]
    public void An_ambusher_stays_frozen_intangible_and_still_until_the_player_comes_near_then_appears_and_walks()
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleAmbusher", new Vector2(6f, Feet), e => { e.delayAfterAppeared = 0.25f; e.actionTriggerRadius = 1f; });
        world.Step(60);
        Assert.Equal(0f, m.anim!.Speed);
        Assert.False(m.collider!.Enabled);
        Assert.True(m.overrideAllMovements);
        Assert.Equal(6f, m.Position.X);
        Assert.Equal("Hidden", m.anim.CurrentStateName);

        world.PlacePlayer(PlayerFeet + new Vector2(7f, 0f));
        // The animation resumes in the frame the player is noticed, but the collider and movement
        // wait for delayAfterAppeared: 0.25 seconds is 15 frames.
        world.Step();
        Assert.Equal(1f, m.anim.Speed);
        Assert.False(m.collider.Enabled);
        int active = world.StepUntil(() => m.collider.Enabled, 30);
        Assert.InRange(active, 14, 16);
        Assert.False(m.overrideAllMovements);
        // The state name is read one frame after the collider comes on, and it must still be the
        // appearing animation; walking follows within the next 30 frames.
        world.Step();
        Assert.Equal("Appear", m.anim.CurrentStateName);
        world.Step(30);
        Assert.True(m.Position.X < 6f);
        Assert.Equal("Walk", m.anim.CurrentStateName);

        world.PlacePlayer(PlayerFeet + new Vector2(11.5f, 0f)); // reacts once only
        world.Step(5);
        Assert.True(m.collider.Enabled);
    }

    [Theory]
    [InlineData(1f, -45f)]
    [InlineData(-2f, 90f)]
    public void A_spinning_part_turns_45_degrees_a_second_clockwise_at_speed_1(float speed, float afterOneSecond)
    {
        using var world = new EnemyWorld();
        var m = world.Spawn("enemies/JungleRotatingSaw", new Vector2(6f, 1.5f), e => e.rotationSpeed = speed);
        world.Step(); // start-up frame spins too
        // 1 + 59 frames make one second. Positive speed lowers the angle, so speed 1 gives -45 and
        // speed -2 gives +90.
        world.Step(59);
        Assert.Equal(afterOneSecond, m.objectToRotate!.LocalRotation, 2);
        Assert.Equal("Blade", m.objectToRotate.Name);
        // Only the child blade turns; the enemy's own entity keeps its angle.
        Assert.Equal(0f, m.Entity.LocalRotation);
    }
}
