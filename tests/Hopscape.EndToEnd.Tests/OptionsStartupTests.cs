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
        Assert.Equal(settings, File.ReadAllText(file));
    }
}
