using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The loading scene's one job: after a moment (in real time, so a paused game does not hold it) it loads the
/// level stored under "sceneToLoad". A stored name that is empty or names no scene would leave the player on
/// the loading screen for good, so that case goes back to the main menu with a warning.
/// </summary>
public class SceneLoader : Component
{
    public const float DelaySeconds = 1f;

    protected override void OnBegin() => StartRoutine(LoadLevel());

    private IEnumerator<Wait> LoadLevel()
    {
        yield return Wait.ForReal(DelaySeconds);
        string scene = SettingsStore.For(Runtime).GetString(StoredKeys.SceneToLoad);
        if (scene.Length > 0 && Runtime.Catalog.Contains(scene))
        {
            Runtime.LoadScene(scene);
            yield break;
        }
        Log.Warning($"{this}: the stored level to load ('{scene}') is not a scene; going back to the main menu");
        SceneLoading.Load(this, SceneNames.Entry);
    }
}
