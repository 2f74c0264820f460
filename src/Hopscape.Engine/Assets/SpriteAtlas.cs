/*
 * Builds a set of named sprites from a JSON description and the PNG it refers to. The constructor
 * is private, so Load creates the atlas: it reads the image's size, checks the entries against it
 * and fills the dictionary behind Find and Sprites. The first bad entry throws, so a caller gets a
 * complete atlas or none. The sprites share one Texture.
 */
using System.Numerics;

namespace Hopscape.Engine;

/// <summary>The sprites cut from one image: sprites/NAME.png described by sprites/NAME.atlas.json.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private SpriteAtlas(string name, string path, Texture texture)
    {
        Name = name;
        Path = path;
        Texture = texture;
    }

    public string Name { get; }

    /// <summary>The .atlas.json file, relative to the assets folder.</summary>
    public string Path { get; }

    public Texture Texture { get; }

    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;

    public Sprite? Find(string spriteName) => _sprites.TryGetValue(spriteName, out var s) ? s : null;

    /// <summary>Loads an atlas description; <paramref name="path"/> is relative to <paramref name="assetsRoot"/>.</summary>
    public static SpriteAtlas Load(string assetsRoot, string path)
    {
        string name = System.IO.Path.GetFileName(path);
        // "sprites/hero.atlas.json" gives "hero"; a file name without that ending is kept whole.
        if (name.EndsWith(".atlas.json", StringComparison.Ordinal)) name = name[..^".atlas.json".Length];
        using var doc = JsonFields.Parse(path, System.IO.Path.Combine(assetsRoot, path));
        var root = new JsonFields(doc.RootElement, path, "");

        string image = root.String("image");
        string imagePath = AssetStore.Join(AssetStore.DirectoryOf(path), image);
        Texture texture;
        // Rethrown under the description's path, so the message names both it and the image.
        try { texture = Texture.FromPng(imagePath, System.IO.Path.Combine(assetsRoot, imagePath)); }
        catch (AssetException ex) { throw new AssetException(path, $"its image {ex.AssetPath}: {ex.Problem}", ex); }

        float ppu = root.Float("pixelsPerUnit", 100f);
        // Checked here so the error names the asset; Sprite's constructor would throw a plain
        // argument exception.
        if (ppu <= 0) throw root.Fail("'pixelsPerUnit' must be positive");

        var atlas = new SpriteAtlas(name, path, texture);
        foreach (var (item, where) in root.Array("sprites"))
        {
            var s = root.Object(item, where);
            string spriteName = s.String("name");
            var rect = new PixelRect(s.Int("x"), s.Int("y"), s.Int("w"), s.Int("h"));
            if (rect.W <= 0 || rect.H <= 0) throw s.Fail($"{where} ('{spriteName}') has an empty size {rect.W} x {rect.H}");
            // Touching the edge is allowed: in a 64-pixel-wide image, x 48 with w 16 passes, x 49
            // fails.
            if (rect.X < 0 || rect.Y < 0 || rect.Right > texture.Width || rect.Bottom > texture.Height)
                throw s.Fail($"{where} ('{spriteName}') reaches outside the {texture.Width} x {texture.Height} image");
            var pivot = new Vector2(s.Float("pivotX", 0.5f), s.Float("pivotY", 0.5f));
            // Names compare ordinally, so "Hero" and "hero" can coexist; an exact repeat fails
            // instead of replacing the first.
            if (!atlas._sprites.TryAdd(spriteName, new Sprite(spriteName, texture, rect, pivot, ppu, name)))
                throw s.Fail($"sprite '{spriteName}' is listed twice");
        }
        return atlas;
    }
}
