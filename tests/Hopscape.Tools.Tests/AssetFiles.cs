/*
 * Finds the assets folder from wherever the tests run and reads its images, atlases and animation
 * files for the other tests. Paths are relative to that folder and go through PathOf. The readers
 * go to disk on each call and keep nothing but Root, so callers that need a result repeatedly
 * should hold on to it.
 */
using System.Text.Json;

namespace Hopscape.Tools.Tests;

/// <summary>Reads the committed assets folder.</summary>
public static class AssetFiles
{
    /// <summary>
    /// Found once, when the class is first used; if the search throws, each later use of the class
    /// fails too.
    /// </summary>
    public static readonly string Root = FindRoot();

    static string FindRoot()
    {
        // Climbs from the test binaries' folder until one holds the solution file. Above the top
        // folder Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hopscape.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "assets");
    }

    public static string PathOf(string rel) => Path.Combine(Root, rel);

    /// <summary>
    /// The caller must dispose the document, and must copy out what it needs before doing so.
    /// </summary>
    public static JsonDocument Json(string rel) => JsonDocument.Parse(File.ReadAllBytes(PathOf(rel)));

    public static (int w, int h) PngSize(string rel)
    {
        var b = File.ReadAllBytes(PathOf(rel));
        Assert.True(b.Length > 24 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G', $"{rel} is not a PNG");
        // PNG numbers are stored high byte first, so the bytes 0, 0, 2, 0 give 512. The header
        // block puts the width at offset 16 and the height at 20, which the length check above
        // covers.
        int Be(int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        return (Be(16), Be(20));
    }

    /// <summary>Every sprite of every atlas, by name, with its atlas.</summary>
    public static Dictionary<string, (string atlas, int x, int y, int w, int h)> Sprites()
    {
        var all = new Dictionary<string, (string, int, int, int, int)>();
        // A fixed file order makes a duplicate name report the same pair of atlases on any
        // machine.
        foreach (var file in Directory.GetFiles(PathOf("sprites"), "*.atlas.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string atlas = Path.GetFileName(file)[..^".atlas.json".Length];
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                string name = s.GetProperty("name").GetString()!;
                Assert.True(all.TryAdd(name, (atlas, s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32())),
                    $"sprite {name} is in both {atlas} and {(all.TryGetValue(name, out var o) ? o.Item1 : "?")}");
            }
        }
        return all;
    }

    public static Dictionary<string, string[]> States(string set)
    {
        using var doc = Json($"animations/{set}.anim.json");
        // The frame names go into arrays at once, because a lazy sequence would read the document
        // after it is disposed.
        return doc.RootElement.GetProperty("states").EnumerateArray()
            .ToDictionary(s => s.GetProperty("name").GetString()!, s => s.GetProperty("frames").EnumerateArray().Select(f => f.GetString()!).ToArray());
    }
}
