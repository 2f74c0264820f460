using Hopscape.Engine;
using Hopscape.LevelGen;

// Level tools for maps edited in Tiled (the maps under assets/levels are the levels):
//   dotnet run --project tools/Hopscape.LevelGen -- convert [MAP.tmx ...]
//       point objects naming a template become editor-template instances drawn with their pictures
//       (every map under assets/levels when none is given; rerunnable: a converted map is left as it is);
//       properties get the names and enums the project gives the fields
//   dotnet run --project tools/Hopscape.LevelGen -- new assets/levels/NAME.tmx [--world jungle|winter|night] [--width TILES]
//       writes a new level to start from (never over an existing file)
//   dotnet run --project tools/Hopscape.LevelGen -- project
//       writes hopscape.tiled-project and hopscape-objecttypes.xml from the templates
string root = FindRoot(Directory.GetCurrentDirectory());
string assets = Path.Combine(root, "assets");
string mode = args.Length > 0 ? args[0] : "";
switch (mode)
{
    case "convert":
    {
        var converter = new MapConverter(assets, TiledProject.Types(root));
        var maps = args.Length > 1 ? args[1..] : Directory.GetFiles(Path.Combine(assets, "levels"), "*.tmx").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        int changed = 0, failed = 0;
        foreach (var map in maps)
        {
            try
            {
                if (!converter.ConvertFile(map)) continue;
                changed++;
                Console.WriteLine($"converted {Path.GetFileName(map)}");
            }
            catch (LevelFormatException e)
            {
                // one broken map is reported and left as it is; the others are still converted
                Console.Error.WriteLine(e.Message);
                failed++;
            }
        }
        Console.WriteLine($"{maps.Length} maps, {changed} changed{(failed > 0 ? $", {failed} left as they were" : "")}");
        return failed > 0 ? 1 : 0;
    }
    case "new":
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: Hopscape.LevelGen new PATH.tmx [--world jungle|winter|night] [--width TILES]"); return 2; }
        string? world = null;
        int width = 60;
        for (int i = 2; i < args.Length; i++)
        {
            if (args[i] == "--world" && i + 1 < args.Length) world = args[++i];
            else if (args[i] == "--width" && i + 1 < args.Length && int.TryParse(args[i + 1], out width)) i++;
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        }
        try { Scaffold.Write(args[1], assets, world, width); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Console.WriteLine($"wrote {args[1]}");
        return 0;
    }
    case "project":
        foreach (var (path, text) in TiledProject.Build(root))
        {
            string full = Path.Combine(root, path);
            if (File.Exists(full) && File.ReadAllText(full) == text) continue;
            File.WriteAllText(full, text);
            Console.WriteLine($"wrote {path}");
        }
        return 0;
    default:
        Console.Error.WriteLine("usage: Hopscape.LevelGen convert [MAP.tmx ...] | new PATH.tmx [--world W] [--width N] | project");
        return 2;
}

static string FindRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Hopscape.sln"))) return dir.FullName;
    return start;
}
