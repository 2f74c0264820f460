using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>
/// Everything the game spawns while a level plays (drops, seeds, shots, debris, bursts, dust, pickup sparkles)
/// is reused once removed, and a reused one behaves as a fresh one: two levels side by side, one of them having
/// spawned and removed the kind before, spawn it at the same place on the same frame, and every field of every
/// object and component of the two, and their place in the frame order, stay the same frame after frame.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class SpawnReuseTests
{
    // fields that name what a level is built of rather than what it spawns while it plays
    private static readonly HashSet<string> LevelContent = ["brick", "goldBox", "coin", "star", "fallngBox"];

    // the collision world's own bookkeeping: numbered in order of registration, so a level that has registered
    // one more collider numbers the same one differently
    private static readonly HashSet<string> WorldBookkeeping = ["Id", "Slot", "ShapeStamp", "SyncPass", "QueryMark", "PairStep", "TriggerPairs", "CutStep"];

    /// <summary>Every template named by a field of a shipped template (inline ones too), as "owner.field".</summary>
    public static TheoryData<string> SpawnedKinds()
    {
        var data = new TheoryData<string>();
        foreach (var (key, _) in Spawned(Library())) data.Add(key);
        return data;
    }

    private static TemplateLibrary Library()
    {
        TestAssets.RegisterConverters();
        var layers = new LayerTable();
        ProcessState.ConfigureLayers(layers);
        return new TemplateLibrary(TestAssets.Assets, layers);
    }

    private static List<(string Key, Template Template)> Spawned(TemplateLibrary library)
    {
        var found = new List<(string, Template)>();
        var seen = new HashSet<Template>(ReferenceEqualityComparer.Instance);
        string root = Path.Combine(TestAssets.Assets, "templates");
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = Path.GetRelativePath(root, file)[..^5].Replace('\\', '/');
            if (name.StartsWith("Demo", StringComparison.Ordinal)) continue; // the executable's demo, not a level's
            Walk(library.Get(name), name);
        }
        return found;

        void Walk(Template t, string owner)
        {
            foreach (var spec in t.Components)
                foreach (var (member, value) in spec.Values)
                    if (value is Template spawned && !LevelContent.Contains(member.Name) && seen.Add(spawned))
                    {
                        found.Add(($"{owner}.{member.Name}", spawned));
                        Walk(spawned, $"{owner}.{member.Name}");
                    }
            foreach (var child in t.Children) Walk(child, owner);
        }
    }

    [Theory]
    [MemberData(nameof(SpawnedKinds))]
    public void A_reused_spawn_behaves_frame_for_frame_as_a_fresh_one(string kind)
    {
        var template = Spawned(Library()).Single(k => k.Key == kind).Template;
        using var fresh = new PlayerWorld(LevelFiles.PathOf(1));
        using var reused = new PlayerWorld(LevelFiles.PathOf(1));

        // one level spawns the kind far above the play and removes it; the other only waits as long
        fresh.Step(3);
        reused.Step(2);
        var first = reused.Player.Spawn(template, reused.Position + new Vector2(0f, 40f));
        reused.Step(1);
        reused.Player.Destroy(first);
        fresh.Step(3);
        reused.Step(3);

        var at = new Vector2(0.6f, 0.5f);
        var a = fresh.Player.Spawn(template, fresh.Position + at);
        var b = reused.Player.Spawn(template, reused.Position + at);
        Assert.Same(first, b); // every kind the game spawns in play is reused
        for (int frame = 0; frame < 150 && !(a.IsDestroyed && b.IsDestroyed); frame++)
        {
            Assert.Equal(Describe(a, fresh.Runtime.Scene), Describe(b, reused.Runtime.Scene));
            fresh.Step();
            reused.Step();
        }
        Assert.Equal(Describe(a, fresh.Runtime.Scene), Describe(b, reused.Runtime.Scene));
        Assert.Equal(0, fresh.Runtime.FaultCount);
        Assert.Equal(0, reused.Runtime.FaultCount);
    }

    /// <summary>The object, its children and every field of their components, with each component's place in
    /// the scene's frame order.</summary>
    private static string Describe(Entity root, Scene scene)
    {
        var sb = new StringBuilder();
        var order = scene.AllComponents;
        void Walk(Entity e, string indent)
        {
            sb.Append(indent).Append(e.Name).Append(' ').Append(e.Tag).Append(" layer ").Append(e.Layer)
              .Append(" live ").Append(e.IsLiveSelf).Append(" destroyed ").Append(e.IsDestroyed)
              .Append(" at ").Append(Format(e.LocalPosition)).Append(' ').Append(Format(e.LocalRotation)).Append(' ').Append(Format(e.LocalScale))
              .Append(" world ").Append(Format(e.Position)).Append('\n');
            foreach (var c in e.Components)
            {
                int place = -1;
                for (int i = 0; i < order.Count; i++)
                    if (order[i] == c) place = order.Count - i; // counted from the end: both levels end alike
                sb.Append(indent).Append("  ").Append(c.GetType().Name).Append(" place ").Append(place).Append('\n');
                for (Type? t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (WorldBookkeeping.Contains(f.Name)) continue;
                        sb.Append(indent).Append("    ").Append(f.Name).Append(" = ").Append(Value(f.GetValue(c), root, 0)).Append('\n');
                    }
            }
            foreach (var child in e.Children) Walk(child, indent + "  ");
        }
        Walk(root, "");
        return sb.ToString();
    }

    private static string Value(object? v, Entity root, int depth) => v switch
    {
        null => "null",
        string s => $"'{s}'",
        float f => Format(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector2 p => Format(p),
        Vector3 p => $"({Format(p.X)}, {Format(p.Y)}, {Format(p.Z)})",
        Entity e => $"object {PathOf(e, root)}",
        Component c => $"{c.GetType().Name} of {(c.EntityOrNullForTests() is { } e ? PathOf(e, root) : "nothing")}",
        Delegate => "a delegate",
        IEnumerable list when depth < 3 => $"[{string.Join(", ", list.Cast<object?>().Select(x => Value(x, root, depth + 1)))}]",
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        _ when v.GetType().IsValueType && depth < 3 => "{" + string.Join(", ", v.GetType()
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => $"{f.Name} {Value(f.GetValue(v), root, depth + 1)}")) + "}",
        _ when v.GetType().GetProperty("Name")?.GetValue(v) is string name => $"{v.GetType().Name} '{name}'",
        _ => v.GetType().Name,
    };

    // inside the spawned object by its path from there; anything else of the level by its name
    private static string PathOf(Entity e, Entity root)
    {
        var parts = new List<string>();
        for (Entity? x = e; x != null; x = x.Parent)
        {
            if (x == root) return "/" + string.Join("/", Enumerable.Reverse(parts));
            parts.Add(x.Name);
        }
        return e.Name;
    }

    private static string Format(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    private static string Format(Vector2 v) => $"({Format(v.X)}, {Format(v.Y)})";
}

internal static class ComponentTestExtensions
{
    /// <summary>The component's object, or null when it has none (without the exception <see cref="Component.Entity"/> throws).</summary>
    public static Entity? EntityOrNullForTests(this Component c)
    {
        try { return c.Entity; }
        catch (InvalidOperationException) { return null; }
    }
}
