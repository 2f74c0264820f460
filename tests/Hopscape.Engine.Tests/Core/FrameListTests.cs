using Hopscape.Engine;

namespace Hopscape.Engine.Tests;

public class RemovalSweepTests
{
    // A few removals leave the frame's lists by reference, many by one sweep over every component: either way the
    // survivors stay in their order, in the scene's list and in the frame and late-frame passes.
    [Theory]
    [InlineData(1, 0)]     // one object, the first built
    [InlineData(1, 47)]    // one object, the last built
    [InlineData(4, 3)]     // a parent whose children go with it
    [InlineData(31, 0)]
    [InlineData(33, 0)]    // past the few the scene keeps a list of
    [InlineData(48, 0)]    // all of them
    public void Removed_components_leave_every_list_and_the_rest_keep_their_order(int removed, int first)
    {
        var journal = new List<string>();
        var objects = new List<Entity>();
        var rt = TestScenes.Run(s =>
        {
            Entity? parent = null;
            for (int i = 0; i < 48; i++)
            {
                // every fourth object is a child of the one before it; kinds with a frame step, a late step, none
                var e = s.CreateEntity("e" + i, i % 4 == 0 ? parent : null);
                parent = e;
                var r = e.Add<Recorder>();
                (r.Journal, r.Label) = (journal, "f" + i);
                if (i % 3 == 0) e.Add<LateStep>().Journal = journal;
                if (i % 5 == 0) e.Add<NoStep>();
                objects.Add(e);
            }
        });
        rt.Step();
        var kept = objects.Where((_, i) => i < first || i >= first + removed).ToList();
        for (int i = first; i < first + removed; i++) rt.Scene.Destroy(objects[i]);
        var expected = rt.Scene.AllComponents.Where(c => !IsGoing(c.Entity)).ToList();
        rt.Step();

        Assert.Equal(expected, rt.Scene.AllComponents.ToList());
        // the passes' own lists too: a removed one left in them would step twice once its spawn is reused
        Assert.Equal(expected.Where(c => c is Recorder), PassList(rt.Scene, "_framers"));
        Assert.Equal(expected.OfType<LateStep>(), PassList(rt.Scene, "_lateFramers"));
        Assert.Empty(PassList(rt.Scene, "_unstarted"));
        journal.Clear();
        rt.Step();
        var steps = expected.Where(c => c is Recorder).Select(c => ((Recorder)c).Label + ":frame")
            .Concat(expected.OfType<LateStep>().Select(c => c.Entity.Name + ":late"));
        Assert.Equal(steps, journal);
        Assert.All(kept.Where(e => !IsGoing(e)), e => Assert.False(e.IsDestroyed));

        bool IsGoing(Entity e)
        {
            for (var x = e; x != null; x = x.Parent)
            {
                int i = objects.IndexOf(x);
                if (i >= first && i < first + removed) return true;
            }
            return false;
        }
    }

    private static List<Component> PassList(Scene scene, string field) =>
        (List<Component>)typeof(Scene).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(scene)!;

    private sealed class LateStep : Component
    {
        public List<string>? Journal;
        protected internal override void OnLateFrame() => Journal!.Add(Entity.Name + ":late");
    }

    private sealed class NoStep : Component;
}

public class WaitingToStartTests
{
    // The scene looks at what waits to start only after something could have made it ready; each way of making a
    // waiting component ready must start it on the next frame, after frames in which nothing changed.
    [Theory]
    [InlineData("switched on")]
    [InlineData("its object shown")]
    [InlineData("its parent shown")]
    [InlineData("moved out of a hidden parent")]
    public void A_waiting_component_starts_on_the_frame_after_it_becomes_ready(string how)
    {
        var journal = new List<string>();
        Entity? hidden = null, holder = null;
        Recorder? waiting = null;
        var rt = TestScenes.Run(s =>
        {
            hidden = s.CreateEntity("hidden");
            holder = s.CreateEntity("holder", how is "its parent shown" or "moved out of a hidden parent" ? hidden : null);
            waiting = holder.Add<Recorder>();
            (waiting.Journal, waiting.Label) = (journal, "w");
            if (how == "switched on") waiting.Enabled = false;
            else (how == "its object shown" ? holder : hidden).SetLive(false);
        });
        rt.Steps(5);
        Assert.DoesNotContain("w:begin", journal);

        switch (how)
        {
            case "switched on": waiting!.Enabled = true; break;
            case "its object shown": holder!.SetLive(true); break;
            case "its parent shown": hidden!.SetLive(true); break;
            default: holder!.SetParent(null); break;
        }
        journal.Clear();
        rt.Step();
        Assert.Equal(how == "switched on" ? new[] { "w:begin", "w:frame" } : new[] { "w:create", "w:begin", "w:frame" }, journal);
    }
}
