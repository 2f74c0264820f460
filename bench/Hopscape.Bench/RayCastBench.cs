using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopscape.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Hopscape.Bench;

/// <summary>
/// Our collision world against Aether.Physics2D on the same level: 300 × 20 tiles of 0.32 units (a ground band,
/// platforms, columns), every solid tile a box for both, and the character controller's mix of rays: many short
/// ones (0.03 to 0.1 units) from the edges of a player-sized box, sideways and up and down, and some long ones
/// straight down. <see cref="ControllerMove"/> is the character controller's whole move on the same level (a
/// player-sized box walking, falling or jumping a frame's distance from the spots the rays start from): its
/// rays, slope checks and the box's own re-sync, per move.
/// </summary>
[MemoryDiagnoser]
public class RayCastBench
{
    private const int Width = 300, Height = 20, RayCount = 4096;
    private const float Cell = 0.32f, Skin = 0.015f;

    private CollisionWorld _ours = null!;
    private const int MoveCount = 256;
    private Hopscape.Game.Controller2D _controller = null!;
    private readonly Vector2[] _moveFrom = new Vector2[MoveCount];
    private readonly Vector2[] _moveBy = new Vector2[MoveCount];
    private World _aether = null!;
    private readonly Vector2[] _origin = new Vector2[RayCount];
    private readonly Vector2[] _dir = new Vector2[RayCount];
    private readonly float[] _length = new float[RayCount];

    // Aether's callback keeps the nearest hit in these fields; one delegate, made once, so nothing is allocated per ray
    private RayCastReportFixtureDelegate _callback = null!;
    private float _aetherFraction;

