/*
 * Checks how FieldBinder turns level text into typed values and which component members it agrees
 * to find. Convert receives the text, the target type and a BindContext, and either returns the
 * value or throws a FormatException whose message explains the fault. The tables feed accepted and
 * rejected texts through one shared context, while the tile test builds its own because it needs a
 * tileset. The converter test first registers a type with the static FieldBinder and then converts
 * to it.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Levels;

public class FieldBinderTests
{
    /// <summary>
    /// Built without tilesets, which is what makes the Tile row of the bad texts fail with "there
    /// are no tilesets here"; a tile conversion needs a context that lists them.
    /// </summary>
    private static readonly BindContext Ctx = new("test.tmx", new LayerTable(), Fx.Library());

    /// <summary>
    /// Rows give the type, the text and the expected value. A mask is read as layer names or as raw
    /// bits: "Default, Water" sets bits 0 and 4, so 1 | 16, and "6" is the pattern with bits 1 and
    /// 2 set, not layer 6. Lists split on semicolons or use brackets, since a comma already
    /// separates the parts of a vector.
    /// </summary>
    public static TheoryData<Type, string, object> Good => new()
    {
        { typeof(int), "-12", -12 },
        { typeof(float), "2.5", 2.5f },
        { typeof(double), "1e3", 1000.0 },
        { typeof(bool), "true", true },
        { typeof(string), " as is ", " as is " },
        { typeof(FxMode), "Fast", FxMode.Fast },
        { typeof(Vector2), "1.5, -2", new Vector2(1.5f, -2) },
        { typeof(Vector2), "[3,4]", new Vector2(3, 4) },
        { typeof(Color), "#ff0000", new Color(1, 0, 0, 1) },
        { typeof(Color), "#00000000", Color.Clear },
        { typeof(LayerMask), "Default, Water", new LayerMask(1 | 16) },
        { typeof(LayerMask), "6", new LayerMask(6) },
        { typeof(LayerMask), "", LayerMask.Nothing },
        { typeof(int?), "", null! },
        { typeof(int[]), "1;2;3", new[] { 1, 2, 3 } },
        { typeof(int[]), "[1, 2, 3]", new[] { 1, 2, 3 } },
        { typeof(List<FxMode>), "Slow;Fast", new List<FxMode> { FxMode.Slow, FxMode.Fast } },
        { typeof(List<Vector2>), "1,2;3,4", new List<Vector2> { new(1, 2), new(3, 4) } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Text_converts_to_every_field_type(Type type, string text, object want)
    {
        Assert.Equal(want, FieldBinder.Convert(text, type, Ctx));
    }

    [Theory]
    [InlineData(typeof(int), "1.5", "'1.5' is not a whole number (int)")]
    [InlineData(typeof(int), "99999999999", "not a whole number")]
    [InlineData(typeof(bool), "yes", "'yes' is not a bool")]
    [InlineData(typeof(FxMode), "fast", "not a FxMode")] // names are exact
    [InlineData(typeof(Vector2), "1", "'1' is not a Vector2")]
    [InlineData(typeof(Color), "red", "'red' is not a colour")]
    [InlineData(typeof(Color), "#12345", "is not a colour")]
    [InlineData(typeof(LayerMask), "Water,Nowhere", "no layer named 'Nowhere'")]
    [InlineData(typeof(Tile), "test#1", "there are no tilesets here")]
    [InlineData(typeof(int[]), "[1, \"x\"]", "item 1: 'x' is not a whole number")]
    [InlineData(typeof(Dictionary<string, int>), "a", "fields of type Dictionary<string, int> cannot be set")]
    public void Bad_text_says_why(Type type, string text, string problem)
    {
        // Assert.Throws accepts this exact exception type only, so a subclass of FormatException
        // would fail here too.
        var ex = Assert.Throws<FormatException>(() => FieldBinder.Convert(text, type, Ctx));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Tile_references_resolve_by_id_or_name_to_the_shared_tile()
    {
        var set = TmxReader.LoadTileset(Path.Combine(Fx.Assets, "tiles", "test.tsx"));
        var ctx = new BindContext("x.tmx", new LayerTable(), null, new[] { set });
        Assert.Same(set[3], FieldBinder.Convert("test#3", typeof(Tile), ctx));
        Assert.Same(set[3], FieldBinder.Convert("test:marker_brick", typeof(Tile), ctx));
        Assert.Equal(new[] { set[0], set[3] }, (Tile[])FieldBinder.Convert("test:ground;test#3", typeof(Tile[]), ctx)!);
        // The tileset has eight tiles, so id 8 is the first one past the end.
        Assert.Contains("has tiles 0 to 7", Assert.Throws<FormatException>(() => FieldBinder.Convert("test#8", typeof(Tile), ctx)).Message);
    }

    /// <summary>
    /// A record compares by value, so the separately built clips below can equal the converted
    /// ones.
    /// </summary>
    private sealed record Clip(string Path);

    [Fact]
    public void Registered_converters_serve_asset_types_and_lists_of_them()
    {
        // The registration outlives this test because nothing here removes it; keyed by a private
        // type, it doesn't touch the conversions of the other tests.
        FieldBinder.RegisterConverter(typeof(Clip), (text, ctx) =>
            text.StartsWith("sounds/") ? new Clip(text)
            : text.StartsWith("missing/") ? throw new AssetException(text, "no such file")
            : throw new FormatException($"'{text}' is not a sound"));
        Assert.Equal(new Clip("sounds/jump.wav"), FieldBinder.Convert("sounds/jump.wav", typeof(Clip), Ctx));
        Assert.Equal(new List<Clip> { new("sounds/a.wav"), new("sounds/b.wav") }, FieldBinder.Convert("sounds/a.wav;sounds/b.wav", typeof(List<Clip>), Ctx));
        Assert.Contains("'x' is not a sound", Assert.Throws<FormatException>(() => FieldBinder.Convert("x", typeof(Clip), Ctx)).Message);
        // a missing asset surfaces like any other bad value, so the file and field that named it are added
        Assert.Contains("no such file", Assert.Throws<FormatException>(() => FieldBinder.Convert("missing/a.wav", typeof(Clip), Ctx)).Message);
    }

    [Theory]
    [InlineData("speed", true)]
    [InlineData("Count", true)]          // writable property
    [InlineData("Enabled", true)]        // inherited writable property
    [InlineData("hidden", false)]        // private field
    [InlineData("ReadOnlyCount", false)] // private setter
    [InlineData("Speed", false)]         // names are exact
    [InlineData("Position", false)]      // where the object stands is the level's business
    public void Only_public_writable_members_are_bindable(string name, bool bindable)
    {
        Assert.Equal(bindable, FieldBinder.FindMember(typeof(FxMover), name) != null);
    }
}
