using Hopscape.Engine;
using Hopscape.RaylibBackend;

namespace Hopscape.Game.Tests.Ui;

/// <summary>Which parts of a picture the window may skip (all clear) or draw without blending (all opaque): a
/// wrong answer drops or blacks out visible pixels.</summary>
public sealed class TextureCoverageTests
{
    // 4 × 3: a clear column, an opaque 2 × 2 block, one half-transparent pixel at the bottom right
    private static readonly byte[] Alpha =
    [
        0, 255, 255, 0,
        0, 255, 255, 0,
        0, 0, 0, 128,
    ];

    public static TheoryData<int, int, int, int, string> Cases => new()
    {
        { 0, 0, 1, 3, "Clear" },    // the clear column
        { 1, 0, 2, 2, "Opaque" },   // the opaque block
        { 1, 0, 2, 3, "Mixed" },    // the block and the clear row under it
        { 3, 2, 1, 1, "Mixed" },    // half transparent is neither
        { 2, 2, 1, 1, "Clear" },
        { 0, 0, 4, 3, "Mixed" },    // the whole picture
        { 3, 0, 2, 1, "Mixed" },    // reaching past the right edge
        { -1, 0, 1, 1, "Mixed" },   // starting left of it
        { 1, 1, 0, 1, "Mixed" },    // empty
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_part_is_clear_opaque_or_mixed(int x, int y, int w, int h, string expected) =>
        Assert.Equal(expected, Textures.Measure(Alpha, 4, 3, new PixelRect(x, y, w, h)).ToString());

    [Fact]
    public void A_picture_splits_into_runs_of_rows_that_cover_alike()
    {
        // 2 wide: clear sky, a mixed skyline, opaque ground
        byte[] alpha = [0, 0, 0, 0, 0, 255, 255, 255, 255, 255];
        var bands = Textures.RowBands(alpha, 2, 5, new PixelRect(0, 0, 2, 5));
        Assert.Equal(["0-2 Clear", "2-3 Mixed", "3-5 Opaque"], bands.Select(b => $"{b.Start}-{b.End} {b.Coverage}"));
        // one run only, or a part past the picture: drawn whole
        Assert.Empty(Textures.RowBands(alpha, 2, 5, new PixelRect(0, 3, 2, 2)));
        Assert.Empty(Textures.RowBands(alpha, 2, 5, new PixelRect(0, 1, 2, 5)));
    }
}
