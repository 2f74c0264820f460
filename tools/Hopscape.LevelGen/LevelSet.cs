using System.Text;

namespace Hopscape.LevelGen;

/// <summary>All level sources of a folder (1.txt ... 30.txt) and the maps they compile to.</summary>
public static class LevelSet
{
    public const string SourceExtension = ".txt";

    /// <summary>Compiles every source in the folder; the key is the map's file name ("7.tmx").</summary>
    public static SortedDictionary<string, string> Build(string sourceDir)
    {
        var maps = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(sourceDir, "*" + SourceExtension).OrderBy(f => f, StringComparer.Ordinal))
        {
            var src = LevelSource.Parse(file, File.ReadAllText(file));
            maps[src.Number + ".tmx"] = LevelCompiler.Compile(src);
        }
        return maps;
    }

    /// <summary>Writes the maps into the output folder, touching only files whose bytes change.</summary>
    /// <returns>The names of the files written.</returns>
    public static List<string> Write(SortedDictionary<string, string> maps, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        foreach (var (name, text) in maps)
        {
            string path = Path.Combine(outDir, name);
            byte[] bytes = new UTF8Encoding(false).GetBytes(text);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
            written.Add(name);
        }
        return written;
    }
}
