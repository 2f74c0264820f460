/*
 * Finds the assets folder for the tests and teaches the field binder to turn asset names into
 * loaded objects. Assets caches the folder that Find locates by walking up from the test binaries.
 * RegisterConverters installs its converters under a lock and returns at once on later calls; each
 * converter picks its store or sound library by the assets directory in its context.
 */
using Hopscape.Engine;

namespace Hopscape.Game.Tests;

/// <summary>The game's assets folder, and the converters that let templates, scene files and levels name its
/// sprites, animation sets, fonts and sounds, as the host does, resolved against the assets folder of the file
/// being read. Registered once per test process.</summary>
internal static class TestAssets
{
    private static readonly object Gate = new();
    private static bool s_registered;
    private static string? s_assets;

    public static string Assets => s_assets ??= Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // Player.json has to be there too, so an unrelated folder named assets on the way up
            // is passed over.
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "templates", "Player.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("the game's assets folder was not found above " + AppContext.BaseDirectory);
    }

    public static void RegisterConverters()
    {
        lock (Gate)
        {
            if (s_registered) return;
            // The converters capture these two caches, so a directory's store or sound library is
            // created on first use and then shared.
            var stores = new Dictionary<string, AssetStore>();
            var sounds = new Dictionary<string, AudioClipLibrary>();
            FieldBinder.RegisterConverter(typeof(AudioClip), (name, ctx) =>
            {
                lock (sounds)
                {
                    if (!sounds.TryGetValue(ctx.AssetsDirectory, out var lib)) sounds[ctx.AssetsDirectory] = lib = new AudioClipLibrary(ctx.AssetsDirectory);
                    return lib.Get(name);
                }
            });
            foreach (var type in new[] { typeof(Sprite), typeof(AnimationSet), typeof(BitmapFont) })
                FieldBinder.RegisterConverter(type, (name, ctx) =>
                {
                    AssetStore store;
                    lock (stores)
                        if (!stores.TryGetValue(ctx.AssetsDirectory, out store!)) stores[ctx.AssetsDirectory] = store = new AssetStore(ctx.AssetsDirectory);
                    return store.TryResolveReference(type, name, out var value)
                        ? value
                        : throw new AssetException(name, $"no {type.Name} named '{name}'");
                });
            // Set last, so a registration that threw is tried again by the next call.
            s_registered = true;
        }
    }
}
