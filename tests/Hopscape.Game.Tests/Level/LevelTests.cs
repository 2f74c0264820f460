/*
 * Checks the shipped level maps in two ways. Rules about what a map declares, such as tileset,
 * tune, idea and enemy kinds, are read from the TMX without running anything. Rules about play,
 * such as a firm start, the music clip, stars and bridges, load the level into a PlayerWorld and
 * step it first. Most theories take their rows from LevelFiles.All, so a level added to SceneNames
 * is covered without a change here.
 */
using System.Numerics;
using System.Xml.Linq;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>Every level of the game loads, starts the player on solid ground and holds its three stars.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class LevelTests
{
    [Fact]
    public void The_catalog_names_thirty_levels_by_their_global_number()
    {
        var catalog = new SceneCatalog();
        // Serves only to supply the layers that the template library needs; no scene is run.
        var runtime = new Runtime(catalog, new EngineServices { AssetsDirectory = PlayerWorld.Assets });
        var names = LevelCatalog.RegisterAll(catalog, PlayerWorld.Assets, new TemplateLibrary(PlayerWorld.Assets, runtime.Layers));
        for (int n = 1; n <= SceneNames.LastLevel; n++)
            Assert.Contains(SceneNames.Level(n), names);
    }

    [Theory]
    [MemberData(nameof(LevelFiles.All), MemberType = typeof(LevelFiles))]
    public void A_level_uses_its_worlds_tileset(int level)
    {
        var map = XDocument.Load(LevelFiles.PathOf(level)).Root!;
        var tilesets = map.Elements("tileset").Select(t => (string?)t.Attribute("source")).ToList();
        // The whole list is compared, so a second tileset fails just as a wrong one does.
        Assert.Equal([$"../tiles/{LevelFiles.WorldName(level)}.tsx"], tilesets);
    }

    [Theory]
    [MemberData(nameof(LevelFiles.All), MemberType = typeof(LevelFiles))]
    public void A_level_loads_and_the_player_starts_standing_with_headroom(int level)
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(level));
        // Read before the first step, so the checks below measure how far the player moves from
        // where the map puts it.
        Vector2 start = w.Position;
        w.Step(30);
        Assert.Empty(w.Errors);
        Assert.True(w.Collisions.below, $"level {level}: the player is not on the ground after half a second");
        Assert.Equal(start.X, w.Position.X, 3);
        // The player may sink up to 0.02 while settling, but hardly rise, which would mean that it
        // started inside the ground.
        Assert.InRange(start.Y - w.Position.Y, -0.001f, 0.02f);
        Assert.Equal(0f, w.Collisions.slopeAngle, 2);

        // three cells of air over the head, so the first jump is a full one
        var physics = w.Runtime.Scene.Physics;
        // All layers but the player's own, so the rays do not hit the player they start from.
        var mask = new LayerMask(~(1 << w.Entity.Layer));
        var box = w.Player.collider!.Bounds;
        // Both edges and the middle are tried, so a block over just one shoulder is found. The ray
        // of 0.9 stays a little short of three cells, 3 x 0.32 = 0.96.
        foreach (float x in new[] { box.Min.X, box.Center.X, box.Max.X })
            Assert.False(physics.RayCast(new Vector2(x, box.Max.Y), Vector2.UnitY, 0.9f, mask, out var up), $"level {level}: a ceiling over the start at {up.Point}");
    }

    /// <summary>
    /// Null when the map has no properties or none called "music"; callers then fall back to the
    /// world's default tune.
    /// </summary>
    private static string? NamedTune(int level) =>
        XDocument.Load(LevelFiles.PathOf(level)).Root!.Element("properties")?.Elements("property")
            .FirstOrDefault(p => (string?)p.Attribute("name") == "music")?.Attribute("value")?.Value;

    [Theory]
    [MemberData(nameof(LevelFiles.All), MemberType = typeof(LevelFiles))]
    public void A_level_plays_the_tune_its_map_names_or_its_worlds_first(int level)
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(level));
        w.Step(1);
        Assert.Empty(w.Errors);
        var clip = w.Runtime.Scene.FindByName(ObjectNames.MusicManager)!.Get<AudioSource>()!.Clip!;
        Assert.Equal(NamedTune(level) ?? $"level_{LevelFiles.WorldName(level)}", clip.Name);
    }

    [Fact]
    public void Each_level_states_an_idea_of_its_own()
    {
        var ideas = Enumerable.Range(1, SceneNames.LastLevel).Select(n => (n, idea: XDocument.Load(LevelFiles.PathOf(n)).Root!.Element("properties")?
            .Elements("property").FirstOrDefault(p => (string?)p.Attribute("name") == "idea")?.Attribute("value")?.Value)).ToList();
        Assert.All(ideas, i => Assert.False(string.IsNullOrWhiteSpace(i.idea), $"level {i.n} has no map property 'idea'"));
        // Ideas count as different when their text differs at all, so this catches copies but not
        // rewordings.
        Assert.Equal(ideas.Count, ideas.Select(i => i.idea).Distinct().Count());
    }

    [Fact]
    public void Each_world_plays_two_tunes_across_its_levels()
    {
        foreach (var world in Enumerable.Range(1, SceneNames.LastLevel).GroupBy(LevelFiles.WorldName))
        {
            var tunes = world.Select(n => NamedTune(n) ?? $"level_{world.Key}").Distinct().ToList();
            Assert.True(tunes.Count >= 2, $"{world.Key}: only {string.Join(", ", tunes)}");
            // A level may name another tune, but it has to begin with its own world's, such as
            // "level_jungle".
            Assert.All(tunes, t => Assert.StartsWith($"level_{world.Key}", t));
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles.All), MemberType = typeof(LevelFiles))]
    public void A_level_holds_three_stars(int level)
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(level));
        w.Step(1);
        var scene = w.Runtime.Scene;
        // painted star markers still in a tilemap, and stars already made from them
        int painted = scene.FindComponents<Tilemap>().Sum(map =>
        {
            return map.CellBounds.All().Count(c =>
                map.GetTile(c.X, c.Y) is { } t && t.Properties.GetValueOrDefault("name") == "marker_star");
        });
        int spawned = scene.FindAllByTag(Tags.Star).Count;
        Assert.Equal(3, painted + spawned);
    }

    // read as the game reads them: an object's kind may come from its Tiled template
    private static List<(string Type, string Name)> ObjectsOf(int level) =>
        TmxReader.LoadMap(LevelFiles.PathOf(level)).Layers.OfType<TmxObjectLayer>().SelectMany(l => l.Objects)
            .Select(o => (o.Kind, o.Name)).ToList();

    [Theory]
    [MemberData(nameof(LevelFiles.All), MemberType = typeof(LevelFiles))]
    public void A_level_has_enemies_of_its_own_world_and_checkpoints_from_its_third_level_on(int level)
    {
        var objects = ObjectsOf(level);
        string world = LevelFiles.WorldName(level);
        // JumperMask is left out because it carries no world's name and would fail the prefix
        // check below.
        var enemies = objects.Where(o => o.Type.StartsWith("enemies/", StringComparison.Ordinal) && o.Type != "enemies/JumperMask").ToList();
        Assert.NotEmpty(enemies);
        // Capitalises the world's name to match the kinds: "winter" gives "enemies/Winter".
        Assert.All(enemies, e => Assert.StartsWith($"enemies/{char.ToUpperInvariant(world[0])}{world[1..]}", e.Type));
        int checkpoints = objects.Count(o => o.Type == "Checkpoint");
        // The place within a world of ten levels: level 13 gives (13 - 1) % 10 + 1 = 3, the first
        // in its world that must have a checkpoint.
        int inWorld = (level - 1) % 10 + 1;
        if (inWorld >= 3) Assert.InRange(checkpoints, 1, 2);
        // the first level of a world shows its hints
        if (inWorld == 1) Assert.Contains(objects, o => o.Type == "scenery/HintSign");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(21)]
    public void The_first_level_of_a_world_shows_the_down_key_on_or_just_before_a_bridge(int level)
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(level));
        w.Step(1);
        var signs = w.Runtime.Scene.FindComponents<Sign>().Where(s => s.Entity.Name == "HintSignDown").ToList();
        // Without this, a level with no such sign would pass, as the loop below would have nothing
        // to check.
        Assert.NotEmpty(signs);
        var physics = w.Runtime.Scene.Physics;
        var mask = w.Controller.collisionMask;
        foreach (var sign in signs)
        {
            // the planks under its post, or within two cells ahead of it
            var foot = sign.Entity.Position;
            // Nine rays 0.08 apart cover 0 to 0.64 to the right, which is two cells. Each starts
            // 0.05 above the foot and reaches 0.07 below it, and one bridge hit is enough.
            bool onBridge = Enumerable.Range(0, 9).Any(i =>
                physics.RayCast(new Vector2(foot.X + i * 0.08f, foot.Y + 0.05f), -Vector2.UnitY, 0.12f, mask, out var hit)
                && hit.Tag == Tags.Bridges);
            Assert.True(onBridge, $"level {level}: the down-key sign at {foot} has no bridge under it or just ahead");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(21)]
    public void Each_world_meets_at_least_three_kinds_of_enemy(int firstLevel)
    {
        // Gathers the kinds over the ten levels from firstLevel on, so the variety is asked of the
        // world and not of each level.
        var kinds = Enumerable.Range(firstLevel, 10).SelectMany(ObjectsOf)
            .Where(o => o.Type.StartsWith("enemies/", StringComparison.Ordinal) && o.Type != "enemies/JumperMask")
            .Select(o => o.Type).Distinct().ToList();
        Assert.True(kinds.Count >= 3, $"levels {firstLevel}-{firstLevel + 9} have only {string.Join(", ", kinds)}");
    }
}
