using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Gallery;

public enum GalleryEntryKind { Sprite, Tile, Animation, Sound, Music, Problem }

/// <summary>One line of an entry's label.</summary>
public readonly record struct GalleryLine(string Text, float Size, Color Color);

/// <summary>
/// One thing the gallery shows: a sprite, a tile, an animation state, a clip, or a file that would not load.
/// <see cref="Name"/> is the sprite, tile, state or clip name; <see cref="Group"/> the atlas, tileset, animation
/// set or folder it came from.
/// </summary>
public sealed class GalleryEntry
{
    public required GalleryEntryKind Kind { get; init; }
    public required string Name { get; init; }
    public required string Group { get; init; }
    public Sprite? Sprite { get; init; }
    public AnimationClip? Clip { get; init; }
    public AudioClip? Audio { get; init; }
    public GalleryLine[] Lines { get; init; } = [];

    /// <summary>Pixels of the picture per canvas unit: whole numbers keep the pixel art sharp.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>Box the picture needs, in the art's own pixels around the pivot (y up). For an animation, the
    /// union of all its frames so the frames do not jump about.</summary>
    public Bounds PixelBox { get; init; }

    /// <summary>Panels of neighbouring animation sets alternate between two shades.</summary>
    public int Shade { get; init; }

    public Vector2 ImageSize => PixelBox.Size * Scale;
}

/// <summary>A run of entries from one source: an atlas, a tileset, all animation sets, all clips.</summary>
public sealed class GallerySection
{
    public required string Name { get; init; }
    public required GalleryEntryKind Kind { get; init; }
    public List<GalleryEntry> Entries { get; } = new();

    /// <summary>Said in the header, e.g. "35 sprites at 3x".</summary>
    public string Note { get; set; } = "";
}

/// <summary>
/// Finds everything to show by looking in the asset folders (sprites/*.atlas.json, tiles/*.tsx,
/// animations/*.anim.json, sounds/ and music/), so new art appears without anyone listing it.
/// A file that does not load becomes a <see cref="GalleryEntryKind.Problem"/> entry and a logged error.
/// </summary>
public static class GalleryCatalog
{
    public static readonly Color LabelColor = Color.Parse("#e8ecf5");
    public static readonly Color DimColor = Color.Parse("#8a93ab");
    public static readonly Color ProblemColor = Color.Parse("#ff7a6b");

    public const float SmallText = 14f;   // the bitmap font's own line height: one texel per pixel
    public const float LargeText = 28f;

    /// <summary>Largest picture an entry may take on the page, in canvas units.</summary>
    public static readonly Vector2 MaxImage = new(900f, 400f);

    private static readonly string[] SoundExtensions = [".wav", ".ogg"];

    public static List<GallerySection> Discover(AssetStore assets, AudioClipLibrary clips)
    {
        var sections = new List<GallerySection>();
        sections.AddRange(Atlases(assets));
        sections.AddRange(Tilesets(assets));
        sections.Add(Animations(assets));
        sections.Add(Sounds(clips));
        return sections;
    }

    /// <summary>Names of the files in an assets folder with a suffix, without it, in ordinal order.</summary>
    public static List<string> Files(string assetsRoot, string folder, string suffix)
    {
        string dir = Path.Combine(assetsRoot, folder);
        if (!Directory.Exists(dir)) return new List<string>();
        return Directory.GetFiles(dir, "*" + suffix)
            .Select(f => Path.GetFileName(f)[..^suffix.Length])
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }

    // ---- sprites ---------------------------------------------------------------------------------

