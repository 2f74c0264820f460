using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The scene's progress holder: the same ten fields as <see cref="GameData"/>, configured with the scene, then
/// replaced by what the save file holds when the scene starts. The main menu's actions on it live in the
/// menu code (this class is partial for that).
/// </summary>
public partial class SaveManager : Component
{
    /// <summary>Number of levels in a world, the length a scene's arrays get unless it configures others.</summary>
    public const int LevelsPerWorld = 10;

    public int jungleStageValue;
    public int winterStageValue;
    public int nightStageValue;
    public int[] jungleLevelValue = new int[LevelsPerWorld];
    public int[] winterLevelValue = new int[LevelsPerWorld];
    public int[] nightLevelValue = new int[LevelsPerWorld];
    public int[] jungleLevelStarCount = new int[LevelsPerWorld];
    public int[] winterLevelStarCount = new int[LevelsPerWorld];
    public int[] nightLevelStarCount = new int[LevelsPerWorld];
    public int goldCount;

    /// <summary>The record last loaded from the file; none on a first run.</summary>
    public GameData? data;

    /// <summary>The main menu's settings panel, hidden at start-up; unset in level scenes.</summary>
    public Entity? settingsPanel;

    protected override void OnCreate()
    {
        SaveData.DataDirectory = Runtime.Services.DataDirectory;
    }

    protected override void OnBegin()
    {
        var record = SaveData.LoadGame();
        if (record != null)
        {
            data = record;
            CopyFrom(record);
        }
        else
        {
            // first run, or the old file was unreadable and has been kept aside: open Jungle level 1 and write
            // the file at once so that every later reader finds it
            jungleStageValue = 1;
            if (jungleLevelValue == null || jungleLevelValue.Length == 0) jungleLevelValue = new int[LevelsPerWorld];
            jungleLevelValue[0] = 1;
            SaveData.SaveGame(this);
        }

        settingsPanel?.SetLive(false);
    }

    /// <summary>Takes over a loaded record's fields; its arrays become the holder's. An array the file holds as
    /// absent leaves the holder's configured one in place, so the game never indexes a missing array.</summary>
    public void CopyFrom(GameData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        jungleStageValue = record.jungleStageValue;
        winterStageValue = record.winterStageValue;
        nightStageValue = record.nightStageValue;
        jungleLevelValue = record.jungleLevelValue ?? jungleLevelValue;
        winterLevelValue = record.winterLevelValue ?? winterLevelValue;
        nightLevelValue = record.nightLevelValue ?? nightLevelValue;
        jungleLevelStarCount = record.jungleLevelStarCount ?? jungleLevelStarCount;
        winterLevelStarCount = record.winterLevelStarCount ?? winterLevelStarCount;
        nightLevelStarCount = record.nightLevelStarCount ?? nightLevelStarCount;
        goldCount = record.goldCount;
    }

    /// <summary>
    /// Opens every world and, for every index of the Jungle level array, that level in all three worlds; star
    /// counts stay. Then saves. Returns whether the save was written. (The menu's unlock-all button calls this
    /// and then goes to the level select.) A Winter or Night array shorter than the Jungle one is opened as far
    /// as it goes instead of failing half-way.
    /// </summary>
    public bool UnlockAll()
    {
        jungleStageValue = 1;
        winterStageValue = 1;
        nightStageValue = 1;
        int n = jungleLevelValue?.Length ?? 0;
        for (int i = 0; i < n; i++)
        {
            if (nightLevelValue != null && i < nightLevelValue.Length) nightLevelValue[i] = 1;
            if (winterLevelValue != null && i < winterLevelValue.Length) winterLevelValue[i] = 1;
            jungleLevelValue![i] = 1;
        }
        return SaveData.SaveGame(this);
    }
}
