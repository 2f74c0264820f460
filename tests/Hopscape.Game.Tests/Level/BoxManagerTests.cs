/*
 * Builds a small tilemap in code and checks that BoxManager turns marker tiles into child objects.
 * Yard holds the runtime, tileset, layer, map and spawner; a test calls Build with one action that
 * paints cells and one that assigns tiles and templates, then reads the result from Made. The
 * spawning is over when Build returns, so the tests check it without stepping a frame. The
 * templates are bare names, which lets a child's name tell which kind was made.
 */
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game.Tests.Level;

/// <summary>The block spawner on a small hand-made tilemap: one template per kind, each a bare named object.</summary>
public sealed class BoxManagerTests
{
    private const float Cell = 0.32f;

    /// <summary>
    /// Build must run before Layer, Map or Spawner are used, because they are null until then.
    /// </summary>
    private sealed class Yard
    {
        public readonly Runtime Runtime = new(new SceneCatalog());
        public readonly Tileset Tiles = new("yard", 32, 32);
        public Entity Layer = null!;
        public Tilemap Map = null!;
        public BoxManager Spawner = null!;

        public Tile Ground => Tiles[0];
        /// <summary>
        /// Tile 0 is plain ground, so the markers start at index 1: kind 0 is tile 1 and kind 4 is
        /// tile 5.
        /// </summary>
        public Tile Marker(int kind) => Tiles[1 + kind];

        /// <summary>Paints the cells, then adds the spawner with the given setup, as a level build would.</summary>
        public Yard Build(Action<Tilemap> paint, Action<BoxManager> setup)
        {
            // The spawner is added before setup fills in its tiles and templates, so the batch has
            // to hold back its start until both are done. Outside a batch it could run with
            // nothing assigned.
            Runtime.Scene.Batch(() =>
            {
                Layer = Runtime.Scene.CreateEntity("Blocks");
                Layer.Position = new Vector2(1f, 2f); // the layer's object need not sit at the origin
                Map = Layer.Add<Tilemap>();
                Map.Resize(new CellBounds(0, 0, 6, 3));
                paint(Map);
                Spawner = Layer.Add<BoxManager>();
                setup(Spawner);
            });
            return this;
        }

        public List<Entity> Made => Layer.Children.ToList();
        /// <summary>
        /// Cell centre in world space, including the layer's offset: cell (0, 1) gives (1 + 0.16, 2
        /// + 0.48) = (1.16, 2.48).
        /// </summary>
        public Vector2 Centre(int x, int y) => Layer.Position + new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
    }

    /// <summary>
    /// The index is the kind number used by Marker and AssignAll, so the order here must match
    /// theirs.
    /// </summary>
    private static readonly string[] KindNames = { "brick", "goldBox", "coin", "star", "fallingBox" };

    private static void AssignAll(BoxManager m, Yard y)
    {
        m.brickTile = y.Marker(0); m.goldBoxTile = y.Marker(1); m.coinTile = y.Marker(2); m.starTile = y.Marker(3); m.fallingTile = y.Marker(4);
        m.brick = new Template { Name = KindNames[0] };
        m.goldBox = new Template { Name = KindNames[1] };
        m.coin = new Template { Name = KindNames[2] };
        m.star = new Template { Name = KindNames[3] };
        m.fallngBox = new Template { Name = KindNames[4] };
    }

    /// <summary>
    /// Places the five kinds at x = 0 to 4 in row 1, with ground beside and below them to show that
    /// only marker cells are cleared.
    /// </summary>
    [Fact]
    public void Each_marker_cell_becomes_one_child_at_its_centre_and_is_cleared()
    {
        var y = new Yard();
        y.Build(map =>
        {
            for (int k = 0; k < 5; k++) map.SetTile(k, 1, y.Marker(k));
            map.SetTile(5, 1, y.Ground);
            map.SetTile(2, 0, y.Ground);
        }, m => AssignAll(m, y));

        Assert.Same(y.Map, y.Spawner.tilemap);
        Assert.Equal(5, y.Made.Count);
        for (int k = 0; k < 5; k++)
        {
            var made = Assert.Single(y.Made, e => e.Name == KindNames[k]);
            Assert.Same(y.Layer, made.Parent);
            Assert.Equal(y.Centre(k, 1), made.Position);
            Assert.Null(y.Map.GetTile(k, 1));
        }
        // other tiles stay where they were painted
        Assert.Same(y.Ground, y.Map.GetTile(5, 1));
        Assert.Same(y.Ground, y.Map.GetTile(2, 0));

        // and nothing more happens in later frames
        for (int i = 0; i < 5; i++) y.Runtime.Step();
        Assert.Equal(5, y.Made.Count);
    }

    /// <summary>
    /// Tile 1 stands for three kinds here. The cell must be tested against each kind before it is
    /// cleared, or the later two would be missed.
    /// </summary>
    [Fact]
    public void A_tile_that_marks_two_kinds_makes_one_of_each_in_kind_order()
    {
        var y = new Yard();
        y.Build(map => map.SetTile(3, 2, y.Marker(0)), m =>
        {
            AssignAll(m, y);
            m.goldBoxTile = y.Marker(0);
            m.fallingTile = y.Marker(0);
        });

        Assert.Equal(new[] { "brick", "goldBox", "fallingBox" }, y.Made.Select(e => e.Name));
        Assert.All(y.Made, e => Assert.Equal(y.Centre(3, 2), e.Position));
        Assert.Null(y.Map.GetTile(3, 2));
    }

    /// <summary>
    /// Two coin cells have no template, yet one error is expected, so the report comes once and not
    /// per cell. The marker is cleared even though nothing was made. With starTile null, an empty
    /// cell also compares as null, and the 16 unpainted cells must still make nothing.
    /// </summary>
    [Fact]
    public void An_unassigned_marker_matches_nothing_and_a_missing_template_is_reported()
    {
        var errors = new List<string>();
        // the log is shared with tests running alongside: keep only this layer's lines
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error && line.Contains("'Blocks'")) lock (errors) errors.Add(line); }
        Log.Written += Listen;
        bool toStderr = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            var y = new Yard();
            y.Build(map =>
            {
                map.SetTile(0, 0, y.Marker(2)); // coin marker: assigned, but no coin template
                map.SetTile(1, 0, y.Marker(2));
            }, m =>
            {
                AssignAll(m, y);
                m.starTile = null; // empty cells must not count as star markers
                m.coin = null;
            });

            Assert.Empty(y.Made);
            Assert.Null(y.Map.GetTile(0, 0));
            var error = Assert.Single(errors);
            Assert.Contains("coin", error);
        }
        finally
        {
            // Both log settings are static, so they are restored even when an assertion fails;
            // otherwise they would leak into other tests.
            Log.Written -= Listen;
            Log.WriteToStandardError = toStderr;
        }
    }
}
