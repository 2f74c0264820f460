using Hopscape.Engine;

namespace Hopscape.Game;

// The main menu's buttons are bound to these operations of the scene's progress holder.
public partial class SaveManager
{
    /// <summary>Play: the level select opens on the Jungle page, and no checkpoint carries over.</summary>
    public void Play()
    {
        LevelButtonController.pageNo = 0;
        SceneLoading.Load(this, SceneNames.Map);
        SettingsStore.For(Runtime).SetInt(StoredKeys.CheckpointNo, 0);
    }

    public void Settings() => settingsPanel?.SetLive(true);

    public void CloseSettings() => settingsPanel?.SetLive(false);

    public void Exit() => Runtime.Quit();

    /// <summary>Unlock all: every world and level opens (stars stay), the file is saved, and the level select
    /// opens on whatever page it showed last.</summary>
    public void Admin()
    {
        UnlockAll();
        SceneLoading.Load(this, SceneNames.Map);
    }
}
