/*
 * Checks how scene files and levels are registered in a SceneCatalog through LevelCatalog and
 * built by a Runtime. Registration yields only names; the content is read and turned into objects
 * when LoadSceneNow is called. The tests therefore register first, then load, then inspect the
 * objects by name. Tests that need their own files work in an Fx.TempAssets folder, while the
 * others use the shared fixture assets.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Levels;

public class SceneFileTests
{
    [Fact]
    public void The_catalog_registers_scene_files_then_levels_by_file_name_and_builds_them_on_load()
    {
        var catalog = new SceneCatalog();
        var names = LevelCatalog.RegisterAll(catalog, Fx.Assets, Fx.Library());
        // "menu" comes from a scene file, so it precedes the levels even though it would sort last
        // alphabetically.
        Assert.Equal(new[] { "menu", "base64", "basic", "gzip", "infinite", "zlib" }, names);

        var rt = new Runtime(catalog);
        var level = rt.LoadSceneNow("basic");
        Assert.NotNull(level.FindByName("Ground")?.Get<Tilemap>());

        var menu = rt.LoadSceneNow("menu");
        var coin = menu.FindByName("Menu coin")!;
        Assert.Equal(new Vector2(1, 2), coin.Position);
        Assert.Equal(6f, coin.Get<FxMover>()!.speed);
        Assert.Equal("menu", coin.Get<FxBox>()!.label);
        Assert.Equal(new Vector2(2, 3), coin.FindChild("Visual")!.Get<FxBox>()!.size);
        var title = menu.FindByName("Title")!;
        Assert.Equal((5, new Vector2(0, 3), "Hopscape"), (title.Layer, title.Position, title.Get<FxBox>()!.label));
    }

    [Fact]
    public void Numbered_levels_sort_by_number_and_a_path_registers_under_its_file_name()
    {
        using var tmp = new Fx.TempAssets();
        // Copied out of order on purpose. A plain text sort would give 1, 10, 2, so the expected
        // 1, 2, 10 shows that numeric names are compared as numbers.
        foreach (var n in new[] { "10", "2", "1" }) File.Copy(Fx.Level("basic.tmx"), Path.Combine(tmp.Root, "levels", n + ".tmx"));
        var catalog = new SceneCatalog();
        Assert.Equal(new[] { "1", "2", "10" }, LevelCatalog.RegisterAll(catalog, tmp.Root, new TemplateLibrary(tmp.Root)));
        Assert.Equal("infinite", LevelCatalog.RegisterFile(catalog, Fx.Level("infinite.tmx"), Fx.Library()));
        Assert.True(catalog.Contains("infinite"));
        Assert.Throws<ArgumentException>(() => LevelCatalog.RegisterFile(catalog, "notes.txt", Fx.Library()));
    }

    /// <summary>
    /// Indexes in the expected text count from zero: in the third row the empty first object is
    /// accepted and the fault is in objects[1]. The last row shows that a bare array is also a
    /// valid root, since only its field value is rejected.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"template\": \"FxCoin\", \"fields\": { \"sped\": 1 } } ] }", "objects[0]: unknown field 'sped' on any component of template 'FxCoin'")]
    [InlineData("{ \"objects\": [ { \"template\": \"FxCoin\", \"postion\": [0, 0] } ] }", "objects[0]: unknown key 'postion'")]
    [InlineData("{ \"objects\": [ {}, { \"components\": [ { \"type\": \"FxNope\" } ] } ] }", "objects[1].components[0]: unknown component type 'FxNope'")]
    [InlineData("{ \"things\": [] }", "a scene file is a list of objects")]
    [InlineData("[ { \"template\": \"FxCoin\", \"fields\": { \"speed\": true } } ]", "field 'speed': 'true' is not a number")]
    public void A_broken_scene_file_names_the_file_and_the_entry(string json, string problem)
    {
        using var tmp = new Fx.TempAssets();
        var path = tmp.Write("scenes/bad.scene.json", json);
        var catalog = new SceneCatalog();
        // Registering a broken file succeeds, and the fault surfaces only on load, so this call
        // stays outside the Assert.Throws.
        LevelCatalog.RegisterFile(catalog, path, new TemplateLibrary(tmp.Root));
        var rt = new Runtime(catalog);
        var ex = Assert.Throws<LevelFormatException>(() => rt.LoadSceneNow("bad"));
        Assert.StartsWith($"{path}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
        // A failed load must not leave half-built objects in the current scene.
        Assert.Empty(rt.Scene.Roots);
    }
}
