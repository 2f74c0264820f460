/*
 * Checks how AssetStore finds, parses and caches sprites, animation sets and fonts, and what it
 * reports when a file is broken or a name is missing. Good writes a small valid asset tree, and
 * each test opens a store on its root. The test of broken files first overwrites one file, so the
 * error can come from that change alone. Errors are read back as AssetException, whose AssetPath
 * is relative to the root.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Graphics;

public class AssetStoreTests
{
    /// <summary>
    /// Two sprites of 32 x 48 side by side fill the 64 x 48 picture that Good writes; the second
    /// leaves out its pivot.
    /// </summary>
    private const string Atlas = """
        {"image":"hero.png","pixelsPerUnit":100,"sprites":[
          {"name":"hero_idle_0","x":0,"y":0,"w":32,"h":48,"pivotX":0.5,"pivotY":0.25},
          {"name":"hero_idle_1","x":32,"y":0,"w":32,"h":48}]}
        """;

    /// <summary>
    /// The parts refer to one another: hero.anim.json names frames from the hero atlas, one bare
    /// and one with the atlas before it, and the font needs its '?' glyph as the fallback. Changing
    /// a name or an advance here changes what several tests expect.
    /// </summary>
    private static TempAssets Good() => new TempAssets()
        .Png("sprites/hero.png", 64, 48).Text("sprites/hero.atlas.json", Atlas)
        .Png("sprites/items.png", 16, 16).Text("sprites/items.atlas.json", """{"image":"items.png","sprites":[{"name":"coin","x":0,"y":0,"w":16,"h":16}]}""")
        .Text("animations/hero.anim.json", """
            {"defaultState":"HeroIdle","states":[
              {"name":"HeroIdle","frames":["hero_idle_0","hero/hero_idle_1"],"fps":8,"loop":true,"next":null},
              {"name":"HeroLand","frames":["hero_idle_1"],"fps":8,"loop":false,"next":"HeroIdle"}]}
            """)
        .Png("fonts/small.png", 32, 16)
        .Text("fonts/small.font.json", """
            {"image":"small.png","lineHeight":16,"baseline":13,"glyphs":[
              {"c":"A","x":0,"y":0,"w":7,"h":16,"xOffset":0,"yOffset":0,"advance":8},
              {"c":"ş","x":8,"y":0,"w":6,"h":16,"advance":7},
              {"c":"?","x":16,"y":0,"w":6,"h":16,"advance":6}]}
            """);

    [Fact]
    public void Loads_sprites_by_bare_or_atlas_name_and_caches_them()
    {
        using var a = Good();
        var store = new AssetStore(a.Root);
        var s = store.GetSprite("hero_idle_0");
        Assert.Equal(new PixelRect(0, 0, 32, 48), s.Rect);
        Assert.Equal(new Vector2(0.5f, 0.25f), s.Pivot);
        // 32 and 48 pixels at 100 pixels per unit.
        Assert.Equal(new Vector2(0.32f, 0.48f), s.WorldSize);
        Assert.Equal(64, s.Texture.Width);
        Assert.Equal("hero", s.Atlas);
        Assert.Same(s, store.GetSprite("hero/hero_idle_0"));
        Assert.Same(store.GetSprite("coin"), store.GetSprite("items/coin"));
        Assert.Equal(new Vector2(0.5f), store.GetSprite("coin").Pivot);      // pivot defaults to the centre
    }

    [Fact]
    public void Loads_animation_sets_and_fonts()
    {
        using var a = Good();
        var store = new AssetStore(a.Root);
        var set = store.GetAnimation("hero");
        Assert.Same(set, store.GetAnimation("hero"));
        Assert.Equal("HeroIdle", set.DefaultState);
        var idle = set.Find("HeroIdle")!;
        Assert.Equal(["hero_idle_0", "hero_idle_1"], idle.Frames.Select(f => f.Name));
        Assert.Equal("HeroIdle", set.Find("HeroLand")!.Next);

        var font = store.GetFont("small");
        Assert.Equal(16, font.LineHeight);
        // The width adds up each glyph's advance, not its w: 8 + 7 + 6 = 21.
        Assert.Equal(8 + 7 + 6, font.MeasureLine("Aşx"));                  // unknown 'x' falls back to '?'
        Assert.True(store.TryResolveReference(typeof(Sprite), "coin", out var v) && v is Sprite { Name: "coin" });
        Assert.False(store.TryResolveReference(typeof(int), "coin", out _));
    }

    /// <summary>
    /// Each row holds one fault. In the second, x 40 plus w 32 is 72, past the picture's 64 pixels;
    /// in the sixth, the items atlas takes a name the hero atlas already has. The row that spoils
    /// hero.png expects the atlas path, since the atlas is what asks for the picture.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        // file to break, its new content, the path the message must name, a phrase it must hold
        { "sprites/hero.atlas.json", "{\"image\":\"hero.png\",\"sprites\":[", "sprites/hero.atlas.json", "not valid JSON" },
        { "sprites/hero.atlas.json", "{\"image\":\"hero.png\",\"sprites\":[{\"name\":\"a\",\"x\":40,\"y\":0,\"w\":32,\"h\":48}]}", "sprites/hero.atlas.json", "outside" },
        { "sprites/hero.atlas.json", "{\"image\":\"hero.png\",\"sprites\":[{\"name\":\"a\",\"x\":0,\"y\":0,\"h\":48}]}", "sprites/hero.atlas.json", "sprites[0].w is missing" },
        { "sprites/hero.atlas.json", "{\"image\":\"nothere.png\",\"sprites\":[]}", "sprites/hero.atlas.json", "sprites/nothere.png" },
        { "sprites/hero.png", "this is not an image", "sprites/hero.atlas.json", "not a PNG" },
        { "sprites/items.atlas.json", "{\"image\":\"items.png\",\"sprites\":[{\"name\":\"hero_idle_0\",\"x\":0,\"y\":0,\"w\":16,\"h\":16}]}", "sprites/items.atlas.json", "unique" },
        { "animations/hero.anim.json", "{\"defaultState\":\"A\",\"states\":[{\"name\":\"A\",\"frames\":[\"no_such\"],\"fps\":8}]}", "animations/hero.anim.json", "no_such" },
        { "animations/hero.anim.json", "{\"defaultState\":\"B\",\"states\":[{\"name\":\"A\",\"frames\":[\"coin\"],\"fps\":8}]}", "animations/hero.anim.json", "'B'" },
        { "animations/hero.anim.json", "{\"defaultState\":\"A\",\"states\":[{\"name\":\"A\",\"frames\":[\"coin\"],\"fps\":8,\"next\":\"Z\"}]}", "animations/hero.anim.json", "'Z'" },
        { "fonts/small.font.json", "{\"image\":\"small.png\",\"lineHeight\":16,\"glyphs\":[{\"c\":\"AB\",\"x\":0,\"y\":0,\"w\":7,\"h\":16}]}", "fonts/small.font.json", "one character" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_gives_one_error_naming_the_file_and_the_problem(string file, string content, string named, string phrase)
    {
        using var a = Good();
        a.Text(file, content);
        // Built outside the Throws, so the fault must surface in the Get call and not in the
        // constructor.
        var store = new AssetStore(a.Root);
        var ex = Assert.Throws<AssetException>(() =>
        {
            // The sprite "coin" lives in the items atlas, yet asking for it by its bare name must
            // also bring out faults in the hero atlas, since a bare name is looked up across the
            // atlases.
            if (file.StartsWith("animations")) store.GetAnimation("hero");
            else if (file.StartsWith("fonts")) store.GetFont("small");
            else store.GetSprite("coin");
        });
        Assert.Equal(named, ex.AssetPath);
        Assert.StartsWith(named + ":", ex.Message);
        Assert.Contains(phrase, ex.Message);
    }

    /// <summary>
    /// A bare name is reported against the whole sprites folder, a name with an atlas against that
    /// atlas's file, whether the file is missing or only lacks the sprite.
    /// </summary>
    [Theory]
    [InlineData("nobody", "sprites")]
    [InlineData("nowhere/coin", "sprites/nowhere.atlas.json")]
    [InlineData("hero/coin", "sprites/hero.atlas.json")]
    public void A_missing_sprite_names_where_it_was_looked_for(string name, string path)
    {
        using var a = Good();
        var store = new AssetStore(a.Root);
        var ex = Assert.Throws<AssetException>(() => store.GetSprite(name));
        Assert.Equal(path, ex.AssetPath);
        // The Try form answers false for the same names instead of throwing.
        Assert.False(store.TryGetSprite(name, out _));
    }

    [Fact]
    public void The_runtime_store_is_rooted_at_the_assets_directory()
    {
        using var a = Good();
        var world = new TestWorld(_ => { }, a.Root);
        var store = AssetStore.Of(world.Runtime);
        // A second call gives the same store, so its cache is shared within one runtime.
        Assert.Same(store, AssetStore.Of(world.Runtime));
        Assert.Equal(Path.GetFullPath(a.Root), store.Root);
        Assert.Equal("coin", store.GetSprite("coin").Name);
    }
}
