namespace Hopscape.EndToEnd.Tests;

/// <summary>The playground's HUD driven by pointer presses from an input script, as a player would tap it.</summary>
public sealed class HudTraceTests
{
    [Fact]
    public void Tapping_pause_stops_game_time_and_tapping_resume_starts_it_again()
    {
        using var exe = new Executable();
        exe.Write("taps.txt",
            "150-152 Pointer 1820 66    # the pause button, top right\n" +
            "200-202 Pointer 790 670    # resume, first button of the pause panel\n");
        exe.RunOk("--headless", "--scene", "playground", "--frames", "260", "--input", "taps.txt", "--trace", "t.jsonl", "--data-dir", "data");

        var time = Trace.Read(exe.PathOf("t.jsonl")).Select(l => l.Float("time")).ToList();
        Assert.True(time[152] > time[140], "runs before the tap");
        Assert.Equal(time[155], time[200]);                 // paused from the release of the tap
        Assert.True(time[259] > time[205] + 0.8f, "runs again after resume");
    }
}
