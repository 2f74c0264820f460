namespace Hopscape.Engine;

/// <summary>
/// Finds and caches the game's pictures, animations and fonts under the assets folder. Sprites are found by bare
/// name (atlases are scanned once, names are unique across them) or as "ATLAS/name". Every failure is an
/// <see cref="AssetException"/> naming the file and the problem.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationSet> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BitmapFont> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private Dictionary<string, Sprite>? _spriteIndex;

    public const string SpritesFolder = "sprites";
    public const string AnimationsFolder = "animations";
    public const string FontsFolder = "fonts";

    public AssetStore(string root) => Root = Path.GetFullPath(root);

    /// <summary>Absolute path of the assets folder.</summary>
    public string Root { get; }

    /// <summary>The store of a runtime, made on first use from <see cref="EngineServices.AssetsDirectory"/>.</summary>
    public static AssetStore Of(Runtime runtime)
    {
        var store = runtime.Services.Find<AssetStore>();
        if (store == null)
        {
            store = new AssetStore(runtime.Services.AssetsDirectory);
            runtime.Services.Provide(store);
        }
        return store;
    }

    // ---- sprites ---------------------------------------------------------------------------------

    public SpriteAtlas GetAtlas(string name)
    {
        if (_atlases.TryGetValue(name, out var a)) return a;
        a = SpriteAtlas.Load(Root, Join(SpritesFolder, name + ".atlas.json"));
        _atlases[name] = a;
        return a;
    }

    /// <summary>A sprite by bare name or "ATLAS/name".</summary>
    public Sprite GetSprite(string name)
    {
        int slash = name.LastIndexOf('/');
        if (slash > 0)
        {
            var atlas = GetAtlas(name[..slash]);
            return atlas.Find(name[(slash + 1)..])
                ?? throw new AssetException(atlas.Path, $"has no sprite named '{name[(slash + 1)..]}'");
        }
        var index = SpriteIndex();
        return index.TryGetValue(name, out var s) ? s
            : throw new AssetException(SpritesFolder, $"no atlas has a sprite named '{name}'");
    }

    public bool TryGetSprite(string name, out Sprite sprite)
    {
        try
        {
            sprite = GetSprite(name);
            return true;
        }
        catch (AssetException)
        {
            sprite = null!;
            return false;
        }
    }

    private Dictionary<string, Sprite> SpriteIndex()
    {
        if (_spriteIndex != null) return _spriteIndex;
        var index = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        string dir = Path.Combine(Root, SpritesFolder);
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.GetFiles(dir, "*.atlas.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                string name = Path.GetFileName(file)[..^".atlas.json".Length];
                var atlas = GetAtlas(name);
                foreach (var s in atlas.Sprites)
                {
                    if (index.TryGetValue(s.Name, out var other))
                        throw new AssetException(atlas.Path, $"sprite '{s.Name}' is also in atlas '{other.Atlas}'; sprite names must be unique");
                    index[s.Name] = s;
                }
            }
        }
        _spriteIndex = index;
        return index;
    }

    // ---- animations, fonts, plain images ---------------------------------------------------------

    public AnimationSet GetAnimation(string name)
    {
        if (_animations.TryGetValue(name, out var a)) return a;
        a = AnimationSet.Load(Root, Join(AnimationsFolder, name + ".anim.json"), GetSprite);
        _animations[name] = a;
        return a;
    }

    public BitmapFont GetFont(string name)
    {
        if (_fonts.TryGetValue(name, out var f)) return f;
        f = BitmapFont.Load(Root, Join(FontsFolder, name + ".font.json"));
        _fonts[name] = f;
        return f;
    }

    /// <summary>A PNG by path relative to the assets folder (tileset images, for one).</summary>
    public Texture GetTexture(string path)
    {
        path = path.Replace('\\', '/');
        if (_textures.TryGetValue(path, out var t)) return t;
        t = Texture.FromPng(path, Path.Combine(Root, path));
        _textures[path] = t;
        return t;
    }

    /// <summary>Forgets a picture loaded by <see cref="GetTexture"/>, so the next request reads the file again
    /// (live reload, after the file changed).</summary>
    public void ForgetTexture(string path) => _textures.Remove(path.Replace('\\', '/'));

    /// <summary>
    /// Turns a name written in a template or level into the asset a component field wants: a Sprite, an
    /// AnimationSet, a BitmapFont, or an array or list of sprites. Returns false for any other field type.
    /// </summary>
    public bool TryResolveReference(Type fieldType, string name, out object? value)
    {
        value = null;
        if (fieldType == typeof(Sprite)) value = string.IsNullOrEmpty(name) ? null : GetSprite(name);
        else if (fieldType == typeof(AnimationSet)) value = string.IsNullOrEmpty(name) ? null : GetAnimation(name);
        else if (fieldType == typeof(BitmapFont)) value = string.IsNullOrEmpty(name) ? null : GetFont(name);
        else return false;
        return true;
    }

    /// <summary>Sprites for a Sprite[] or List&lt;Sprite&gt; field from a list of names.</summary>
    public bool TryResolveReferences(Type fieldType, IEnumerable<string> names, out object? value)
    {
        value = null;
        if (fieldType == typeof(Sprite[])) value = names.Select(GetSprite).ToArray();
        else if (fieldType == typeof(List<Sprite>)) value = names.Select(GetSprite).ToList();
        else return false;
        return true;
    }

    internal static string Join(string dir, string file) => dir.Length == 0 ? file : dir.TrimEnd('/') + "/" + file;

    internal static string DirectoryOf(string path)
    {
        int slash = path.Replace('\\', '/').LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }
}
