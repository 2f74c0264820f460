/*
 * Turns a level number into its map path, its world's name and the rows of xUnit theories, using
 * SceneNames for numbering so tests cover the game's own range.
 */
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.Game.Tests.Level;

/// <summary>The game's level maps, numbered 1 to 30.</summary>
internal static class LevelFiles
{
    public static string PathOf(int level) => Path.Combine(PlayerWorld.Assets, "levels", SceneNames.Level(level) + ".tmx");

    public static TheoryData<int> All()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= SceneNames.LastLevel; n++) data.Add(n);
        return data;
    }

    /// <summary>
    /// World values other than jungle and winter yield "night".
    /// </summary>
    public static string WorldName(int level) => ((LevelType)SceneNames.WorldOf(level)) switch
    {
        LevelType.JungleLevel => "jungle",
        LevelType.WinterLevel => "winter",
        _ => "night",
    };
}
