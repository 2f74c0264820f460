/*
 * Checks SettingsStore, which keeps typed int, float and string values under text keys and saves
 * them as one JSON file. The constructor loads the file, setters and DeleteKey mark the store
 * dirty, and Save or the end of a runtime step writes it out. Tests often open a second store on
 * the same folder, to prove that a value reached the disk. A broken file is moved aside and the
 * store starts empty; a failed write keeps the values dirty for another try. Clocks are passed in
 * where file names or retry pauses depend on time.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

public class SettingsStoreTests
{
    [Fact]
    public void Keys_never_written_read_their_defaults()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        // Without a fallback argument, a missing key reads as zero or an empty string; with one,
        // the caller's value comes back. Neither read adds the key to the store.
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
        // The values below are picked to strain the text form: the smallest int, a fraction with
        // no exact binary form, NaN, which JSON numbers cannot express, a string made of digits,
        // and text with quotes, a line break and non-ASCII letters.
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
        // "12" must come back as a string; a reader that guessed types from the text would turn it
        // into a number.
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
        // A key has one type at a time, so this drops the int 1. After reopening, GetInt gives 0
        // and GetString gives "one".
        s.SetString("controlNo", "one");
        s.SetInt("adNo", 1);
        s.Save();
        s.DeleteKey("adNo");
        // Removing a key is a change to be saved like any other; without the dirty flag the key
        // would return at the next start.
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
        // Section order is part of the format: ints come before floats. A fixed order keeps the
        // file's layout stable between saves.
        Assert.True(text.IndexOf("\"int\"", StringComparison.Ordinal) < text.IndexOf("\"float\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_after_a_longer_one_leaves_exactly_the_text_of_the_values_now()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        // The first save is over 3000 characters and the second far shorter, so any tail left in
        // the file or in a reused buffer would show up in the exact comparison below.
        s.SetString("keys.jump", new string('x', 3000));
        s.SetFloat("playerPosX", float.NaN);
        s.SetInt("checkpointNo", 2);
        s.Save();
        s.DeleteKey("keys.jump");
        s.SetFloat("playerPosX", 1.25f);
        s.Save();

        // An empty section is still written as {}, and the text ends with a line break. The file's
        // own line endings are normalized before comparing, since they may differ by platform.
        const string expected = "{\n  \"int\": {\n    \"checkpointNo\": 2\n  },\n  \"float\": {\n    \"playerPosX\": 1.25\n  },\n  \"string\": {}\n}\n";
        Assert.Equal(expected, File.ReadAllText(s.FilePath).ReplaceLineEndings("\n"));
        var back = new SettingsStore(dir.Path);
        Assert.Equal((2, 1.25f, false), (back.GetInt("checkpointNo"), back.GetFloat("playerPosX"), back.HasKey("keys.jump")));
        Assert.DoesNotContain(SettingsStore.FileName + ".tmp", dir.Names());
    }

    [Fact]
    public void Changes_made_in_a_frame_are_written_at_its_end()
    {
        using var dir = new TempDir();
        var catalog = new SceneCatalog();
        catalog.Register("s", _ => { });
        var rt = new Runtime(catalog, new EngineServices { ConfigDirectory = dir.Path });
        rt.LoadSceneNow("s");
        // For returns the one store that belongs to this runtime, located through ConfigDirectory.
        // Two stores on one file could overwrite each other's values.
        var store = SettingsStore.For(rt);
        Assert.Same(store, SettingsStore.For(rt));

        rt.Step();
        // A step with nothing changed must not create a file.
        Assert.False(File.Exists(store.FilePath));
        store.SetFloat("playerPosX", 4f);
        store.SetFloat("playerPosY", 5f);
        // Both floats are set before the step, so its end-of-frame save covers the pair.
        rt.Step();
        Assert.False(store.IsDirty);
        Assert.Equal(5f, new SettingsStore(dir.Path).GetFloat("playerPosY"));
    }

    /// <summary>
    /// Each row pairs the file's bytes with a piece of the expected log message. 99999999999 is
    /// above int.MaxValue, 2147483647, so it is refused just as 1.5 is. The row of 100 nested
    /// arrays is balanced, yet must be reported as invalid JSON and not as a wrong root type, so it
    /// fails during parsing. The last row passes MaxFileBytes because the text around the spaces
    /// comes on top of the limit.
    /// </summary>
    public static TheoryData<byte[], string> BrokenFiles => new()
    {
        { B("{ \"int\": { \"checkpointNo\": 3 "), "is not valid JSON" },
        { B("[1, 2]"), "does not hold a JSON object" },
        { B("{ \"ints\": {} }"), "unknown section 'ints'" },
        { B("{ \"int\": { \"checkpointNo\": 1.5 } }"), "int 'checkpointNo' is not a whole number" },
        { B("{ \"int\": { \"x\": 99999999999 } }"), "int 'x' is not a whole number" },
        { B("{ \"float\": { \"playerPosX\": \"left\" } }"), "float 'playerPosX' is not a number" },
        { B("{ \"string\": { \"sceneToLoad\": 12 } }"), "string 'sceneToLoad' is not a string" },
        { B("{ \"int\": { \"a\": 1 }, \"string\": { \"a\": \"1\" } }"), "key 'a' appears twice" },
        { B("\u0000\u0001binary"), "is not valid JSON" },
        // hostile files: the JSON reader would throw from deep inside, or take without limit
        { [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'{', (byte)'}', (byte)'}'], "is not valid UTF-8" },
        { B("\uFEFF{ \"int\": {} }"), "byte-order mark" },
        { B(new string('[', 100) + new string(']', 100)), "is not valid JSON" },
        { B("{ \"string\": { \"sceneToLoad\": \"" + new string('x', 5000) + "\" } }"), "is 5000 characters long" },
        { B("{ \"int\": { \"" + new string('k', 5000) + "\": 1 } }"), "a key of 5000 characters" },
        { B("{ \"string\": { \"a\": \"" + new string(' ', SettingsStore.MaxFileBytes) + "\" } }"), "more than it can be" },
    };

    /// <summary>
    /// GetBytes adds no byte-order mark of its own, so the one row that starts with the mark is the
    /// one row that has it.
    /// </summary>
    private static byte[] B(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The constructor itself must cope with the file: it does not throw, but logs, renames and
    /// carries on empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_defaults_one_log_line_and_is_kept_aside(byte[] content, string problem)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        File.WriteAllBytes(path, content);
        using var log = new LogLines(dir.Path);

        // The fixed clock makes the kept file's name predictable: 4 March 2026, 05:06:07 becomes
        // 20260304-050607.
        var s = new SettingsStore(dir.Path, () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));

        Assert.Equal(0, s.GetInt("checkpointNo"));
        Assert.Empty(s.Keys);
        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        Assert.Contains(problem, line);
        Assert.Contains("settings.json.broken-20260304-050607", line);
        // The only name left is the kept one, so the file was moved and not copied. Its bytes must
        // be unchanged, or the player's data could not be recovered from it.
        Assert.Equal(new[] { "settings.json.broken-20260304-050607" }, dir.Names());
        Assert.Equal(content, File.ReadAllBytes(dir.File("settings.json.broken-20260304-050607")));

        // the next save writes a fresh file beside the kept one
        s.SetInt("controlNo", 1);
        Assert.True(s.Save());
        Assert.Equal(new[] { "settings.json", "settings.json.broken-20260304-050607" }, dir.Names());
    }

    [Fact]
    public void A_second_broken_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new TempDir();
        // Both stores see the same second and so want the same name. The second one must notice
        // that it is taken and add "-2".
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
        // The leftover sits at the name used for the temporary file, so a save that insisted on
        // creating that file anew would fail here.
        File.WriteAllText(dir.File("settings.json.tmp"), "left over by a crash");
        var s = new SettingsStore(dir.Path);
        s.SetInt("a", 1);
        Assert.True(s.Save());
        // The first save had no settings file to replace; this one does, so both ways of finishing
        // a write are covered.
        s.SetInt("a", 2);
        Assert.True(s.Save());
        Assert.Equal(new[] { "settings.json" }, dir.Names());
        Assert.Equal(2, new SettingsStore(dir.Path).GetInt("a"));
    }

    [Fact]
    public void A_failed_write_is_logged_leaves_no_temporary_file_and_is_retried()
    {
        using var dir = new TempDir();
        // The store is opened before the blocking directory exists, so loading finds nothing wrong
        // and the failure belongs to the save alone.
        var s = new SettingsStore(dir.Path);
        // a directory where the file should be makes the final rename fail
        Directory.CreateDirectory(dir.File("settings.json"));
        using var log = new LogLines(dir.Path);
        s.SetString("sceneToLoad", "7");

        Assert.False(s.Save());
        Assert.True(s.IsDirty);
        Assert.Single(log.Lines);
        // The one name left is the blocking directory itself, which shows that the temporary file
        // was removed after the failure.
        Assert.Equal(new[] { "settings.json" }, dir.Names());

        Directory.Delete(dir.File("settings.json"));
        // No value is set again: the store stayed dirty after the failure, so calling Save is
        // enough to write "7".
        Assert.True(s.Save());
        Assert.Equal("7", new SettingsStore(dir.Path).GetString("sceneToLoad"));
    }

    [Fact]
    public void Empty_keys_are_refused()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        // Reads refuse an empty key as well as writes, so a missing key name shows up as an error
        // and not as a default value.
        Assert.Throws<ArgumentException>(() => s.SetInt("", 1));
        Assert.Throws<ArgumentException>(() => s.GetInt(""));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_logged_once_told_once_and_retried_with_growing_pauses()
    {
        using var dir = new TempDir();
        // The lambda below captures this variable, so adding to it moves the store's clock without
        // any real waiting.
        long now = 0;
        var rt = new Runtime(new SceneCatalog());
        // Attach ties the store to the runtime, so that each Step gives it a chance to save.
        var s = new SettingsStore(dir.Path, milliseconds: () => now).Attach(rt);
        Directory.CreateDirectory(dir.File("settings.json")); // the disk refuses every write from here on
        using var log = new LogLines(dir.Path);

        s.SetInt("checkpointNo", 1);
        // 600 frames of 16 ms make 9.6 seconds. Attempts at about 0, 1, 3 and 7 seconds give four
        // failures, and the range below leaves room for one more or less.
        for (int frame = 0; frame < 600; frame++) // ten seconds of play, a key changed every frame
        {
            // A new change must not cut the pause short, or a key that changes every frame would
            // bring a disk write every frame.
            s.SetInt("checkpointNo", frame);
            rt.Step();
            now += 16;
        }

        Assert.Single(log.Lines);
        // tried at once, then after 1, 2, 4 s: not 600 times
        Assert.InRange(s.FailedWrites, 3, 5);
        // Taking the notice clears it, so the player is told once and not after every failed
        // attempt.
        Assert.NotNull(s.TakeNotice());
        Assert.Null(s.TakeNotice());

        Directory.Delete(dir.File("settings.json"));
        // Moves the clock well past the pause still running, so the next step is allowed to try
        // again.
        now += 60_000;
        rt.Step();
        Assert.False(s.IsDirty);
        // Success resets the count, so a later failure starts afresh. The saved value is 599, the
        // last one set in the loop: values changed during the pauses are not lost.
        Assert.Equal(0, s.FailedWrites);
        Assert.Equal(599, new SettingsStore(dir.Path).GetInt("checkpointNo"));
    }

    [Fact]
    public void A_pipe_where_the_file_should_be_is_left_alone_and_nothing_waits_on_it()
    {
        // Named pipes made with mkfifo belong to Unix-like systems, so there is nothing to test on
        // Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        // Waiting for mkfifo to end guarantees that the pipe exists before the store looks at the
        // path.
        System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        using var log = new LogLines(dir.Path);

        var s = new SettingsStore(dir.Path); // would block for ever on opening a pipe for reading
        s.SetInt("controlNo", 1);

        Assert.False(s.Save());
        // Opening and saving both meet the pipe, yet one line is logged for the two.
        Assert.Contains("not a regular file", Assert.Single(log.Lines));
        // The pipe keeps its name: it was neither moved aside as a broken file nor replaced by the
        // save, and no temporary file stays beside it.
        Assert.Equal(new[] { "settings.json" }, dir.Names());
        Assert.True(PlayerFile.IsSpecial(path));
        Assert.NotNull(s.TakeNotice());
    }
}
