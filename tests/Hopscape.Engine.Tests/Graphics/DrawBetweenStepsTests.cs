/*
 * Checks where SceneRenderer draws things when a picture falls between two steps, and when it must
 * not blend at all. RunnerWorld builds a camera and a Runner moving 1.5 units a second; a test
 * moves the runtime on, renders into a RecordingGraphics and looks up a quad by its label. Some
 * tests feed Advance with intervals and draw at Interpolation; others run a counted number of
 * steps and pass the blend themselves, 0 being the step before and 1 the latest. The Runner's Act
 * lets a test make a change inside one chosen step.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Graphics;

/// <summary>
/// Pictures drawn between steps, driven by a fake clock: the host's loop is <see cref="Runtime.Advance"/> with
/// the measured interval, then a render at <see cref="Runtime.Interpolation"/>.
/// </summary>
public class DrawBetweenStepsTests
{
    private const float Speed = 1.5f; // the player's running speed, units a second
    private const double Step = 1.0 / 60;

    /// <summary>Runs at a constant speed; can be told to do something once, in the frame step of a given frame.</summary>
    private sealed class Runner : Component
    {
        public Vector2 Velocity = new(Speed, 0);
        /// <summary>
        /// No step has frame -1, so Act stays unused until a test sets At. The first step is frame
        /// 0: after n steps, the next one is frame n.
        /// </summary>
        public long At = -1;
        public Action<Runner>? Act;

        protected internal override void OnFrame()
        {
            Entity.Position += Velocity * Clock.Delta;
            // Comes after the move, so Act sees this frame's position and can overrule it.
            if (Clock.Frame == At) Act?.Invoke(this);
        }
    }

    private static SpriteRenderer Picture(Entity e, string name)
    {
        var r = e.Add<SpriteRenderer>();
        r.Sprite = Sprite.Solid(name, 16, 16);
        return r;
    }

    /// <summary>A still camera at the origin and a runner named "runner" starting there.</summary>
    private static TestWorld RunnerWorld(Action<Scene>? more = null, string? assets = null)
    {
        var world = new TestWorld(scene =>
        {
            scene.CreateEntity("Cam").Add<Camera>();
            var runner = scene.CreateEntity("runner");
            runner.Add<Runner>();
            Picture(runner, "runner");
            // Runs after the camera and the runner are made, so that it can find both by name.
            more?.Invoke(scene);
        }, assets);
        world.Runtime.DrawsBetweenSteps = true;
        return world;
    }

    /// <summary>
    /// Single throws when the label is missing or drawn twice. Renders that reuse one g depend on
    /// Quads holding just the latest picture.
    /// </summary>
    private static QuadDraw QuadNamed(RecordingGraphics g, string label) => g.Quads.Single(q => q.Label == label);

    public enum Drawn { Sprite, SpriteUnderFollowingCamera, Tilemap }

    [Theory]
    [InlineData(Drawn.Sprite)]
    [InlineData(Drawn.SpriteUnderFollowingCamera)]
    [InlineData(Drawn.Tilemap)]
    public void At_144_Hz_a_steady_mover_advances_the_same_distance_every_drawn_frame(Drawn what)
    {
        using var assets = new TempAssets().Png("tiles/t.png", 32, 32);
        var world = RunnerWorld(scene =>
        {
            if (what == Drawn.SpriteUnderFollowingCamera)
            {
                var rig = scene.FindByName("Cam")!.Add<CameraRig>();
                rig.TargetName = "runner";
                // Without damping the camera's centre keeps to the runner, so the camera's own
                // motion can be measured against the same distance.
                rig.DampingX = 0f;
                rig.FollowVertical = false;
            }
            if (what == Drawn.Tilemap)
            {
                var map = scene.FindByName("runner")!.Add<Tilemap>();
                map.Resize(new CellBounds(0, 0, 1, 1));
                map.SetTile(0, 0, new Tileset("t", 32, 32) { Image = "tiles/t.png" }[0]);
            }
        }, assets.Root);
        var rt = world.Runtime;
        var renderer = new SceneRenderer();
        var g = new RecordingGraphics();
        const double frame = 1.0 / 144;
        var xs = new List<float>();
        var onScreen = new List<float>();
        for (int i = 0; i < 288; i++)
        {
            rt.Advance(frame);
            renderer.Render(world.Scene, g, rt.Interpolation);
            // The tilemap sits on the runner's entity, which also has its own picture, so the tile
            // is the quad with the other label.
            var q = what == Drawn.Tilemap ? g.Quads.Single(q => q.Label != "runner") : QuadNamed(g, "runner");
            float x = what == Drawn.SpriteUnderFollowingCamera ? g.View.Center.X : q.Position.X;
            xs.Add(x);
            onScreen.Add(q.Position.X - g.View.Center.X);
        }
        // 288 frames at 144 Hz are 2 s, or 120 steps; Frame counts from 0, hence the + 1, and a
        // part step may be left over.
        Assert.Equal(288 * frame / Step, rt.Clock.Frame + 1, 1.0);

        // the first few frames wait for the first step; from then on the drawn advance never changes
        float expected = (float)(Speed * frame);
        // Pairs each picture with the next. Each should advance 1.5 / 144 = 0.0104 units; drawing
        // only finished steps would give jumps of 0 and 0.025 instead.
        var advances = xs.Skip(10).Zip(xs.Skip(11), (a, b) => b - a).ToList();
        Assert.All(advances, d => Assert.InRange(d, expected * 0.95f, expected * 1.05f));
        if (what == Drawn.SpriteUnderFollowingCamera)
            Assert.All(onScreen.Skip(10), o => Assert.Equal(onScreen[10], o, 4)); // held still on screen, no shiver
    }

    [Fact]
    public void At_60_Hz_with_a_wobbling_clock_every_drawn_frame_runs_exactly_one_step()
    {
        var world = RunnerWorld(scene =>
        {
            var rig = scene.FindByName("Cam")!.Add<CameraRig>(); // keeps the runner in view for 250 units
            rig.TargetName = "runner";
        });
        var rt = world.Runtime;
        var renderer = new SceneRenderer();
        var g = new RecordingGraphics();
        var random = new Random(17);
        rt.Advance(0.004); // whatever the loop's first interval left in the accumulator
        float last = float.NaN;
        for (int i = 0; i < 10_000; i++)
        {
            double jitter = (random.NextDouble() * 2 - 1) * 0.0004;
            // The interval strays by up to 0.4 ms. Were such errors just added up, they could
            // cross a step's edge and give one frame no step or two, which shows as a stutter.
            Assert.Equal(1, rt.Advance(Step + jitter));
            renderer.Render(world.Scene, g, rt.Interpolation);
            float x = QuadNamed(g, "runner").Position.X;
            // the scene's first step is drawn as it ends, the rest a fixed part of the way through
            if (i > 1) Assert.InRange(x - last, Speed / 60f * 0.99f, Speed / 60f * 1.01f);
            last = x;
        }
        // The 4 ms given first are less than a step, so only the loop's frames count.
        Assert.Equal(10_000, rt.Clock.Frame + 1);
    }

    [Theory]
    [InlineData(144.0)]
    [InlineData(120.0)]
    [InlineData(75.0)]
    [InlineData(57.0)]  // 0.88 ms slower than a step: outside the steady window
    [InlineData(30.0)]
    public void Away_from_60_Hz_the_steps_keep_to_the_wall_clock(double hz)
    {
        var rt = RunnerWorld().Runtime;
        // At 30 Hz the 120 frames must give two steps each; at 144 Hz, 576 frames share the same
        // 240.
        int frames = (int)(hz * 4), steps = 0;
        for (int i = 0; i < frames; i++) steps += rt.Advance(1.0 / hz);
        Assert.InRange(steps, 239, 240); // four seconds of steps, give or take the part step still to come
    }

    /// <summary>
    /// None is the control that must be blended. The other values are ways of jumping: Restart and
    /// RebuiltBetweenSteps are asked for between steps and so have no case in Act, the rest happen
    /// inside frame 30.
    /// </summary>
    public enum Jump { None, Restart, RebuiltBetweenSteps, Teleport, NewObject, Shown, Cut, Reparented }

    [Theory]
    [InlineData(Jump.None, true)]
    [InlineData(Jump.Restart, false)]
    [InlineData(Jump.RebuiltBetweenSteps, false)] // as a live reload does
    [InlineData(Jump.Teleport, false)]
    [InlineData(Jump.NewObject, false)]
    [InlineData(Jump.Shown, false)]
    [InlineData(Jump.Cut, false)]
    [InlineData(Jump.Reparented, false)]
    public void An_object_that_jumped_is_drawn_where_it_is_not_smeared_from_where_it_was(Jump jump, bool blended)
    {
        const long at = 30;
        var world = RunnerWorld(scene =>
        {
            var hidden = scene.CreateEntity("hidden");
            Picture(hidden, "hidden");
            hidden.SetLive(false);
            scene.CreateEntity("holder").Position = new Vector2(0.2f, 0.1f);
        });
        var rt = world.Runtime;
        string drawn = jump switch { Jump.NewObject => "new", Jump.Shown => "hidden", _ => "runner" };
        var runner = world.Scene.FindComponent<Runner>()!;
        runner.At = at;
        runner.Act = r =>
        {
            var e = r.Entity;
            switch (jump)
            {
                case Jump.Teleport: e.Position += new Vector2(-2.5f, 1f); break;
                case Jump.NewObject:
                    var made = r.Scene.CreateEntity("new");
                    made.Position = e.Position;
                    Picture(made, "new");
                    break;
                case Jump.Shown:
                    var shown = r.Scene.FindComponents<SpriteRenderer>(includeInactive: true).Single(s => s.Entity.Name == "hidden").Entity;
                    shown.SetLive(true);
                    shown.Position = new Vector2(0.3f, 0f);
                    break;
                case Jump.Cut: e.Position += new Vector2(0.2f, 0f); e.CutMotion(); break; // near enough to blend, but told not to
                case Jump.Reparented: e.SetParent(r.Scene.FindByName("holder")); break;
            }
        };
        world.Steps((int)at);
        var before = runner.Entity.Position;
        if (jump == Jump.Restart) rt.LoadScene("test");
        if (jump == Jump.RebuiltBetweenSteps) rt.LoadSceneNow("test");
        world.Steps(1);
        // Looked up by name after the step, since a reload replaces the runner and NewObject has
        // only just been made.
        var target = world.Scene.FindByName(drawn)!;
        var live = target.Position;

        var g = new RecordingGraphics();
        new SceneRenderer().Render(world.Scene, g, 0.5f);
        var q = QuadNamed(g, drawn);
        // For None the runner goes from 0.75 to 0.775 and must be drawn at 0.7625. After a jump
        // the live position itself is expected, with no tolerance.
        if (blended) Assert.True(Vector2.Distance((before + live) * 0.5f, q.Position) < 1e-5f, $"{q.Position} is not half way from {before} to {live}");
        else Assert.Equal(live, q.Position);

        new SceneRenderer().Render(world.Scene, g); // a counted run draws each step as it ends
        Assert.Equal(live, QuadNamed(g, drawn).Position);
    }

    [Fact]
    public void A_camera_that_cuts_to_a_late_target_is_drawn_there_at_once()
    {
        var world = RunnerWorld(scene =>
        {
            var rig = scene.FindByName("Cam")!.Add<CameraRig>();
            rig.TargetName = "late";
        });
        // Five steps with no target to follow, so the rig first finds one in the step after them.
        world.Steps(5);
        world.Scene.CreateEntity("late").Position = new Vector2(0.4f, 0.1f); // near: only the rig's cut says it jumped
        world.Steps(1);
        var g = new RecordingGraphics();
        new SceneRenderer().Render(world.Scene, g, 0.25f);
        // A blend at 0.25 would leave the centre well short of the target.
        Assert.Equal(new Vector2(0.4f, 0.1f), g.View.Center);
    }

    [Fact]
    public void Children_are_blended_with_their_parent_and_a_child_that_wrapped_round_keeps_to_it()
    {
        // a background strip: its layer glides, and a piece that wraps a whole picture width over stays in line
        var world = RunnerWorld(scene =>
        {
            var layer = scene.FindByName("runner")!;
            Picture(scene.CreateEntity("stays", layer), "stays").Entity.LocalPosition = new Vector2(1f, 0f);
            Picture(scene.CreateEntity("wraps", layer), "wraps").Entity.LocalPosition = new Vector2(-1.5f, 0f);
        });
        world.Steps(10);
        var layerBefore = world.Scene.FindByName("runner")!.Position;
        var wraps = world.Scene.FindByName("runner")!.FindChild("wraps")!;
        // Set up after frames 0 to 9, for frame 10: that one step both glides the layer and
        // carries the piece from -1.5 to 1.5.
        world.Scene.FindComponent<Runner>()!.Act = _ => wraps.LocalPosition = new Vector2(1.5f, 0f);
        world.Scene.FindComponent<Runner>()!.At = 10;
        world.Steps(1);
        var layerAfter = world.Scene.FindByName("runner")!.Position;

        var g = new RecordingGraphics();
        new SceneRenderer().Render(world.Scene, g, 0.5f);
        var layerDrawn = (layerBefore + layerAfter) * 0.5f;
        Assert.Equal(layerDrawn.X, QuadNamed(g, "runner").Position.X, 5);
        Assert.Equal(layerDrawn.X + 1f, QuadNamed(g, "stays").Position.X, 5);
        // The layer goes from 0.25 to 0.275 and is drawn at 0.2625, so the piece belongs at
        // 1.7625. Blending its own offset would put it in the middle of the layer, and leaving it
        // unblended would put it at 1.775, out of line with the rest.
        Assert.Equal(layerDrawn.X + 1.5f, QuadNamed(g, "wraps").Position.X, 5);
    }

    [Theory]
    [InlineData(false, 0.25f, false)]
    [InlineData(false, 0.75f, true)]
    [InlineData(true, 0.25f, false)]
    [InlineData(true, 0.75f, true)]
    public void A_turn_shows_the_nearer_steps_side_at_full_width(bool byRendererFlip, float blend, bool flipped)
    {
        var world = RunnerWorld();
        var runner = world.Scene.FindComponent<Runner>()!;
        runner.Entity.LocalScale = new Vector2(2f, 2f);
        runner.At = 3;
        runner.Act = r =>
        {
            if (byRendererFlip) r.Get<SpriteRenderer>()!.FlipX = true;
            else r.Entity.LocalScale = new Vector2(-2f, 2f);
        };
        // The turn falls in frame 3, the last of these four steps, so the picture lies between the
        // unturned and the turned step.
        world.Steps(4);
        var g = new RecordingGraphics();
        new SceneRenderer().Render(world.Scene, g, blend);
        var q = QuadNamed(g, "runner");
        Assert.Equal(flipped, q.FlipX);
        // 16 pixels are 0.16 units, doubled by the scale. Blending the scale from 2 to -2 would
        // give 1 at 0.25, a picture half as wide.
        Assert.Equal(0.32f, q.Size.X, 5);
    }
}
