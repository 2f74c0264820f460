/*
 * Pins down when the engine calls a component's hooks and when changes to the scene take effect. A
 * test builds a scene through TestScenes.Run, advances it with Step or Steps, and compares a
 * shared journal, to which the hooks append entries such as "a:frame", with the exact expected
 * order. Other tests check liveness, transforms, lookups, scene changes and the clock on the
 * entities directly. Removals and scene loads are requested at one point and carried out during a
 * later or the current step, so assertions before and after Step differ on purpose.
 */
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Creation_runs_at_build_startup_before_first_frame_and_removal_after_the_frame()
    {
        var journal = new List<string>();
        Recorder? a = null;
        var rt = TestScenes.Run(s =>
        {
            a = s.CreateEntity("a").Add<Recorder>();
            // These fields are set after Add has returned, yet "a:create" is recorded: during a
            // build, creation waits until the callback has finished.
            a.Journal = journal; a.Label = "a";
        });
        // creation ran while the scene was built, before any frame
        Assert.Equal(new[] { "a:create" }, journal);

        rt.Step();
        Assert.Equal(new[] { "a:create", "a:begin", "a:frame" }, journal);

        // a component added mid-frame is created at once, begun and stepped from the next frame
        var later = new Recorder { Journal = journal, Label = "b" };
        journal.Clear();
        // Outside a build, Attach runs the create hook inside the call, so journal and label had
        // to be set beforehand.
        rt.Scene.CreateEntity("b").Attach(later);
        Assert.Equal(new[] { "b:create" }, journal);

        journal.Clear();
        rt.Scene.Destroy(a!.Entity);
        Assert.False(a.Entity.IsDestroyed); // still callable for the rest of this frame
        rt.Step();
        // Starting comes before all frame steps, and removal after them, so the object marked for
        // removal still gets this frame.
        Assert.Equal(new[] { "b:begin", "a:frame", "b:frame", "a:removed" }, journal);
        Assert.True(a.Entity.IsDestroyed);
        Assert.Null(rt.Scene.FindByName("a"));
    }

    [Fact]
    public void What_joins_during_a_frame_step_waits_for_the_next_frame_and_steps_keep_the_order_of_joining()
    {
        var journal = new List<string>();
        var rt = TestScenes.Run(s =>
        {
            var spawner = s.CreateEntity("spawner").Add<Spawner>();
            spawner.Journal = journal;
            // A component without hooks sits between the two that have them and must not disturb
            // their order.
            s.CreateEntity("quiet").Add<Quiet>();
            var late = s.CreateEntity("late").Add<LateOnly>();
            late.Journal = journal;
        });
        rt.Step();
        Assert.Equal(new[] { "spawner:begin", "spawner:frame", "late:late" }, journal);

        journal.Clear();
        rt.Step();
        // the spawned one joined behind the others: it starts and steps after them, one frame on
        Assert.Equal(new[] { "spawned:begin", "spawner:frame", "spawned:frame", "late:late" }, journal);

        // a removed one steps to the end of its frame and is gone from the next
        journal.Clear();
        // Found by name because the spawned object was made inside a hook and no local variable
        // refers to it.
        rt.Scene.Destroy(rt.Scene.FindByName("spawned")!);
        rt.Step();
        Assert.Equal(new[] { "spawner:frame", "spawned:frame", "late:late", "spawned:removed" }, journal);
        journal.Clear();
        rt.Step();
        Assert.Equal(new[] { "spawner:frame", "late:late" }, journal);
    }

    private sealed class Spawner : Component
    {
        public List<string>? Journal;
        private bool _spawned;
        protected internal override void OnBegin() => Journal!.Add("spawner:begin");
        protected internal override void OnFrame()
        {
            Journal!.Add("spawner:frame");
            // Spawning once keeps the expected journal of later frames free of further objects.
            if (_spawned) return;
            _spawned = true;
            // Add runs the create hook at once here, before Journal is assigned, which is why the
            // test expects no "spawned:create".
            var r = Scene.CreateEntity("spawned").Add<Recorder>();
            r.Journal = Journal; r.Label = "spawned";
        }
    }

    private sealed class Quiet : Component;

    private sealed class LateOnly : Component
    {
        public List<string>? Journal;
        protected internal override void OnLateFrame() => Journal!.Add("late:late");
    }

    [Fact]
    public void Removal_requested_during_a_frame_step_still_lets_the_others_run_that_frame()
    {
        var journal = new List<string>();
        var rt = TestScenes.Run(s =>
        {
            var killer = s.CreateEntity("killer").Add<Killer>();
            var victim = s.CreateEntity("victim").Add<Recorder>();
            victim.Journal = journal; victim.Label = "v";
            // The killer was created first, so its step asks for the removal before the victim's
            // step. "v:frame" in the same frame then shows that the request waits for the end of
            // the frame.
            killer.Victim = victim.Entity;
        });
        rt.Step();
        Assert.Equal(new[] { "v:create", "v:begin", "v:frame", "v:removed" }, journal);
    }

    private sealed class Killer : Component
    {
        public Entity? Victim;
        protected internal override void OnFrame()
        {
            if (Victim != null) Destroy(Victim);
        }
    }

    [Fact]
    public void Inactive_objects_are_created_when_first_shown_and_get_no_frames_while_hidden()
    {
        var journal = new List<string>();
        Entity? panel = null;
        var rt = TestScenes.Run(s =>
        {
            panel = s.CreateEntity("panel");
            // Hidden before the component is added, so even its create hook has to wait.
            panel.SetLive(false);
            var r = panel.Add<Recorder>();
            r.Journal = journal; r.Label = "p";
        });
        rt.Steps(3);
        Assert.Empty(journal);
        panel!.SetLive(true);
        rt.Step();
        // Being shown catches up on creation and start within the same step that runs the first
        // frame.
        Assert.Equal(new[] { "p:create", "p:begin", "p:frame" }, journal);
    }

    [Fact]
    public void Delayed_removals_keep_the_earliest_request_and_stand_still_while_paused()
    {
        Entity? e = null;
        var rt = TestScenes.Run(s => e = s.CreateEntity("e"));
        rt.Scene.Destroy(e!, 0.5f);
        rt.Scene.Destroy(e!, 2f);   // later request does not postpone
        rt.Clock.Scale = 0f;
        // 120 frames would be 2 s at normal speed, enough for either request, so the object
        // survives only because scaled time stands still.
        rt.Steps(120);
        Assert.False(e!.IsDestroyed);
        rt.Clock.Scale = 1f;
        // 29 frames make about 0.483 s, just short of the half second.
        rt.Steps(29);
        Assert.False(e.IsDestroyed);
        rt.Step();                   // 30 frames of 1/60 s = 0.5 s
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void Liveness_follows_every_switch_move_and_removal_up_the_hierarchy()
    {
        var rt = TestScenes.Run(_ => { });
        var s = rt.Scene;
        var top = s.CreateEntity("top");
        var mid = s.CreateEntity("mid", top);
        var leaf = s.CreateEntity("leaf", mid);
        var other = s.CreateEntity("other");
        // Compares each object's effective liveness, which depends on its own switch and on its
        // ancestors' switches.
        void Expect(bool t, bool m, bool l, string after)
        {
            Assert.True((top.IsLive, mid.IsLive, leaf.IsLive) == (t, m, l), $"after {after}: {top.IsLive} {mid.IsLive} {leaf.IsLive}");
            // asked twice, the same answer (what is kept is not stale)
            Assert.Equal(l, leaf.IsLive);
        }
        Expect(true, true, true, "building");
        top.SetLive(false); Expect(false, false, false, "the top off");
        // Switching off twice must not count twice: the single switch on that follows has to bring
        // all three back.
        top.SetLive(false); Expect(false, false, false, "the top off again");
        top.SetLive(true); Expect(true, true, true, "the top on");
        other.SetLive(false);
        // Neither mid nor leaf is switched itself; the new parent's state alone turns them off.
        mid.SetParent(other); Expect(true, false, false, "moving under an object that is off");
        mid.SetParent(top); Expect(true, true, true, "moving back");
        s.Destroy(leaf);
        rt.Step();
        // A removed object reports not live, although its own switch was never touched.
        Expect(true, true, false, "the leaf removed");
    }

    [Fact]
    public void Removing_a_parent_removes_its_children()
    {
        Entity? parent = null, child = null;
        var rt = TestScenes.Run(s =>
        {
            parent = s.CreateEntity("parent");
            child = s.CreateEntity("child", parent);
        });
        rt.Scene.Destroy(parent!);
        rt.Step();
        Assert.True(child!.IsDestroyed);
        // The child must not turn into a root when its parent goes.
        Assert.Empty(rt.Scene.Roots);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_object_and_component_and_the_frame_goes_on()
    {
        var lines = new List<string>();
        // Log.Written is shared by the whole process, so the filter keeps messages from other code
        // out of the list.
        void Listen(LogLevel l, string m) { if (m.Contains("thrower")) lines.Add(m); }
        Log.Written += Listen;
        try
        {
            var journal = new List<string>();
            var rt = TestScenes.Run(s =>
            {
                // Created first, so its exception comes before the other object's step in the same
                // pass and could cut that pass short.
                s.CreateEntity("thrower").Add<Thrower>();
                var r = s.CreateEntity("after").Add<Recorder>();
                r.Journal = journal; r.Label = "after";
            });
            rt.Steps(2);
            Assert.Contains("after:frame", journal);
            // Two steps, two entries: the exception stops neither the rest of its own frame nor
            // the next one.
            Assert.Equal(2, journal.Count(j => j == "after:frame"));
            Assert.Contains(lines, l => l.Contains("thrower/Thrower frame") && l.Contains("boom"));
        }
        finally { Log.Written -= Listen; }
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_and_negative_scale_mirrors_children()
    {
        var rt = TestScenes.Run(_ => { });
        var parent = rt.Scene.CreateEntity("p");
        parent.Position = new Vector2(2, 1);
        var child = rt.Scene.CreateEntity("c");
        child.Position = new Vector2(3, 1);
        child.SetParent(parent);
        Assert.Equal(new Vector2(3, 1), child.Position);
        // The local position is recomputed on attaching: (3, 1) minus the parent's (2, 1) gives
        // (1, 0).
        Assert.Equal(new Vector2(1, 0), child.LocalPosition);

        parent.LocalScale = new Vector2(-1, 1);
        // The mirrored offset of 1 now points left: 2 - 1 = 1.
        Assert.Equal(1f, child.Position.X, 5);

        parent.LocalScale = Vector2.One;
        // A quarter turn carries the child's offset (1, 0) to (0, 1), so it stands at (2, 2)
        // before the move and at (2, 3) after it.
        parent.LocalRotation = 90f;
        child.Translate(new Vector2(1, 0)); // along the child's own rotated x axis, i.e. world up
        Assert.Equal(new Vector2(2, 3), child.Position, new Vector2Comparer(1e-5f));
    }

    [Fact]
    public void Find_by_name_sees_only_active_objects_and_components_are_found_on_parents()
    {
        var rt = TestScenes.Run(s =>
        {
            var root = s.CreateEntity("root");
            root.Add<Recorder>();
            var hidden = s.CreateEntity("hidden", root);
            hidden.SetLive(false);
            s.CreateEntity("leaf", root).Tag = "Leaf";
        });
        var scene = rt.Scene;
        Assert.Null(scene.FindByName("hidden"));
        Assert.NotNull(scene.FindByName("leaf"));
        Assert.Equal("leaf", scene.FindByTag("Leaf")!.Name);
        // The leaf has no Recorder of its own, so the result comes from root.
        Assert.NotNull(scene.FindByName("leaf")!.GetInParent<Recorder>());
    }

    [Fact]
    public void Scene_loads_take_effect_between_frames_and_carry_survivors()
    {
        var catalog = new SceneCatalog();
        catalog.Register("one", s => s.CreateEntity("music"));
        catalog.Register("two", s => s.CreateEntity("level"));
        var rt = new Runtime(catalog);
        rt.LoadSceneNow("one");
        var music = rt.Scene.FindByName("music")!;
        // Without this mark the object would go with scene "one" when the next scene loads.
        rt.Scene.KeepOnLoad(music);

        rt.LoadScene("two");
        Assert.Equal("one", rt.Scene.Name); // not yet
        rt.Step();
        Assert.Equal("two", rt.Scene.Name);
        Assert.Same(music, rt.Scene.FindByName("music"));
        // The survivor's own Scene reference has to follow it to the new scene.
        Assert.Same(rt.Scene, music.Scene);
        Assert.NotNull(rt.Scene.FindByName("level"));
        // An unknown name fails at the request, where the caller can see it, and not at the next
        // step.
        Assert.Throws<KeyNotFoundException>(() => rt.LoadScene("nowhere"));
    }

    [Fact]
    public void Catch_up_is_capped_so_a_stall_does_not_spiral()
    {
        var rt = TestScenes.Run(_ => { });
        // Ten seconds would be 600 steps of 1/60 s; the count returned is held to the cap.
        Assert.Equal(Runtime.MaxCatchUpSteps, rt.Advance(10.0));
        Assert.Equal(0, rt.Advance(0.001));   // the backlog was dropped
        // The extra nanosecond keeps rounding from leaving the total just under one step. Even
        // with the millisecond from before, it stays well below two.
        Assert.Equal(1, rt.Advance(1.0 / 60 + 1e-9));
    }
}

internal sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
{
    /// <summary>
    /// A distance of exactly eps still counts as equal.
    /// </summary>
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors within the tolerance must share a hash code, and a constant is a simple way to
    /// guarantee that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
