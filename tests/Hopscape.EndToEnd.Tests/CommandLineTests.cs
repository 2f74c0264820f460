/*
 * Runs the executable and judges it from outside, by exit code, standard error and trace file. One
 * theory covers command lines and input files that must stop the start, with the broken scenes
 * held as constants so that expected line numbers can be counted here. Two facts cover runs that
 * must succeed.
 */
namespace Hopscape.EndToEnd.Tests;

/// <summary>Runs that cannot start: each exits non-zero with one readable reason on standard error.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The fault is the unquoted width=2 on the third line, hence broken.tmx:3 in its row; adding a
    /// line above it would change that number.
    /// </summary>
    private const string BrokenXml =
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
        "<map version=\"1.8\" orientation=\"orthogonal\" width=\"2\" height=\"2\" tilewidth=\"32\" tileheight=\"32\">\n" +
        " <layer id=\"1\" name=\"Ground\" width=2 height=\"2\">\n" +
        "</map>\n";

    /// <summary>
    /// Well-formed XML, so the failure comes from the object's type instead; the object is on the
    /// fourth line, hence odd.tmx:4.
    /// </summary>
    private const string UnknownTemplate =
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
        "<map version=\"1.8\" orientation=\"orthogonal\" width=\"2\" height=\"2\" tilewidth=\"32\" tileheight=\"32\">\n" +
        " <objectgroup id=\"1\" name=\"Objects\">\n" +
        "  <object id=\"1\" name=\"Thing\" type=\"NoSuchTemplate\" x=\"10\" y=\"10\"/>\n" +
        " </objectgroup>\n" +
        "</map>\n";

    /// <summary>
    /// Valid JSON with an unknown component type; its row expects the file and the component name,
    /// but no line number.
    /// </summary>
    private const string UnknownComponent =
        "{ \"objects\": [ { \"name\": \"Thing\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] } ] }";

    /// <param name="args">The command line, split at spaces.</param>
    /// <param name="reasons">Texts the message must contain, separated by '|'.</param>
    /// <param name="file">A file written into the working directory first.</param>
    [Theory]
    [InlineData("--headless --scene nowhere --frames 2", "nowhere")]
    [InlineData("--headless --frames 2 --fly", "--fly")]
    [InlineData("--headless", "--frames")]
    [InlineData("--headless --scene demo", "--frames")]
    [InlineData("--headless --frames x", "'x'")]
    [InlineData("--headless --frames -1", "'-1'")]
    [InlineData("--headless --frames 2 --scene", "--scene")]
    [InlineData("--headless --frames 2 --screenshot shot.png", "--screenshot")]
    [InlineData("--headless --frames 2 --scene gone.tmx", "gone.tmx")]
    [InlineData("--headless --frames 2 --scene broken.tmx", "broken.tmx:3", "broken.tmx", BrokenXml)]
    [InlineData("--headless --frames 2 --scene odd.tmx", "odd.tmx:4|NoSuchTemplate", "odd.tmx", UnknownTemplate)]
    [InlineData("--headless --frames 2 --scene odd.scene.json", "odd.scene.json|NoSuchComponent", "odd.scene.json", UnknownComponent)]
    [InlineData("--headless --frames 2 --trace data", "--trace data")]
    [InlineData("--headless --frames 2 --data-dir taken", "data directory|taken", "taken", "a file, not a folder")]
    [InlineData("--headless --frames 2 --input absent.txt", "absent.txt")]
    [InlineData("--headless --frames 2 --input keys.txt", "keys.txt:3|Jump", "keys.txt", "# warm-up\n0-5 Right\n6 Right Jump\n")]
    [InlineData("--headless --frames 2 --input range.txt", "range.txt:1|9-3", "range.txt", "9-3 Left\n")]
    [InlineData("--headless --frames 2 --input pointer.txt", "pointer.txt:1|Pointer", "pointer.txt", "0 Pointer 100\n")]
    public void A_run_that_cannot_start_exits_non_zero_and_says_why(string args, string reasons, string? file = null, string? content = null)
    {
        using var exe = new Executable();
        // Rows give file and content together or leave out both, which is what content! relies on.
        if (file != null) exe.Write(file, content!);
        // the data directory goes first so that a broken argument stays last, as written
        var r = exe.Run(["--data-dir", "data", .. args.Split(' ')]);

        // Any non-zero code will do: Main returns 2 for a command line it cannot parse and 1 for a
        // start-up problem.
        Assert.True(r.ExitCode != 0, $"expected a failure: {r}");
        foreach (var reason in reasons.Split('|')) Assert.Contains(reason, r.StandardError);
        // A crash also exits non-zero and may carry the expected text in its exception message, so
        // the checks above would not catch it.
        Assert.DoesNotContain("Unhandled exception", r.StandardError);
        Assert.DoesNotContain("   at ", r.StandardError); // a reason, not a stack trace
    }

    [Fact]
    public void Without_a_scene_the_game_starts_on_its_first_scene()
    {
        using var exe = new Executable();
        exe.RunOk("--headless", "--frames", "3", "--trace", "t.jsonl", "--data-dir", "data");

        var lines = Trace.Read(exe.PathOf("t.jsonl"));
        Assert.Equal(3, lines.Count);
        // Assert.All accepts an empty list; the count of 3 above is what proves that frames were
        // traced.
        Assert.All(lines, l => Assert.Equal(GameHost.FirstScene, l.GetProperty("scene").GetString()));
    }

    [Fact]
    public void A_headless_run_needs_no_native_library()
    {
        // the executable and its managed assemblies without the runtimes/ folder that holds native raylib
        using var exe = new Executable();
        string app = Directory.CreateDirectory(exe.PathOf("app")).FullName;
        // GetFiles lists only the top folder's own files, so the runtimes/ subfolder is left
        // behind.
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory)) File.Copy(f, Path.Combine(app, Path.GetFileName(f)));
        exe.AppDirectory = app;

        exe.RunOk("--headless", "--scene", "demo", "--frames", "30", "--trace", "t.jsonl", "--data-dir", "data");

        Assert.Equal(30, Trace.Read(exe.PathOf("t.jsonl")).Count);
    }
}
