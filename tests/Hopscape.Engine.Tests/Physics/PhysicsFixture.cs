using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Physics;

/// <summary>A small scene to collide things in: boxes, circles and a tilemap drawn as text.</summary>
internal sealed class PhysicsFixture
{
    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public CollisionWorld World => Scene.Physics;
    public Tileset Tiles { get; } = new("test", 32, 32);

    public PhysicsFixture(Action<PhysicsFixture>? build = null)
    {
        Log.WriteToStandardError = false;
        var catalog = new SceneCatalog();
        Runtime = new Runtime(catalog);
        catalog.Register("t", _ => build?.Invoke(this));
        Runtime.LoadSceneNow("t");
    }

    public Tile Tile(TileShape shape, string tag = "")
    {
        int id = (int)shape + (tag.Length > 0 ? 100 : 0);
        var t = Tiles[id];
        t.Shape = shape;
        t.Tag = tag;
        return t;
    }

    /// <summary>Builds a tilemap from rows of text, the first row on top, cell (0, 0) at the bottom-left of the
    /// last row. # full, / and \ 45° slopes rising right and left, a b 26° rising right (low, high), d c rising
    /// left (low, high), _ bottom half, ^ top half, P a full tile tagged "Platform", . nothing.</summary>
    public Entity Map(float cell, params string[] rows)
    {
        var e = Scene.CreateEntity("Ground");
        e.Tag = "Ground";
        e.Layer = 8;
        var map = e.Add<Tilemap>();
        map.CellSize = new Vector2(cell, cell);
        int w = rows.Max(r => r.Length), h = rows.Length;
        map.Resize(new CellBounds(0, 0, w, h));
        for (int row = 0; row < h; row++)
            for (int x = 0; x < rows[row].Length; x++)
            {
                int y = h - 1 - row;
                TileShape? shape = rows[row][x] switch
                {
                    '#' or 'P' => TileShape.Full,
                    '/' => TileShape.Slope45Right,
                    '\\' => TileShape.Slope45Left,
                    'a' => TileShape.Slope26RightLow,
                    'b' => TileShape.Slope26RightHigh,
                    'd' => TileShape.Slope26LeftLow,
                    'c' => TileShape.Slope26LeftHigh,
                    '_' => TileShape.HalfBottom,
                    '^' => TileShape.HalfTop,
                    _ => null,
                };
                if (shape is { } s) map.SetTile(x, y, Tile(s, rows[row][x] == 'P' ? "Platform" : ""));
            }
        e.Add<TilemapCollider>();
        return e;
    }

    public Entity Box(string name, Vector2 at, Vector2 size, int layer = 0, bool trigger = false)
    {
        var e = Scene.CreateEntity(name);
        e.Position = at;
        e.Layer = layer;
        var b = e.Add<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return e;
    }

    public Entity Circle(string name, Vector2 at, float radius, int layer = 0, bool trigger = false)
    {
        var e = Scene.CreateEntity(name);
        e.Position = at;
        e.Layer = layer;
        var c = e.Add<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return e;
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step();
    }

    public RayHit Ray(float ox, float oy, float dx, float dy, float max = float.PositiveInfinity, int mask = -1) =>
        World.RayCast(new Vector2(ox, oy), new Vector2(dx, dy), max, mask);
}

/// <summary>Writes down every overlap and contact its object hears of.</summary>
internal sealed class Recorder : Component
{
    public List<string> Events { get; } = new();
    public List<SolidContact> Contacts { get; } = new();

    protected internal override void OnOverlapEnter(Collider other) => Events.Add("enter " + other.Name);
    protected internal override void OnOverlapStay(Collider other) => Events.Add("stay " + other.Name);
    protected internal override void OnOverlapExit(Collider other) => Events.Add("exit " + other.Name);
    protected internal override void OnSolidContact(SolidContact contact)
    {
        Contacts.Add(contact);
        Events.Add("contact " + contact.Other.Name);
    }
}
