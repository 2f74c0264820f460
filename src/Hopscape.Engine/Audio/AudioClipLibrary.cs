namespace Hopscape.Engine;

/// <summary>
/// Finds clips by name in the assets folder and loads each once: "jump" is sounds/jump.wav (or .ogg), then
/// music/jump.wav (or .ogg); a name with a folder or an extension ("music/jungle.wav") is taken as a path
/// under the assets folder. Template and level loaders turn clip names into clips through it.
/// </summary>
public sealed class AudioClipLibrary
{
    private static readonly string[] Folders = { "sounds", "music" };
    private static readonly string[] Extensions = { ".wav", ".ogg" };
    private readonly Dictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);

    public AudioClipLibrary(string assetsDirectory) => AssetsDirectory = assetsDirectory;

    public string AssetsDirectory { get; }

    /// <summary>The library of a runtime, over its assets folder; created on first use.</summary>
    public static AudioClipLibrary For(Runtime runtime)
    {
        var lib = runtime.Services.Find<AudioClipLibrary>();
        if (lib == null)
        {
            lib = new AudioClipLibrary(runtime.Services.AssetsDirectory);
            runtime.Services.Provide(lib);
        }
        return lib;
    }

    /// <summary>The clip with this name. A name that matches no file, or a broken file, throws
    /// <see cref="AudioFileException"/> naming the path.</summary>
    public AudioClip Get(string name)
    {
        if (_cache.TryGetValue(name, out var clip)) return clip;
        clip = AudioClip.Load(Resolve(name), Path.GetFileNameWithoutExtension(name));
        _cache[name] = clip;
        return clip;
    }

    private string Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new AudioFileException(AssetsDirectory, "an empty sound name");
        if (Path.HasExtension(name) || name.Contains('/') || name.Contains('\\'))
            return Path.Combine(AssetsDirectory, name);
        foreach (var folder in Folders)
            foreach (var ext in Extensions)
            {
                string path = Path.Combine(AssetsDirectory, folder, name + ext);
                if (File.Exists(path)) return path;
            }
        throw new AudioFileException(Path.Combine(AssetsDirectory, "sounds", name + ".wav"),
            $"no sound named '{name}' (looked in sounds/ and music/ for .wav and .ogg)");
    }
}
