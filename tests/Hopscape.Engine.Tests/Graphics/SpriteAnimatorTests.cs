/*
 * Checks how an animator picks its state and frame, how its time runs and where its sprites go. A
 * request made with Play or PlayFromStart waits for the animator's update, which comes after the
 * components' OnFrame in the same step. The step that enters a state leaves its time at the start,
 * so many tests write their steps as 1 + n, or spend one step first. Steps last 1/60 s and the
 * clips run at 10 frames per second unless a test says otherwise, so a sprite stays for six steps.
 */
namespace Hopscape.Engine.Tests.Graphics;

public class SpriteAnimatorTests
{
    /// <summary>Runs an action inside every frame step, as game code would.</summary>
    private sealed class EachFrame : Component
    {
        public Action<SpriteAnimator>? Do;
        /// <summary>
        /// Does nothing until a test sets the action, so the same actor serves tests that make
        /// requests from outside the step.
        /// </summary>
        protected internal override void OnFrame() => Do?.Invoke(Get<SpriteAnimator>()!);
    }

    /// <summary>
    /// Returns an actor whose scene is loaded but has not been stepped. The default state is
    /// already showing at that point.
    /// </summary>
    private static (TestWorld World, SpriteAnimator Anim, SpriteRenderer Renderer, EachFrame Hook) Make(AnimationSet set)
    {
        SpriteAnimator anim = null!;
        SpriteRenderer renderer = null!;
        EachFrame hook = null!;
        var world = new TestWorld(scene =>
        {
            var e = scene.CreateEntity("Actor");
            renderer = e.Add<SpriteRenderer>();
            anim = e.Add<SpriteAnimator>();
            anim.Animations = set;
            hook = e.Add<EachFrame>();
        });
        return (world, anim, renderer, hook);
    }

