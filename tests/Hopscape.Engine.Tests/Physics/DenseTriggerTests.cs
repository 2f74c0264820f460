using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Physics;

/// <summary>Ten thousand coins a pixel apart: the overlap pass stays bounded by the number of colliders, and a
/// player walking into the crowd still hears of the coins it touches.</summary>
public class DenseTriggerTests
{
    private const int Side = 100; // 100 x 100 coins, 0.01 apart: each one overlaps about 900 others

    [Fact]
    public void A_crowd_of_triggers_costs_at_most_a_fixed_amount_per_collider_and_the_player_still_finds_them()
    {
        var f = new PhysicsFixture(f =>
        {
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                    f.Box($"coin {x},{y}", new Vector2(x * 0.01f, y * 0.01f), new Vector2(0.2f, 0.2f), trigger: true);
            f.Box("player", new Vector2(0.5f, 0.5f), new Vector2(0.24f, 0.38f)).Add<Recorder>();
        });
        var player = f.Scene.FindByName("player")!.Get<Recorder>()!;

        f.Steps(2);

        int colliders = Side * Side + 1;
        var world = f.World;
        Assert.InRange(world.LastOverlapChecks, 1, (long)Side * Side * CollisionWorld.MaxCandidatesPerTrigger + CollisionWorld.MaxCandidatesPerSolid);
        // unbounded, the coins alone would make some 4.5 million pairs a step
        Assert.InRange(world.LastOverlapPairs, 1, colliders * CollisionWorld.MaxTriggerPairsPerCollider / 2 + CollisionWorld.MaxCandidatesPerSolid);
        var entered = player.Events.Where(e => e.StartsWith("enter coin")).ToList();
        Assert.NotEmpty(entered);
        Assert.Equal(entered.Count, entered.Distinct().Count());
        // the second step sees the same pairs again: they stay, none flickers out and back in
        Assert.DoesNotContain(player.Events, e => e.StartsWith("exit"));
        Assert.Equal(entered.Count, player.Events.Count(e => e.StartsWith("stay coin")));
    }

    [Fact]
    public void In_a_small_cluster_every_pair_is_still_found()
    {
        // under the caps nothing changes: 5 x 5 triggers that all overlap each other make all 300 pairs, plus the player
        var f = new PhysicsFixture(f =>
        {
            for (int y = 0; y < 5; y++)
                for (int x = 0; x < 5; x++)
                    f.Box($"coin {x},{y}", new Vector2(x * 0.01f, y * 0.01f), new Vector2(0.2f, 0.2f), trigger: true);
            f.Box("player", new Vector2(0.02f, 0.02f), new Vector2(0.24f, 0.38f)).Add<Recorder>();
        });
        f.Steps(1);
        Assert.Equal(25 * 24 / 2 + 25, f.World.LastOverlapPairs);
        Assert.Equal(25, f.Scene.FindByName("player")!.Get<Recorder>()!.Events.Count);
    }
}
