using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

public class SettingsStoreTests
{
    [Fact]
    public void Keys_never_written_read_their_defaults()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        Assert.Equal(0, s.GetInt("checkpointNo"));
        Assert.Equal(0f, s.GetFloat("playerPosX"));
        Assert.Equal("", s.GetString("sceneToLoad"));
        Assert.Equal(7, s.GetInt("checkpointNo", 7));
        Assert.Equal(2.5f, s.GetFloat("playerPosX", 2.5f));
        Assert.Equal("Entry", s.GetString("sceneToLoad", "Entry"));
        Assert.False(s.HasKey("checkpointNo"));
        Assert.Empty(dir.Names());   // reading creates nothing
    }

    [Fact]
    public void Values_survive_a_save_and_reopen_with_their_types()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        s.SetInt("checkpointNo", 3);
        s.SetInt("big", int.MinValue);
        s.SetFloat("playerPosX", 0.1f);
        s.SetFloat("playerPosY", -12345.678f);
        s.SetFloat("odd", float.NaN);
        s.SetString("sceneToLoad", "12");
        s.SetString("note", "BayrakDireği \"quoted\"\nline two");
        Assert.True(s.Save());

        var again = new SettingsStore(dir.Path);
        Assert.Equal(3, again.GetInt("checkpointNo"));
        Assert.Equal(int.MinValue, again.GetInt("big"));
        Assert.Equal(0.1f, again.GetFloat("playerPosX"));
        Assert.Equal(-12345.678f, again.GetFloat("playerPosY"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("12", again.GetString("sceneToLoad"));
        Assert.Equal("BayrakDireği \"quoted\"\nline two", again.GetString("note"));
        // a key read as another type than it was written gives the default
        Assert.Equal(0f, again.GetFloat("checkpointNo"));
        Assert.Equal("", again.GetString("playerPosX"));
        Assert.Equal(new[] { "settings.json" }, dir.Names());
    }

    [Fact]
    public void Setting_another_type_replaces_and_delete_removes_on_disk()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        s.SetInt("controlNo", 1);
        s.SetString("controlNo", "one");
        s.SetInt("adNo", 1);
        s.Save();
        s.DeleteKey("adNo");
        Assert.True(s.IsDirty);
        s.Save();

        var again = new SettingsStore(dir.Path);
        Assert.Equal(0, again.GetInt("controlNo"));
        Assert.Equal("one", again.GetString("controlNo"));
        Assert.False(again.HasKey("adNo"));
        Assert.Equal(new[] { "controlNo" }, again.Keys);
    }

    [Fact]
    public void The_file_is_readable_json_with_one_section_per_type()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        s.SetInt("checkpointNo", 2);
        s.SetFloat("playerPosX", 12.5f);
        s.SetString("sceneToLoad", "12");
        s.Save();
        string text = File.ReadAllText(s.FilePath);
        Assert.Contains("\"checkpointNo\": 2", text);
        Assert.Contains("\"playerPosX\": 12.5", text);
        Assert.Contains("\"sceneToLoad\": \"12\"", text);
        Assert.True(text.IndexOf("\"int\"", StringComparison.Ordinal) < text.IndexOf("\"float\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Changes_made_in_a_frame_are_written_at_its_end()
    {
        using var dir = new TempDir();
        var catalog = new SceneCatalog();
        catalog.Register("s", _ => { });
        var rt = new Runtime(catalog, new EngineServices { ConfigDirectory = dir.Path });
        rt.LoadSceneNow("s");
        var store = SettingsStore.For(rt);
        Assert.Same(store, SettingsStore.For(rt));

        rt.Step();
        Assert.False(File.Exists(store.FilePath));
        store.SetFloat("playerPosX", 4f);
        store.SetFloat("playerPosY", 5f);
        rt.Step();
        Assert.False(store.IsDirty);
        Assert.Equal(5f, new SettingsStore(dir.Path).GetFloat("playerPosY"));
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{ \"int\": { \"checkpointNo\": 3 ", "is not valid JSON" },
        { "[1, 2]", "does not hold a JSON object" },
        { "{ \"ints\": {} }", "unknown section 'ints'" },
        { "{ \"int\": { \"checkpointNo\": 1.5 } }", "int 'checkpointNo' is not a whole number" },
        { "{ \"int\": { \"x\": 99999999999 } }", "int 'x' is not a whole number" },
        { "{ \"float\": { \"playerPosX\": \"left\" } }", "float 'playerPosX' is not a number" },
        { "{ \"string\": { \"sceneToLoad\": 12 } }", "string 'sceneToLoad' is not a string" },
        { "{ \"int\": { \"a\": 1 }, \"string\": { \"a\": \"1\" } }", "key 'a' appears twice" },
        { "\u0000\u0001binary", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_defaults_one_log_line_and_is_kept_aside(string content, string problem)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        File.WriteAllText(path, content);
        using var log = new LogLines(dir.Path);

        var s = new SettingsStore(dir.Path, () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));

        Assert.Equal(0, s.GetInt("checkpointNo"));
        Assert.Empty(s.Keys);
        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        Assert.Contains(problem, line);
        Assert.Contains("settings.json.broken-20260304-050607", line);
        Assert.Equal(new[] { "settings.json.broken-20260304-050607" }, dir.Names());
        Assert.Equal(content, File.ReadAllText(dir.File("settings.json.broken-20260304-050607")));

        // the next save writes a fresh file beside the kept one
        s.SetInt("controlNo", 1);
        Assert.True(s.Save());
        Assert.Equal(new[] { "settings.json", "settings.json.broken-20260304-050607" }, dir.Names());
    }

    [Fact]
    public void A_second_broken_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new TempDir();
        var at = () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.WriteAllText(dir.File("settings.json"), "first");
        _ = new SettingsStore(dir.Path, at);
        File.WriteAllText(dir.File("settings.json"), "second");
        _ = new SettingsStore(dir.Path, at);
        Assert.Equal("first", File.ReadAllText(dir.File("settings.json.broken-20260101-000000")));
        Assert.Equal("second", File.ReadAllText(dir.File("settings.json.broken-20260101-000000-2")));
    }

    [Fact]
    public void Saving_leaves_no_temporary_file_and_replaces_a_stale_one()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json.tmp"), "left over by a crash");
        var s = new SettingsStore(dir.Path);
        s.SetInt("a", 1);
        Assert.True(s.Save());
        s.SetInt("a", 2);
        Assert.True(s.Save());
        Assert.Equal(new[] { "settings.json" }, dir.Names());
        Assert.Equal(2, new SettingsStore(dir.Path).GetInt("a"));
    }

    [Fact]
    public void A_failed_write_is_logged_leaves_no_temporary_file_and_is_retried()
    {
        using var dir = new TempDir();
        // a directory where the file should be makes the final rename fail
        Directory.CreateDirectory(dir.File("settings.json"));
        using var log = new LogLines(dir.Path);
        var s = new SettingsStore(dir.Path);
        s.SetString("sceneToLoad", "7");

        Assert.False(s.Save());
        Assert.True(s.IsDirty);
        Assert.Single(log.Lines);
        Assert.Equal(new[] { "settings.json" }, dir.Names());

        Directory.Delete(dir.File("settings.json"));
        Assert.True(s.Save());
        Assert.Equal("7", new SettingsStore(dir.Path).GetString("sceneToLoad"));
    }

    [Fact]
    public void Empty_keys_are_refused()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        Assert.Throws<ArgumentException>(() => s.SetInt("", 1));
        Assert.Throws<ArgumentException>(() => s.GetInt(""));
    }
}
