using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Physics;

public class OverlapAndTilemapTests
{
    [Fact]
    public void Boxes_crowding_into_the_level_s_busiest_cell_are_filed_in_room_made_as_it_loaded()
    {
        var crowd = new List<Entity>();
        var warm = new List<Entity>();
        var f = new PhysicsFixture(f =>
        {
            for (int i = 0; i < 8; i++) f.Box("pile" + i, new Vector2(0.5f, 0.5f), new Vector2(0.2f, 0.2f));
            for (int i = 0; i < 8; i++) crowd.Add(f.Box("crowd" + i, new Vector2(20.5f, 0.5f), new Vector2(0.2f, 0.2f)));
            for (int i = 0; i < 4; i++) warm.Add(f.Box("warm" + i, new Vector2(40.5f, 0.5f), new Vector2(0.2f, 0.2f)));
        });
        f.Runtime.Step(); // the scene's first step: its lists get their room
        // the same moves once, into a cell with room to spare, so nothing is done for the first time below
        foreach (var e in warm) e.Position = new Vector2(30.5f, 0.5f);
        f.Runtime.Step();
        foreach (var e in crowd) e.Position = new Vector2(0.5f, 0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Runtime.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        var found = new List<Collider>();
        f.World.OverlapCircle(new Vector2(0.5f, 0.5f), 0.05f, LayerMask.Everything, found);
        Assert.Equal(16, found.Count);
    }

    [Fact]
    public void Circle_overlap_finds_boxes_circles_and_tiles_by_mask()
    {
        var f = new PhysicsFixture(f =>
        {
            f.Map(1f, "#./");
            f.Box("box", new Vector2(0.5f, 3f), new Vector2(1, 1), layer: 2);
            f.Circle("ball", new Vector2(3f, 3f), 0.5f, layer: 3);
        });
        Assert.Equal("box", f.World.OverlapCircle(new Vector2(0.5f, 3.9f), 0.5f, LayerMask.Of(2))?.Name);
        Assert.Null(f.World.OverlapCircle(new Vector2(0.5f, 4.1f), 0.5f, -1));           // just above the box
        Assert.Equal("ball", f.World.OverlapCircle(new Vector2(3.9f, 3f), 0.45f, -1)?.Name);
        Assert.Null(f.World.OverlapCircle(new Vector2(3.9f, 3f), 0.35f, -1));
        // the empty middle cell: nothing; the slope cell only below its surface
        Assert.Null(f.World.OverlapCircle(new Vector2(1.5f, 0.5f), 0.3f, -1));
        Assert.Null(f.World.OverlapCircle(new Vector2(2.2f, 0.8f), 0.1f, -1));
        Assert.Equal("Ground", f.World.OverlapCircle(new Vector2(2.8f, 0.3f), 0.1f, -1)?.Name);
        Assert.Null(f.World.OverlapCircle(new Vector2(0.5f, 3f), 1f, LayerMask.Of(4)));

        var found = new List<Collider>();
        Assert.Equal(3, f.World.OverlapCircle(new Vector2(1.5f, 2f), 2f, -1, found));
        Assert.Equal(["Ground", "ball", "box"], found.Select(c => c.Name).Order());
        Assert.Equal(0, f.World.OverlapCircle(new Vector2(10, 10), 1f, -1, found));
    }

    [Fact]
    public void Queries_see_every_kind_of_move_once_the_world_re_syncs_only_what_moved()
    {
        // the world re-syncs only colliders under objects that moved: a move of a parent, a shape change, a
        // collider removed while its object waits on the moved list, and a query between moves must all be seen
        var f = new PhysicsFixture(f =>
        {
            var parent = f.Scene.CreateEntity("parent");
            var child = f.Box("child", new Vector2(0, 0), new Vector2(1, 1));
            child.SetParent(parent);
            f.Box("still", new Vector2(10, 0), new Vector2(1, 1));
            f.Box("gone", new Vector2(20, 0), new Vector2(1, 1));
        });
        var parentE = f.Scene.FindByName("parent")!;
        Assert.Equal("child", f.World.OverlapPoint(Vector2.Zero, -1)?.Name);

        parentE.Position = new Vector2(5, 0);
        Assert.Null(f.World.OverlapPoint(Vector2.Zero, -1));
        Assert.Equal("child", f.World.OverlapPoint(new Vector2(5, 0), -1)?.Name);
        parentE.Position = new Vector2(5, 3);               // a second move after a query
        Assert.Equal("child", f.World.RayCast(new Vector2(5, 10), -Vector2.UnitY, 100f, -1).Collider?.Name);

        f.Scene.FindByName("child")!.Get<BoxCollider>()!.Size = new Vector2(4, 1); // a shape change alone
        Assert.Equal("child", f.World.OverlapPoint(new Vector2(6.8f, 3), -1)?.Name);
        Assert.Equal("still", f.World.OverlapPoint(new Vector2(10, 0), -1)?.Name);

        var gone = f.Scene.FindByName("gone")!;
        gone.Position = new Vector2(21, 0);                 // on the moved list, then removed before any query
        f.Scene.Destroy(gone);
        f.Runtime.Step();
        Assert.Null(f.World.OverlapPoint(new Vector2(21, 0), -1));
        Assert.Null(f.World.RayCast(new Vector2(15, 0), Vector2.UnitX, float.PositiveInfinity, -1).Collider);

        // objects that never held a collider move unheard; one that takes in a collider (a child put under it,
        // a collider added below it) is heard again
        var carrier = f.Scene.CreateEntity("carrier");
        var holder = f.Scene.CreateEntity("holder");
        holder.SetParent(carrier);
        carrier.Position = new Vector2(40, 0);
        f.Scene.FindByName("child")!.SetParent(holder, keepWorldPosition: false);
        Assert.Equal("child", f.World.OverlapPoint(new Vector2(40, 0), -1)?.Name);
        carrier.Position = new Vector2(50, 0);
        Assert.Equal("child", f.World.OverlapPoint(new Vector2(50, 0), -1)?.Name);
        var bare = f.Scene.CreateEntity("bare");
        bare.Position = new Vector2(60, 0);
        var late = f.Scene.CreateEntity("late box");
        late.SetParent(bare, keepWorldPosition: false);
        late.Add<BoxCollider>().Size = new Vector2(1, 1);
        Assert.Equal("late box", f.World.OverlapPoint(new Vector2(60, 0), -1)?.Name);
        bare.Position = new Vector2(70, 0);
        Assert.Null(f.World.OverlapPoint(new Vector2(60, 0), -1));
        Assert.Equal("late box", f.World.OverlapPoint(new Vector2(70, 0), -1)?.Name);
    }

    [Fact]
    public void A_cleared_cell_stops_colliding_and_its_neighbours_seams_heal()
    {
        var f = new PhysicsFixture(f => f.Map(1f, "###"));
        var map = f.Scene.FindByName("Ground")!.Get<Tilemap>()!;
        Assert.Equal(3, f.Scene.FindByName("Ground")!.Get<TilemapCollider>()!.ShapeCount);

        map.ClearCell(1, 0);
        Assert.False(f.Ray(1.5f, 3f, 0, -1).IsHit);
        Assert.Null(f.World.OverlapCircle(new Vector2(1.5f, 0.5f), 0.4f, -1));
        // the right cell's left face is an outer face now: a ray from the gap hits it
        var side = f.Ray(1.5f, 0.5f, 1, 0);
        Assert.Equal(0.5f, side.Distance, 1e-4f);
        Assert.Equal(new Vector2(-1, 0), side.Normal);

        map.SetTile(1, 0, f.Tile(TileShape.HalfBottom));
        Assert.Equal(2.5f, f.Ray(1.5f, 3f, 0, -1).Distance, 1e-4f);

        // a resize rebuilds: the grid grows and keeps its cells
        map.Resize(new CellBounds(-2, 0, 3, 2));
        map.SetTile(-2, 1, f.Tile(TileShape.Full));
        Assert.Equal((-2, 1), f.Ray(-1.5f, 5f, 0, -1).Cell);
        Assert.Equal((0, 0), f.Ray(0.5f, 5f, 0, -1).Cell);
    }

    [Fact]
    public void A_tilemap_that_moves_takes_its_shapes_along()
    {
        var f = new PhysicsFixture(f => f.Map(0.32f, "##"));
        var ground = f.Scene.FindByName("Ground")!;
        Assert.Equal(0.32f, f.Ray(0.1f, 0.64f, 0, -1).Distance, 1e-4f);
        ground.Position = new Vector2(0, -1);
        Assert.Equal(1.32f, f.Ray(0.1f, 0.64f, 0, -1).Distance, 1e-4f);
        Assert.Equal(new Bounds(new Vector2(0, -1), new Vector2(0.64f, -0.68f)), ground.Get<TilemapCollider>()!.Bounds);
    }

    [Fact]
    public void Long_rays_cross_a_wide_level_and_stop_at_its_edge()
    {
        var rows = new string[20];
        for (int i = 0; i < 19; i++) rows[i] = new string('.', 300);
        rows[19] = new string('#', 300);
        var f = new PhysicsFixture(f => f.Map(0.32f, rows));
        var down = f.Ray(95.9f, 6f, 0, -1);
        Assert.Equal(6f - 0.32f, down.Distance, 1e-3f);
        Assert.Equal((299, 0), down.Cell);
        var diagonal = f.Ray(0.05f, 6f, 1, -0.1f);
        Assert.True(diagonal.IsHit);
        Assert.Equal(0.32f, diagonal.Point.Y, 1e-3f);
        Assert.False(f.Ray(0.05f, 6f, 1, 0).IsHit);
    }
}
