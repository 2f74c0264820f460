/*
 * Checks when routines and delayed calls on a component run, by stepping the runtime a counted
 * number of frames and comparing the frame numbers they leave behind. Make loads a scene holding
 * one Host and takes its first step, so each test starts at frame 0. The Host's iterators write
 * Clock.Frame into Marks, and Ping counts its calls. A step lasts 1/60 s, which turns each
 * duration into a frame count.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<long> Marks = new();
        public int Calls;

        /// <summary>
        /// StartRoutine runs an iterator up to its first yield before it returns, so the first mark
        /// is the starting frame and the second the frame in which the wait ended.
        /// </summary>
        public IEnumerator<Wait> Scaled(float seconds)
        {
            Marks.Add(Clock.Frame);
            yield return Wait.For(seconds);
            Marks.Add(Clock.Frame);
        }

        /// <summary>
        /// Marks only after the wait, so an empty list means it is still waiting.
        /// </summary>
        public IEnumerator<Wait> Real(float seconds)
        {
            yield return Wait.ForReal(seconds);
            Marks.Add(Clock.Frame);
        }

        public IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Marks.Add(Clock.Frame);
                yield return Wait.NextFrame;
            }
        }

        public void Ping() => Calls++;
    }

    private static (Runtime, Host) Make()
    {
        Host? h = null;
        var rt = TestScenes.Run(s => h = s.CreateEntity("host").Add<Host>());
        rt.Step(); // frame 0
        return (rt, h!);
    }

    [Fact]
    public void A_reusable_wait_runs_as_its_iterator_would_and_a_second_start_while_it_waits_makes_a_second_run()
    {
        var (rt, h) = Make();
        var marks = new List<string>();
        var wait = new WaitThen<Host>(x => marks.Add($"after {x.Clock.Frame}"), x => marks.Add($"before {x.Clock.Frame}"));
        h.StartRoutine(h.Scaled(0.2f));
        wait.Start(h, 0.2f);
        rt.Steps(5);
        long second = rt.Clock.Frame;
        wait.Start(h, 0.2f);
        rt.Steps(30);
        // Started at frames 0 and 5, both wait 12 frames (0.2 s) and end at 12 and 17: the second
        // Start leaves the first run's end where it was.
        Assert.Equal([$"before {h.Marks[0]}", $"before {second}", $"after {h.Marks[1]}", $"after {second + 12}"], marks);

        // once both have ended it starts again as new, and a stopped run is not lost either
        marks.Clear();
        var stopped = wait.Start(h, 0.2f);
        h.StopRoutine(stopped);
        rt.Steps(1);
        wait.Start(h, 0.1f);
        rt.Steps(10);
        // The clock went from 35 to 46. The stopped run said only "before", at 35; the next said
        // "before" at 36 and "after" at 42, since 0.1 s is 6 frames.
        Assert.Equal(["before " + (rt.Clock.Frame - 11), "before " + (rt.Clock.Frame - 10), "after " + (rt.Clock.Frame - 4)], marks);
    }

    [Theory]
    [InlineData(0.2f, 12)]  // 12 frames of 1/60 s
    [InlineData(0.5f, 30)]
    public void Scaled_wait_resumes_after_its_duration_and_freezes_at_time_scale_zero(float seconds, int frames)
    {
        var (rt, h) = Make();
        h.StartRoutine(h.Scaled(seconds));
        rt.Clock.Scale = 0f;
        rt.Steps(100);
        Assert.Single(h.Marks);
        rt.Clock.Scale = 1f;
        // Stops one step short, to show that the wait ends neither early nor late.
        rt.Steps(frames - 1);
        Assert.Single(h.Marks);
        rt.Step();
        Assert.Equal(2, h.Marks.Count);
    }

    [Fact]
    public void Real_time_wait_goes_on_while_paused()
    {
        var (rt, h) = Make();
        rt.Clock.Scale = 0f;
        h.StartRoutine(h.Real(0.5f));
        rt.Steps(30);
        Assert.Single(h.Marks);
    }

    [Fact]
    public void Next_frame_wait_resumes_once_per_frame_and_routines_stop_with_their_owner()
    {
        var (rt, h) = Make();
        h.StartRoutine(h.EveryFrame());
        long start = rt.Clock.Frame;
        rt.Steps(3);
        Assert.Equal(new[] { start, start + 1, start + 2, start + 3 }, h.Marks);

        rt.Scene.Destroy(h.Entity);
        rt.Steps(3);
        Assert.Equal(4 + 1, h.Marks.Count); // one more run in the frame of the removal, then nothing
    }

    [Fact]
    public void Stop_all_routines_ends_them_but_leaves_delayed_calls()
    {
        var (rt, h) = Make();
        h.StartRoutine(h.EveryFrame());
        h.CallLater(nameof(Host.Ping), 0.1f);
        h.StopAllRoutines();
        rt.Steps(10);
        // The one mark was made inside StartRoutine, before the stop.
        Assert.Single(h.Marks);
        Assert.Equal(1, h.Calls);
    }

    [Fact]
    public void Delayed_call_runs_once_after_the_delay_and_not_while_paused()
    {
        var (rt, h) = Make();
        h.CallLater(nameof(Host.Ping), 0.2f);
        rt.Clock.Scale = 0f;
        rt.Steps(60);
        Assert.Equal(0, h.Calls);
        rt.Clock.Scale = 1f;
        rt.Steps(12);
        Assert.Equal(1, h.Calls);
        rt.Steps(60);
        Assert.Equal(1, h.Calls);
        // An unknown method name is refused at the call itself, not when the delay is over.
        Assert.Throws<MissingMethodException>(() => h.CallLater("Nope", 1f));
    }
}
