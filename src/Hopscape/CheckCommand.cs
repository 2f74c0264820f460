using Hopscape.Game;

namespace Hopscape;

/// <summary><c>hopscape check [PATH.tmx ...]</c>: runs the level checker over the given levels, or over every
/// shipped level (assets/levels/1..30.tmx), printing one line per finding.</summary>
public static class CheckCommand
{
    /// <returns>1 when any level has a problem (warnings alone do not fail), 2 when the game's assets are not
    /// found, else 0.</returns>
    public static int Run(IReadOnlyList<string> paths, TextWriter output)
    {
        string assets;
        try { assets = GameHost.FindAssets(); }
        catch (DirectoryNotFoundException ex)
        {
            Console.Error.WriteLine($"hopscape check: {ex.Message}");
            return 2;
        }
        var files = paths.Count > 0
            ? paths.ToList()
            : Enumerable.Range(1, SceneNames.LastLevel).Select(n => Path.Combine(assets, "levels", SceneNames.Level(n) + ".tmx")).ToList();
        var checker = new LevelChecker(assets, AssetBinding.Register);
        int problems = 0, warnings = 0;
        foreach (var file in files)
        {
            foreach (var f in checker.Check(file, Shown(file)))
            {
                output.WriteLine(f);
                if (f.Severity == FindingSeverity.Problem) problems++;
                else warnings++;
            }
        }
        string levels = files.Count == 1 ? "1 level" : $"{files.Count} levels";
        string warned = warnings > 0 ? $", {warnings} warning(s)" : "";
        output.WriteLine(problems == 0 ? $"check: {levels} clean{warned}" : $"check: {problems} problem(s) in {levels}{warned}");
        return problems == 0 ? 0 : 1;
    }

    /// <summary>The file as the user would name it: relative to the working folder when it lies under it.</summary>
    private static string Shown(string file)
    {
        string full = Path.GetFullPath(file);
        string relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? file : relative;
    }
}
