/*
 * Builds small TMX maps in a temporary folder, runs LevelChecker on them and compares the findings
 * by rule and object id. Field starts as a map that passes, and its chained methods each alter one
 * thing and return the same instance, so a test reads as the clean level plus its faults. Check
 * writes the field to disk and hands the file to a new checker. The Broken table holds factories
 * and Cases the finding expected for each, matched by the same text key, so a new case needs an
 * entry in both.
 */
using System.Globalization;
using System.Text;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>
/// The level checker on small maps, each breaking one rule of a clean level: a flat field 60 tiles wide with
/// the player at column 2, a checkpoint half way, a coin on the ground, the flag pole near the end and a kill
/// zone under it all.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class LevelCheckerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each test
    /// a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopscape-check-tests", Guid.NewGuid().ToString("N"));

    public LevelCheckerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException leaves the
        // folder behind; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A level map under construction: ground rows, extra solid cells, holes and objects.</summary>
    private sealed class Field
    {
        /// <summary>
        /// Sizes are in tiles of 32 pixels, or 0.32 world units, and row 0 is the top. World y is
        /// (448 - pixel y) / 100, so ground row 11 begins at pixel 352, which is 0.96.
        /// </summary>
        public const int Width = 60, Height = 14, GroundRow = 11;
        public readonly HashSet<(int Col, int Row)> Solid = new();
        /// <summary>
        /// Keyed by object id, so assigning an id again replaces that object, and the map lists
        /// objects in id order. Ids 1 to 7 belong to the clean level; added objects use 10 and up.
        /// </summary>
        public readonly SortedDictionary<int, string> Objects = new();

        public Field()
        {
            for (int c = 0; c < Width; c++)
                for (int r = GroundRow; r < Height; r++) Solid.Add((c, r));
            // Pixel 80 is the middle of column 2, and 333 is world y 1.15, which is 0.19 over the
            // ground: the height of a standing player's position.
            Objects[1] = Point(1, "Player", "Player", 80, 333);
            // The bounds match the map exactly: 60 x 0.32 = 19.2 wide and 14 x 0.32 = 4.48 high.
            Objects[2] = Point(2, "Main Camera", "MainCamera", 80, 333,
                ("CameraRig.UseBounds", "true"), ("CameraRig.BoundsMin", "0,0"), ("CameraRig.BoundsMax", "19.2,4.48"));
            Objects[3] = Point(3, "FlagPole", "FlagPole", 1776, 233, ("levelNo", "1"), ("levelType", "JungleLevel"));
            // Starts at pixel 480, below the map's bottom edge at 448, and runs from -32 to 2016,
            // past both sides of the 1920 pixel map, so a pit dug in any column has the zone
            // beneath it.
            Objects[4] = $"""<object id="4" name="KillZone" type="KillZone" x="-32" y="480" width="2048" height="64"><properties><property name="BoxCollider.Size" value="20.48,0.64"/></properties></object>""";
            Objects[5] = Checkpoint(5, 30);
            Objects[6] = Point(6, "Coin", "Coin", 656, 336);
            Objects[7] = Point(7, "SaveManager", "SaveManager", 16, 16);
        }

        /// <summary>
        /// Clears columns from to to, both included, over the full height. Walls already in those
        /// columns go as well, so a wall meant to stay has to be added after the pit.
        /// </summary>
        public Field Pit(int from, int to)
        {
            for (int c = from; c <= to; c++)
                for (int r = 0; r < Height; r++) Solid.Remove((c, r));
            return this;
        }

        /// <summary>
        /// Fills rows fromRow to toRow, both included; cells that are already solid stay as they
        /// are.
        /// </summary>
        public Field Wall(int col, int fromRow, int toRow)
        {
            for (int r = fromRow; r <= toRow; r++) Solid.Add((col, r));
            return this;
        }

        /// <summary>
        /// The object is named after the last part of its kind, so "enemies/JungleChaser" becomes
        /// "JungleChaser". An id already in use is replaced.
        /// </summary>
        public Field With(int id, string kind, float x, float y, params (string Name, string Value)[] props)
        {
            Objects[id] = Point(id, kind.Split('/')[^1], kind, x, y, props);
            return this;
        }

        /// <summary>
        /// An id that is not there is ignored.
        /// </summary>
        public Field Without(int id)
        {
            Objects.Remove(id);
            return this;
        }

        /// <summary>
        /// Puts the object in the middle of the column and playerPos at the same x in world units.
        /// Column 30 gives pixel 976 and playerPos "9.76,1.15". The invariant culture matters
        /// because a decimal comma would clash with the comma between the coordinates.
        /// </summary>
        public static string Checkpoint(int id, int col) =>
            Point(id, $"Checkpoint {id}", "Checkpoint", col * 32 + 16, 308, ("checkpointNo", "1"),
                ("playerPos", string.Create(CultureInfo.InvariantCulture, $"{col * 0.32f + 0.16f},1.15")));

        /// <summary>
        /// Writes a Tiled point object, with a properties element only when there are properties.
        /// Text goes in unescaped, so names and values must not contain characters that XML
        /// reserves.
        /// </summary>
        public static string Point(int id, string name, string kind, float x, float y, params (string Name, string Value)[] props)
        {
            var sb = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"""<object id="{id}" name="{name}" type="{kind}" x="{x}" y="{y}">"""));
            if (props.Length > 0)
            {
                sb.Append("<properties>");
                foreach (var (n, v) in props) sb.Append($"""<property name="{n}" value="{v}"/>""");
                sb.Append("</properties>");
            }
            return sb.Append("<point/></object>").ToString();
        }

        public string Write(string dir, string name)
        {
            // An absolute path, since the map is written to a temporary folder from which a
            // relative one would not lead to the picture.
            string image = Path.Combine(AppContext.BaseDirectory, "Fixtures", "player", "yard.png");
            // A 1 is the tileset's first and only tile and a 0 is an empty cell. Rows are joined
            // with a comma as well as a line break, because the CSV data is one continuous list.
            var rows = Enumerable.Range(0, Height).Select(r =>
                string.Join(",", Enumerable.Range(0, Width).Select(c => Solid.Contains((c, r)) ? "1" : "0")));
            // The raw string drops the indent of its closing quotes, so the XML declaration sits
            // at the very start of the file, where XML requires it.
            string text = $"""
                <?xml version="1.0" encoding="UTF-8"?>
                <map version="1.8" orientation="orthogonal" renderorder="right-down" width="{Width}" height="{Height}" tilewidth="32" tileheight="32" infinite="0" nextlayerid="3" nextobjectid="1000">
                 <tileset firstgid="1" name="field" tilewidth="32" tileheight="32" tilecount="1" columns="1">
                  <image source="{image}" width="64" height="32"/>
                 </tileset>
                 <layer id="1" name="Ground" width="{Width}" height="{Height}">
                  <properties><property name="layer" value="Ground"/></properties>
                  <data encoding="csv">
                {string.Join(",\n", rows)}
                </data>
                 </layer>
                 <objectgroup id="2" name="Objects">
                {string.Join("\n", Objects.Values)}
                 </objectgroup>
                </map>
                """;
            string path = Path.Combine(dir, name + ".tmx");
            File.WriteAllText(path, text);
            return path;
        }
    }

    /// <summary>
    /// The display name is passed apart from the path, so findings begin with "field.tmx" and not
    /// with the temporary folder.
    /// </summary>
    private List<LevelFinding> Check(Field field, string name = "field")
    {
        var checker = new LevelChecker(PlayerWorld.Assets, _ => TestAssets.RegisterConverters());
        return checker.Check(field.Write(_dir, name), name + ".tmx");
    }

    // the ground's top is at 0.96 (rows 11-13 of 14); a coin or star stands on it at y 336
    private static readonly Dictionary<string, Func<Field>> Broken = new()
    {
        ["a patrol off its ledge"] = () => new Field().Pit(14, 16).With(10, "enemies/JunglePatroller", 592, 336),
        // as the editor writes a placed picture: a tile object, anchored at its bottom-left corner
        ["a patrol off its ledge, as a tile object"] = () =>
        {
            // A 32 x 32 tile object with its bottom-left corner at (576, 352) has its centre at
            // (592, 336), the same spot as the point object in the case above, so both must give
            // the same finding.
            var f = new Field().Pit(14, 16);
            f.Objects[10] = """<object id="10" name="JunglePatroller" type="enemies/JunglePatroller" gid="1" x="576" y="352" width="32" height="32"/>""";
            return f;
        },
        ["a patrol into a wall"] = () => new Field().Wall(16, 9, 10).With(10, "enemies/JunglePatroller", 592, 336),
        ["a platform path into a wall"] = () => new Field().Wall(30, 6, 8)
            .With(10, "MovingPlatform", 784, 240, ("MovingPlatform.localWaypoints", "0,0,0;2.56,0,0")),
        ["a coin under the HUD"] = () => new Field().Wall(20, 2, 2).With(10, "Coin", 656, 48),
        ["a coin inside the ground"] = () => new Field().With(10, "Coin", 656, 400),
        ["a chaser that reaches the start"] = () => new Field().With(10, "enemies/JungleChaser", 272, 336),
        ["a pit near the start"] = () => new Field().Pit(9, 11),
        ["a hazard near the start"] = () => new Field().Wall(7, 0, 3).With(10, "hazards/ToxicDropBase", 240, 144),
        ["a checkpoint early"] = () => { var f = new Field(); f.Objects[5] = Field.Checkpoint(5, 8); return f; },
        ["two checkpoints on one screen"] = () => { var f = new Field(); f.Objects[10] = Field.Checkpoint(10, 40); f.Objects[5] = Field.Checkpoint(5, 34); return f; },
        ["a star out of reach"] = () => new Field().With(10, "Star", 656, 172),
        ["no player"] = () => new Field().Without(1),
        ["no flag pole"] = () => new Field().Without(3),
        ["no camera"] = () => new Field().Without(2),
        ["a pit with no kill zone"] = () => new Field().Pit(40, 42).Without(4),
    };

    /// <summary>What each broken field must report: (rule, object id), 0 for the level as a whole.</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "a patrol off its ledge", "patrol track 10" },
        { "a patrol off its ledge, as a tile object", "patrol track 10" },
        { "a patrol into a wall", "patrol track 10" },
        { "a platform path into a wall", "platform track 10" },
        { "a coin under the HUD", "under the HUD 10" },
        { "a coin inside the ground", "inside solid 10" },
        { "a chaser that reaches the start", "safe start 10" },
        { "a pit near the start", "safe start 0" },
        { "a hazard near the start", "safe start 10" },
        { "a checkpoint early", "checkpoint 5" },
        { "two checkpoints on one screen", "checkpoint 10" },
        { "a star out of reach", "out of reach 10" },
        { "no player", "required 0" },
        { "no flag pole", "required 0" },
        { "no camera", "required 0" },
        { "a pit with no kill zone", "kill zone 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_that_breaks_a_rule_gets_exactly_that_problem(string name, string expected)
    {
        // Warnings are left out here, so a case may cause some without failing; a second problem
        // does fail it.
        var found = Check(Broken[name]()).Where(f => f.Severity == FindingSeverity.Problem).ToList();
        Assert.Equal([expected], found.Select(f => $"{f.Rule} {f.ObjectId}"));
        // one line naming the file, and the object by its id when there is one
        string line = found[0].ToString();
        Assert.StartsWith("field.tmx: ", line);
        // Id 0 stands for the level as a whole, and such a line has no object to name.
        if (found[0].ObjectId > 0) Assert.Contains($"object {found[0].ObjectId} ", line);
    }

    /// <summary>
    /// Pixel y 197 is world y 2.51, or 1.55 over the ground at 0.96. The star's lower edge is then
    /// at 1.41, inside the 1.52 that the player's box reaches.
    /// </summary>
    [Fact]
    public void A_clean_level_and_a_star_at_the_top_of_a_full_jump_pass()
    {
        // the jump's apex (1.14 over the take-off) puts the top of the 0.38 box 1.52 over the ground:
        // a star (0.28 high) whose centre is 1.55 over the ground is touched, one at 1.8 (the case above) is not
        var field = new Field().With(10, "Star", 656, 197);
        // Nothing is filtered, so the clean field must be free of warnings too.
        Assert.Empty(Check(field));
    }

    /// <summary>
    /// Four kinds of fault in one map. The two high coins have no block to stand on nearby, so each
    /// is reported both as under the HUD and as out of reach, which makes six findings. Sorting
    /// keeps the test independent of the order in which rules run.
    /// </summary>
    [Fact]
    public void Every_problem_is_named_not_only_the_first()
    {
        var field = new Field().Without(3).Pit(9, 11).With(10, "Coin", 656, 48).With(11, "Coin", 720, 48);
        var rules = Check(field).Select(f => $"{f.Rule} {f.ObjectId}").Order().ToList();
        Assert.Equal(["out of reach 10", "out of reach 11", "required 0", "safe start 0", "under the HUD 10", "under the HUD 11"], rules);
    }

    /// <summary>
    /// The added coins lie between x 640 and 659.9, around the clean level's own coin at 656, which
    /// is why the message counts 201. Ids 100 to 299 do not collide with existing objects.
    /// </summary>
    [Fact]
    public void A_dense_cluster_of_triggers_is_a_warning()
    {
        var field = new Field();
        // 200 coins a pixel apart, each reachable from the ground
        for (int i = 0; i < 200; i++) field.With(100 + i, "Coin", 640 + i * 0.1f, 336);
        var found = Check(field);
        // The single finding also shows that overlapping coins are not reported as a problem.
        var warning = Assert.Single(found);
        Assert.Equal(FindingSeverity.Warning, warning.Severity);
        Assert.Equal("dense triggers", warning.Rule);
        Assert.Contains("201 triggers", warning.Message);
    }

    [Fact]
    public void A_broken_or_missing_file_is_one_problem_naming_it()
    {
        File.WriteAllText(Path.Combine(_dir, "broken.tmx"), "<map width=\"3\"");
        // One checker handles both files, so a failed load must not stop it from checking the
        // next.
        var checker = new LevelChecker(PlayerWorld.Assets, _ => TestAssets.RegisterConverters());
        var broken = Assert.Single(checker.Check(Path.Combine(_dir, "broken.tmx"), "broken.tmx"));
        Assert.Equal("load", broken.Rule);
        // Only the start is compared, because the reason for the failed load follows it.
        Assert.StartsWith("broken.tmx: the level: does not load: ", broken.ToString());

        var missing = Assert.Single(checker.Check(Path.Combine(_dir, "nowhere.tmx"), "nowhere.tmx"));
        // The whole line is fixed here: file, the level in place of an object, message, and the
        // rule in brackets.
        Assert.Equal("nowhere.tmx: the level: no such file [file]", missing.ToString());
    }
}
