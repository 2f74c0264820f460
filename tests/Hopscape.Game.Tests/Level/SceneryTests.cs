/*
 * Checks how scenery behaves when a scene is stepped by hand: parallax, clouds, masks, timed
 * removal, backdrop strips, camera zones and hint signs. The first class builds bare scenes in
 * code, so positions can be worked out on paper and compared with small tolerances. The later
 * classes run a world with a player in it, place templates or load a level, and also assert that
 * no errors were collected. Those classes carry the same xUnit collection, so they don't run in
 * parallel with one another. Nearly every test follows one order: build, step so that components
 * start, change something, step again, then assert.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>Parallax, clouds, masks and removal, on code-built scenes.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// Game time of one step, used to work out how far a cloud drifts in a single frame.
    /// </summary>
    private const float Dt = GameClock.StepSeconds;

    [Theory]
    [InlineData(0f, 0f)]      // standing still
    [InlineData(0f, 1.5f)]    // only up
    [InlineData(0.5f, 0f)]    // right
    [InlineData(-0.25f, -0.3f)] // left and down
    public void The_parallax_camera_reports_sideways_moves_only_as_old_minus_new(float dx, float dy)
    {
        var s = new BareScene();
        // A different rate is set first, so the check after the first step shows that the camera's
        // start-up replaces it.
        s.Runtime.Clock.TargetFrameRate = 30;
        var cam = s.AddCamera(new Vector2(2f, 1f));
        var deltas = new List<float>();
        // Subscribing before the first step means a report made during start-up would land in the
        // list too and fail the checks below.
        cam.Get<ParallaxCamera>()!.onCameraTranslate += d => deltas.Add(d);
        s.Step();
        Assert.Equal(ParallaxCamera.FrameRate, s.Runtime.Clock.TargetFrameRate);

        cam.Position += new Vector2(dx, dy);
        // One move followed by three steps: the list must hold exactly one entry, so the two steps
        // without movement may not report again.
        s.Step(3);
        // With dx = 0.5 the camera goes from 2 to 2.5, and old minus new gives -0.5. The test
        // values are exact in binary, so no tolerance is needed.
        if (dx == 0f) Assert.Empty(deltas);
        else Assert.Equal(new[] { -dx }, deltas);
    }

    [Fact]
    public void A_background_renames_and_moves_only_its_layers_by_their_share_of_the_camera_move()
    {
        var s = new BareScene();
        var cam = s.AddCamera(new Vector2(0f, 0f));
        var bg = s.Add("Background", new Vector2(0f, 0f));
        bg.Add<ParallaxBackground>();
        var slow = s.Add("Hills", new Vector2(1f, 0.5f), bg);
        slow.Add<ParallaxLayer>().parallaxFactor = 0.25f;
        // A child without a ParallaxLayer, placed between the two layers to show that it is
        // neither renamed nor moved.
        var plain = s.Add("Plain", new Vector2(3f, 0f), bg);
        var sky = s.Add("Sky", new Vector2(0f, 2f), bg);
        sky.Add<ParallaxLayer>().parallaxFactor = 1f;
        s.Step();

        // The number in the name is the child's place among all children, not among the layers:
        // Sky is the second layer but third child, so it becomes Layer-2.
        Assert.Equal(new[] { "Layer-0", "Plain", "Layer-2" }, bg.Children.Select(c => c.Name));
        Assert.Equal(2, bg.Get<ParallaxBackground>()!.parallaxLayers.Count);

        // The move is split into twenty small ones, so the layers must add up every report.
        // Rounding builds up on the way, which is why the results are compared to four decimals.
        for (int i = 0; i < 20; i++)
        {
            cam.Position += new Vector2(0.1f, 0.05f);
            s.Step();
        }
        // the camera went 2 right and 1 up: the hills follow a quarter of it sideways, the sky all of it
        Assert.Equal(1.5f, slow.LocalPosition.X, 4);
        // The hills keep their height although the camera climbed, because only sideways moves are
        // passed on.
        Assert.Equal(0.5f, slow.LocalPosition.Y, 4);
        Assert.Equal(2f, sky.LocalPosition.X, 4);
        Assert.Equal(0f, sky.LocalPosition.X - cam.Position.X, 4);
        Assert.Equal(new Vector2(3f, 0f), plain.LocalPosition);
    }

    [Fact]
    public void A_background_with_no_parallax_camera_gathers_its_layers_and_stays_put()
    {
        var s = new BareScene();
        var cam = s.Add("Main Camera", Vector2.Zero);
        // Only a plain Camera is added, so there is nothing for the background to take moves from.
        cam.Add<Camera>();
        var bg = s.Add("Background", Vector2.Zero);
        bg.Add<ParallaxBackground>();
        var layer = s.Add("Hills", new Vector2(1f, 0f), bg);
        layer.Add<ParallaxLayer>().parallaxFactor = 0.5f;
        s.Step();
        cam.Position += new Vector2(3f, 0f);
        s.Step(2);
        // Gathering and renaming do not depend on the parallax camera; only the movement does.
        Assert.Equal("Layer-0", layer.Name);
        Assert.Equal(1f, layer.LocalPosition.X);
    }

    [Fact]
    public void Clouds_already_behind_the_opening_view_are_brought_forward_by_whole_view_widths_keeping_their_spacing()
    {
        var s = new BareScene();
        s.AddCamera(new Vector2(20f, 0f)); // opening away from the start: the view spans x 16.8 .. 23.2
        var xs = new[] { 1f, 2.5f, 9f, 18f };
        var clouds = xs.Select((x, i) =>
        {
            var c = s.Add($"Cloud {i}", new Vector2(x, 1.2f));
            c.Add<SpriteRenderer>().Sprite = Sprite.Solid("cloud", 64, 28);
            // Without drift, any change of position must come from the placing at start-up.
            c.Add<Bulut>().hız = 0f;
            return c;
        }).ToArray();
        s.Step();

        // Width of the opening view, 23.2 - 16.8.
        float span = 6.4f;
        for (int i = 0; i < xs.Length; i++)
        {
            float x = clouds[i].Position.X;
            // Adding 0.32, half the cloud's width, gives its right edge. The cloud at 1 has its
            // right edge at 1.32; two widths bring that only to 14.12, so it takes three, giving
            // 20.52 and a position of 20.2.
            Assert.InRange(x + 0.32f, 16.8f, 16.8f + span); // in the view, not stacked at its edge
            Assert.Equal(0f, ((x - xs[i]) / span) % 1f, 3);  // moved by whole view widths
        }
        Assert.Equal(18f, clouds[3].Position.X); // one in view stays where it was placed
        // Expected positions are 20.2, 21.7, 21.8 and 18, so rounding to two decimals still keeps
        // all four apart.
        Assert.Equal(xs.Length, clouds.Select(c => MathF.Round(c.Position.X, 2)).Distinct().Count());
    }

    [Fact]
    public void A_cloud_drifts_left_and_comes_back_beyond_the_right_edge_of_the_opening_view()
    {
        var s = new BareScene();
        var cam = s.AddCamera(Vector2.Zero); // the opening view spans x -3.2 .. 3.2
        var cloud = s.Add("Cloud", new Vector2(-2.8f, 1.2f));
        cloud.Add<SpriteRenderer>().Sprite = Sprite.Solid("cloud", 64, 28); // 0.64 wide, pivot in the middle
        cloud.Add<Bulut>().hız = 1.2f;
        s.Step();
        Assert.Equal(-2.8f - 1.2f * Dt, cloud.Position.X, 4);

        // the view the cloud wraps in was taken at start-up: moving the camera later changes nothing
        cam.Position = new Vector2(5f, 0f);
        float last = cloud.Position.X;
        // Runs while the cloud has not moved right. The equal case lets the loop start, and when
        // it ends, last holds the position one frame before the jump.
        while (cloud.Position.X <= last)
        {
            last = cloud.Position.X;
            s.Step();
        }
        // it went back in the first frame its right edge was past the opening view's left edge
        Assert.InRange(last + 0.32f, -3.2f, -3.2f + 1.2f * Dt);
        // The cloud's left edge sits exactly on the view's right edge, so it comes back just out
        // of sight: 3.2 + 0.32 = 3.52.
        Assert.Equal(3.2f + 0.32f, cloud.Position.X, 4);
        Assert.Equal(1.2f, cloud.Position.Y);
    }

    [Fact]
    public void An_animated_mask_takes_the_shape_named_like_the_frame_shown_and_keeps_it_otherwise()
    {
        var s = new BareScene();
        var e = s.Add("Water", Vector2.Zero);
        var renderer = e.Add<SpriteRenderer>();
        var mask = e.Add<SpriteMask>();
        var a0 = Sprite.Solid("wave_0", 4, 4);
        var a1 = Sprite.Solid("wave_1", 4, 4);
        // Shares its name with a1 but is another object, which shows that the last match in the
        // list wins.
        var a1Later = Sprite.Solid("wave_1", 8, 8);
        e.Add<AnimatedObjectMask>().maskSprites = new[] { a0, a1, a1Later };

        // "splash" matches no mask sprite, so the mask must keep the shape from the frame before
        // it.
        var shown = new (string Frame, Sprite Expected)[] { ("wave_0", a0), ("wave_1", a1Later), ("splash", a1Later), ("wave_0", a0) };
        foreach (var (frame, expected) in shown)
        {
            // A fresh sprite is made for every frame, so the match can only succeed by name, not
            // by reference.
            renderer.Sprite = Sprite.Solid(frame, 4, 4);
            s.Step();
            Assert.Same(expected, mask.Sprite);
        }
    }

    [Fact]
    public void Self_destroy_removes_its_object_after_its_delay_of_game_time()
    {
        var s = new BareScene();
        var e = s.Add("Puff", Vector2.Zero);
        e.Add<SelfDestroy>().delay = 0.5f;
        // Thirty steps leave the object just short of removal; the next step that counts removes
        // it.
        s.Step(30);
        Assert.False(e.IsDestroyed);
        // At scale 0 game time stands still, so these sixty steps must add nothing to the delay.
        // If they counted, the object would be gone before the scale is restored.
        s.Runtime.Clock.Scale = 0f;
        s.Step(60);
        Assert.False(e.IsDestroyed);
        s.Runtime.Clock.Scale = 1f;
        s.Step(1);
        Assert.True(e.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3.3f, 0f)]
    [InlineData(57.1f, 2.5f)]
    [InlineData(-40f, -1f)]
    public void A_backdrop_strip_covers_the_view_wherever_the_camera_goes_in_whole_widths_from_its_layer(float camX, float camY)
    {
        var s = new BareScene();
        var cam = s.AddCamera(Vector2.Zero);
        var layer = s.Add("Hills", new Vector2(1f, -0.5f));
        var strip = new BackdropStrip { sprite = Sprite.Solid("hills", 640, 360, new Vector2(0.5f, 0f)), fillView = true };
        layer.Attach(strip);
        // The strip starts with the camera at the origin, so the next step has to carry it to the
        // new view, even for a jump as large as 57.1.
        s.Step();
        cam.Position = new Vector2(camX, camY);
        s.Step();

        var view = cam.Get<Camera>()!.ViewBounds;
        // Sorted by left edge, because the checks below compare neighbours and the two outer ends.
        var pieces = strip.Pieces.Select(p => p.Get<SpriteRenderer>()!.Bounds).OrderBy(b => b.Min.X).ToList();
        Assert.True(pieces[0].Min.X <= view.Min.X && pieces[^1].Max.X >= view.Max.X, "sideways");
        Assert.True(pieces.All(b => b.Min.Y <= view.Min.Y && b.Max.Y >= view.Max.Y), "up and down");
        // Each piece must begin where the one before it ends, leaving neither gap nor overlap.
        for (int i = 1; i < pieces.Count; i++) Assert.Equal(pieces[i - 1].Max.X, pieces[i].Min.X, 3);
        float width = pieces[0].Size.X;
        foreach (var p in strip.Pieces)
        {
            // Distance from the layer counted in piece widths. A whole number means the pattern
            // stays anchored to the layer instead of sliding along with the camera.
            float steps = (p.Position.X - layer.Position.X) / width;
            Assert.Equal(MathF.Round(steps), steps, 3);
        }
    }

    [Fact]
    public void A_backdrop_strip_that_does_not_fill_the_view_follows_its_share_of_the_cameras_climb()
    {
        var s = new BareScene();
        var cam = s.AddCamera(new Vector2(0f, 2f));
        var layer = s.Add("Hills", new Vector2(0f, 0.4f));
        var strip = new BackdropStrip { sprite = Sprite.Solid("hills", 640, 360, new Vector2(0.5f, 0f)), verticalFactor = 0.25f };
        layer.Attach(strip);
        s.Step();
        float bottom = strip.Pieces[0].Get<SpriteRenderer>()!.Bounds.Min.Y;
        // The camera already starts at height 2, yet the strip stands at its layer's height: only
        // the climb after start-up counts.
        Assert.Equal(0.4f, bottom, 4);
        cam.Position = new Vector2(0f, 4f);
        s.Step();
        // The camera climbed 2, and a quarter of that is 0.5, so the bottom edge goes from 0.4 to
        // 0.9.
        Assert.Equal(0.9f, strip.Pieces[0].Get<SpriteRenderer>()!.Bounds.Min.Y, 4);
    }
}

/// <summary>The camera zone and the hint sign, with the real player and templates.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class ZoneAndSignTests
{
    /// <summary>
    /// A standing place well to the left of x = 5, where these tests put the zone and the signs.
    /// </summary>
    private static readonly Vector2 Away = new(1.44f, CourtWorld.Standing);

    [Fact]
    public void A_camera_zone_holds_the_player_further_right_once_the_player_has_walked_in()
    {
        using var w = new CourtWorld();
        w.Place("scenery/CameraZone", new Vector2(5f, 2f));
        var rig = w.Camera.Get<CameraRig>()!;
        float before = rig.ScreenX;
        // If the two values were equal, the later checks would pass without the zone doing
        // anything.
        Assert.NotEqual(CameraChanger.EnteredScreenX, before);

        // A collider that is not the player, put in the zone to show that it does not set off the
        // change.
        var crate = w.Scene.CreateEntity("Crate");
        crate.Add<BoxCollider>().Size = new Vector2(0.3f, 0.3f);
        crate.Position = new Vector2(5f, 1.6f);
        w.Step(3);
        Assert.Equal(before, rig.ScreenX);

        w.Teleport(new Vector2(5f, CourtWorld.Standing));
        w.Step(2);
        Assert.Equal(CameraChanger.EnteredScreenX, rig.ScreenX);
        w.Teleport(Away);
        w.Step(3);
        // Walking out does not restore the old value; the change lasts.
        Assert.Equal(CameraChanger.EnteredScreenX, rig.ScreenX);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_sign_opens_its_hidden_picture_when_the_player_comes_and_closes_it_when_the_player_goes()
    {
        using var w = new CourtWorld();
        var sign = w.Place("scenery/HintSign", new Vector2(5f, CourtWorld.Ground));
        var picture = sign.Get<Sign>()!.tutorialAnim!;
        w.Step(2);
        Assert.False(picture.Enabled);
        Assert.Equal(Vector2.Zero, picture.Entity.LocalScale);

        w.Teleport(new Vector2(5f, CourtWorld.Standing));
        w.Step(2);
        Assert.True(picture.Enabled);
        Assert.Equal(Vector2.One, picture.Entity.LocalScale);
        Assert.Equal(Sign.OpenState, picture.CurrentStateName);
        int frames = 0;
        // The condition counts its own calls, which gives the frames until the hint plays. Two
        // steps have already passed since the teleport, so the lower margin below is the wider
        // one.
        Assert.True(w.StepUntil(() => { frames++; return picture.CurrentStateName == Sign.PlayState; }, 60));
        Assert.InRange(frames * GameClock.StepSeconds, Sign.OpenSeconds - 0.05f, Sign.OpenSeconds + 0.02f);

        w.Teleport(Away);
        w.Step(2);
        Assert.Equal(Sign.CloseState, picture.CurrentStateName);
        // Closing runs on into the hidden state when the sign is left after the hint has begun to
        // play.
        Assert.True(w.StepUntil(() => picture.CurrentStateName == "TutorialHidden", 60));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Leaving_a_sign_before_it_has_opened_closes_it_at_once_and_the_hint_still_plays_on_time()
    {
        using var w = new CourtWorld();
        var sign = w.Place("scenery/HintSign", new Vector2(5f, CourtWorld.Ground));
        var picture = sign.Get<Sign>()!.tutorialAnim!;
        w.Step(2);
        w.Teleport(new Vector2(5f, CourtWorld.Standing));
        w.Step(2);
        Assert.Equal(Sign.OpenState, picture.CurrentStateName);
        w.Teleport(Away);
        w.Step(2);
        Assert.Equal(Sign.CloseState, picture.CurrentStateName);
        // Leaving does not cancel the pending switch to the play state, so the picture goes from
        // closing to playing although the player is away.
        Assert.True(w.StepUntil(() => picture.CurrentStateName == Sign.PlayState, 30));
    }
}

/// <summary>The templates level designers place, built from the game's assets and run in a level.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class LevelTemplateTests
{
    [Theory]
    [InlineData("Cloud")]
    [InlineData("scenery/CameraZone")]
    [InlineData("scenery/HintSign")]
    [InlineData("scenery/ParallaxJungle")]
    [InlineData("scenery/ParallaxWinter")]
    [InlineData("scenery/ParallaxNight")]
    [InlineData("hazards/Icicle")]
    [InlineData("hazards/Icicles")]
    [InlineData("hazards/IceShatter")]
    [InlineData("hazards/ToxicDropBase")]
    [InlineData("hazards/ToxicDrop")]
    [InlineData("hazards/ToxicSplash")]
    [InlineData("hazards/SwingingBlade")]
    [InlineData("hazards/SwingingBladeRight")]
    [InlineData("hazards/Water")]
    [InlineData("hazards/WaterSplash")]
    [InlineData("hazards/OuterWall")]
    public void A_template_builds_and_runs_without_a_fault(string template)
    {
        using var w = new CourtWorld();
        w.Place(template, new Vector2(6f, CourtWorld.Ground));
        // Right is held for the whole run, so the template is exercised with a moving player.
        w.World.Keys = new[] { Key.Right };
        w.Step(90);
        Assert.Empty(w.Errors);
        Assert.Equal(0, w.Runtime.FaultCount);
    }

    [Theory]
    [InlineData("jungle")]
    [InlineData("winter")]
    [InlineData("night")]
    public void A_parallax_background_has_four_layers_from_the_sky_to_the_nearest_hills(string world)
    {
        using var w = new CourtWorld();
        // Builds the template name from the world name: "jungle" becomes "scenery/ParallaxJungle".
        var bg = w.Place("scenery/Parallax" + char.ToUpperInvariant(world[0]) + world[1..], new Vector2(3f, CourtWorld.Ground));
        w.Step(2);
        var layers = bg.Get<ParallaxBackground>()!.parallaxLayers;
        Assert.Equal(new[] { "Layer-0", "Layer-1", "Layer-2", "Layer-3" }, layers.Select(l => l.Entity.Name));
        Assert.Equal(1f, layers[0].parallaxFactor);
        // Zipping the list with itself shifted by one pairs each layer with the next, so the
        // factors must fall strictly from sky to foreground.
        Assert.True(layers.Zip(layers.Skip(1)).All(p => p.First.parallaxFactor > p.Second.parallaxFactor), "nearer layers follow less of the camera");
        // One piece stands for each layer's strip. The pieces are read only after the world has
        // been stepped.
        var sprites = layers.Select(l => l.Get<BackdropStrip>()!.Pieces[0].Get<SpriteRenderer>()!).ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => $"bg_{world}_{i}"), sprites.Select(r => r.Sprite!.Name));
        Assert.True(sprites.Zip(sprites.Skip(1)).All(p => p.First.SortingOrder < p.Second.SortingOrder), "the sky is drawn first");
        Assert.True(sprites.All(r => r.SortingOrder < -20), "behind the clouds and the tiles");
    }
}

/// <summary>The tour level of scenery and hazards.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class SceneryLevelTests
{
    [Fact]
    public void The_scenery_level_holds_one_of_everything_and_plays_through_without_a_fault()
    {
        using var w = new PlayerWorld(Path.Combine(PlayerWorld.Assets, "levels", "scenery.tmx"));
        var scene = w.Runtime.Scene;
        // Counts the components of one type in the loaded scene. Apart from the clouds, the counts
        // are exact, so adding another sign or blade to the map means changing the numbers here.
        int Of<T>() where T : class => scene.FindComponents<T>().Count;
        Assert.Equal(1, Of<ParallaxBackground>());
        Assert.Equal(4, Of<ParallaxLayer>());
        Assert.True(Of<Bulut>() >= 3);
        Assert.Equal(1, Of<CameraChanger>());
        Assert.Equal(1, Of<Sign>());
        Assert.Equal(2, Of<IceStalactite>());
        Assert.Equal(4, Of<FallingObstacles>());
        Assert.Equal(1, Of<ToxicDropBase>());
        Assert.Equal(2, Of<SwingingObject>());
        Assert.Equal(1, Of<Borders>());
        Assert.Equal(1, Of<OuterWalls>());

        // the tour: walk right all the way, hopping over the pool
        w.Script = ScriptedInput.Parse("0-479 Right\n480-500 Right Space\n501-900 Right\n");
        w.Step(900);
        Assert.Empty(w.Errors);
        Assert.Equal(0, w.Runtime.FaultCount);
        // The layers must still be in order, under the same names, after the whole walk.
        Assert.Equal(new[] { "Layer-0", "Layer-1", "Layer-2", "Layer-3" }, scene.FindComponent<ParallaxBackground>()!.parallaxLayers.Select(l => l.Entity.Name));
    }
}
