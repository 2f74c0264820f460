using System.Text.Json;

namespace Hopscape.Engine;

/// <summary>
/// Reads the first scene's kind of files once on another core while the game starts, and throws the result
/// away. A build that is not compiled to native code pays for each piece of code the first time it runs
/// (loading its types, binding its calls, compiling what was not compiled ahead), and most of the first level's
/// load is that: the XML and JSON readers, the map's and tilesets' parsing, the list of component classes. Done
/// here, those costs fall on a core that is idle during start-up, and the real load finds them paid. Nothing
/// read here is kept or shown; a fault is left for the real load to report.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>Starts the read for a level file (.tmx), a scene file (.scene.json), or neither (null: only the
    /// component classes and the JSON reader). A session that opens on a scene (the menu) reads the first level
    /// too, so the level the player picks first loads as fast as one started from the command line.</summary>
    public static void Start(string assetsDirectory, string? sceneFile)
    {
        // a program compiled to native code has nothing of this to pay: it would only spend a core
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return;
        var thread = new Thread(() => Run(assetsDirectory, sceneFile)) { IsBackground = true, Name = "level warm-up" };
        thread.Start();
    }

    private static void Run(string assetsDirectory, string? sceneFile)
    {
        try
        {
            ComponentTypes.Find(nameof(Tilemap));
            string? level = sceneFile != null && sceneFile.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase)
                ? sceneFile
                : Path.Combine(assetsDirectory, "levels", "1.tmx");
            if (File.Exists(level)) new TmxReader(assetsDirectory) { Quiet = true }.ReadMap(level);
            // any template will do: what is warmed is the reader, not the file
            string? json = sceneFile != null && sceneFile.EndsWith(LevelCatalog.SceneSuffix, StringComparison.OrdinalIgnoreCase)
                ? sceneFile
                : Directory.EnumerateFiles(Path.Combine(assetsDirectory, "templates"), "*.json").FirstOrDefault();
            if (json != null && File.Exists(json))
                using (JsonDocument.Parse(File.ReadAllBytes(json), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })) { }
        }
        catch (Exception)
        {
            // only a head start: whatever went wrong here, the real load reads the same files and says what
        }
    }
}
