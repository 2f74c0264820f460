/*
 * Plays the playground level with the real player and checks its features one by one: start,
 * hills, ceiling, platform, bridges, steep slope, ice and restart marker. Tests walk from the
 * level's start or use At to be placed beside a feature, then set Keys, step frames and read
 * collisions and position. Expected values are level coordinates shifted by the player's half
 * width, 0.12, or half height, 0.19, so moving geometry in the map means changing them here. The
 * last test instead runs the game as a separate process through RunGame and reads the trace it
 * writes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>The playground level holds what it promises, played with the real player.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class PlaygroundTests
{
    private const float Ground = 0.96f;   // surface of the flat ground
    private const float Half = 0.19f;     // half the player's height

    /// <summary>
    /// Opens the level first, since input has no effect until the opening is over, then moves the
    /// player and gives it ten frames to settle, so a test can press keys at once. The caller owns
    /// the world and must dispose it.
    /// </summary>
    private static PlayerWorld At(Vector2 start)
    {
        var w = new PlayerWorld(PlayerWorld.PlaygroundPath);
        w.Open();
        w.Entity.Position = start;
        w.Step(10);
        return w;
    }

    [Fact]
    public void The_start_is_on_flat_ground_with_headroom_and_a_run_to_the_right()
    {
        using var w = new PlayerWorld(PlayerWorld.PlaygroundPath);
        w.Step(30);
        Assert.Empty(w.Errors);
        Assert.True(w.Collisions.below);
        Assert.Equal(Ground + Half, w.Position.Y, 4);

        var physics = w.Runtime.Scene.Physics;
        // The rays below start on or near the player's own box, so its layer has to be left out or
        // they could hit the player.
        var mask = new LayerMask(~(1 << w.Entity.Layer)); // everything but the player itself
        var box = w.Player.collider!.Bounds;
        foreach (float x in new[] { box.Min.X, box.Center.X, box.Max.X })
            Assert.False(physics.RayCast(new Vector2(x, box.Max.Y), Vector2.UnitY, 3f, mask, out var up), $"headroom: {up}");
        // Samples the four units ahead every 0.08. Each ray starts 0.1 above the surface and is
        // 0.2 long, so it finds ground only between 0.86 and 1.06; a gap or a larger step fails.
        for (float dx = 0f; dx <= 4f; dx += 0.08f)
        {
            float x = box.Max.X + dx;
            Assert.True(physics.RayCast(new Vector2(x, Ground + 0.1f), -Vector2.UnitY, 0.2f, mask, out var down), $"ground at {x}");
            Assert.Equal(Ground, down.Point.Y, 3);
            Assert.Equal(0f, down.SurfaceAngle, 2);
        }
        // Cast 0.05 above the floor, so it does not graze the floor itself but still meets a low
        // obstacle.
        Assert.False(physics.RayCast(new Vector2(box.Max.X, Ground + 0.05f), Vector2.UnitX, 4f, mask, out var ahead), $"clear run: {ahead}");
    }

    [Fact]
    public void Running_right_climbs_and_descends_both_hills_and_stops_at_the_wall()
    {
        using var w = new PlayerWorld(PlayerWorld.PlaygroundPath);
        w.Open();
        w.Keys = [Key.Right];
        // The sets keep each distinct angle once, in ascending order. Rounding to whole degrees
        // stops float noise from adding a second entry for the same slope, and a slope of some
        // other angle would fail the comparison.
        var climbed = new SortedSet<int>();
        var descended = new SortedSet<int>();
        for (int i = 0; i < 720; i++)
        {
            w.Step();
            var c = w.Collisions;
            if (c.climbingSlope) climbed.Add((int)MathF.Round(c.slopeAngle));
            if (c.descendingSlope) descended.Add((int)MathF.Round(c.slopeAngle));
            // on the ground every frame, over the crests onto the downward slopes too
            Assert.True(c.below, $"frame {i}: off the ground at x = {w.Position.X}");
        }
        Assert.Equal(new[] { 27, 45 }, climbed);
        Assert.Equal(new[] { 27, 45 }, descended);
        // the wall's face is at x = 15.36
        Assert.True(w.Collisions.right);
        Assert.Equal(15.36f - 0.12f, w.Position.X, 3);
    }

    /// <summary>Found in play: from frame 0 (once the level has opened) wait 10 frames, run right, and on frame
    /// 306 press jump as well: that is the frame the rear corner crosses the first crest.</summary>
    [Theory]
    [InlineData(305)]
    [InlineData(306)]
    [InlineData(307)]
    public void A_jump_pressed_as_the_character_crosses_a_crest_goes_off(int pressFrame)
    {
        using var w = new PlayerWorld(PlayerWorld.PlaygroundPath);
        w.Open();
        // Steps frames 0 to pressFrame - 1; the press itself is the step after the loop. For 306
        // that is 10 frames of waiting, 296 of running, then the jump.
        for (int frame = 0; frame < pressFrame; frame++)
        {
            w.Keys = frame < 10 ? [] : [Key.Right];
            w.Step();
        }
        w.Keys = [Key.Right, Key.Space];
        w.Step();
        // Read after a single step: the jump must go off on the very frame of the press.
        Assert.True(w.Player.velocity.Y > 0f, $"no jump at x = {w.Position.X}");
        Assert.Contains("jump", w.OneShots());
        // The record goes back to the world's creation, so this covers the run over the hill as
        // well as the jump.
        Assert.DoesNotContain("ground_hit", w.OneShots());
    }

    [Fact]
    public void The_low_ceiling_stops_a_jump()
    {
        using var w = At(new Vector2(18.5f, Ground + Half));
        w.Keys = [Key.Space];
        Assert.True(w.StepUntil(x => x.Collisions.above, 30));
        // Standing, the head is at 0.96 + 0.38 = 1.34, only 0.26 under the ceiling at 1.60. The
        // check is made on the frame of contact, when the centre is at 1.60 - 0.19 = 1.41.
        Assert.Equal(1.60f - Half, w.Position.Y, 3);
    }

    [Fact]
    public void A_jump_from_below_passes_up_through_the_platform_and_lands_on_it()
    {
        using var w = At(new Vector2(21.76f, Ground + Half));
        // Space stays held on purpose: the platform is 0.96 above the ground, which a full jump of
        // about 1.14 clears and a short tap of about 0.4 does not.
        w.Keys = [Key.Space];
        // Waits for the fall, so that the next contact below is the landing and not the ground the
        // jump left.
        Assert.True(w.StepUntil(x => x.Player.velocity.Y < 0f, 60));
        Assert.True(w.Position.Y - Half > 1.92f, "the feet rose above the platform");
        Assert.True(w.StepUntil(x => x.Collisions.below, 60));
        Assert.Equal(1.92f + Half, w.Position.Y, 3);
    }

    [Fact]
    public void Down_on_the_upper_bridge_drops_to_the_lower_one_which_holds()
    {
        // Placed 0.01 above the bridge, so the player lands on it by falling.
        using var w = At(new Vector2(25.5f, 2.88f + Half + 0.01f));
        Assert.True(w.Collisions.below);
        Assert.Equal(2.88f + Half, w.Position.Y, 3);

        // Down is held for one frame only, so the lower bridge is tested with no key pressed. Had
        // the player not dropped, the wait would end at once and the height check would see 3.07
        // instead of 2.11.
        w.Keys = [Key.Down];
        w.Step(1);
        w.Keys = [];
        Assert.True(w.StepUntil(x => x.Collisions.below, 120));
        Assert.Equal(1.92f + Half, w.Position.Y, 3);
        w.Step(30);
        Assert.Equal(1.92f + Half, w.Position.Y, 3);
    }

    [Fact]
    public void The_steep_slope_blocks_like_a_wall_and_slides_a_character_off_it()
    {
        using var w = At(new Vector2(27.9f, Ground + Half));
        w.Keys = [Key.Right];
        // A second of running covers about 1.5 units and the right edge starts at 27.9 + 0.12 =
        // 28.02, so ending short of 28.70 shows that the face stopped it.
        w.Step(60);
        Assert.True(w.Collisions.right, "walking into it is blocked");
        Assert.True(w.Position.X + 0.12f < 28.70f, $"stopped at {w.Position.X}");

        // dropped onto its face from above: it slides down the face until the Platform step beside it
        // (27.52-28.48, y 1.60-1.92) wedges it, and there it stands, in one pose, at one height
        w.Keys = [];
        w.Entity.Position = new Vector2(28.63f, 2.2f);
        bool slid = false;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            // The flag describes one frame, so it is gathered over the whole drop; a slide on some
            // frame is enough.
            slid |= w.Collisions.slidingDownMaxSlope;
        }
        Assert.True(slid, "slid down the steep face");
        float held = w.Position.Y;
        // From 1.41, where the head touches the step's underside, to 2.11, where the feet touch
        // its top: the heights at which the player can be in contact with the step.
        Assert.InRange(held, 1.60f - Half, 1.92f + Half);
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            Assert.True(w.Collisions.below, $"frame {i}: not standing while wedged");
            Assert.Equal(held, w.Position.Y, 4);
            Assert.Equal("PlayerIdle", w.Player.anim!.CurrentStateName);
        }

        // dropped beside the face below the step: it slides down to the foot of the slope
        w.Entity.Position = new Vector2(28.56f, 1.36f);
        // Cleared so that the first slide cannot satisfy the second check. At y = 1.36 the head is
        // at 1.55, under the step, and the feet at 1.17, still 0.21 above the ground.
        slid = false;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            slid |= w.Collisions.slidingDownMaxSlope;
        }
        Assert.True(slid, "slid down the steep face");
        Assert.True(w.Collisions.below);
        Assert.Equal(Ground + Half, w.Position.Y, 3);
        Assert.True(w.Position.X + 0.12f <= 28.70f, $"ended at {w.Position.X}");
    }

    [Fact]
    public void The_ice_area_is_ice_and_the_camera_follows_the_player()
    {
        using var w = At(new Vector2(34f, Ground + Half));
        Assert.True(w.Player.onIceGround);

        var camera = Camera.MainOf(w.Runtime.Scene)!;
        Assert.Equal(Tags.Player, camera.Entity.Get<CameraRig>()!.TargetTag);
        // The player was moved far from its start in one go, so the camera gets a second to catch
        // up.
        w.Step(60);
        Assert.True(camera.ViewBounds.Contains(w.Position), $"camera at {camera.Position}, player at {w.Position}");
    }

    [Fact]
    public void The_restart_marker_is_a_standing_place()
    {
        // The marker is read from a first world that is disposed before the second is made. Both
        // reset the same process-wide state, so overlapping them would let one disturb the other.
        Vector2 marker;
        using (var probe = new PlayerWorld(PlayerWorld.PlaygroundPath))
            marker = probe.Runtime.Scene.FindByName("RestartPosition")!.Position;
        // The stored position has to be written before the level is built, because the player's
        // start-up reads it.
        using var w = new PlayerWorld(PlayerWorld.PlaygroundPath, world =>
        {
            world.Settings.SetFloat(StoredKeys.PlayerPosX, marker.X);
            world.Settings.SetFloat(StoredKeys.PlayerPosY, marker.Y);
        });
        w.Step(20);
        Assert.True(w.Collisions.below);
        Assert.Equal(marker.X, w.Position.X, 4);
        Assert.Equal(marker.Y, w.Position.Y, 2);
    }

    [Fact]
    public void Headless_run_traces_the_player_landing_standing_and_running()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopscape-player-trace", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // right held from the first frame: the character stands under the opening black screen, which
            // opens 2.3 s (138 frames) after the start, and runs from then on
            const int Opened = 138, Frames = Opened + 125;
            string script = Path.Combine(dir, "run.txt");
            // The range includes both ends, so Right is held on each of the 263 frames, 0 to 262.
            File.WriteAllText(script, $"0-{Frames - 1} Right\n");
            string trace = Path.Combine(dir, "trace.jsonl");
            RunGame($"--headless --scene playground --frames {Frames} --input \"{script}\" --trace \"{trace}\" --data-dir \"{dir}\"");

            var frames = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(Frames, frames.Count);
            var player = frames.Select(f => f.GetProperty("player")).ToList();
            float X(int i) => player[i].GetProperty("x").GetSingle();
            float Y(int i) => player[i].GetProperty("y").GetSingle();
            bool Below(int i) => player[i].GetProperty("below").GetBoolean();

            int landed = Enumerable.Range(0, Opened).First(Below);
            Assert.True(landed < 5, $"landed at frame {landed}");
            // Begins at 1 because each frame is compared with the one before. Even the latest
            // start allowed below, 140, keeps started + 119 = 259 inside the 263 traced frames.
            int started = Enumerable.Range(1, Frames - 1).First(i => X(i) != X(i - 1));
            // the text goes at the end of a frame, the input reaches the run a frame later
            Assert.InRange(started, Opened, Opened + 2);
            for (int i = landed; i < started; i++)
            {
                Assert.True(Below(i));
                Assert.Equal(Ground + Half, Y(i), 3);
            }
            for (int i = started; i < Frames; i++) Assert.True(X(i) > X(i - 1), $"frame {i}: x went from {X(i - 1)} to {X(i)}");
            // from the start, two seconds at 1.5 units a second, less the first frame's ease
            Assert.InRange(X(started + 119) - X(started - 1), 2.9f, 3.0f);
            Assert.All(frames, f => Assert.Equal("playground", f.GetProperty("scene").GetString()));
        }
        finally
        {
            // A folder still in use is left behind: an exception thrown from finally would replace
            // the test's own failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the game's executable: the build beside this test's configuration when there is one,
    /// else through <c>dotnet run</c>.</summary>
    private static void RunGame(string arguments)
    {
        string root = PlayerWorld.RepositoryRoot;
        // this test runs from tests/Hopscape.Game.Tests/bin/CONFIG/TFM/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The last two folders of the output path give the framework and configuration, so the
        // game is run in the same build flavour as this test.
        string tfm = output.Name, config = output.Parent!.Name;
        string dll = Path.Combine(root, "src", "Hopscape", "bin", config, tfm, "hopscape.dll");
        var psi = File.Exists(dll)
            ? new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
            : new ProcessStartInfo("dotnet", $"run --project \"{Path.Combine(root, "src", "Hopscape")}\" -c {config} -- {arguments}");
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.WorkingDirectory = root;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. If they were read only after the wait, a
        // full pipe could block the game and it would not exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Under dotnet run the game is a child of the started process, so the whole tree has
            // to go.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within three minutes");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}{stdout.Result}");
    }
}
