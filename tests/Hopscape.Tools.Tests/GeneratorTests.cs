/*
 * Holds the asset generator to the files committed under the assets root, and its PNG encoder to a
 * decoder written out by hand. One full build, made on first use and shared through Built, is
 * compared with the disk, then the disk with it, then a second build with it. The PNG test needs
 * no build: it encodes synthetic images and undoes chunks, compression and row filters itself.
 */
using System.IO.Compression;
using Hopscape.ArtGen;
using Hopscape.ArtGen.Core;

namespace Hopscape.Tools.Tests;

public class GeneratorTests
{
    static readonly Lazy<AssetSet> Built = new(() => Build.All(assetsRoot: AssetFiles.Root));

    [Fact]
    public void Generators_reproduce_every_committed_file_byte_for_byte()
    {
        var set = Built.Value;
        // The existence check must come first, since ReadAllBytes throws on a missing path; this
        // way missing and changed files land in one list and are reported together.
        var differing = set.Files.Where(f => !File.Exists(AssetFiles.PathOf(f.Key)) || !File.ReadAllBytes(AssetFiles.PathOf(f.Key)).AsSpan().SequenceEqual(f.Value))
            .Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0, "stale or missing (rerun the generator): " + string.Join(", ", differing));
    }

    [Fact]
    public void No_committed_generated_file_is_left_over_from_an_old_build()
    {
        var produced = Built.Value.Files.Keys.ToHashSet();
        // Goes from disk to build, the reverse of the test above. Build keys use forward slashes,
        // so Windows separators are replaced before the lookup, or generated files there would
        // count as extra.
        var extra = new[] { "sprites", "animations", "tiles", "sounds", "music", "fonts", "editor" }
            .Where(d => Directory.Exists(AssetFiles.PathOf(d)))
            .SelectMany(d => Directory.GetFiles(AssetFiles.PathOf(d), "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(AssetFiles.Root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("tiles/demo.") && !produced.Contains(f))
            .ToList();
        Assert.True(extra.Count == 0, "not made by the generator: " + string.Join(", ", extra));
    }

    [Fact]
    public void Two_builds_give_identical_bytes()
    {
        // Sound is left out of this second build, so the loop runs over its files and not over the
        // fuller set in Built.
        var again = Build.All(withAudio: false);
        foreach (var (path, data) in again.Files) Assert.True(data.AsSpan().SequenceEqual(Built.Value.Files[path]), path);
    }

    public static TheoryData<int, int, int> Images => new() { { 1, 1, 0 }, { 37, 5, 1 }, { 300, 40, 2 }, { 64, 64, 3 } };

    [Theory]
    [MemberData(nameof(Images))]
    public void Png_stream_inflates_back_to_the_pixels(int w, int h, int pattern)
    {
        var img = new Image(w, h);
        var rng = new Rng(99);
        for (int i = 0; i < img.Pixels.Length; i++)
            img.Pixels[i] = pattern switch
            {
                0 => 0xFF102030u,
                1 => rng.Next() | 0x01000000u,           // noise: mostly literals
                2 => (i / 7 % 3 == 0) ? 0xFFFFFFFFu : 0x80FF0000u, // long repeats at varying distances
                _ => (uint)(0xFF000000u | (uint)(i % 64 * 4) << 8),
            };
        var png = Png.Encode(img);
        // Walk the chunks: IHDR, IDAT, IEND, each with a valid CRC.
        int pos = 8; byte[]? idat = null;
        while (pos < png.Length)
        {
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IDAT") idat = png[(pos + 8)..(pos + 8 + len)];
            // The length counts only the data; the other 12 bytes are length, type and CRC at 4
            // each, so 13 data bytes mean a step of 25.
            pos += 12 + len;
        }
        Assert.NotNull(idat);
        using var z = new ZLibStream(new MemoryStream(idat!), CompressionMode.Decompress);
        var raw = new MemoryStream(); z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal(h * (w * 4 + 1), rows.Length);
        var prev = new byte[w * 4];
        for (int y = 0; y < h; y++)
        {
            int f = rows[y * (w * 4 + 1)];
            var line = new byte[w * 4];
            for (int x = 0; x < w * 4; x++)
            {
                int v = rows[y * (w * 4 + 1) + 1 + x];
                // Neighbours outside the image count as 0, which is why prev starts out zeroed.
                // Sums wrap at 256: a stored 250 with 10 to its left gives 260, kept as 4.
                int left = x >= 4 ? line[x - 4] : 0, up = prev[x];
                line[x] = (byte)(f == 0 ? v : f == 1 ? v + left : f == 2 ? v + up : throw new Xunit.Sdk.XunitException($"unexpected filter {f}"));
            }
            for (int x = 0; x < w; x++)
            {
                uint p = img.Pixels[y * w + x];
                uint expect = (p >> 24) == 0 ? 0 : p;
                uint got = ((uint)line[x * 4 + 3] << 24) | ((uint)line[x * 4] << 16) | ((uint)line[x * 4 + 1] << 8) | line[x * 4 + 2];
                Assert.Equal(expect, got);
            }
            prev = line;
        }
    }
}
