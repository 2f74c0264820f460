using Hopscape.ArtGen.Art;
using Hopscape.ArtGen.Core;

namespace Hopscape.ArtGen;

/// <summary>Runs every generator into memory; the caller writes or compares the files.</summary>
public static class Build
{
    /// <param name="assetsRoot">When given, the editor pictures and Tiled templates are made from the game
    /// templates under it (they depend on the sprites made here).</param>
    public static AssetSet All(bool withAudio = true, string? assetsRoot = null)
    {
        var set = new AssetSet();
        PlayerArt.Build(set);
        TileArt.Build(set);
        FontArt.Build(set);
        UiArt.Build(set);
        ObjectArt.Build(set);
        EnemyArt.Build(set);
        BackgroundArt.Build(set);
        IconArt.Build(set);
        if (assetsRoot != null) EditorArt.Build(set, assetsRoot);
        if (withAudio)
        {
            Audio.Effects.Build(set);
            Audio.Music.Build(set);
        }
        return set;
    }

    public static void Write(AssetSet set, string root)
    {
        foreach (var (path, data) in set.Files)
        {
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(data)) continue;
            File.WriteAllBytes(full, data);
        }
    }

    /// <summary>Writes each atlas scaled 3× over a checker, plus the mock-ups, for looking at.</summary>
    public static void WriteSheets(AssetSet set, string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, img) in set.Previews)
        {
            int k = name.StartsWith("atlas_") ? (img.Width > 700 ? 2 : 3) : 1;
            var bg = new Image(img.Width, img.Height);
            for (int y = 0; y < img.Height; y++) for (int x = 0; x < img.Width; x++)
                    bg.Pixels[y * img.Width + x] = ((x / 8 + y / 8) & 1) == 0 ? 0xFF8C8C9Cu : 0xFF9C9CAC;
            bg.Blit(img, 0, 0);
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png.Encode(bg.Scaled(k)));
        }
    }
}
