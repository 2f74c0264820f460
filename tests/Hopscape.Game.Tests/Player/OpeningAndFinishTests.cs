using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Level;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>Nothing hurts the player or ends the attempt under the opening black screen or after the flag pole.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class OpeningAndFinishTests
{
    // levels where holding right from the first frame cost a life or the attempt before the screen had opened
    [Theory]
    [InlineData(15)]
    [InlineData(20)]
    [InlineData(23)]
    [InlineData(27)]
    [InlineData(28)]
    public void Under_the_opening_black_screen_the_character_stands_and_nothing_costs_a_life(int level)
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(level));
        w.Keys = [Key.Right];
        w.Step(1);
        var start = w.Position;
        int frames = 0;
        while (w.ShowsGo)
        {
            // a jump or a throw pressed now is not taken either
            w.Keys = frames % 20 == 10 ? [Key.Right, Key.Space, Key.Q] : [Key.Right];
            w.Step();
            Assert.True(++frames < 200, "the level never opened");
            Assert.Equal(start.X, w.Position.X, 5);
            Assert.Equal(3, Player.can);
            Assert.False(Player.gameOver);
        }
        // the "Go" text goes 2.3 s after the start
        Assert.InRange(frames + 1, 137, 140);
        Assert.DoesNotContain("ground_hit", w.OneShots());
        Assert.DoesNotContain("jump", w.OneShots());

        // then the key still held runs the character
        w.Keys = [Key.Right];
        w.Step(10);
        Assert.True(w.Position.X > start.X + 0.05f, $"still at {w.Position.X}");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void After_the_flag_pole_an_enemy_or_the_pit_neither_hurts_nor_ends_the_attempt()
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(1));
        w.Open();
        // a few steps before the pole, on its ground (the pole's point is 1.19 above it)
        var pole = w.Runtime.Scene.FindComponent<BayrakDireği>()!.Entity.Position;
        w.Entity.Position = new Vector2(pole.X - 0.6f, pole.Y - 1.19f + 0.19f);
        w.Keys = [Key.Right];
        Assert.True(w.StepUntil(_ => Player.levelCleared, 120), "the flag pole was not reached");
        w.Keys = [];

        // an enemy walks into the character waiting on the panel
        var enemy = w.Runtime.Scene.FindComponents<EnemyManager>().First(e => e.Entity.HasTag(Tags.Enemy));
        for (int i = 0; i < 60 * 10; i++)
        {
            var p = w.Position;
            enemy.Entity.Position = new Vector2(p.X + (i % 2 == 0 ? 0.2f : -0.2f), p.Y);
            w.Step();
            Assert.Equal(3, Player.can);
            Assert.False(Player.gameOver, $"frame {i} after the flag pole");
        }

        // and walks on into the pit
        enemy.Entity.Position = new Vector2(0f, 3f);
        w.Entity.Position = new Vector2(w.Position.X, -0.6f);
        w.Step(30);
        Assert.False(Player.gameOver);
        Assert.Equal(3, Player.can);
        Assert.Empty(w.Errors);
    }
}