    private static List<GallerySection> Atlases(AssetStore assets)
    {
        var found = new List<GallerySection>();
        // the hero first and the big backdrops last, so the first page is the one people want to see
        var names = Files(assets.Root, AssetStore.SpritesFolder, ".atlas.json")
            .OrderBy(n => n == "player" ? 0 : n.StartsWith("bg_", StringComparison.Ordinal) ? 2 : 1)
            .ThenBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
        {
            var section = new GallerySection { Name = $"{name} atlas", Kind = GalleryEntryKind.Sprite };
            SpriteAtlas atlas;
            try { atlas = assets.GetAtlas(name); }
            catch (AssetException ex)
            {
                section.Entries.Add(Problem(ex.Message, name));
                found.Add(section);
                continue;
            }
            var sprites = atlas.Sprites.ToList();
            float scale = ScaleFor(sprites.Select(s => Math.Max(s.Rect.W, s.Rect.H)));
            foreach (var s in sprites)
            {
                var box = PixelBox(s);
                section.Entries.Add(new GalleryEntry
                {
                    Kind = GalleryEntryKind.Sprite, Name = s.Name, Group = name, Sprite = s,
                    PixelBox = box, Scale = Fit(box.Size, scale),
                    Lines = [new GalleryLine(s.Name, LargeText, LabelColor)],
                });
            }
            section.Note = $"{sprites.Count} sprites at {Zooms(section)}";
            found.Add(section);
        }
        return found;
    }

    // ---- tiles -----------------------------------------------------------------------------------

    private static List<GallerySection> Tilesets(AssetStore assets)
    {
        var found = new List<GallerySection>();
        foreach (var name in Files(assets.Root, "tiles", ".tsx"))
        {
            var section = new GallerySection { Name = $"{name} tileset", Kind = GalleryEntryKind.Tile };
            string path = Path.Combine(assets.Root, "tiles", name + ".tsx");
            Tileset set;
            Texture texture;
            try
            {
                set = TmxReader.LoadTileset(path, assets.Root);
                if (set.Image.Length == 0) throw new AssetException($"tiles/{name}.tsx", "names no image");
                texture = assets.GetTexture(set.Image);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                section.Entries.Add(Problem(ex.Message, name));
                found.Add(section);
                continue;
            }
            int columns = Math.Max(1, set.Columns);
            int count = set.TileCount > 0 ? set.TileCount : columns * (texture.Height / Math.Max(1, set.TileHeight));
            float scale = ScaleFor([Math.Max(set.TileWidth, set.TileHeight)]);
            for (int id = 0; id < count; id++)
            {
                var tile = set[id];
                var rect = new PixelRect(set.Margin + id % columns * (set.TileWidth + set.Spacing),
                    set.Margin + id / columns * (set.TileHeight + set.Spacing), set.TileWidth, set.TileHeight);
                if (rect.Right > texture.Width || rect.Bottom > texture.Height) break;
                string tileName = tile.Properties.TryGetValue("name", out var n) && n.Length > 0 ? n : $"#{id}";
                string detail = $"#{id} {tile.Shape}" + (tile.Tag.Length > 0 ? $" {tile.Tag}" : "");
                var sprite = new Sprite($"{name}#{id}", texture, rect, new Vector2(0.5f), 100f, name);
                var box = PixelBox(sprite);
                section.Entries.Add(new GalleryEntry
                {
                    Kind = GalleryEntryKind.Tile, Name = tileName, Group = name, Sprite = sprite,
                    PixelBox = box, Scale = Fit(box.Size, scale),
                    Lines = [new GalleryLine(tileName, LargeText, LabelColor), new GalleryLine(detail, SmallText, DimColor)],
                });
            }
            section.Note = $"{section.Entries.Count} tiles at {Zooms(section)}";
            found.Add(section);
        }
        return found;
    }

    // ---- animations ------------------------------------------------------------------------------

    private static GallerySection Animations(AssetStore assets)
    {
        var section = new GallerySection { Name = "animations", Kind = GalleryEntryKind.Animation };
        int shade = 0, sets = 0;
        foreach (var name in Files(assets.Root, AssetStore.AnimationsFolder, ".anim.json"))
        {
            AnimationSet set;
            try { set = assets.GetAnimation(name); }
            catch (AssetException ex)
            {
                section.Entries.Add(Problem(ex.Message, name));
                continue;
            }
            sets++;
            foreach (var clip in set.States)
            {
                var box = clip.Frames.Select(PixelBox).Aggregate((a, b) => a.Union(b));
                float scale = Fit(box.Size, ScaleFor([(int)MathF.Max(box.Size.X, box.Size.Y)]));
                string how = $"{clip.Frames.Count} frames {clip.Fps:0.##} fps " + (clip.Loop ? "loop" : clip.Next != null ? $"-> {clip.Next}" : "once");
                section.Entries.Add(new GalleryEntry
                {
                    Kind = GalleryEntryKind.Animation, Name = clip.Name, Group = name, Clip = clip,
                    PixelBox = box, Scale = scale, Shade = shade,
                    Lines =
                    [
                        new GalleryLine(clip.Name, LargeText, LabelColor),
                        new GalleryLine(name, LargeText, Color.Parse("#ffd36b")),
                        new GalleryLine(how, SmallText, DimColor),
                    ],
                });
            }
            shade ^= 1;
        }
        section.Note = $"{sets} sets, {section.Entries.Count(e => e.Kind == GalleryEntryKind.Animation)} states";
        return section;
    }

