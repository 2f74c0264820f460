namespace Hopscape.Engine;

/// <summary>
/// An image file the game draws from. The engine only knows its size (read from the PNG header); the drawing
/// backend loads the pixels on first use and keeps its own handle in <see cref="Native"/>.
/// </summary>
public sealed class Texture
{
    public Texture(string path, string fullPath, int width, int height)
    {
        Path = path;
        FullPath = fullPath;
        Width = width;
        Height = height;
    }

    /// <summary>Path relative to the assets folder (for messages and lookups).</summary>
    public string Path { get; }

    /// <summary>Absolute path of the file, or empty for an image made in code.</summary>
    public string FullPath { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Backend handle, filled lazily by whoever draws. The engine never looks inside.</summary>
    public object? Native { get; set; }

    /// <summary>A texture that exists only in memory (tests, placeholders); a backend draws it as a blank.</summary>
    public static Texture InMemory(string name, int width, int height) => new(name, "", width, height);

    /// <summary>Reads the width and height from a PNG file's header without decoding the image.</summary>
    public static Texture FromPng(string path, string fullPath)
    {
        byte[] head = new byte[24];
        int read;
        try
        {
            using var f = File.OpenRead(fullPath);
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (FileNotFoundException) { throw new AssetException(path, "image file not found"); }
        catch (DirectoryNotFoundException) { throw new AssetException(path, "image file not found"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new AssetException(path, $"image cannot be read ({ex.Message})", ex); }

        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (read < 24 || !head.AsSpan(0, 8).SequenceEqual(signature))
            throw new AssetException(path, "not a PNG image");
        if (head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new AssetException(path, "PNG image has no IHDR header");
        int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
        int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
        if (w <= 0 || h <= 0) throw new AssetException(path, $"PNG image has an invalid size {w} x {h}");
        return new Texture(path, fullPath, w, h);
    }

    public override string ToString() => $"{Path} ({Width} x {Height})";
}
