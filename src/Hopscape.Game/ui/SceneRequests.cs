using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Scene loads asked for by the user interface. A name the game does not know (a menu that is not built yet, a
/// level missing from the folder) is logged with the scene that asked, and the caller stays where it is.
/// </summary>
public static class SceneRequests
{
    /// <summary>Asks for a scene by name; false, with one logged line, when no scene has that name.</summary>
    public static bool Load(Component asker, string sceneName)
    {
        var runtime = asker.Runtime;
        if (!runtime.Catalog.Contains(sceneName))
        {
            Log.Error($"{asker}: there is no scene named '{sceneName}' to load; staying in '{asker.Scene.Name}'");
            return false;
        }
        runtime.LoadScene(sceneName);
        return true;
    }

    /// <summary>The scene that follows a level: the next level, or the main menu after the last one. A scene that
    /// is not a numbered level has no next level; it also leads to the main menu.</summary>
    public static string NextAfter(string sceneName)
    {
        int n = SceneNames.LevelNumberOf(sceneName);
        return n == 0 || n == SceneNames.LastLevel ? SceneNames.Entry : SceneNames.Level(n + 1);
    }
}