    // ---- sounds ----------------------------------------------------------------------------------

    private static GallerySection Sounds(AudioClipLibrary library)
    {
        var section = new GallerySection { Name = "sounds", Kind = GalleryEntryKind.Sound };
        foreach (var (folder, kind) in new[] { ("sounds", GalleryEntryKind.Sound), ("music", GalleryEntryKind.Music) })
        {
            var files = SoundExtensions.SelectMany(ext => Files(library.AssetsDirectory, folder, ext).Select(n => n + ext))
                .OrderBy(n => n, StringComparer.Ordinal);
            foreach (var file in files)
            {
                AudioClip clip;
                try { clip = library.Get($"{folder}/{file}"); }
                catch (AudioFileException ex)
                {
                    section.Entries.Add(Problem(ex.Message, folder));
                    continue;
                }
                section.Entries.Add(new GalleryEntry
                {
                    Kind = kind, Name = clip.Name, Group = folder, Audio = clip,
                    Lines = [new GalleryLine(clip.Name, LargeText, LabelColor), new GalleryLine($"{clip.Duration:0.00} s", LargeText, DimColor)],
                });
            }
        }
        int effects = section.Entries.Count(e => e.Kind == GalleryEntryKind.Sound);
        int music = section.Entries.Count(e => e.Kind == GalleryEntryKind.Music);
        section.Note = $"{effects} effects, {music} tunes";
        return section;
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private static GalleryEntry Problem(string message, string group)
    {
        Log.Error($"gallery: {message}");
        return new GalleryEntry
        {
            Kind = GalleryEntryKind.Problem, Name = message, Group = group,
            PixelBox = new Bounds(Vector2.Zero, Vector2.Zero),
            Lines = [new GalleryLine(message, SmallText, ProblemColor)],
        };
    }

    /// <summary>The zooms a section's pictures are shown at, largest first: "4x", "2x, 1x".</summary>
    private static string Zooms(GallerySection s) =>
        string.Join(", ", s.Entries.Select(e => e.Scale).Distinct().OrderByDescending(z => z).Select(z => $"{z:0.##}x"));

    /// <summary>The sprite's box with its pivot at the origin, in pixels, y up.</summary>
    private static Bounds PixelBox(Sprite s)
    {
        var min = new Vector2(-s.Pivot.X * s.Rect.W, -s.Pivot.Y * s.Rect.H);
        return new Bounds(min, min + new Vector2(s.Rect.W, s.Rect.H));
    }

    /// <summary>One zoom for a whole atlas so its sprites keep their sizes relative to each other: 4x for
    /// art up to the hero's size, 3x a little above, 2x for anything bigger.</summary>
    internal static float ScaleFor(IEnumerable<int> sizes)
    {
        var sorted = sizes.OrderBy(s => s).ToList();
        if (sorted.Count == 0) return 4f;
        int typical = sorted[sorted.Count / 2];
        return typical <= 48 ? 4f : typical <= 80 ? 3f : 2f;
    }

    /// <summary>The zoom stepped down (whole numbers first) until the picture fits <see cref="MaxImage"/>.</summary>
    internal static float Fit(Vector2 pixels, float scale)
    {
        for (float s = scale; s >= 1f; s--)
            if (pixels.X * s <= MaxImage.X && pixels.Y * s <= MaxImage.Y) return s;
        return MathF.Min(MaxImage.X / MathF.Max(1f, pixels.X), MaxImage.Y / MathF.Max(1f, pixels.Y));
    }
}
