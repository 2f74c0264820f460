/*
 * Passes the asset files through AssetStore and TmxReader, so that a file the engine cannot read
 * fails here. File names are collected from the folders, so new atlases and animations are
 * included without a change; the font and the three tilesets are named outright. AssetFiles
 * supplies the folder and an independent reading of image sizes to compare with.
 */
using Hopscape.Engine;

namespace Hopscape.Tools.Tests;

/// <summary>The generated files load through the engine's own readers, not just our idea of the format.</summary>
public class EngineLoadTests
{
    static IEnumerable<string> Names(string folder, string suffix) =>
        Directory.GetFiles(AssetFiles.PathOf(folder), "*" + suffix).Select(f => Path.GetFileName(f)[..^suffix.Length]).OrderBy(n => n, StringComparer.Ordinal);

    [Fact]
    public void Every_atlas_animation_and_font_loads_in_the_engine()
    {
        var store = new AssetStore(AssetFiles.Root);
        foreach (var atlas in Names("sprites", ".atlas.json"))
        {
            var a = store.GetAtlas(atlas);
            var (w, h) = AssetFiles.PngSize($"sprites/{atlas}.png");
            // The engine's texture size is compared with the one in the PNG header, read
            // separately, so a mistake in either shows up.
            Assert.Equal((w, h), (a.Texture.Width, a.Texture.Height));
            Assert.NotEmpty(a.Sprites);
        }
        // Nothing is asserted on the result: a set that cannot be loaded is expected to throw.
        foreach (var set in Names("animations", ".anim.json")) store.GetAnimation(set);
        store.GetFont("hopscape");
        Assert.True(store.TryGetSprite("player_idle_0", out _));
        // This name has a folder in front while the one above is bare; the store must find sprites
        // by both forms.
        Assert.True(store.TryGetSprite("objects/toxic_drop_02_06", out _));
    }

    [Theory]
    [InlineData("jungle")]
    [InlineData("winter")]
    [InlineData("night")]
    public void Tileset_loads_with_its_shapes_tags_and_names(string world)
    {
        var ts = TmxReader.LoadTileset(AssetFiles.PathOf($"tiles/{world}.tsx"), AssetFiles.Root);
        var byName = ts.KnownTiles.ToDictionary(t => t.Properties["name"]);
        Assert.Equal(TileShape.Slope26RightLow, byName["slope26_right_low"].Shape);
        Assert.Equal(TileShape.Slope45Left, byName["slope45_left"].Shape);
        Assert.Equal("Bridges", byName["bridge_mid"].Tag);
        Assert.Equal("Platform", byName["platform_mid"].Tag);
        Assert.Equal("IceGround", byName["ice_top"].Tag);
        Assert.Equal(TileShape.None, byName["deco_bush"].Shape);
        Assert.Equal(TileShape.Full, byName["ground_inner"].Shape);
        // Pins the tile's number within its set, so renumbering the tiles fails here even when the
        // names stay the same.
        Assert.Equal(36, byName["marker_brick"].LocalId);
    }
}