    // Idle: 2 frames at 10 fps, loops. Run: 4 frames at 10 fps, loops. Land: 2 frames at 10 fps, then Idle. Die: holds.
    private static AnimationSet Standard() => Sprites.Set(
        Sprites.Clip("Idle", 2, 10, loop: true),
        Sprites.Clip("Run", 4, 10, loop: true),
        Sprites.Clip("Land", 2, 10, loop: false, next: "Idle"),
        Sprites.Clip("Die", 3, 10, loop: false));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(13)]
    public void A_clip_shows_the_frame_its_time_falls_in_wrapping_or_holding_for_any_time(int frames)
    {
        foreach (bool loop in new[] { true, false })
        {
            var clip = Sprites.Clip("Spin", frames, 12, loop);
            // The times cover both sides of zero and both sides of the int range: 1.7e8 × 12 is
            // about 2.04e9 and still fits, while 2e9 × 12 is far beyond it.
            foreach (float t in new[] { -1e6f, -3.5f, -0.01f, 0f, 0.05f, 0.5f, 1f, 2.9f, 100f, 12345.6f, 1.7e8f, 2e9f })
            {
                // as it is written in words: floor of time × rate, then wrapped into the frames or clamped to them
                double raw = Math.Floor(t * 12f + 1e-4f);
                // Held at the int limits before the cast, because casting a double outside the
                // range gives no dependable number. The small amount added before the floor keeps
                // a product that rounding left just under a whole number in the frame it belongs
                // to.
                int i = raw >= int.MaxValue ? int.MaxValue : raw <= int.MinValue ? int.MinValue : (int)raw;
                // The remainder of a negative number is negative in C#, so the frame count is
                // added and the remainder taken again. For t = -0.01 the index is -1: with 7
                // frames a loop shows frame 6, and a clip that holds shows frame 0.
                int want = loop ? (int)(((long)i % frames + frames) % frames) : Math.Clamp(i, 0, frames - 1);
                Assert.Equal($"Spin_{want}", clip.FrameAt(t).Name);
            }
        }
    }

    /// <summary>
    /// No step has run here, so loading the scene must itself put the first sprite on the renderer.
    /// Otherwise an actor could be drawn without one.
    /// </summary>
    [Fact]
    public void Starts_in_the_default_state_showing_its_first_frame()
    {
        var (_, anim, renderer, _) = Make(Standard());
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal("Idle_0", renderer.Sprite?.Name);
    }

    /// <summary>
    /// Game code may ask for the same state in each frame. If that restarted the clip, its time
    /// would stay at 0; instead 15 steps bring it to 0.25 s, which falls in frame 2.
    /// </summary>
    [Fact]
    public void Playing_the_current_state_every_frame_does_not_restart_it()
    {
        var (world, anim, renderer, hook) = Make(Standard());
        hook.Do = a => a.Play("Run");
        world.Steps(1);                 // the request takes effect: Run from its start
        world.Steps(15);                // 0.25 s later, still asked for Run every frame
        Assert.Equal("Run", anim.CurrentStateName);
        Assert.Equal(0.25f, anim.StateTime, 3);
        Assert.Equal("Run_2", renderer.Sprite?.Name);
    }

    /// <summary>
    /// The second argument is a share of the clip's length: half of Run's 0.4 s is 0.2 s, the start
    /// of frame 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Run_0")]
    [InlineData(0.5f, 0.2f, "Run_2")]
    public void Play_from_start_restarts_even_the_current_state(float normalized, float expectedTime, string expectedFrame)
    {
        var (world, anim, renderer, hook) = Make(Standard());
        anim.Play("Run");
        world.Steps(10);
        // Makes sure Run is well under way, at 9/60 = 0.15 s, so that the restart can be told from
        // a clip that had hardly begun.
        Assert.True(anim.StateTime > 0.1f);
        anim.PlayFromStart("Run", normalized);
        world.Steps(1);
        Assert.Equal(expectedTime, anim.StateTime, 3);
        Assert.Equal(expectedFrame, renderer.Sprite?.Name);
    }

    /// <summary>
    /// Code that asks for a state and queries it in the same frame still sees the old one. The
    /// first step therefore records false twice, and the second, after the update in between, true
    /// twice.
    /// </summary>
    [Fact]
    public void A_request_shows_in_the_state_query_only_after_the_next_animation_update()
    {
        var (world, anim, _, hook) = Make(Standard());
        var seen = new List<(bool Before, bool After)>();
        hook.Do = a =>
        {
            bool before = a.IsInState("Run");
            a.Play("Run");
            seen.Add((before, a.IsInState("Run")));
        };
        world.Steps(2);
        Assert.Equal([(false, false), (true, true)], seen);
    }

    [Fact]
    public void A_clip_that_ends_goes_to_its_next_state_and_one_without_next_holds_its_last_frame()
    {
        var (world, anim, renderer, _) = Make(Standard());
        anim.PlayFromStart("Land");
        world.Steps(1 + 11);            // enter, then 11/60 s of a 0.2 s clip
        Assert.Equal("Land", anim.CurrentStateName);
        // Brings the time since entry to 13/60 s, about 0.217, just over Land's length of 0.2 s.
        world.Steps(2);                 // past 0.2 s
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.PlayFromStart("Die");
        world.Steps(1 + 60);
        Assert.Equal("Die", anim.CurrentStateName);
        Assert.Equal("Die_2", renderer.Sprite?.Name);
        // Die lasts 0.3 s and a whole second has gone by, yet the normalized time stays at 1
        // rather than growing to 3.3.
        Assert.Equal(1f, anim.NormalizedTime, 3);
    }

    /// <summary>
    /// Speed and time scale multiply, so the expected time is 0.5 × speed × scale. No state is
    /// requested, which is why all 30 steps count and none is spent on entering. The clip is 1 s
    /// long, so even double speed doesn't run past its end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1.0f)]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]        // game time stopped: frozen
    [InlineData(1f, 0.5f, 0.25f)]
    public void Time_runs_at_speed_times_the_game_time_scale(float speed, float timeScale, float expectedTime)
    {
        var (world, anim, _, _) = Make(Sprites.Set(Sprites.Clip("Long", 10, 10, loop: false)));
        anim.Speed = speed;
        world.Runtime.Clock.Scale = timeScale;
        world.Steps(30);                // 0.5 s of real time
        Assert.Equal(expectedTime, anim.StateTime, 3);
    }

    /// <summary>
    /// With the clock's scale at 0 only an animator on unscaled time moves, as a pause menu would
    /// need. It gains the full 30/60 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void An_animator_in_real_time_goes_on_while_the_game_is_paused(bool unscaled, float expectedTime)
    {
        var (world, anim, _, _) = Make(Sprites.Set(Sprites.Clip("Long", 10, 10, loop: false)));
        anim.UnscaledTime = unscaled;
        world.Runtime.Clock.Scale = 0f;
        world.Steps(30);
        Assert.Equal(expectedTime, anim.StateTime, 3);
    }

    [Fact]
    public void Without_a_renderer_the_frames_go_to_the_ui_image()
    {
        SpriteAnimator anim = null!;
        UiImage image = null!;
        var world = new TestWorld(scene =>
        {
            // The entity gets no SpriteRenderer, which is what sends the frames to the image. The
            // parent is created in the argument and becomes a canvas on the following line.
            var e = scene.CreateEntity("Fade", scene.CreateEntity("Canvas"));
            e.Parent!.Add<Canvas>();
            e.Add<UiRect>();
            image = e.Add<UiImage>();
            anim = e.Add<SpriteAnimator>();
            anim.Animations = Standard();
        });
        Assert.Equal("Idle_0", image.Sprite?.Name);
        anim.Play("Die");
        world.Steps(1 + 12);            // the request, then 0.2 s
        // At 0.2 s the clip is exactly on the border between frames 1 and 2, and the later frame
        // must win.
        Assert.Equal("Die_2", image.Sprite?.Name);
    }

    /// <summary>
    /// Ten steps while disabled must neither advance Idle nor apply or lose the request. The first
    /// step after enabling carries it out.
    /// </summary>
    [Fact]
    public void A_disabled_animator_stands_still_and_keeps_its_request_for_later()
    {
        var (world, anim, _, _) = Make(Standard());
        anim.Enabled = false;
        anim.Play("Run");
        world.Steps(10);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(0f, anim.StateTime);
        anim.Enabled = true;
        world.Steps(1);
        Assert.Equal("Run", anim.CurrentStateName);
    }

    [Fact]
    public void An_unknown_state_is_reported_and_leaves_the_current_one_playing()
    {
        var (world, anim, _, _) = Make(Standard());
        var lines = new List<string>();
        void Listen(LogLevel _, string m) => lines.Add(m);
        Log.Written += Listen;
        try
        {
            anim.Play("Run");
            world.Steps(5);
            anim.Play("Nope");
            world.Steps(1);
        }
        finally { Log.Written -= Listen; }
        Assert.Equal("Run", anim.CurrentStateName);
        // Run is about 5/60 = 0.083 s in. Had the bad request restarted it, the time would be back
        // at 0.
        Assert.True(anim.StateTime > 0.05f);
        // The message must name both the state and the entity, so that a misspelt name can be
        // traced to its object.
        Assert.Contains(lines, l => l.Contains("'Nope'") && l.Contains("Actor"));
    }

    /// <summary>
    /// The state's time itself wraps for a looping clip, so it can be compared with the clip's
    /// length without counting passes.
    /// </summary>
    [Fact]
    public void A_looping_state_wraps_round_its_frames()
    {
        var (world, anim, renderer, _) = Make(Standard());
        world.Steps(15);                // Idle is 0.2 s long: 0.25 s in is 0.05 s into the second pass
        Assert.Equal(0.05f, anim.StateTime, 3);
        Assert.Equal("Idle_0", renderer.Sprite?.Name);
        world.Steps(6);                 // 0.15 s into the pass
        Assert.Equal("Idle_1", renderer.Sprite?.Name);
    }

    [Fact]
    public void A_named_renderer_on_a_child_shows_the_frames_and_the_own_one_is_left_alone()
    {
        SpriteAnimator anim = null!;
        SpriteRenderer own = null!, child = null!;
        var world = new TestWorld(scene =>
        {
            var e = scene.CreateEntity("Block");
            own = e.Add<SpriteRenderer>();
            var picture = scene.CreateEntity("Picture", e);
            child = picture.Add<SpriteRenderer>();
            // Renderer is set before Animations and in the same batch, so there are no frames to
            // show until the child has been chosen. The entity's own renderer must end up without
            // a sprite, even though it is the one used when none is named.
            scene.Batch(() =>
            {
                anim = e.Add<SpriteAnimator>();
                anim.Renderer = child;
                anim.Animations = Standard();
            });
        });
        Assert.Equal("Idle_0", child.Sprite?.Name);
        anim.Play("Run");
        // One step enters Run and two more make 0.033 s, still within its first frame.
        world.Steps(3);
        Assert.Equal("Run_0", child.Sprite?.Name);
        Assert.Null(own.Sprite);
    }
}
