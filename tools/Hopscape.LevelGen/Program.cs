using Hopscape.LevelGen;

// Compiles the level sources into the game's Tiled maps:
//   dotnet run --project tools/Hopscape.LevelGen [-- SOURCE_DIR OUTPUT_DIR]
// The folders default to tools/levels and assets/levels of the repository this is run in.
string root = FindRoot(Directory.GetCurrentDirectory());
string sources = args.Length > 0 ? args[0] : Path.Combine(root, "tools", "levels");
string output = args.Length > 1 ? args[1] : Path.Combine(root, "assets", "levels");
try
{
    var maps = LevelSet.Build(sources);
    var written = LevelSet.Write(maps, output);
    Console.WriteLine($"{maps.Count} levels, {written.Count} written{(written.Count > 0 ? ": " + string.Join(' ', written) : "")}");
    return 0;
}
catch (LevelSourceException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static string FindRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Hopscape.sln"))) return dir.FullName;
    return start;
}
