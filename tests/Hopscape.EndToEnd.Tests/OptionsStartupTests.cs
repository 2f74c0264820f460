/*
 * Starts the game headless against a hand-written data/settings.json and checks what becomes of
 * the stored values. The file has to be in place before the run, since the options are read at
 * startup, and it lies under the working directory that the relative --data-dir also resolves
 * against. Results are read from stderr, from the last "time" in the trace and from the settings
 * file itself.
 */
namespace Hopscape.EndToEnd.Tests;

/// <summary>The player's stored options are read as the game starts, before the first scene.</summary>
public sealed class OptionsStartupTests
{
    [Fact]
    public void Unusable_stored_options_are_reported_at_start_and_the_settings_file_is_left_as_it_is()
    {
        using var exe = new Executable();
        const string settings = """
            { "int": { "musicVolume": 250, "controlNo": 1 }, "string": { "keysJump": "Spcae" } }
            """;
        string file = exe.Write("data/settings.json", settings);

        var r = exe.RunOk("--headless", "--scene", "Entry", "--frames", "3", "--data-dir", "data");

        Assert.Contains("\"musicVolume\" is 250, outside 0 to 100; using 100", r.StandardError);
        Assert.Contains("\"keysJump\" = \"Spcae\": 'Spcae' is not a key name; the default keys are used", r.StandardError);
        Assert.Contains("settings.json", r.StandardError);
        // Compares the whole text, so even a reformatted file fails: the 100 used in place of 250
        // must not be written back.
        Assert.Equal(settings, File.ReadAllText(file));
    }

    [Fact]
    public void A_slower_game_speed_from_the_settings_file_advances_less_game_time_in_the_same_frames()
    {
        // Each call gets its own Executable and so an empty data directory; null writes no
        // settings file, which gives the default speed.
        double TimeAfter120Frames(string? settings)
        {
            using var exe = new Executable();
            if (settings != null) exe.Write("data/settings.json", settings);
            exe.RunOk("--headless", "--scene", "1", "--frames", "120", "--data-dir", "data", "--trace", "t.jsonl");
            var lines = Trace.Read(exe.PathOf("t.jsonl"));
            Assert.Equal(120, lines.Count);
            return lines[^1].GetProperty("time").GetDouble();
        }

        double normal = TimeAfter120Frames(null);
        double half = TimeAfter120Frames("""{ "int": { "assistGameSpeed": 50 } }""");
        // 120 frames make 2.0 s, or 1/60 s a frame; at 50 percent the same frames make 1.0 s.
        Assert.Equal(2.0, normal, 3);
        Assert.Equal(normal / 2, half, 3);
    }

    [Fact]
    public void Unusable_assist_values_are_reported_and_the_game_plays_without_them()
    {
        using var exe = new Executable();
        const string settings = """{ "int": { "assistGameSpeed": 20, "assistInvincible": 7 } }""";
        string file = exe.Write("data/settings.json", settings);
        var r = exe.RunOk("--headless", "--scene", "1", "--frames", "60", "--data-dir", "data", "--trace", "t.jsonl");
        Assert.Contains("\"assistGameSpeed\" is 20, outside 50 to 100; using 50", r.StandardError);
        Assert.Contains("\"assistInvincible\" is 7, not 0 or 1; using 0", r.StandardError);
        // 20 is raised to the limit of 50, so 60 frames advance 60 / 60 * 0.5 = 0.5 s.
        Assert.Equal(0.5, Trace.Read(exe.PathOf("t.jsonl"))[^1].GetProperty("time").GetDouble(), 3);
        Assert.Equal(settings, File.ReadAllText(file));
    }
}
