using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>
/// Every level can be finished, enemies and hazards included, from the start to the flag pole in one attempt:
/// by a player who runs and jumps, and watches what is ahead (see <see cref="RunnerBot"/>).
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class PlaythroughTests
{
    /// <summary>Set to a folder to keep each run's presses as an input script for the game (to watch it).</summary>
    private static readonly string? ScriptFolder = Environment.GetEnvironmentVariable("HOPSCAPE_BOT_SCRIPTS");

    [Theory]
    [MemberData(nameof(LevelFiles.All), MemberType = typeof(LevelFiles))]
    public void A_runner_that_watches_what_is_ahead_reaches_the_flag_pole_in_one_attempt(int level)
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(level));
        var bot = new RunnerBot(w);
        w.Script = bot;
        float furthest = w.Position.X;
        var hits = new List<string>();
        int lives = Player.can;
        try
        {
            for (int frame = 0; frame < 60 * 300 && !Player.levelCleared; frame++)
            {
                w.Step();
                furthest = MathF.Max(furthest, w.Position.X);
                if (Player.can < lives) hits.Add($"x {w.Position.X:0.00} y {w.Position.Y:0.00} frame {frame}");
                lives = Player.can;
                if (w.Position.Y < -0.5f) Assert.Fail($"level {level}: fell out of the level at x {w.Position.X:0.00} (frame {frame})");
                Assert.False(Player.gameOver, $"level {level}: the attempt was lost at x {w.Position.X:0.00}, y {w.Position.Y:0.00} (furthest x {furthest:0.00}; hits at {string.Join(", ", hits)})");
            }
        }
        finally
        {
            if (ScriptFolder != null)
            {
                Directory.CreateDirectory(ScriptFolder);
                File.WriteAllText(Path.Combine(ScriptFolder, $"{level}.txt"), bot.ToScript());
            }
        }
        Assert.True(Player.levelCleared, $"level {level}: stuck at x {w.Position.X:0.00}, y {w.Position.Y:0.00} (furthest x {furthest:0.00}; hits at {string.Join(", ", hits)})");
        // one hit in a level is a slip a player makes; more means a hazard the runner could not read
        Assert.True(hits.Count <= 1, $"level {level}: hit {hits.Count} times, at {string.Join(", ", hits)}");
        Assert.Empty(w.Errors);
    }
}
