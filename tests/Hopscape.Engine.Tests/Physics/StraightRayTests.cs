using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Physics;

/// <summary>Straight rays over a tilemap take a shortcut (full cells met as boxes); it must agree with the
/// general walk on every ray, seams, faces and corners included.</summary>
public class StraightRayTests
{
    private const string Palette = "#######PP/\\abcd_^";

    public static TheoryData<float, float, float, float> Placements => new()
    {
        // cell size, map position x and y, map scale x
        { 1f, 0f, 0f, 1f },
        { 0.32f, -1.3f, 0.7f, 1f },
        { 0.32f, 2.5f, -0.4f, -1f },   // mirrored
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Straight_rays_hit_exactly_what_the_general_walk_hits(float cell, float px, float py, float sx)
    {
        const int W = 24, H = 12;
        var rng = new Random(4711);
        var f = new PhysicsFixture(f =>
        {
            var e = f.Map(cell, MixedRows(rng, W, H));
            var map = e.Get<Tilemap>()!;
            // random flips: a flipped full tile lists its edges in another order
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    if (map.GetTile(x, y) is { } t) map.SetCell(x, y, new Cell(t, (TileFlip)rng.Next(8)));
            e.Position = new Vector2(px, py);
            e.LocalScale = new Vector2(sx, 1f);
            f.Box("crate", new Vector2(px + sx * 5.5f * cell, py + 6.5f * cell), new Vector2(cell, cell));
            f.Circle("ball", new Vector2(px + sx * 12f * cell, py + 8f * cell), 0.4f * cell);
        });
        var tiles = f.Scene.FindByName("Ground")!.Get<TilemapCollider>()!;
        Vector2[] dirs = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

        int hits = 0, atZero = 0, onLines = 0;
        for (int i = 0; i < 20000; i++)
        {
            var cellPos = new Vector2(Coordinate(rng, W), Coordinate(rng, H));
            if (cellPos.X == MathF.Round(cellPos.X) || cellPos.Y == MathF.Round(cellPos.Y)) onLines++;
            var origin = new Vector2(px + sx * cellPos.X * cell, py + cellPos.Y * cell);
            var dir = dirs[rng.Next(4)] * (0.5f + 2f * (float)rng.NextDouble());
            float max = rng.Next(5) switch
            {
                0 => float.PositiveInfinity,
                1 => 0f,
                2 => rng.Next(1, 4) * cell,                   // ends on a grid line
                _ => (float)rng.NextDouble() * 4f * cell,
            };

            tiles.StraightWalk = true;
            bool fast = f.World.RayCast(origin, dir, max, LayerMask.Everything, out var a);
            tiles.StraightWalk = false;
            bool slow = f.World.RayCast(origin, dir, max, LayerMask.Everything, out var b);

            string ray = $"ray {i} from cell ({cellPos.X}, {cellPos.Y}) dir {dir} max {max}: fast {a}, general {b}";
            Assert.True(fast == slow, ray);
            if (!fast) continue;
            hits++;
            if (a.Distance == 0f) atZero++;
            Assert.True(ReferenceEquals(a.Collider, b.Collider), ray);
            Assert.True(MathF.Abs(a.Distance - b.Distance) <= 1e-5f, ray);
            Assert.True(a.Normal == b.Normal, ray);
            Assert.True(a.Tag == b.Tag && a.Cell == b.Cell, ray);
        }
        // the mix must have exercised hits, starts inside, and rays along grid lines
        Assert.InRange(hits, 5000, 19000);
        Assert.InRange(atZero, 500, 15000);
        Assert.InRange(onLines, 5000, 20000);
    }

    public static TheoryData<float, float, float, float, float> RowPlacements => new()
    {
        // cell size, map position x and y, map scale x and y
        { 0.32f, -1.3f, 0.7f, 1f, 1f },
        { 0.32f, 2.5f, -0.4f, -1f, 1f },           // mirrored
        { 0.32f, 2.5f, -0.4f, 1f, -1f },           // upside down
        { 0.32f, 1.6e5f, -1.2e5f, 1f, 1f },        // far from the world's origin: coarse coordinates
        { 0.32f, 3e5f, 1e5f, 2f, 0.5f },
        { 1e-6f, 0f, 0f, 1f, 1f },                 // cells crossed too fast for the row walk
        { 3e6f, 0f, 0f, 1f, 1f },                  // and too slowly
    };

    [Theory]
    [MemberData(nameof(RowPlacements))]
    public void The_row_walk_over_boxes_agrees_with_the_straight_walk_to_the_bit(float cell, float px, float py, float sx, float sy)
    {
        // the row walk leaves out divisions it proves cannot change the outcome: any slip shows as a changed bit
        const int W = 24, H = 12;
        var rng = new Random(815);
        var f = new PhysicsFixture(f =>
        {
            var e = f.Map(cell, MixedRows(rng, W, H, "######P/_"));
            e.Position = new Vector2(px, py);
            e.LocalScale = new Vector2(sx, sy);
        });
        var tiles = f.Scene.FindByName("Ground")!.Get<TilemapCollider>()!;
        Vector2[] dirs = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(-0f, -1), new(1, -0f), new(0, 3f), new(-0.25f, 0)];
        int hits = 0;
        for (int i = 0; i < 40000; i++)
        {
            var cellPos = new Vector2(Coordinate(rng, W), Coordinate(rng, H));
            // some start too far from the map for the row walk, half a million to a million cells away
            if (rng.Next(8) == 0) cellPos.X += (rng.Next(2) == 0 ? -1 : 1) * (float)(5e5 + rng.NextDouble() * 5e5);
            var origin = new Vector2(px + sx * cellPos.X * cell, py + sy * cellPos.Y * cell);
            var dir = dirs[rng.Next(dirs.Length)];
            float max = rng.Next(6) switch
            {
                0 => float.PositiveInfinity,
                1 => 0f,
                2 => rng.Next(1, 4) * cell,
                3 => 1e30f,
                _ => (float)rng.NextDouble() * 4f * cell,
            };
            tiles.BoxRowWalk = true;
            bool fast = f.World.RayCast(origin, dir, max, LayerMask.Everything, out var a);
            tiles.BoxRowWalk = false;
            bool slow = f.World.RayCast(origin, dir, max, LayerMask.Everything, out var b);
            string ray = $"ray {i} from cell ({cellPos.X}, {cellPos.Y}) dir {dir} max {max}: row walk {a}, straight walk {b}";
            Assert.True(fast == slow, ray);
            if (!fast) continue;
            hits++;
            Assert.True(Bits(a.Distance) == Bits(b.Distance) && Bits(a.Normal.X) == Bits(b.Normal.X) && Bits(a.Normal.Y) == Bits(b.Normal.Y), ray);
            Assert.True(a.Point == b.Point && a.Cell == b.Cell && a.Tag == b.Tag, ray);
        }
        Assert.InRange(hits, 4000, 36000);
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    [Fact]
    public void Straight_rays_follow_the_map_when_it_moves_or_flips()
    {
        // what a straight ray derives from its direction is kept per map: it must be made again when the map moves
        var f = new PhysicsFixture(f => f.Map(0.32f, "....#", "#####"));
        var ground = f.Scene.FindByName("Ground")!;
        var tiles = ground.Get<TilemapCollider>()!;
        (Vector2 Position, Vector2 Scale)[] placements = [(Vector2.Zero, Vector2.One), (new(0.5f, -0.2f), Vector2.One), (new(1.6f, 0f), new(-1f, 1f)), (new(0f, 0.1f), new(2f, 0.5f))];
        Vector2[] dirs = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(-0f, -1), new(-0f, 1)];
        foreach (var (position, scale) in placements)
        {
            ground.Position = position;
            ground.LocalScale = scale;
            for (int i = 0; i < 40; i++)
                foreach (var dir in dirs)
                {
                    var origin = position + new Vector2((i % 20 - 5) * 0.1f, (i / 20) * 0.45f + 0.1f);
                    tiles.StraightWalk = true;
                    bool fast = f.World.RayCast(origin, dir, 1f, LayerMask.Everything, out var a);
                    tiles.StraightWalk = false;
                    bool slow = f.World.RayCast(origin, dir, 1f, LayerMask.Everything, out var b);
                    string ray = $"map at {position} scale {scale}, ray from {origin} dir {dir}: fast {a}, general {b}";
                    Assert.True(fast == slow, ray);
                    if (!fast) continue;
                    Assert.True(MathF.Abs(a.Distance - b.Distance) <= 1e-5f && a.Normal == b.Normal && a.Cell == b.Cell, ray);
                }
        }
    }

    private static string[] MixedRows(Random rng, int w, int h, string palette = Palette)
    {
        var rows = new string[h];
        for (int r = 0; r < h; r++)
        {
            var chars = new char[w];
            for (int x = 0; x < w; x++)
                chars[x] = r == h - 1 || rng.Next(2) == 0 ? palette[rng.Next(palette.Length)] : '.';
            rows[r] = new string(chars);
        }
        return rows;
    }

    /// <summary>In cell units: on a grid line, a hair either side of one (inside the surface tolerance), or
    /// anywhere, from just outside the map to just beyond it.</summary>
    private static float Coordinate(Random rng, int cells)
    {
        int line = rng.Next(-1, cells + 2);
        return rng.Next(4) switch
        {
            0 => line,
            1 => line + (rng.Next(2) == 0 ? 5e-5f : -5e-5f),
            2 => line + 0.5f,
            _ => -1f + (float)rng.NextDouble() * (cells + 2),
        };
    }
}
