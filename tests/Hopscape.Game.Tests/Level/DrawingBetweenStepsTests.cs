using System.Globalization;
using System.Text;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>What a window drawing between steps does to the play of a level: nothing.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class DrawingBetweenStepsTests
{
    private const int Frames = 900;
    private const int RestartAt = 600;

    [Fact]
    public void Drawing_between_steps_leaves_the_play_of_a_level_bit_for_bit_the_same()
    {
        var plain = Play(draw: false, out _);
        var drawn = Play(draw: true, out int blendedPictures);
        Assert.Equal(plain.Count, drawn.Count);
        for (int i = 0; i < plain.Count; i++) Assert.True(plain[i] == drawn[i], $"frame {i} differs:\n{plain[i]}\n{drawn[i]}");
        // the pictures did show the camera between steps, so the run above exercised the blending
        Assert.True(blendedPictures > Frames / 2, $"only {blendedPictures} pictures were drawn between steps");
    }

    /// <summary>The last level with the runner at the keys and a restart part way; per frame, the trace line and
    /// the exact position of every object.</summary>
    private static List<string> Play(bool draw, out int blendedPictures)
    {
        using var w = new PlayerWorld(LevelFiles.PathOf(30));
        w.Script = new RunnerBot(w);
        w.Runtime.DrawsBetweenSteps = draw;
        var renderer = new SceneRenderer();
        var g = new RecordingGraphics();
        var random = new Random(30);
        var lines = new List<string>();
        blendedPictures = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            if (frame == RestartAt) w.Runtime.LoadScene("level");
            w.Step();
            lines.Add(Describe(w.Runtime));
            if (!draw) continue;
            // one to three pictures a step, as on a display faster than the steps
            for (int k = random.Next(1, 4); k > 0; k--)
            {
                renderer.Render(w.Runtime.Scene, g, (float)random.NextDouble());
                if (g.View.Center != Camera.MainOf(w.Runtime.Scene)!.Position) blendedPictures++;
            }
        }
        Assert.Empty(w.Errors);
        return lines;
    }

    private static string Describe(Runtime rt)
    {
        var sb = new StringBuilder(GameTrace.Describe(rt));
        foreach (var e in rt.Scene.Walk())
        {
            var p = e.Position;
            sb.Append(' ').Append(e.Name).Append('=')
              .Append(BitConverter.SingleToInt32Bits(p.X).ToString("x8", CultureInfo.InvariantCulture))
              .Append(BitConverter.SingleToInt32Bits(p.Y).ToString("x8", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
