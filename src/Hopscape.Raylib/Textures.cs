using Hopscape.Engine;
using static Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Hopscape.RaylibBackend;

/// <summary>How much of a part of a texture lets the picture under it show through.</summary>
internal enum Coverage : byte
{
    /// <summary>Every pixel fully transparent: drawing it changes nothing.</summary>
    Clear,
    /// <summary>Every pixel fully opaque: with an opaque tint it can be drawn without blending, to the same result.</summary>
    Opaque,
    Mixed,
}

/// <summary>Rows <see cref="Start"/> to <see cref="End"/> (exclusive, from the part's top) that cover alike.</summary>
internal readonly record struct Band(int Start, int End, Coverage Coverage);

/// <summary>Loads the PNG behind an engine <see cref="Texture"/> on first use and keeps it until the window closes,
/// with the image's alpha, so a drawn part can be told apart as clear, opaque or mixed (the software renderers
/// pay for every blended pixel, and a full-screen picture that is all clear costs as much as a visible one).</summary>
internal sealed class Textures : IDisposable
{
    private sealed class Loaded
    {
        public Textures? Owner;
        public RTexture Handle;
        public bool Ok;
        public byte[] Alpha = [];
        public int Width, Height;
        public readonly Dictionary<(int X, int Y, int W, int H), Coverage> Parts = new();
        public readonly Dictionary<(int X, int Y, int W, int H), Band[]> Bands = new();
    }

    private readonly List<Loaded> _all = new();

    /// <summary>The GPU texture, or null for an in-memory texture or a file that would not load.</summary>
    public RTexture? Get(Texture texture) => Find(texture) is { } l ? l.Handle : null;

    /// <summary>The GPU texture and how the given part of it covers what is under it.</summary>
    public RTexture? Get(Texture texture, PixelRect part, out Coverage coverage)
    {
        coverage = Coverage.Mixed;
        if (Find(texture) is not { } l) return null;
        var key = (part.X, part.Y, part.W, part.H);
        if (!l.Parts.TryGetValue(key, out coverage))
        {
            coverage = Measure(l.Alpha, l.Width, l.Height, part);
            l.Parts[key] = coverage;
        }
        return l.Handle;
    }

    /// <summary>Rows of a part that cover alike, top to bottom, when a large mixed part has some clear or
    /// opaque ones (a parallax layer: clear sky over a mixed skyline over opaque ground); otherwise empty.</summary>
    public ReadOnlySpan<Band> BandsOf(Texture texture, PixelRect part)
    {
        if (texture.Native is not Loaded { Ok: true } l || (long)part.W * part.H < MinBandedArea) return [];
        var key = (part.X, part.Y, part.W, part.H);
        if (!l.Bands.TryGetValue(key, out var bands))
        {
            bands = RowBands(l.Alpha, l.Width, l.Height, part);
            l.Bands[key] = bands;
        }
        return bands;
    }

    /// <summary>Below this many pixels a part is drawn whole: splitting costs more draws than it saves.</summary>
    private const int MinBandedArea = 128 * 128;

    /// <summary>The runs of rows of a part that are all clear, all opaque or mixed, in order; empty when the part
    /// is one run, reaches past the image, or would split into more than a handful of runs.</summary>
    internal static Band[] RowBands(ReadOnlySpan<byte> alpha, int width, int height, PixelRect part)
    {
        const int most = 6;
        if (Measure(alpha, width, height, part) != Coverage.Mixed || part.X < 0 || part.Y < 0 || part.W <= 0 || part.H <= 0
            || part.X + part.W > width || part.Y + part.H > height) return [];
        var bands = new List<Band>();
        for (int r = 0; r < part.H; r++)
        {
            var row = Measure(alpha, width, height, new PixelRect(part.X, part.Y + r, part.W, 1));
            if (bands.Count > 0 && bands[^1].Coverage == row) bands[^1] = bands[^1] with { End = r + 1 };
            else bands.Add(new Band(r, r + 1, row));
            if (bands.Count > most) return [];
        }
        return bands.Count > 1 ? bands.ToArray() : [];
    }

    private Loaded? Find(Texture texture)
    {
        // a handle from an earlier window is stale: load again
        if (texture.Native is Loaded l && l.Owner == this) return l.Ok ? l : null;
        l = new Loaded { Owner = this };
        texture.Native = l;
        _all.Add(l);
        if (texture.FullPath.Length == 0) return null;
        var image = LoadImage(texture.FullPath);
        if (image.Width > 0) l.Handle = LoadTextureFromImage(image);
        l.Ok = l.Handle.Id != 0;
        if (l.Ok) KeepAlpha(l, image);
        if (image.Width > 0) UnloadImage(image);
        if (!l.Ok)
        {
            Log.Error($"{texture.Path}: image could not be loaded");
            return null;
        }
        SetTextureFilter(l.Handle, Raylib_cs.TextureFilter.Point);
        return l;
    }

    private static unsafe void KeepAlpha(Loaded l, Raylib_cs.Image image)
    {
        var colors = LoadImageColors(image);
        int n = image.Width * image.Height;
        l.Alpha = new byte[n];
        for (int i = 0; i < n; i++) l.Alpha[i] = colors[i].A;
        UnloadImageColors(colors);
        l.Width = image.Width;
        l.Height = image.Height;
    }

    /// <summary>How a part of an image of the given alpha (row by row) covers; a part reaching past the image is
    /// mixed: what lies outside is not ours to judge.</summary>
    internal static Coverage Measure(ReadOnlySpan<byte> alpha, int width, int height, PixelRect part)
    {
        if (part.W <= 0 || part.H <= 0 || part.X < 0 || part.Y < 0 || part.X + part.W > width || part.Y + part.H > height)
            return Coverage.Mixed;
        bool anyShown = false, anyHidden = false;
        for (int y = part.Y; y < part.Y + part.H; y++)
            foreach (byte a in alpha.Slice(y * width + part.X, part.W))
            {
                if (a != 0) anyShown = true;
                if (a != 255) anyHidden = true;
                if (anyShown && anyHidden) return Coverage.Mixed;
            }
        return anyShown ? Coverage.Opaque : Coverage.Clear;
    }

    public void Dispose()
    {
        foreach (var l in _all)
        {
            if (l.Ok) UnloadTexture(l.Handle);
            l.Ok = false;
            l.Owner = null;
        }
        _all.Clear();
    }
}
