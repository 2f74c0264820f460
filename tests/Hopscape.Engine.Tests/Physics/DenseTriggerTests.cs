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

    [Fact]
    public void A_collider_hundreds_of_units_wide_is_not_filed_cell_by_cell_and_is_still_found()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Box("huge zone", Vector2.Zero, new Vector2(2f, 1344f), trigger: true).Add<Recorder>();
            f.Box("player", new Vector2(0.5f, 300f), new Vector2(0.24f, 0.38f));
            f.Box("far crate", new Vector2(40f, 0f), new Vector2(0.5f, 0.5f));
        });
        f.Steps(1);

        Assert.InRange(f.World.HashCellCount, 1, 8); // not the 3 x 1345 cells the zone spans
        Assert.Equal(["enter player"], f.Scene.FindByName("huge zone")!.Get<Recorder>()!.Events);
        Assert.Equal("huge zone", f.Ray(-5f, 600f, 1f, 0f).Collider?.Name);
        Assert.Equal("far crate", f.Ray(35f, 0f, 1f, 0f).Collider?.Name);
    }

    [Fact]
    public void Colliders_far_beyond_the_dense_index_are_found_where_they_are_and_gone_from_where_they_were()
    {
        // pairs of a trigger and a crate at places far enough apart that no one dense index can hold them all
        Vector2[] places = [new(0f, 0f), new(100_000f, 0f), new(-100_000f, 3f), new(5f, 40_000f), new(300f, -2f)];
        const int crates = 1;
        var f = new PhysicsFixture(f =>
        {
            for (int i = 0; i < places.Length; i++)
            {
                f.Box($"zone {i}", places[i], new Vector2(1f, 1f), trigger: true).Add<Recorder>();
                f.Box($"crate {i}", places[i] + new Vector2(0.3f, 0f), new Vector2(0.5f, 0.5f), layer: crates);
            }
        });
        Collider? CrateAt(Vector2 p) => f.World.OverlapBox(p, new Vector2(0.1f, 0.1f), LayerMask.Of(crates));
        List<string> Heard(int zone) => f.Scene.FindByName($"zone {zone}")!.Get<Recorder>()!.Events;
        f.Steps(1);
        for (int i = 0; i < places.Length; i++)
        {
            Assert.Equal([$"enter crate {i}"], Heard(i));
            Assert.Equal($"zone {i}", f.Ray(places[i].X - 5f, places[i].Y + 0.4f, 1f, 0f).Collider?.Name);
            Assert.Equal($"crate {i}", CrateAt(places[i] + new Vector2(0.5f, 0f))?.Name);
        }

        // the first crate goes to the far right and back: it is met there, and its old place is empty meanwhile
        var crate = f.Scene.FindByName("crate 0")!;
        crate.Position = places[1] + new Vector2(-0.3f, 0f);
        f.Steps(1);
        Assert.Null(CrateAt(places[0] + new Vector2(0.3f, 0f)));
        Assert.Equal("crate 0", CrateAt(places[1] + new Vector2(-0.3f, 0f))?.Name);
        Assert.Contains("enter crate 0", Heard(1));
        Assert.Contains("exit crate 0", Heard(0));
        crate.Position = places[0] + new Vector2(0.3f, 0f);
        f.Steps(1);
        Assert.Contains("exit crate 0", Heard(1));
        Assert.Equal(2, Heard(0).Count(e => e == "enter crate 0"));
    }

    [Fact]
    public void Triggers_wandering_among_crates_hear_exactly_the_overlaps_the_boxes_make()
    {
        // triggers found alone in their hash cells are passed over, and a pair of triggers is tried from one side
        // only; moving things in and out of shared cells must never hide an overlap or leave one behind, on either
        // side of the pair
        var rng = new Random(12);
        const int n = 14;
        var sizes = new Vector2[n];
        var f = new PhysicsFixture(f =>
        {
            for (int i = 0; i < n; i++)
            {
                sizes[i] = new Vector2(0.2f + (float)rng.NextDouble() * 1.5f, 0.2f + (float)rng.NextDouble());
                var at = new Vector2((float)rng.NextDouble() * 12f, (float)rng.NextDouble() * 6f);
                f.Box($"b{i}", at, sizes[i], trigger: Trigger(i)).Add<Recorder>();
            }
        });
        var boxes = Enumerable.Range(0, n).Select(i => f.Scene.FindByName($"b{i}")!).ToArray();
        var heard = new HashSet<string>[n];
        for (int i = 0; i < n; i++) heard[i] = new HashSet<string>();
        for (int step = 0; step < 300; step++)
        {
            foreach (var b in boxes)
            {
                var p = b.Position + new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 0.8f;
                b.Position = Vector2.Clamp(p, Vector2.Zero, new Vector2(12f, 6f));
            }
            f.Steps(1);
            for (int i = 0; i < n; i++)
            {
                var rec = boxes[i].Get<Recorder>()!;
                foreach (var ev in rec.Events)
                {
                    if (ev.StartsWith("enter ")) Assert.True(heard[i].Add(ev[6..]), $"step {step}: b{i} {ev} twice");
                    else if (ev.StartsWith("exit ")) Assert.True(heard[i].Remove(ev[5..]), $"step {step}: b{i} {ev} unheard");
                }
                rec.Events.Clear();
                var expected = Enumerable.Range(0, n).Where(j => j != i && (Trigger(i) || Trigger(j)) && Touch(i, j)).Select(j => $"b{j}").ToHashSet();
                Assert.True(expected.SetEquals(heard[i]), $"step {step}: b{i} hears {string.Join(",", heard[i])}, boxes touch {string.Join(",", expected)}");
            }
        }

        // two in three are triggers, so most pairs are of two triggers
        static bool Trigger(int i) => i % 3 != 0;

        bool Touch(int a, int b)
        {
            var d = Vector2.Abs(boxes[a].Position - boxes[b].Position);
            var reach = (sizes[a] + sizes[b]) * 0.5f;
            return d.X < reach.X && d.Y < reach.Y;
        }
    }

    [Fact]
    public void Unturned_boxes_pair_exactly_when_the_full_shape_test_says_they_touch()
    {
        // the pass settles two unturned boxes by their bounds alone; on edges that meet exactly, on tiny and huge
        // sizes and far from the origin it must agree with the separating-axis test on every pair
        var rng = new Random(7);
        float[] scales = [1f, 1e-6f, 3e4f];
        foreach (float scale in scales)
        {
            var at = new Vector2[24];
            var size = new Vector2[at.Length];
            var f = new PhysicsFixture(f =>
            {
                for (int i = 0; i < at.Length; i++)
                {
                    // on a grid of quarters most neighbours share an edge or a corner exactly
                    at[i] = new Vector2(rng.Next(8), rng.Next(4)) * 0.25f * scale + new Vector2(scale > 1f ? 5e4f : 0f);
                    size[i] = i % 4 == 3 ? new Vector2((float)rng.NextDouble(), (float)rng.NextDouble()) * scale
                        : new Vector2(rng.Next(1, 4), rng.Next(1, 4)) * 0.25f * scale;
                    f.Box($"b{i}", at[i], size[i], trigger: i % 2 == 0).Add<Recorder>();
                }
            });
            f.Steps(1);
            var colliders = Enumerable.Range(0, at.Length).Select(i => f.Scene.FindByName($"b{i}")!.Get<BoxCollider>()!).ToArray();
            for (int i = 0; i < at.Length; i++)
            {
                Assert.True(CollisionWorld.UnturnedBox(colliders[i]), $"b{i} at scale {scale}");
                var heard = f.Scene.FindByName($"b{i}")!.Get<Recorder>()!.Events.Where(e => e.StartsWith("enter ")).Select(e => e[6..]).ToHashSet();
                var a = colliders[i].ToConvex();
                var expected = Enumerable.Range(0, at.Length)
                    .Where(j => j != i && (i % 2 == 0 || j % 2 == 0))
                    .Where(j => { var b = colliders[j].ToConvex(); return Convex.Overlap(in a, in b, out _, out _) >= 0f; })
                    .Select(j => $"b{j}").ToHashSet();
                Assert.True(expected.SetEquals(heard), $"scale {scale}: b{i} hears {string.Join(",", heard)}, the shapes touch {string.Join(",", expected)}");
            }
        }
    }
}
