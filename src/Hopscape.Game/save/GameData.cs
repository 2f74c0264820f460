namespace Hopscape.Game;

/// <summary>
/// The player's progress as it is stored in the save file: which worlds and levels are open, the best star
/// count of every level, and the gold carried into the next level. The field names, their types and their
/// declaration order are the file's member list; do not rename or reorder them.
/// </summary>
public sealed class GameData
{
    /// <summary>Jungle open: 1.</summary>
    public int jungleStageValue;
    /// <summary>Winter open: 1 (only after unlock-all).</summary>
    public int winterStageValue;
    /// <summary>Night open: 1 (only after unlock-all).</summary>
    public int nightStageValue;

    // Entry i is 1 when level i + 1 of the world is open. A file may hold any length, or none at all (null).
    public int[]? jungleLevelValue;
    public int[]? winterLevelValue;
    public int[]? nightLevelValue;

    // Entry i is the best star count (0 to 3) reached on level i + 1 of the world.
    public int[]? jungleLevelStarCount;
    public int[]? winterLevelStarCount;
    public int[]? nightLevelStarCount;

    /// <summary>Gold the player takes into the next level.</summary>
    public int goldCount;

    /// <summary>An empty record: everything zero, arrays absent. The reader fills it in.</summary>
    public GameData() { }

    /// <summary>Copies the holder's ten fields. The arrays are shared with the holder, not copied, so the record
    /// always shows what the holder has now.</summary>
    public GameData(SaveManager holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        jungleStageValue = holder.jungleStageValue;
        winterStageValue = holder.winterStageValue;
        nightStageValue = holder.nightStageValue;
        jungleLevelValue = holder.jungleLevelValue;
        winterLevelValue = holder.winterLevelValue;
        nightLevelValue = holder.nightLevelValue;
        jungleLevelStarCount = holder.jungleLevelStarCount;
        winterLevelStarCount = holder.winterLevelStarCount;
        nightLevelStarCount = holder.nightLevelStarCount;
        goldCount = holder.goldCount;
    }

    /// <summary>Entry <paramref name="index"/> of one of the record's arrays, or 0 (locked, no stars) when the
    /// array is absent or shorter: a file may carry arrays of any length.</summary>
    public static int EntryOrZero(int[]? array, int index) =>
        array != null && index >= 0 && index < array.Length ? array[index] : 0;
}
