/*
 * Checks that the trace writes NaN and the infinities as quoted names and ordinary numbers as
 * plain JSON. The first test calls the number writer directly; the second sends broken values
 * through a whole trace line and parses it again.
 */
using System.Numerics;
using System.Text.Json;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>A broken number in the trace must read as broken, not as a plausible 0.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class TraceNumberTests
{
    [Theory]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    [InlineData(-1.25f, "-1.25")]
    [InlineData(0f, "0")]
    public void The_trace_writes_a_number_as_itself_and_a_non_finite_one_by_its_name(float value, string written) =>
        Assert.Equal(written, Hopscape.TraceWriter.Num(value));

    [Fact]
    public void A_player_at_a_NaN_position_shows_NaN_in_its_trace_line()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step();
        // No step follows these two assignments, so the broken values reach the trace without the
        // physics touching them.
        w.Entity.Position = new Vector2(float.NaN, 1f);
        w.Player.velocity = new Vector3(0f, float.NegativeInfinity, 0f);

        // Describe gives the members without the enclosing braces; they are added here to make a
        // document that can be parsed.
        using var line = JsonDocument.Parse("{" + GameTrace.Describe(w.Runtime) + "}");
        var p = line.RootElement.GetProperty("player");
        Assert.Equal("NaN", p.GetProperty("x").GetString());
        Assert.Equal(1f, p.GetProperty("y").GetSingle());
        Assert.Equal("-Infinity", p.GetProperty("vy").GetString());
        // a reader that allows the named literals gets the values back
        var options = new JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };
        Assert.True(float.IsNaN(p.GetProperty("x").Deserialize<float>(options)));
    }
}
