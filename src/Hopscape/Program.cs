using Hopscape.Engine;

namespace Hopscape;

public static class Program
{
    public static int Main(string[] args)
    {
        // the level checker has its own arguments: the level files
        if (args.Length > 0 && args[0] == CommandLine.CheckCommandName) return CheckCommand.Run(args[1..], Console.Out);
        // sharing a level: pack one into a file, install one from a file
        if (args.Length > 0 && args[0] == LevelPackCommands.PackName) return LevelPackCommands.Pack(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == LevelPackCommands.InstallName) return LevelPackCommands.Install(args[1..], Console.Out, Console.Error);

        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"hopscape: {ex.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine($"hopscape {Hopscape.Game.GameVersion.Text}");
            return 0;
        }

        WarmUpFirstScene(options);
        GameHost host;
        try
        {
            host = GameHost.Start(options);
        }
        catch (Exception ex) when (GameHost.IsStartupProblem(ex))
        {
            // unknown scene, a broken level or template, an unreadable input script: say why and stop
            Console.Error.WriteLine($"hopscape: {ex.Message}");
            return 1;
        }

        using (host)
            return options.Headless ? host.RunHeadless() : host.RunWindowed();
    }

    /// <summary>The first scene's files are read once on another core while the settings, the save and the
    /// catalogue are set up (see <see cref="LevelWarmUp"/>); a missing assets folder is left for the start-up to report.</summary>
    private static void WarmUpFirstScene(CommandLine options)
    {
        string assets;
        try { assets = GameHost.FindAssets(); }
        catch (DirectoryNotFoundException) { return; }
        string? file = null;
        if (options.ReplayPath == null)
        {
            string scene = options.Scene ?? GameHost.FirstScene;
            if (scene.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase) || scene.EndsWith(LevelCatalog.SceneSuffix, StringComparison.OrdinalIgnoreCase))
                file = Path.GetFullPath(scene);
            else
            {
                file = Path.Combine(assets, "levels", scene + ".tmx");
                if (!File.Exists(file)) file = Path.Combine(assets, "scenes", scene + LevelCatalog.SceneSuffix);
            }
        }
        LevelWarmUp.Start(assets, file);
    }
}
