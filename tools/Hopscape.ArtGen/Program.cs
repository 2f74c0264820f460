using Hopscape.ArtGen;

// Usage: Hopscape.ArtGen [ASSETS_DIR] [--sheets DIR]
// Rebuilds every generated sprite, tileset, font, sound and music file under ASSETS_DIR (default "assets").
string root = "assets";
string? sheets = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--sheets" && i + 1 < args.Length) sheets = args[++i];
    else if (args[i].StartsWith("--")) { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
    else root = args[i];
}
var set = Build.All(assetsRoot: root);
Build.Write(set, root);
Console.WriteLine($"{set.Files.Count} files under {root}");
if (sheets is not null) { Build.WriteSheets(set, sheets); Console.WriteLine($"{set.Previews.Count} previews in {sheets}"); }
return 0;
