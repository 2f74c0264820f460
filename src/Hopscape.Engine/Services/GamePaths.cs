using System.Runtime.InteropServices;

namespace Hopscape.Engine;

/// <summary>
/// Where the game keeps the player's files: the data directory (the save file) and the config directory (the
/// settings file). Linux and other Unixes follow the XDG base directories, Windows uses %APPDATA%\Hopscape,
/// macOS ~/Library/Application Support/Hopscape; a directory given on the command line replaces both.
/// Nothing is created until <see cref="EnsureDataDirectory"/> or <see cref="EnsureConfigDirectory"/> is called.
/// </summary>
public sealed class GamePaths
{
    public enum Platform { Linux, Windows, MacOS }

    private GamePaths(string data, string config)
    {
        DataDirectory = data;
        ConfigDirectory = config;
    }

    public string DataDirectory { get; }
    public string ConfigDirectory { get; }

    /// <summary>The directories for this machine and user; <paramref name="overrideDirectory"/> (--data-dir) wins.</summary>
    public static GamePaths ForThisMachine(string? overrideDirectory = null) =>
        Resolve(overrideDirectory, CurrentPlatform, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static Platform CurrentPlatform =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
        : Platform.Linux;

    /// <summary>The rule itself, with the environment passed in so it can be checked for every platform.</summary>
    public static GamePaths Resolve(string? overrideDirectory, Platform platform, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            string dir = Path.GetFullPath(overrideDirectory);
            return new GamePaths(dir, dir);
        }
        switch (platform)
        {
            case Platform.Windows:
            {
                string? appData = environment("APPDATA");
                string root = string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData;
                string dir = Path.Combine(root, "Hopscape");
                return new GamePaths(dir, dir);
            }
            case Platform.MacOS:
            {
                string dir = Path.Combine(home, "Library", "Application Support", "Hopscape");
                return new GamePaths(dir, dir);
            }
            default:
                return new GamePaths(
                    Path.Combine(Xdg(environment, "XDG_DATA_HOME", Path.Combine(home, ".local", "share")), "hopscape"),
                    Path.Combine(Xdg(environment, "XDG_CONFIG_HOME", Path.Combine(home, ".config")), "hopscape"));
        }
    }

    // the XDG rules say a relative value is to be ignored, as if unset
    private static string Xdg(Func<string, string?> environment, string name, string fallback)
    {
        string? v = environment(name);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback;
    }

    public string EnsureDataDirectory() => Directory.CreateDirectory(DataDirectory).FullName;

    public string EnsureConfigDirectory() => Directory.CreateDirectory(ConfigDirectory).FullName;

    /// <summary>Points the engine's services at these directories.</summary>
    public void ApplyTo(EngineServices services)
    {
        services.DataDirectory = DataDirectory;
        services.ConfigDirectory = ConfigDirectory;
    }
}
