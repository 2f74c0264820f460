using System.Globalization;

namespace Hopscape.Engine;

/// <summary>Registers the level and scene files of the assets folder as scenes: assets/levels/NAME.tmx and
/// assets/scenes/NAME.scene.json, each under NAME. A file is read each time its scene loads, so a fault in it
/// shows up (with the file and line) when that scene is asked for.</summary>
public static class LevelCatalog
{
    public const string SceneSuffix = ".scene.json";

    /// <summary>Registers every scene file, then every level (numbered levels in number order).</summary>
    /// <returns>The names registered, in order.</returns>
    public static IReadOnlyList<string> RegisterAll(SceneCatalog catalog, string assetsDir, TemplateLibrary templates)
    {
        var names = new List<string>();
        var scenes = Path.Combine(assetsDir, "scenes");
        if (Directory.Exists(scenes))
        {
            var files = Directory.GetFiles(scenes, "*" + SceneSuffix);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files) names.Add(RegisterFile(catalog, f, templates));
        }
        var levels = Path.Combine(assetsDir, "levels");
        if (Directory.Exists(levels))
        {
            // sorted in place rather than by a query with a number key: that is generic code over a value type,
            // which the Windows and macOS builds would compile at start-up
            var files = Directory.GetFiles(levels, "*.tmx");
            Array.Sort(files, CompareLevels);
            foreach (var f in files) names.Add(RegisterFile(catalog, f, templates));
        }
        return names;
    }

    private static int CompareLevels(string a, string b)
    {
        int byNumber = LevelOrder(a).CompareTo(LevelOrder(b));
        return byNumber != 0 ? byNumber : string.CompareOrdinal(a, b);
    }

    /// <summary>Registers one .tmx or .scene.json file (a level given on the command line, say) under its file
    /// name without extension, replacing a scene of that name.</summary>
    /// <returns>The scene name.</returns>
    public static string RegisterFile(SceneCatalog catalog, string path, TemplateLibrary templates)
    {
        string file = Path.GetFileName(path);
        if (file.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase))
        {
            string name = file[..^4];
            catalog.Register(name, scene => LevelLoader.LoadInto(scene, path, templates));
            return name;
        }
        if (file.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase))
        {
            string name = file[..^SceneSuffix.Length];
            catalog.Register(name, scene => JsonSceneLoader.LoadInto(scene, path, templates));
            return name;
        }
        throw new ArgumentException($"{path}: not a level (.tmx) or scene ({SceneSuffix}) file");
    }

    /// <summary>"2.tmx" before "10.tmx"; named levels after the numbered ones.</summary>
    private static long LevelOrder(string path) =>
        long.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue;
}
