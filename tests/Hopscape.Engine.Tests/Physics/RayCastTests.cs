using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Physics;

public class RayCastTests
{
    private const float Tol = 1e-4f;

    [Fact]
    public void Nearest_of_several_hits_wins_in_either_direction()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Box("far", new Vector2(6, 0.5f), new Vector2(1, 1));
            f.Box("near", new Vector2(3, 0.5f), new Vector2(1, 1));
            f.Circle("round", new Vector2(-3, 0.5f), 0.5f);
            f.Map(1f, "....#");   // a wall cell at x 4..5, between the two boxes
        });
        var right = f.Ray(0, 0.5f, 1, 0);
        Assert.Equal("near", right.Entity.Name);
        Assert.Equal(2.5f, right.Distance, Tol);
        Assert.Equal(new Vector2(2.5f, 0.5f), right.Point);
        Assert.Equal(new Vector2(-1, 0), right.Normal);

        var fromMiddle = f.Ray(3.7f, 0.5f, 1, 0);   // starts beyond the near box: the tile comes next
        Assert.Equal("Ground", fromMiddle.Entity.Name);
        Assert.Equal(0.3f, fromMiddle.Distance, Tol);
        Assert.Equal((4, 0), fromMiddle.Cell);

        var left = f.Ray(0, 0.5f, -5, 0);            // direction need not be unit length
        Assert.Equal("round", left.Entity.Name);
        Assert.Equal(2.5f, left.Distance, Tol);
        Assert.Equal(new Vector2(1, 0), left.Normal);
        Assert.Null(left.Cell);
    }

    [Fact]
    public void Mask_filters_by_the_object_layer_and_the_empty_mask_hits_nothing()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Box("a", new Vector2(2, 0), new Vector2(1, 1), layer: 3);
            f.Box("b", new Vector2(4, 0), new Vector2(1, 1), layer: 5);
        });
        Assert.Equal("a", f.Ray(0, 0, 1, 0).Entity.Name);
        Assert.Equal("b", f.Ray(0, 0, 1, 0, mask: LayerMask.Of(5)).Entity.Name);
        Assert.False(f.Ray(0, 0, 1, 0, mask: LayerMask.Of(4)).IsHit);
        Assert.False(f.World.RayCast(Vector2.Zero, Vector2.UnitX, 10, LayerMask.Nothing, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]      // the centre
    [InlineData(0.5f, 0.2f, 1f, 0f)]  // on the right face, heading out
    [InlineData(0.5f, 0.2f, -1f, 0f)] // on the right face, heading in
    [InlineData(-0.3f, -0.5f, 0f, -1f)] // on the bottom face, heading out
    [InlineData(0.5f, 0.5f, 1f, 1f)]  // on a corner
    public void A_ray_starting_in_or_on_a_box_hits_it_at_distance_zero(float ox, float oy, float dx, float dy)
    {
        var f = new PhysicsFixture(f => f.Box("box", Vector2.Zero, new Vector2(1, 1)));
        var hit = f.Ray(ox, oy, dx, dy, max: 5);
        Assert.True(hit.IsHit);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vector2(ox, oy), hit.Point);
        Assert.Equal(-Vector2.Normalize(new Vector2(dx, dy)), hit.Normal);
    }

    [Fact]
    public void A_ray_starting_inside_a_tile_or_circle_hits_at_distance_zero()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Map(0.32f, "###");
            f.Circle("c", new Vector2(5, 5), 0.25f);
        });
        var tile = f.Ray(0.5f, 0.1f, 0, 1, max: 0.03f);
        Assert.Equal(0f, tile.Distance);
        Assert.Equal(new Vector2(0, -1), tile.Normal);
        Assert.Equal((1, 0), tile.Cell);
        Assert.Equal(0f, f.Ray(5.1f, 5.1f, 1, 0).Distance);
    }

    public static TheoryData<string, float, float> Slopes => new()
    {
        // map cell, expected normal x and y (before normalising)
        { "/", -1f, 1f },
        { "\\", 1f, 1f },
        { "a", -1f, 2f },
        { "b", -1f, 2f },
        { "d", 1f, 2f },
        { "c", 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Slope_normals_and_surface_angles(string cell, float nx, float ny)
    {
        var f = new PhysicsFixture(f => f.Map(0.32f, cell));
        var hit = f.Ray(0.16f, 5f, 0, -1);
        Assert.True(hit.IsHit);
        var expected = Vector2.Normalize(new Vector2(nx, ny));
        Assert.Equal(expected.X, hit.Normal.X, Tol);
        Assert.Equal(expected.Y, hit.Normal.Y, Tol);
        float angle = MathF.Abs(nx) == MathF.Abs(ny) ? 45f : 26.565f;
        Assert.Equal(angle, hit.SurfaceAngle, 0.01f);

        // the point lies on the slope's line: height at the cell's centre
        float height = cell switch { "/" or "\\" => 0.16f, "a" or "d" => 0.08f, _ => 0.24f };
        Assert.Equal(height, hit.Point.Y, Tol);
        Assert.Equal(5f - height, hit.Distance, Tol);
    }

    [Fact]
    public void A_two_cell_slope_is_one_straight_surface()
    {
        // a 26.57° ramp: Low then High rising to the right, on a full row
        var f = new PhysicsFixture(f => f.Map(1f, "ab", "##"));
        for (float x = 0.05f; x < 2f; x += 0.1f)
        {
            var hit = f.Ray(x, 5f, 0, -1);
            Assert.Equal(1f + x * 0.5f, hit.Point.Y, Tol);
            Assert.Equal(26.565f, hit.SurfaceAngle, 0.01f);
        }
        // walking into it sideways hits the slope, not the seam between the two cells
        var side = f.Ray(-1f, 1.2f, 1, 0);
        Assert.Equal(26.565f, side.SurfaceAngle, 0.01f);
        Assert.Equal(1.4f, side.Distance, Tol);
    }

    [Fact]
    public void Flipped_tiles_collide_with_their_flipped_shape()
    {
        var f = new PhysicsFixture(f =>
        {
            var map = f.Map(1f, "/").Get<Tilemap>()!;
            map.SetCell(0, 0, new Cell(map.GetTile(0, 0), TileFlip.Horizontal));
        });
        var hit = f.Ray(0.25f, 5f, 0, -1);
        Assert.Equal(45f, hit.SurfaceAngle, 0.01f);
        Assert.True(hit.Normal.X > 0f, "a mirrored right-rising slope rises to the left");
        Assert.Equal(0.75f, hit.Point.Y, Tol);
    }

    [Fact]
    public void Rays_along_surfaces_report_no_spurious_hits()
    {
        var f = new PhysicsFixture(f => f.Map(1f,
            "......#",
            "#######"));
        // along the top of the floor, starting on it: the floor is not hit, the wall standing on it is
        var along = f.Ray(0.5f, 1f, 1, 0);
        Assert.Equal("Ground", along.Entity.Name);
        Assert.Equal(5.5f, along.Distance, Tol);
        Assert.Equal(new Vector2(-1, 0), along.Normal);
        // the same, starting left of the floor: no seam between floor cells stops it
        Assert.Equal(7f, f.Ray(-1f, 1f, 1, 0).Distance, Tol);
        // down exactly along the seam between two floor cells: the floor's top, facing up
        var seam = f.Ray(3f, 4f, 0, -1);
        Assert.Equal(3f, seam.Distance, Tol);
        Assert.Equal(new Vector2(0, 1), seam.Normal);
        // down along the wall's outer face: slides past it onto the floor
        var face = f.Ray(6f, 4f, 0, -1);
        Assert.Equal(new Vector2(0, 1), face.Normal);
        Assert.Equal(3f, face.Distance, Tol);
        // along the top of a lone box, and grazing its corner: no hit
        var g = new PhysicsFixture(g => g.Box("box", Vector2.Zero, new Vector2(1, 1)));
        Assert.False(g.Ray(-2f, 0.5f, 1, 0).IsHit);
        Assert.False(g.Ray(0f, 0.5f, 1, 0).IsHit);
        Assert.False(g.Ray(-1.5f, -0.5f, 1, 1).IsHit);
    }

    [Fact]
    public void Misses_short_rays_rays_that_point_away_and_zero_directions()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Map(0.32f, "###");
            f.Box("box", new Vector2(2, 2), new Vector2(0.2f, 0.2f));
        });
        Assert.False(f.Ray(0.5f, 0.4f, 0, -1, max: 0.07f).IsHit);  // 0.08 above the floor
        Assert.True(f.Ray(0.5f, 0.4f, 0, -1, max: 0.09f).IsHit);
        Assert.False(f.Ray(0.5f, 0.4f, 0, 1).IsHit);
        Assert.False(f.Ray(2f, 1f, 1, 0).IsHit);
        Assert.False(f.Ray(2f, 1f, 0, 0).IsHit);
        Assert.False(f.Ray(2f, 1f, 0, 1, max: -1f).IsHit);
        Assert.True(f.Ray(2f, 1f, 0, 1).IsHit);
    }

    [Fact]
    public void Tile_hits_report_the_tile_tag_or_else_the_tilemap_tag()
    {
        var f = new PhysicsFixture(f => f.Map(1f, "#P"));
        Assert.Equal("Ground", f.Ray(0.5f, 3f, 0, -1).Tag);
        Assert.Equal("Platform", f.Ray(1.5f, 3f, 0, -1).Tag);
        Assert.Equal((1, 0), f.Ray(1.5f, 3f, 0, -1).Cell);
    }

    [Fact]
    public void Scaled_rotated_and_mirrored_boxes_follow_their_object()
    {
        var f = new PhysicsFixture(f =>
        {
            var parent = f.Scene.CreateEntity("parent");
            parent.LocalScale = new Vector2(-2, 1);
            var child = f.Scene.CreateEntity("child", parent);
            var box = child.Add<BoxCollider>();
            box.Size = new Vector2(1, 1);
            box.Offset = new Vector2(1, 0);    // mirrored: the box sits left of the parent
        });
        var box = f.Scene.FindByName("child")!.Get<BoxCollider>()!;
        Assert.Equal(new Bounds(new Vector2(-3, -0.5f), new Vector2(-1, 0.5f)), box.Bounds);
        Assert.Equal(1f, f.Ray(0, 0, -1, 0).Distance, Tol);

        // a quarter turn swaps width and height; moving it later is picked up by the next query
        var e = f.Box("turned", new Vector2(10, 0), new Vector2(2, 0.5f));
        e.LocalRotation = 90;
        Assert.Equal(2f, f.Ray(10, 3, 0, -1).Distance, Tol);
        Assert.Equal(9.75f, f.Ray(0, 0, 1, 0, mask: 1).Point.X, Tol);
        e.Position = new Vector2(20, 0);
        Assert.False(f.Ray(10, 3, 0, -1).IsHit);
        Assert.Equal(2f, f.Ray(20, 3, 0, -1).Distance, Tol);
        // a unit square turned 45°: a corner points up, and resizing is picked up too
        e.Get<BoxCollider>()!.Size = Vector2.One;
        e.LocalRotation = 45;
        var corner = f.Ray(20, 3, 0, -1);
        Assert.Equal(3f - MathF.Sqrt(0.5f), corner.Distance, Tol);
    }

    [Fact]
    public void Disabled_inactive_removed_and_trigger_colliders()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Box("solid", new Vector2(5, 0), new Vector2(1, 1));
            f.Box("trigger", new Vector2(2, 0), new Vector2(1, 1), trigger: true);
        });
        Assert.Equal("trigger", f.Ray(0, 0, 1, 0).Entity.Name);
        f.World.QueriesHitTriggers = false;
        Assert.Equal("solid", f.Ray(0, 0, 1, 0).Entity.Name);

        var solid = f.Scene.FindByName("solid")!;
        solid.Get<BoxCollider>()!.Enabled = false;
        Assert.False(f.Ray(0, 0, 1, 0).IsHit);
        solid.Get<BoxCollider>()!.Enabled = true;
        solid.SetLive(false);
        Assert.False(f.Ray(0, 0, 1, 0).IsHit);
        solid.SetLive(true);
        Assert.True(f.Ray(0, 0, 1, 0).IsHit);
        f.Scene.Destroy(solid);
        f.Steps(1);
        Assert.False(f.Ray(0, 0, 1, 0).IsHit);
        Assert.Equal(1, f.World.ColliderCount);
    }

    [Fact]
    public void A_collider_added_and_sized_at_run_time_collides_at_once()
    {
        var f = new PhysicsFixture();
        var wall = f.Scene.CreateEntity("wall");
        wall.Position = new Vector2(-4, 0);
        var box = wall.Add<BoxCollider>();
        box.Size = new Vector2(1, 8);
        Assert.Equal(3.5f, f.Ray(0, 3.9f, -1, 0).Distance, Tol);
        Assert.Equal(new Vector2(1, 8), box.Bounds.Size);
    }
}
