using System.Numerics;
using System.Reflection;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests;

/// <summary>A spawn whose object has been removed is made new again for the next spawn of its template: every
/// field as construction and the template leave it, its hooks run again, its place in the frame order at the
/// end, as a fresh one's; and only when nothing can tell.</summary>
public sealed class SpawnReuseTests
{
    [Reusable]
    private sealed class Counter : Component
    {
        public int step = 3;           // a template value, changed while it lives
        public float speed;            // written by the template
        public Entity? target;         // a path within the instance
        private int _frames;           // its own state
        private readonly List<int> _seen = new();
        private readonly int[] _slots = [1, 2, 3];
        public List<string>? Journal;  // shared with the test, never reset by it

        public int Frames => _frames;
        public IReadOnlyList<int> Seen => _seen;
        public IReadOnlyList<int> Slots => _slots;

        protected internal override void OnCreate() => Journal?.Add("create");
        protected internal override void OnBegin() => Journal?.Add("begin");

        protected internal override void OnFrame()
        {
            _frames++;
            step += 10;
            _seen.Add(_frames);
            _slots[0] = 99;
        }

        protected internal override void OnRemoved() => Journal?.Add("removed");
    }

    /// <summary>Not marked: a template holding it is never reused.</summary>
    private sealed class Plain : Component
    {
    }

    private static Template CounterTemplate(bool withPlain = false)
    {
        var t = new Template { Name = "Burst", Tag = "Effect", Scale = new Vector2(2f, 1f) };
        var spec = new ComponentSpec(typeof(Counter));
        spec.Set(typeof(Counter).GetField("speed")!, 4.5f);
        spec.Set(typeof(Counter).GetField("target")!, new ObjectPath("Spark", typeof(Entity)));
        t.Components.Add(spec);
        var box = new ComponentSpec(typeof(BoxCollider));
        box.Set(typeof(BoxCollider).GetProperty("Size")!, new Vector2(0.2f, 0.3f));
        t.Components.Add(box);
        var child = new Template { Name = "Spark", Position = new Vector2(0.5f, 0f) };
        child.Components.Add(new ComponentSpec(withPlain ? typeof(Plain) : typeof(SpriteRenderer)));
        t.Children.Add(child);
        return t;
    }

    /// <summary>A scene with one object to spawn from, stepped three frames.</summary>
    private static (Runtime Rt, Component Spawner) Start()
    {
        Component? spawner = null;
        var rt = TestScenes.Run(s => spawner = s.CreateEntity("Spawner").Add<Recorder>());
        rt.Steps(3);
        return (rt, spawner!);
    }

    [Fact]
    public void A_removed_spawn_comes_back_as_a_fresh_one_with_its_hooks_again_and_its_place_at_the_end()
    {
        var (rt, spawner) = Start();
        var template = CounterTemplate();
        var first = spawner.Spawn(template, new Vector2(1f, 1f));
        var firstCounter = first.Get<Counter>()!;
        rt.Steps(5);
        first.LocalRotation = 30f;
        first.Tag = "Changed";
        first.GetChild(0).SetLive(false);
        first.Get<BoxCollider>()!.Enabled = false;
        spawner.Destroy(first);
        rt.Steps(2); // removed, then a step for what touched it to hear that it went

        var journal = new List<string>();
        spawner.Scene.CreateEntity("Later").Add<Recorder>(); // something made after the first spawn
        var again = spawner.Spawn(template, new Vector2(-2f, 3f));
        var counter = again.Get<Counter>()!;
        counter.Journal = journal;
        Assert.Same(first, again);
        Assert.Same(firstCounter, counter);

        // as construction and the template leave it, at the new place
        Assert.False(again.IsDestroyed);
        Assert.Equal(("Burst", "Effect", 0f, new Vector2(2f, 1f)), (again.Name, again.Tag, again.LocalRotation, again.LocalScale));
        Assert.Equal(new Vector2(-2f, 3f), again.Position);
        Assert.True(again.GetChild(0).IsLive);
        Assert.True(again.Get<BoxCollider>()!.Enabled);
        Assert.Equal(new Vector2(0.2f, 0.3f), again.Get<BoxCollider>()!.Size);
        Assert.Equal((3, 4.5f, 0), (counter.step, counter.speed, counter.Frames));
        Assert.Same(again.GetChild(0), counter.target);
        Assert.Empty(counter.Seen);
        Assert.Equal([1, 2, 3], counter.Slots);
        Assert.Same(journal, counter.Journal);

        // its components run after everything that exists, as a fresh spawn's would
        var all = spawner.Scene.AllComponents;
        Assert.Same(counter, all[^3]);
        Assert.IsType<Recorder>(all[^4]);
        rt.Steps(1);
        Assert.Equal(["begin"], journal);
        Assert.Equal((13, 1), (counter.step, counter.Frames));
        Assert.Equal(0, rt.FaultCount);

        // it takes part in the world again: the collision world finds its box where it now is
        Assert.Same(again, spawner.Scene.Physics.OverlapPoint(new Vector2(-2f, 3f), LayerMask.Everything)?.Entity);
    }

