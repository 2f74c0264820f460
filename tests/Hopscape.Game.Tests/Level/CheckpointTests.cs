/*
 * Plays a short course and checks what checkpoints and the flag pole write when the player
 * overlaps them. Touch places the player beside the object and steps the physics, after which the
 * tests read three places: the stored settings for the restart place, the static Player fields for
 * the running level, and the save file for lasting progress. A save needed by the level has to be
 * written before loading, which WithSave does through the beforeLoad hook of PlayerWorld. The
 * static state is also why the class shares a collection with other tests that use it.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>Checkpoints and the flag pole on a small course, played with the real player and templates.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class CheckpointTests
{
    private static string CoursePath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "checkpoints", "course.tmx");

    /// <summary>
    /// The five steps let the level start and settle before a test touches anything. beforeLoad
    /// runs ahead of the level, for state that is read at the start.
    /// </summary>
    private static PlayerWorld Course(Action<PlayerWorld>? beforeLoad = null)
    {
        var w = new PlayerWorld(CoursePath, beforeLoad);
        w.Step(5);
        return w;
    }

    /// <summary>
    /// Fails if the number is missing or used twice on the course, since Single accepts exactly one
    /// match.
    /// </summary>
    private static Checkpoint Checkpoint(PlayerWorld w, int number) =>
        w.Runtime.Scene.FindComponents<Checkpoint>().Single(c => c.checkpointNo == number);

    private static BayrakDireği Pole(PlayerWorld w) => w.Runtime.Scene.FindComponent<BayrakDireği>()!;

    /// <summary>Sets the player down on the ground at x and lets the physics find what it overlaps.</summary>
    private static void StandAt(PlayerWorld w, float x)
    {
        // The player is moved by position, not by walking, so nothing between the old place and x
        // is touched on the way.
        w.Entity.Position = new Vector2(x, PlayerWorld.YardStart.Y);
        w.Step(2);
    }

    /// <summary>
    /// The offset puts the player slightly to the right of the checkpoint's origin, near enough to
    /// overlap it; the pole needs its own, larger one.
    /// </summary>
    private static void Touch(PlayerWorld w, Checkpoint c) => StandAt(w, c.Position.X + 0.126f);

    private static void Touch(PlayerWorld w, BayrakDireği pole) => StandAt(w, pole.Position.X + 0.203f);

    private static int Count(PlayerWorld w, string clip) => w.OneShots().Count(c => c == clip);

    // ---- checkpoints ------------------------------------------------------------------------------------

    [Fact]
    public void Touching_a_checkpoint_stores_its_restart_place_and_raises_its_flag_and_text()
    {
        using var w = Course();
        var c = Checkpoint(w, 1);
        var flag = c.flag!;
        Vector2 lowered = flag.Position;
        Assert.False(c.checkPointText!.IsLiveSelf);

        Touch(w, c);
        Assert.True(c.moveFlag);
        Assert.Equal(3.5f, w.Settings.GetFloat(StoredKeys.PlayerPosX));
        Assert.Equal(0.83f, w.Settings.GetFloat(StoredKeys.PlayerPosY));
        Assert.Equal(1, w.Settings.GetInt(StoredKeys.CheckpointNo));
        Assert.True(c.checkPointText.IsLiveSelf);
        Assert.Equal(1, Count(w, "checkpoint"));

        // it rises at 3 units a second and stops on its mark
        Vector2 target = c.Position + new Vector2(0.146f, 0.162f);
        float before = Vector2.Distance(flag.Position, target);
        w.Step(1);
        // One frame moves the flag 3 × Dt closer. The distance to the target is compared, not the
        // height, because the flag moves in a straight line to a point that may also lie to one
        // side.
        Assert.Equal(3f * PlayerWorld.Dt, before - Vector2.Distance(flag.Position, target), 4);
        w.Step(60);
        Assert.Equal(target, flag.Position);
        Assert.True(target.Y > lowered.Y);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Number 1 replaces number 2 although it is lower: the order of touching decides, not the
    /// number. The sound depends on whether a checkpoint is already stored, so the second one
    /// touched is silent.
    /// </summary>
    [Fact]
    public void The_last_checkpoint_touched_wins_and_only_the_first_one_of_a_run_sounds()
    {
        using var w = Course();
        Touch(w, Checkpoint(w, 2));
        Touch(w, Checkpoint(w, 1));
        // stepping back into the first one again changes nothing more
        StandAt(w, 1.44f);
        Touch(w, Checkpoint(w, 1));

        Assert.Equal(1, w.Settings.GetInt(StoredKeys.CheckpointNo));
        Assert.Equal(3.5f, w.Settings.GetFloat(StoredKeys.PlayerPosX));
        Assert.Equal(1, Count(w, "checkpoint"));
        w.Step(60);
        Assert.True(Checkpoint(w, 1).moveFlag);
        Assert.True(Checkpoint(w, 2).moveFlag);
        Assert.True(Checkpoint(w, 2).checkPointText!.IsLiveSelf);
    }

    /// <summary>
    /// The number must be stored before the level loads, because the checkpoints compare themselves
    /// with it at the start. With 1 stored, checkpoint 1 is raised and checkpoint 2 is not; with 2,
    /// both are.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void After_a_restart_from_checkpoint_k_every_checkpoint_up_to_k_is_raised_at_once(int stored, bool first, bool second)
    {
        using var w = new PlayerWorld(CoursePath, x => x.Settings.SetInt(StoredKeys.CheckpointNo, stored));
        w.Step(1);
        Assert.Equal(first, Checkpoint(w, 1).moveFlag);
        Assert.Equal(second, Checkpoint(w, 2).moveFlag);
        Assert.Equal(second, Checkpoint(w, 2).checkPointText!.IsLiveSelf);
        // a checkpoint touched after such a restart stays silent: a checkpoint is already stored
        if (stored > 0)
        {
            Touch(w, Checkpoint(w, 1));
            Assert.Equal(0, Count(w, "checkpoint"));
        }
    }

    /// <summary>
    /// HasKey is checked as well, since a value of 0 alone would not tell a stored coordinate from
    /// one that was skipped.
    /// </summary>
    [Fact]
    public void A_zero_coordinate_is_stored_as_it_is()
    {
        using var w = Course();
        var c = Checkpoint(w, 1);
        c.playerPos = new Vector2(3.5f, 0f);
        Touch(w, c);
        Assert.Equal(3.5f, w.Settings.GetFloat(StoredKeys.PlayerPosX));
        Assert.Equal(0f, w.Settings.GetFloat(StoredKeys.PlayerPosY));
        Assert.True(w.Settings.HasKey(StoredKeys.PlayerPosY));
    }

    // ---- the flag pole ----------------------------------------------------------------------------------

    private static GameData SavedRecord() => SaveData.LoadGame() ?? throw new InvalidOperationException("no save file");

    /// <summary>Writes a save file before the level starts (the menu always has, in the game).</summary>
    private static Action<PlayerWorld> WithSave(GameData record) => w =>
    {
        // The directory has to be set first, so that the record is written into this world's own
        // folder.
        SaveData.DataDirectory = w.Runtime.Services.DataDirectory;
        Assert.True(SaveData.SaveGame(record));
    };

    /// <summary>
    /// A record with only the first jungle level open. Level n has index n - 1 in these arrays, ten
    /// to a world.
    /// </summary>
    private static GameData Fresh(int gold = 0)
    {
        var r = new GameData
        {
            jungleStageValue = 1,
            jungleLevelValue = new int[10], winterLevelValue = new int[10], nightLevelValue = new int[10],
            jungleLevelStarCount = new int[10], winterLevelStarCount = new int[10], nightLevelStarCount = new int[10],
            goldCount = gold,
        };
        r.jungleLevelValue[0] = 1;
        return r;
    }

    /// <summary>
    /// Touches a checkpoint first, so that the zeros checked after the pole prove a reset and not a
    /// place that was never stored. The gold is raised from 12 to 31 by hand, and the file must
    /// hold the new total.
    /// </summary>
    [Fact]
    public void Finishing_forgets_the_restart_place_announces_the_clear_raises_the_flag_and_saves_the_gold()
    {
        using var w = Course(WithSave(Fresh(gold: 12)));
        Assert.Equal(12, Player.altınSayaç);
        Touch(w, Checkpoint(w, 2));
        Player.altınSayaç = 31;

        var pole = Pole(w);
        Touch(w, pole);

        Assert.True(Player.levelCleared);
        Assert.Equal(0f, w.Settings.GetFloat(StoredKeys.PlayerPosX));
        Assert.Equal(0f, w.Settings.GetFloat(StoredKeys.PlayerPosY));
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.CheckpointNo));
        Assert.Equal(1, Count(w, "flag_pole"));
        Assert.Equal(31, SavedRecord().goldCount);
        // The course is level 3, so the level it opens is number 4, at index 3.
        Assert.Equal(1, SavedRecord().jungleLevelValue![3]);

        w.Step(60);
        Assert.Equal(pole.Position + new Vector2(0.223f, 0.329f), pole.bayrak!.Position);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Because indexes start at 0, the number of the finished level is also the index of the next
    /// one: jungle 3 opens jungle[3]. Level 10 has no next entry and opens index 0 of the following
    /// world, and after night 10 nothing is opened.
    /// </summary>
    [Theory]
    [InlineData(LevelType.JungleLevel, 3, "jungle", 3)]
    [InlineData(LevelType.JungleLevel, 10, "winter", 0)]
    [InlineData(LevelType.WinterLevel, 1, "winter", 1)]
    [InlineData(LevelType.WinterLevel, 10, "night", 0)]
    [InlineData(LevelType.NightLevel, 9, "night", 9)]
    [InlineData(LevelType.NightLevel, 10, null, 0)]
    public void Finishing_opens_the_next_level_or_the_first_of_the_next_world(LevelType world, int level, string? opened, int index)
    {
        using var w = Course(WithSave(Fresh()));
        var pole = Pole(w);
        // Changing the pole after loading is enough, because it reads its world and level when it
        // is touched.
        pole.levelType = world;
        pole.levelNo = level;
        Touch(w, pole);

        var r = SavedRecord();
        var expected = Fresh();
        if (opened == "jungle") expected.jungleLevelValue![index] = 1;
        if (opened == "winter") expected.winterLevelValue![index] = 1;
        if (opened == "night") expected.nightLevelValue![index] = 1;
        Assert.Equal(expected.jungleLevelValue, r.jungleLevelValue);
        Assert.Equal(expected.winterLevelValue, r.winterLevelValue);
        Assert.Equal(expected.nightLevelValue, r.nightLevelValue);
    }

    /// <summary>
    /// The saved count is the larger of the recorded and the collected one: 2 against 1 stays 2,
    /// while 2 against 3 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(LevelType.JungleLevel, 2, 1, 2)] // fewer than recorded: unchanged
    [InlineData(LevelType.JungleLevel, 2, 3, 3)] // more: the new count
    [InlineData(LevelType.WinterLevel, 1, 2, 2)]
    [InlineData(LevelType.NightLevel, 0, 0, 0)]
    public void The_best_star_count_of_the_level_is_kept(LevelType world, int recorded, int collected, int expected)
    {
        var start = Fresh();
        var arrays = new[] { start.jungleLevelStarCount!, start.winterLevelStarCount!, start.nightLevelStarCount! };
        // The array order follows the numeric values of LevelType, so world can serve as the
        // index. Entry 4 belongs to level 5, set on the pole below.
        arrays[(int)world][4] = recorded;
        using var w = Course(WithSave(start));
        var pole = Pole(w);
        pole.levelType = world;
        pole.levelNo = 5;
        Player.sayaçYıldız = collected;
        Touch(w, pole);

        var r = SavedRecord();
        var saved = new[] { r.jungleLevelStarCount!, r.winterLevelStarCount!, r.nightLevelStarCount! };
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == (int)world ? expected : 0, saved[i][4]);
        // The sum over the whole array shows that no other level of this world received stars.
        Assert.Equal(0, saved[(int)world].Sum() - expected);
    }

    [Fact]
    public void Every_entry_repeats_the_whole_sequence()
    {
        using var w = Course(WithSave(Fresh()));
        var pole = Pole(w);
        Touch(w, pole);
        // Puts back a checkpoint number and changes the gold, so that the second entry has
        // something to clear and save. The player must leave the pole in between, as staying
        // inside it is not a new entry.
        w.Settings.SetInt(StoredKeys.CheckpointNo, 2);
        Player.altınSayaç = 44;
        StandAt(w, 1.44f);
        Touch(w, pole);
        Assert.Equal(2, Count(w, "flag_pole"));
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.CheckpointNo));
        Assert.Equal(44, SavedRecord().goldCount);
    }

    /// <summary>
    /// Each case cuts one piece of text out of a copy of the course. If the text no longer occurs
    /// in the fixture, the copy stays intact, no error is logged and the test fails at the first
    /// check.
    /// </summary>
    [Theory]
    [InlineData("type=\"SaveManager\"", "SaveManager")]                                   // no progress holder
    [InlineData("<property name=\"levelNo\" type=\"int\" value=\"3\"/>", "levelNo 0")]  // level number forgotten
    public void A_pole_that_cannot_record_says_so_at_the_start_and_still_ends_the_level(string remove, string message)
    {
        string level = Path.Combine(Path.GetTempPath(), $"hopscape-course-{Guid.NewGuid():N}.tmx");
        File.WriteAllText(level, File.ReadAllText(CoursePath).Replace(remove, ""));
        try
        {
            // Declared inside the try block, so the world is disposed before the finally block
            // deletes its level file.
            using var w = new PlayerWorld(level, WithSave(Fresh(gold: 7)));
            w.Step(2);
            Assert.Contains(w.Errors, e => e.Contains(message) && e.Contains(Path.GetFileName(level)));
            int errors = w.Errors.Count;
            Player.altınSayaç = 40;
            Touch(w, Pole(w));
            Assert.True(Player.levelCleared);
            Assert.Equal(0, w.Settings.GetInt(StoredKeys.CheckpointNo));
            // The problem is reported at the start only; touching the pole must add no second
            // error.
            Assert.Equal(errors, w.Errors.Count);
            // nothing recorded on a guess
            Assert.Equal(7, SavedRecord().goldCount);
        }
        finally
        {
            File.Delete(level);
        }
    }

    /// <summary>
    /// Walks instead of using Touch, so the checkpoint and the pole are reached by real movement
    /// and in course order. The 240 frames allow 4 s for the run.
    /// </summary>
    [Fact]
    public void Running_to_the_end_of_the_playground_passes_its_checkpoint_and_finishes_at_the_pole()
    {
        using var w = new PlayerWorld(PlayerWorld.PlaygroundPath);
        w.Step(1);
        w.Entity.Position = new Vector2(55.8f, 0.96f + 0.19f);
        w.Keys = [Key.Right];
        Assert.True(w.StepUntil(_ => Player.levelCleared, 240));
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.CheckpointNo)); // forgotten again at the pole
        Assert.True(w.Runtime.Scene.FindComponent<Checkpoint>()!.moveFlag);
        Assert.Equal(new[] { "checkpoint", "flag_pole" }, w.OneShots().Where(c => c is "checkpoint" or "flag_pole"));
        Assert.Equal(1, SaveData.LoadGame()!.jungleLevelValue![1]);
        Assert.Empty(w.Errors);
    }
}
