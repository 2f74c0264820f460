/*
 * Pins down the geometry of the picture: a sprite's world bounds, the camera's conversions between
 * screen, viewport and world, and the rig that moves the camera after a target. Bounds and
 * conversions are read straight after the scene is built, while the rig needs a step before its
 * position means anything. Expected numbers rest on 100 px per unit and on a view of 6.4 by 3.6
 * units, which is an orthographic size of 1.8 at 16:9.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Graphics;

public class SpriteAndCameraTests
{
    /// <summary>
    /// A shortcut for one entity with one component, positioned before the component is added.
    /// </summary>
    private static T On<T>(Scene scene, string name, Vector2 position) where T : Component, new()
    {
        var e = scene.CreateEntity(name);
        e.Position = position;
        return e.Add<T>();
    }

    // sprite 32 x 48 px at 100 px per unit = 0.32 x 0.48 units, object at (1, 2)
    [Theory]
    [InlineData(0.5f, 0.5f, false, false, 1f, 1f, 0.84f, 1.76f, 1.16f, 2.24f)]
    [InlineData(0f, 0f, false, false, 1f, 1f, 1.00f, 2.00f, 1.32f, 2.48f)]   // pivot at the bottom-left corner
    [InlineData(0f, 0f, true, false, 1f, 1f, 0.68f, 2.00f, 1.00f, 2.48f)]    // flipping mirrors about the pivot
    [InlineData(0f, 0f, false, true, 1f, 1f, 1.00f, 1.52f, 1.32f, 2.00f)]
    [InlineData(0f, 0f, false, false, -1f, 1f, 0.68f, 2.00f, 1.00f, 2.48f)]  // a negative scale does the same
    [InlineData(0f, 0f, true, false, -1f, 1f, 1.00f, 2.00f, 1.32f, 2.48f)]   // and the two cancel
    [InlineData(0.5f, 0f, false, false, 2f, 3f, 0.68f, 2.00f, 1.32f, 3.44f)]
    public void Bounds_follow_pivot_flips_and_scale(float px, float py, bool flipX, bool flipY, float sx, float sy,
        float minX, float minY, float maxX, float maxY)
    {
        SpriteRenderer r = null!;
        // The world is dropped because no step is needed: the callback has already set r, and the
        // bounds follow from the transform and sprite as they are. In the last row the size is
        // 0.64 by 1.44 with the pivot at the middle of the bottom edge, which gives x from 1 -
        // 0.32 to 1 + 0.32 and y from 2 to 2 + 1.44.
        _ = new TestWorld(scene =>
        {
            r = On<SpriteRenderer>(scene, "S", new Vector2(1, 2));
            r.Entity.LocalScale = new Vector2(sx, sy);
            r.Sprite = Sprite.Solid("s", 32, 48, new Vector2(px, py));
            r.FlipX = flipX;
            r.FlipY = flipY;
        });
        var b = r.Bounds;
        Assert.Equal(minX, b.Min.X, 4);
        Assert.Equal(minY, b.Min.Y, 4);
        Assert.Equal(maxX, b.Max.X, 4);
        Assert.Equal(maxY, b.Max.Y, 4);
        Assert.Equal((minX + maxX) / 2, b.Center.X, 4);
    }

    /// <summary>
    /// The parent's scale applies to the child's offset as well as to its size: 10 + 2 × 1 = 12,
    /// and 1 by 0.5 becomes 2 by 1. The quarter turn then swaps width and height, since bounds are
    /// a box along the world axes.
    /// </summary>
    [Fact]
    public void Bounds_take_the_parent_transform_and_rotation_into_account()
    {
        SpriteRenderer r = null!;
        _ = new TestWorld(scene =>
        {
            var parent = scene.CreateEntity("P");
            parent.Position = new Vector2(10, 0);
            parent.LocalScale = new Vector2(2, 2);
            var child = scene.CreateEntity("C", parent);
            child.LocalPosition = new Vector2(1, 0);
            child.LocalRotation = 90;
            r = child.Add<SpriteRenderer>();
            r.Sprite = Sprite.Solid("s", 100, 50);     // 1 x 0.5 units, centred
        });
        var b = r.Bounds;                                // at (12, 0), turned a quarter: 1 x 2 world units
        Assert.Equal(11.5f, b.Min.X, 4);
        Assert.Equal(12.5f, b.Max.X, 4);
        Assert.Equal(-1f, b.Min.Y, 4);
        Assert.Equal(1f, b.Max.Y, 4);
    }

    [Fact]
    public void Screen_and_viewport_points_map_onto_the_view_with_the_origin_bottom_left()
    {
        Camera cam = null!;
        var world = new TestWorld(scene => cam = On<Camera>(scene, "Cam", new Vector2(5, 1)));
        Assert.Same(cam, world.Scene.MainCamera);
        // The orthographic size is half the view's height, and the width follows from the 16:9
        // shape.
        float halfW = 1.8f * 16f / 9f;                   // 3.2

        var bottomLeft = cam.ScreenToWorld(Vector3.Zero);
        Assert.Equal(5 - halfW, bottomLeft.X, 4);
        Assert.Equal(1 - 1.8f, bottomLeft.Y, 4);
        var topRight = cam.ViewportToWorld(new Vector3(1, 1, cam.NearClip));
        Assert.Equal(5 + halfW, topRight.X, 4);
        Assert.Equal(1 + 1.8f, topRight.Y, 4);
        Assert.Equal(cam.NearClip, topRight.Z);
        // Screen points are in pixels of a 1920 by 1080 picture, so this is its middle and must
        // land on the camera's own position.
        var centre = cam.ScreenToWorld(new Vector2(960, 540));
        Assert.Equal(5f, centre.X, 4);
        Assert.Equal(1f, centre.Y, 4);

        // An off-centre point must survive the trip to the screen and back, which shows the two
        // conversions to be inverses.
        var p = new Vector2(6.1f, 0.3f);
        var back = cam.ScreenToWorld(cam.WorldToScreen(p));
        Assert.Equal(p.X, back.X, 4);
        Assert.Equal(p.Y, back.Y, 4);

        cam.OrthographicSize = 3.6f;                     // twice the height shows twice the world
        Assert.Equal(1 - 3.6f, cam.ScreenToWorld(Vector2.Zero).Y, 4);
        // Canvas points count down from the top and screen points up from the bottom, so only y
        // changes: 1080 - 200 = 880.
        Assert.Equal(new Vector2(960, 1080 - 200), Canvas.ToScreen(new Vector2(960, 200)));
    }

    /// <summary>
    /// The step between the destruction and the check gives the removal a frame to complete. After
    /// that the scene must not hand out the destroyed camera.
    /// </summary>
    [Fact]
    public void A_removed_main_camera_leaves_the_scene_without_one()
    {
        Camera cam = null!;
        var world = new TestWorld(scene => cam = On<Camera>(scene, "Cam", Vector2.Zero));
        world.Scene.Destroy(cam.Entity);
        world.Steps(1);
        Assert.Null(world.Scene.MainCamera);
    }

    /// <summary>
    /// Builds a tagged target and a camera that follows it. The setup callback runs inside the
    /// scene's build, so damping, bounds and the rest are in place before the first step.
    /// </summary>
    private static (TestWorld World, CameraRig Rig, Entity Target) Rig(Action<CameraRig> setup, Vector2 target)
    {
        CameraRig rig = null!;
        Entity t = null!;
        var world = new TestWorld(scene =>
        {
            t = scene.CreateEntity("Player");
            t.Tag = "Player";
            t.Position = target;
            var cam = scene.CreateEntity("Cam");
            cam.Add<Camera>();
            rig = cam.Add<CameraRig>();
            rig.TargetTag = "Player";
            setup(rig);
        });
        return (world, rig, t);
    }

    /// <summary>
    /// With no damping the goal is reached in a single step. Moving the target from 0.5 to 0.65
    /// across the view means the camera goes left by 0.15 × 6.4 = 0.96 units, from 4 to 3.04.
    /// </summary>
    [Fact]
    public void The_rig_holds_the_target_at_its_screen_position_and_follows_a_change_of_it()
    {
        var (world, rig, target) = Rig(r => { r.DampingX = 0; r.FollowVertical = false; }, new Vector2(4, 1));
        world.Steps(1);
        var cam = rig.Get<Camera>()!;
        Assert.Equal(0.5f, cam.WorldToViewport(target.Position).X, 3);
        Assert.Equal(0f, rig.Position.Y);                // no vertical follow

        rig.ScreenX = 0.65f;                              // what a camera zone does
        world.Steps(1);
        Assert.Equal(0.65f, cam.WorldToViewport(target.Position).X, 3);
    }

    [Fact]
    public void Damping_closes_the_gap_gradually_and_the_dead_zone_lets_the_target_move_freely()
    {
        var (world, rig, target) = Rig(r => { r.DampingX = 0.5f; r.DampingY = 0; r.DeadZoneWidth = 0.2f; }, new Vector2(0, 0));
        world.Steps(1);                                   // first placement snaps
        Assert.Equal(0f, rig.Position.X, 4);

        // A dead zone 0.2 of the view wide reaches 0.1 to either side of the middle, which is 0.64
        // units. The target may wander that far before the camera reacts.
        target.Position = new Vector2(0.5f, 0);           // 0.5 / 6.4 = 0.078 of the view: inside the dead zone
        world.Steps(10);
        Assert.Equal(0f, rig.Position.X, 4);

        target.Position = new Vector2(3f, 0);             // well outside: goal is the zone's edge, 0.6 across
        world.Steps(1);
        float goal = 3f - 0.1f * 6.4f;
        // The goal is 3 - 0.64 = 2.36. One step must move the camera, but by less than half of the
        // way; a snap would fail here.
        Assert.InRange(rig.Position.X, 0.01f, goal * 0.5f);
        world.Steps(60);                                  // a second is twice the damping time: within 1 %
        Assert.Equal(goal, rig.Position.X, 2);
    }

    /// <summary>
    /// A view 6.4 wide must keep its middle at least 3.2 from either side, so targets at x = 1 and
    /// x = 30 give 3.2 and 16.8. The level is 3 high and the view 3.6, so no height would fit; the
    /// camera takes the level's middle, 1.5, whatever the target's y.
    /// </summary>
    [Fact]
    public void Bounds_keep_the_whole_view_inside_the_level()
    {
        var (world, rig, target) = Rig(r =>
        {
            r.DampingX = r.DampingY = 0;
            r.UseBounds = true;
            r.BoundsMin = new Vector2(0, 0);
            r.BoundsMax = new Vector2(20, 3);             // lower than the view: centred vertically
        }, new Vector2(1, 5));
        world.Steps(1);
        Assert.Equal(3.2f, rig.Position.X, 4);
        Assert.Equal(1.5f, rig.Position.Y, 4);
        target.Position = new Vector2(30, 0);
        world.Steps(1);
        Assert.Equal(20 - 3.2f, rig.Position.X, 4);
    }
}
