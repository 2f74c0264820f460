using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Scene loads asked for by menus, buttons and sequences. A scene that does not exist (a level that has not
/// been built yet, a misspelt name in a scene file) is refused with one log line naming the caller and the
/// scene, and the current scene goes on; nothing throws into the button that asked.
/// </summary>
public static class SceneLoading
{
    /// <summary>Asks for <paramref name="sceneName"/> to replace the active scene after this frame.</summary>
    /// <returns>False (and one error line) when there is no such scene.</returns>
    public static bool Load(Component from, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(from);
        var runtime = from.Runtime;
        if (string.IsNullOrEmpty(sceneName) || !runtime.Catalog.Contains(sceneName))
        {
            Log.Error($"{from}: there is no scene named '{sceneName}'; staying in '{from.Scene.Name}'");
            return false;
        }
        runtime.LoadScene(sceneName);
        return true;
    }

    /// <summary>Reloads the active scene by its name.</summary>
    public static bool Reload(Component from) => Load(from, from.Scene.Name);

    /// <summary>The scene that follows a level: the next level, or the main menu after the last one. A scene that
    /// is not a numbered level has no next level; it also leads to the main menu.</summary>
    public static string NextAfter(string sceneName)
    {
        if (YourLevels.IsYourLevel(sceneName)) return YourLevels.ListScene; // back to the list it came from
        int n = SceneNames.LevelNumberOf(sceneName);
        return n == 0 || n == SceneNames.LastLevel ? SceneNames.Entry : SceneNames.Level(n + 1);
    }
}