    internal static bool[,] BuildLevel()
    {
        var solid = new bool[Width, Height];
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < 3; y++) solid[x, y] = true;                 // ground band
        for (int x = 8; x < Width - 8; x += 13)
            for (int i = 0; i < 4; i++) solid[x + i, 7 + (x / 13) % 4] = true; // platforms at varying heights
        for (int x = 20; x < Width; x += 27)
            for (int y = 3; y < 8; y++) solid[x, y] = true;                 // columns
        return solid;
    }

    [GlobalSetup]
    public void Setup()
    {
        var solid = BuildLevel();

        // ours: one tilemap with a collider
        var catalog = new SceneCatalog();
        var runtime = new Runtime(catalog);
        var tileset = new Tileset("bench", 32, 32);
        tileset[0].Shape = TileShape.Full;
        catalog.Register("level", scene =>
        {
            var e = scene.CreateEntity("Ground");
            var map = e.Add<Tilemap>();
            map.Resize(new CellBounds(0, 0, Width, Height));
            for (int x = 0; x < Width; x++)
                for (int y = 0; y < Height; y++)
                    if (solid[x, y]) map.SetTile(x, y, tileset[0]);
            e.Add<TilemapCollider>();
        });
        _ours = runtime.LoadSceneNow("level").Physics;

        // the same level in a world of its own with the character in it, so the rays above meet the tiles alone
        var moveCatalog = new SceneCatalog();
        var moveRuntime = new Runtime(moveCatalog);
        moveCatalog.Register("level", scene =>
        {
            var e = scene.CreateEntity("Ground");
            var map = e.Add<Tilemap>();
            map.Resize(new CellBounds(0, 0, Width, Height));
            for (int x = 0; x < Width; x++)
                for (int y = 0; y < Height; y++)
                    if (solid[x, y]) map.SetTile(x, y, tileset[0]);
            e.Add<TilemapCollider>();
            // on a layer of its own: its rays look at the level's layer only
            var box = scene.CreateEntity("Character");
            box.Layer = 1;
            box.Add<BoxCollider>().Size = new Vector2(0.24f, 0.38f);
            var controller = box.Add<Hopscape.Game.Controller2D>();
            controller.collisionMask = LayerMask.Of(0);
            controller.maxSlopeAngle = 80f;
        });
        var moveScene = moveRuntime.LoadSceneNow("level");
        moveRuntime.Step(); // start-ups: ray spacing
        foreach (var e in moveScene.Walk())
            if (e.Get<Hopscape.Game.Controller2D>() is { } c) _controller = c;

        // Aether: one static body, a box fixture per solid tile
        _aether = new World(new AVector2(0, -9.81f));
        var body = new Body { BodyType = nkast.Aether.Physics2D.Dynamics.BodyType.Static };
        _aether.Add(body);
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
                if (solid[x, y])
                    body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(Cell / 2, Cell / 2, new AVector2((x + 0.5f) * Cell, (y + 0.5f) * Cell), 0f), 1f));
        _aether.Step(1f / 60f);
        _callback = (fixture, point, normal, fraction) =>
        {
            if (fraction < _aetherFraction) _aetherFraction = fraction;
            return fraction;
        };

        MakeRays(solid);
        MakeMoves();

        // both must see the same level: count the hits each finds
        int ours = 0, theirs = 0;
        for (int i = 0; i < RayCount; i++)
        {
            if (_ours.RayCast(_origin[i], _dir[i], _length[i], LayerMask.Everything, out _)) ours++;
            if (AetherRay(i) < 1f) theirs++;
        }
        Console.WriteLine($"// rays: {RayCount}, hits: ours {ours}, Aether {theirs}");
    }

    private void MakeRays(bool[,] solid)
    {
        var rng = new Random(1234);
        var half = new Vector2(0.12f, 0.19f);
        for (int i = 0; i < RayCount; i++)
        {
            // a player-sized box standing on some surface, or in the air just beside one
            int x;
            int top;
            do
            {
                x = rng.Next(1, Width - 1);
                top = Height - 1;
                while (top > 0 && !solid[x, top]) top--;
            } while (!solid[x, top]);
            float cx = (x + (float)rng.NextDouble()) * Cell;
            float cy = (top + 1) * Cell + half.Y + (rng.Next(4) == 0 ? (float)rng.NextDouble() * 0.05f : 0f);
            var min = new Vector2(cx, cy) - half + new Vector2(Skin);
            var max = new Vector2(cx, cy) + half - new Vector2(Skin);
            float len = 0.03f + (float)rng.NextDouble() * 0.07f;
            int kind = rng.Next(10);
            float u = (float)rng.NextDouble();
            switch (kind)
            {
                case 0 or 1 or 2: // sideways from a side, bottom ray first
                {
                    bool right = rng.Next(2) == 0;
                    _origin[i] = new Vector2(right ? max.X : min.X, min.Y + u * (max.Y - min.Y));
                    _dir[i] = new Vector2(right ? 1 : -1, 0);
                    _length[i] = len;
                    break;
                }
                case 3 or 4 or 5 or 6: // down from the bottom edge
                    _origin[i] = new Vector2(min.X + u * (max.X - min.X), min.Y);
                    _dir[i] = new Vector2(0, -1);
                    _length[i] = len;
                    break;
                case 7 or 8: // up from the top edge
                    _origin[i] = new Vector2(min.X + u * (max.X - min.X), max.Y);
                    _dir[i] = new Vector2(0, 1);
                    _length[i] = len;
                    break;
                default: // long, straight down (slope descent, falling objects)
                    _origin[i] = new Vector2(u > 0.5f ? min.X : max.X, max.Y + 2f);
                    _dir[i] = new Vector2(0, -1);
                    _length[i] = 8f;
                    break;
            }
        }
    }

    /// <summary>A frame's move from a box standing on the level: walking, walking into what is ahead, falling, jumping.</summary>
    private void MakeMoves()
    {
        var rng = new Random(99);
        for (int i = 0; i < MoveCount; i++)
        {
            // the centre of a player-sized box standing where a down ray starts
            int r;
            do r = rng.Next(RayCount); while (_dir[r] != new Vector2(0, -1) || _length[r] > 1f);
            _moveFrom[i] = new Vector2(_origin[r].X, _origin[r].Y + 0.19f - Skin);
            float dx = (rng.Next(2) == 0 ? -1 : 1) * (0.02f + (float)rng.NextDouble() * 0.06f);
            _moveBy[i] = rng.Next(4) switch
            {
                0 => new Vector2(dx, -0.08f),          // falling
                1 => new Vector2(dx, 0.09f),           // jumping
                _ => new Vector2(dx, -0.0027f),        // walking, pressed to the ground by gravity
            };
        }
    }

    [Benchmark(OperationsPerInvoke = MoveCount)]
    public float ControllerMove()
    {
        float sum = 0;
        var c = _controller;
        var box = c.Entity;
        for (int i = 0; i < MoveCount; i++)
        {
            box.Position = _moveFrom[i];
            c.Move(_moveBy[i], false);
            sum += box.Position.Y;
        }
        return sum;
    }

    private float AetherRay(int i)
    {
        _aetherFraction = 1f;
        var o = _origin[i];
        var end = o + _dir[i] * _length[i];
        _aether.RayCast(_callback, new AVector2(o.X, o.Y), new AVector2(end.X, end.Y));
        return _aetherFraction;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public float Aether()
    {
        float sum = 0;
        for (int i = 0; i < RayCount; i++) sum += AetherRay(i);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public float Ours()
    {
        float sum = 0;
        var world = _ours;
        for (int i = 0; i < RayCount; i++)
            if (world.RayCast(_origin[i], _dir[i], _length[i], LayerMask.Everything, out var hit)) sum += hit.Distance;
        return sum;
    }

    /// <summary>The same rays, the long ones without an end: the cast stops at the level's edge by itself.</summary>
    [Benchmark(OperationsPerInvoke = RayCount)]
    public float OursEndless()
    {
        float sum = 0;
        var world = _ours;
        for (int i = 0; i < RayCount; i++)
        {
            float len = _length[i] > 1f ? float.PositiveInfinity : _length[i];
            if (world.RayCast(_origin[i], _dir[i], len, LayerMask.Everything, out var hit)) sum += hit.Distance;
        }
        return sum;
    }
}
