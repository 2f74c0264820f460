using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>Every level can be finished, from the start to the flag pole, by a player who only runs and jumps.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class PlaythroughTests
{
    [Theory]
    [MemberData(nameof(LevelFiles.All), MemberType = typeof(LevelFiles))]
    public void A_runner_that_jumps_at_walls_and_edges_reaches_the_flag_pole(int level)
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(level));
        w.Script = new RunnerBot(w);
        float furthest = w.Position.X;
        for (int frame = 0; frame < 60 * 150 && !Player.levelCleared; frame++)
        {
            w.Step();
            furthest = MathF.Max(furthest, w.Position.X);
            if (w.Position.Y < -0.5f) Assert.Fail($"level {level}: fell out of the level at x {w.Position.X:0.00} (frame {frame})");
            Assert.False(Player.gameOver, $"level {level}: the attempt was lost at x {w.Position.X:0.00}, y {w.Position.Y:0.00} (furthest x {furthest:0.00})");
        }
        Assert.True(Player.levelCleared, $"level {level}: stuck at x {w.Position.X:0.00}, y {w.Position.Y:0.00} (furthest x {furthest:0.00})");
        Assert.Empty(w.Errors);
    }
}
