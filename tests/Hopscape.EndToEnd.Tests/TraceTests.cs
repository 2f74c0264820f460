/*
 * Runs the game executable headless and checks the trace it leaves behind. A test prepares a
 * working directory through Executable, starts the program there for a set number of frames, then
 * reads the JSON lines back with Trace and compares clock, scene name, gold or player state. Frame
 * numbers start at 0 and match line indexes, so an assertion on trace[50] speaks of frame 50.
 * Paths given to the program are relative to that working directory.
 */
using Hopscape.Game;

namespace Hopscape.EndToEnd.Tests;

/// <summary>Headless runs and what their traces show.</summary>
public sealed class TraceTests
{
    private const float Step = 1f / 60f;
    /// <summary>
    /// Two neighbouring times may each be off by 0.000005, so their difference can be off by
    /// 0.00001; the doubled value leaves room for float error.
    /// </summary>
    private const float Rounding = 2e-5f; // the trace writes five decimals

    /// <summary>
    /// The determinism test reads fixed frames of this script: 50 and 59 while running, 60 to 99
    /// for the jump, 140 and 150 at rest, 170 while going left. Shifting a range here means
    /// shifting those indexes too.
    /// </summary>
    private const string RunAndJump =
        "# frames are counted from 0\n" +
        "0-59     Right\n" +
        "60-75    Right Space\n" +
        "76-119   Right\n" +
        "120-150\n" +
        "151-170  Left\n";

    [Fact]
    public void The_demo_writes_one_line_per_frame_with_the_clock()
    {
        using var exe = new Executable();
        exe.RunOk("--headless", "--scene", "demo", "--frames", "120", "--trace", "out/t.jsonl", "--data-dir", "data");

        var lines = Trace.Read(exe.PathOf("out/t.jsonl"));
        Assert.Equal(120, lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Assert.Equal(i, l.GetProperty("frame").GetInt64());
            Assert.Equal("demo", l.GetProperty("scene").GetString());
            foreach (var key in new[] { "gold", "stars", "lives" }) Assert.True(l.GetProperty(key).TryGetInt32(out _), $"{key} in {l}");
            foreach (var key in new[] { "gameOver", "levelCleared" }) Assert.True(l.GetProperty(key).ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False);
            if (i > 0) Assert.InRange(l.Float("time") - lines[i - 1].Float("time"), Step - Rounding, Step + Rounding);
        }
        // The first line has no predecessor to compare with, so its clock may read anything from
        // zero to one step.
        Assert.InRange(lines[0].Float("time"), 0f, Step + Rounding);
    }

    [Fact]
    public void A_level_file_is_loaded_by_its_path()
    {
        using var exe = new Executable();
        // a designer's copy of the demo beside its tileset, in the layout the assets folder uses
        exe.Write("mine/levels/my level.tmx", File.ReadAllText(Path.Combine(Executable.AssetsDirectory, "levels", "demo.tmx")));
        Directory.CreateDirectory(exe.PathOf("mine/tiles"));
        foreach (var f in new[] { "demo.tsx", "demo.png" })
            File.Copy(Path.Combine(Executable.AssetsDirectory, "tiles", f), exe.PathOf(Path.Combine("mine", "tiles", f)));
        // and the Tiled templates its objects are placed from
        string editor = Path.Combine(Executable.AssetsDirectory, "editor");
        foreach (var f in Directory.GetFiles(editor, "*", SearchOption.AllDirectories))
        {
            string to = exe.PathOf(Path.Combine("mine", "editor", Path.GetRelativePath(editor, f)));
            // File.Copy creates no folders, so each subfolder of the editor directory has to exist
            // before its files arrive.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }

        exe.RunOk("--headless", "--scene", "mine/levels/my level.tmx", "--frames", "10", "--trace", "t.jsonl", "--data-dir", "data");

        var lines = Trace.Read(exe.PathOf("t.jsonl"));
        Assert.Equal(10, lines.Count);
        // The reported scene name is the file name without folder or extension, space included.
        Assert.All(lines, l => Assert.Equal("my level", l.GetProperty("scene").GetString()));
    }

    [Fact]
    public void The_same_input_script_gives_the_same_trace_byte_for_byte()
    {
        // Each call gets an Executable of its own, so the second run can't pick up a save or trace
        // from the first. The elements outlive the disposed directory because Trace.Read clones
        // them.
        byte[] RunOnce(out IReadOnlyList<System.Text.Json.JsonElement> lines, bool withScript = true)
        {
            using var exe = new Executable();
            exe.Fixture("runner.scene.json");
            exe.Write("run.txt", RunAndJump);
            var args = new List<string> { "--headless", "--scene", "runner.scene.json", "--frames", "180", "--trace", "t.jsonl", "--data-dir", "data" };
            if (withScript) args.AddRange(["--input", "run.txt"]);
            exe.RunOk([.. args]);
            lines = Trace.Read(exe.PathOf("t.jsonl"));
            return File.ReadAllBytes(exe.PathOf("t.jsonl"));
        }

        byte[] first = RunOnce(out var trace);
        byte[] second = RunOnce(out _);
        Assert.Equal(first, second);

        // and the script really drove the player: it ran right, jumped, stood, then ran back left
        float groundY = trace[50].Player().Float("y");
        // Standing on something at frame 50, ten frames before Space, makes that y a fair ground
        // height for the jump check.
        Assert.True(trace[50].Player().GetProperty("below").GetBoolean());
        Assert.True(trace[59].Player().Float("x") > trace[0].Player().Float("x") + 0.5f, "Right moved it");
        Assert.True(trace.Skip(60).Take(40).Max(l => l.Player().Float("y")) > groundY + 0.5f, "Space made it jump");
        // Exact equality is meant: Right ends with frame 119, so by frame 140 the player must have
        // stopped completely.
        Assert.Equal(trace[140].Player().Float("x"), trace[150].Player().Float("x"));
        Assert.True(trace[170].Player().Float("x") < trace[150].Player().Float("x"), "Left moved it back");

        RunOnce(out var still, withScript: false);
        // Without the script the player ends at x = 0, which shows the movement above came from
        // the input.
        Assert.Equal(0f, still[^1].Player().Float("x"));
    }

    [Fact]
    public void A_level_started_with_a_save_shows_its_gold_and_leaves_the_save_alone()
    {
        using var exe = new Executable();
        exe.Fixture("runner.scene.json");
        byte[] save = SaveFormat.Encode(new GameData { goldCount = 57, jungleStageValue = 1 });
        Directory.CreateDirectory(exe.PathOf("data"));
        File.WriteAllBytes(exe.PathOf("data/save.vek"), save);

        exe.RunOk("--headless", "--scene", "runner.scene.json", "--frames", "5", "--trace", "t.jsonl", "--data-dir", "data");

        Assert.All(Trace.Read(exe.PathOf("t.jsonl")), l => Assert.Equal(57, l.GetProperty("gold").GetInt32()));
        // Comparing bytes also catches a save that was rewritten with equal values in another
        // form.
        Assert.Equal(save, File.ReadAllBytes(exe.PathOf("data/save.vek")));
    }
}
