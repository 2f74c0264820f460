/*
 * Reads the arguments of the pack and install commands, leaves the real work to LevelPackage, and
 * turns the outcome into text and an exit code: 0 for done, 1 for a refused package or a failed
 * file operation, 2 for wrong arguments. After unpacking, Install also runs the level checker over
 * the new map, and its findings are printed without changing the exit code. A file dropped on the
 * window goes straight to InstallInto, so it gets the same unpacking but neither the argument
 * parsing nor the checker.
 */
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape;

/// <summary><c>hopscape pack PATH.tmx [--out FILE] [--author NAME]</c> and
/// <c>hopscape install FILE [--data-dir DIR]</c>: share a level as one file, and take one in.</summary>
public static class LevelPackCommands
{
    public const string PackName = "pack";
    public const string InstallName = "install";

    public static int Pack(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? map = null, outPath = null, author = null;
        for (int i = 0; i < args.Count; i++)
        {
            // An option counts only when a value follows it, and ++i consumes that value. A final
            // "--out" with nothing after it fails both option tests, is kept from being the map by
            // its leading dashes, and ends up as unexpected. A second map path is refused as well,
            // while a repeated option keeps its last value.
            if (args[i] == "--out" && i + 1 < args.Count) outPath = args[++i];
            else if (args[i] == "--author" && i + 1 < args.Count) author = args[++i];
            else if (map == null && !args[i].StartsWith("--", StringComparison.Ordinal)) map = args[i];
            else return Usage(errors, $"pack: unexpected '{args[i]}'");
        }
        if (map == null) return Usage(errors, "pack needs the level's .tmx file");
        try
        {
            // A null outPath puts the package beside the map, and a null author leaves the map's
            // own author property in force.
            string written = LevelPackage.Pack(map, GameHost.FindAssets(), outPath, author);
            output.WriteLine($"packed {map} into {written}");
            return 0;
        }
        catch (Exception ex) when (ex is LevelPackageException or IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            errors.WriteLine($"hopscape pack: {ex.Message}");
            return 1;
        }
    }

    public static int Install(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? file = null, dataDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) dataDir = args[++i];
            else if (file == null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
            else return Usage(errors, $"install: unexpected '{args[i]}'");
        }
        if (file == null) return Usage(errors, "install needs a " + LevelPackage.Extension + " file");
        try
        {
            string assets = GameHost.FindAssets();
            var installed = InstallInto(file, GamePaths.ForThisMachine(dataDir).DataDirectory, assets);
            output.WriteLine($"installed \"{installed.Manifest.Title}\"{(installed.Manifest.Author.Length > 0 ? " by " + installed.Manifest.Author : "")} into {installed.Folder} ({installed.Files} files)");
            // the checker's findings are for the player to read; a level with problems still installs
            var checker = new LevelChecker(assets, AssetBinding.Register);
            // Checks the installed copy, because only there do the references point at this
            // machine's assets.
            var findings = checker.Check(installed.MapPath, installed.MapPath);
            foreach (var f in findings) output.WriteLine(f);
            // Findings of other severities are printed above but left out of this count.
            int problems = findings.Count(f => f.Severity == FindingSeverity.Problem);
            output.WriteLine(problems == 0 ? "check: the level is clean" : $"check: {problems} problem(s); the level is installed and may not play as its maker meant");
            return 0;
        }
        catch (Exception ex) when (ex is LevelPackageException or IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            errors.WriteLine($"hopscape install: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Unpacks into the levels folder of <paramref name="dataDirectory"/> (used for a file dropped on the window too).</summary>
    public static LevelPackage.Installed InstallInto(string file, string dataDirectory, string assets) =>
        LevelPackage.Install(file, Path.Combine(dataDirectory, YourLevels.FolderName), assets);

    private static int Usage(TextWriter errors, string why)
    {
        errors.WriteLine($"hopscape: {why}");
        errors.WriteLine(CommandLine.Usage);
        return 2;
    }
}