    [Fact]
    public void A_spawn_is_not_reused_until_a_step_has_passed_since_its_removal()
    {
        var (rt, spawner) = Start();
        var template = CounterTemplate();
        var first = spawner.Spawn(template, Vector2.Zero);
        rt.Steps(1);
        spawner.Destroy(first);
        rt.Steps(1); // removed at the end of this frame
        Assert.True(first.IsDestroyed);
        // the next step still tells its neighbours it is gone: a spawn before that step is made new
        var early = spawner.Spawn(template, Vector2.Zero);
        Assert.NotSame(first, early);
        rt.Steps(1);
        Assert.Same(first, spawner.Spawn(template, Vector2.Zero));
    }

    public static TheoryData<string> Unreusable => new() { "not marked", "changed shape", "dropped its list" };

    [Theory]
    [MemberData(nameof(Unreusable))]
    public void A_spawn_that_cannot_be_made_exactly_new_is_never_reused(string why)
    {
        var (rt, spawner) = Start();
        var template = CounterTemplate(withPlain: why == "not marked");
        var first = spawner.Spawn(template, Vector2.Zero);
        rt.Steps(1);
        if (why == "changed shape") spawner.Scene.CreateEntity("Stuck on").SetParent(first);
        if (why == "dropped its list")
            typeof(Counter).GetField("_seen", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(first.Get<Counter>(), null);
        spawner.Destroy(first);
        rt.Steps(3);
        Assert.NotSame(first, spawner.Spawn(template, Vector2.Zero));
    }

    [Fact]
    public void Kept_spawns_serve_the_next_scene_and_those_it_does_not_spawn_are_let_go_of()
    {
        var catalog = new SceneCatalog();
        Component? spawner = null;
        catalog.Register("a", s => spawner = s.CreateEntity("Spawner").Add<Recorder>());
        var rt = new Runtime(catalog);
        rt.LoadSceneNow("a");
        var kept = CounterTemplate();
        var dropped = CounterTemplate();
        var first = spawner!.Spawn(kept, Vector2.Zero);
        var other = spawner.Spawn(dropped, Vector2.Zero);
        rt.Steps(1);
        rt.LoadSceneNow("a"); // both removed with the scene
        Assert.Equal(2, rt.Spawns.Count);

        var again = spawner.Spawn(kept, Vector2.One);
        Assert.Same(first, again);
        Assert.Same(spawner.Scene, again.Scene);
        Assert.Same(spawner.Scene, again.GetChild(0).Scene);
        rt.Steps(1);
        Assert.Same(again, spawner.Scene.Physics.OverlapPoint(Vector2.One, LayerMask.Everything)?.Entity);

        // the scene that ends spawned only one of the two templates: the other's object is not kept
        rt.LoadSceneNow("a");
        Assert.Equal(1, rt.Spawns.Count);
        Assert.NotSame(other, spawner.Spawn(dropped, Vector2.Zero));
    }
}
