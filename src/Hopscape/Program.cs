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
}
