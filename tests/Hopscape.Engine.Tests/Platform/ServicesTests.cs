/*
 * Checks how the engine meets the operating system: where it keeps its folders, which web
 * addresses it will open, and how its services are joined to a Runtime. GamePaths.Resolve and
 * Browser.StartInfoFor take the platform as an argument, and Resolve also takes the environment
 * and home folder, so the rules of each system can be tested on any machine. A recording browser
 * and a silent audio device take the place of the real ones. The services must be installed before
 * the first scene loads, since scene code may use them at once.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

public class GamePathsTests
{
    /// <summary>
    /// A name that isn't listed finds the default tuple, whose Value is null, which is how an unset
    /// variable looks to the code under test.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null, null, "/home/ana/.local/share/hopscape", "/home/ana/.config/hopscape")]
    [InlineData("/data/xdg", "/conf/xdg", "/data/xdg/hopscape", "/conf/xdg/hopscape")]
    [InlineData("", "", "/home/ana/.local/share/hopscape", "/home/ana/.config/hopscape")]
    [InlineData("relative/dir", "conf", "/home/ana/.local/share/hopscape", "/home/ana/.config/hopscape")]  // XDG: relative values are ignored
    public void Linux_follows_the_xdg_variables(string? dataHome, string? configHome, string data, string config)
    {
        // Null rows leave the variable out altogether, while empty rows set it to an empty value;
        // both must lead to the folders under the home directory.
        var vars = new List<(string, string)>();
        if (dataHome != null) vars.Add(("XDG_DATA_HOME", dataHome));
        if (configHome != null) vars.Add(("XDG_CONFIG_HOME", configHome));
        // The null first argument means no override, so the platform rules decide.
        var p = GamePaths.Resolve(null, GamePaths.Platform.Linux, Env(vars.ToArray()), "/home/ana");
        Assert.Equal(data, p.DataDirectory);
        Assert.Equal(config, p.ConfigDirectory);
    }

    [Fact]
    public void Windows_and_macos_keep_both_in_one_folder()
    {
        var win = GamePaths.Resolve(null, GamePaths.Platform.Windows, Env(("APPDATA", "C:/Users/ana/AppData/Roaming")), "C:/Users/ana");
        // Path.Combine uses the separator of the machine running the test, so the expected path is
        // built the same way instead of being written out.
        Assert.Equal(Path.Combine("C:/Users/ana/AppData/Roaming", "Hopscape"), win.DataDirectory);
        Assert.Equal(win.DataDirectory, win.ConfigDirectory);

        // The XDG variable is set here to prove that it has no effect on macOS.
        var mac = GamePaths.Resolve(null, GamePaths.Platform.MacOS, Env(("XDG_DATA_HOME", "/ignored")), "/Users/ana");
        Assert.Equal("/Users/ana/Library/Application Support/Hopscape", mac.DataDirectory);
        Assert.Equal(mac.DataDirectory, mac.ConfigDirectory);
    }

    [Theory]
    [InlineData(GamePaths.Platform.Linux)]
    [InlineData(GamePaths.Platform.Windows)]
    [InlineData(GamePaths.Platform.MacOS)]
    public void The_override_replaces_both_and_directories_are_made_on_demand(GamePaths.Platform platform)
    {
        using var dir = new TempDir();
        // Two missing levels, so creating the directory has to create its parent as well.
        string target = Path.Combine(dir.Path, "nested", "data");
        // The environment offers other folders for Linux and Windows, and the override must win
        // over them.
        var p = GamePaths.Resolve(target, platform, Env(("XDG_DATA_HOME", "/x"), ("APPDATA", "/y")), "/home/ana");
        Assert.Equal(target, p.DataDirectory);
        Assert.Equal(target, p.ConfigDirectory);
        // Resolving only computes paths; nothing appears on disk until a directory is asked for.
        Assert.False(Directory.Exists(target));
        p.EnsureConfigDirectory();
        Assert.True(Directory.Exists(target));
    }
}

public class BrowserTests
{
    /// <summary>
    /// Surrounding spaces and an upper-case scheme are accepted. The row with a leading dash
    /// matters because such text could be read as an option by the program that opens it; a scheme
    /// must begin with a letter, so it is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.org/a?b=c#d  ", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("/privacy", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("-https://example.org", false)]
    public void Only_absolute_http_and_https_addresses_pass(string? url, bool allowed) =>
        Assert.Equal(allowed, Browser.TryCheck(url, out _, out _));

    [Theory]
    [InlineData(GamePaths.Platform.Linux, "xdg-open")]
    [InlineData(GamePaths.Platform.MacOS, "open")]
    [InlineData(GamePaths.Platform.Windows, "explorer.exe")]
    public void The_opener_gets_the_address_as_one_argument_without_a_shell(GamePaths.Platform platform, string opener)
    {
        // The address holds a space, quotes and shell syntax, yet passes the check because its
        // scheme is https. What keeps it from being run as a command is the way it is handed over,
        // tested below.
        Assert.True(Browser.TryCheck("https://example.org/a b;$(reboot) \"x\"", out var uri, out _));
        var psi = Browser.StartInfoFor(uri, platform);
        Assert.Equal(opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        var arg = Assert.Single(psi.ArgumentList);
        // AbsoluteUri percent-encodes the space and the quotes, so "a b" travels as "a%20b" and
        // the argument has no space to split at.
        Assert.Equal(uri.AbsoluteUri, arg);
        Assert.DoesNotContain(' ', arg);
        // ProcessStartInfo does not allow Arguments and ArgumentList to be used together when the
        // process starts, so the string form must stay empty.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void A_refused_address_is_logged_and_not_opened()
    {
        var b = new RecordingBrowser();
        using var log = new LogLines("file:///home/secret");
        Assert.False(b.Open("file:///home/secret"));
        // The static call goes through the same check, so the two refusals account for the two log
        // lines and no program is started.
        Assert.False(Browser.Open("file:///home/secret"));
        Assert.Empty(b.Opened);
        Assert.Equal(2, log.Lines.Count);
        Assert.True(b.Open("https://example.org/privacy"));
        Assert.Equal(new[] { "https://example.org/privacy" }, b.Opened);
    }
}

public class PlatformServicesTests
{
    [Fact]
    public void Install_wires_every_service_into_the_runtime_before_the_first_scene()
    {
        using var dir = new TempDir();
        var catalog = new SceneCatalog();
        AudioSource? src = null;
        // The scene builder hands its AudioSource out through the captured variable, which stays
        // null until the scene is loaded.
        catalog.Register("Entry", s => src = s.CreateEntity("MusicManager").Add<AudioSource>());
        var rt = new Runtime(catalog);
        var device = new SilentAudioDevice();
        var browser = new RecordingBrowser();
        // The override supplies both folders, so the environment lookup can return null for
        // everything.
        PlatformServices.Install(rt, GamePaths.Resolve(dir.Path, GamePaths.Platform.Linux, _ => null, "/home/x"), device, browser);
        rt.LoadSceneNow("Entry");

        Assert.Same(device, AudioMixer.For(rt).Device);
        Assert.False(AudioMixer.For(rt).Paused);       // a new process starts with sound on
        Assert.Same(browser, Browser.For(rt));
        Assert.Equal(dir.File("settings.json"), SettingsStore.For(rt).FilePath);
        Assert.Equal(dir.Path, rt.Services.DataDirectory);

        SettingsStore.For(rt).SetInt("controlNo", 1);
        // No explicit Save: the step writes the pending setting at its end. A second store on the
        // same folder then reads the value from disk and not from the first one's memory.
        rt.Step();
        Assert.Equal(1, new SettingsStore(dir.Path).GetInt("controlNo"));

        src!.PlayOneShot(AudioClip.Load(AudioFiles.Wav(dir.File("a.wav"), 8000, 1, 800)));
        Assert.Single(device.Played);
        // Shutdown must stop the voice started above, leaving none alive on the device.
        PlatformServices.Shutdown(rt);
        Assert.Equal(0, device.LiveVoices);
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_touches_no_file()
    {
        var s = SettingsStore.InMemory();
        s.SetString("sceneToLoad", "3");
        // Save succeeds and clears the dirty flag although there is no file behind the store, so
        // callers need no special case for it.
        Assert.True(s.Save());
        Assert.False(s.IsDirty);
        Assert.Equal("3", s.GetString("sceneToLoad"));
        Assert.Equal("", s.FilePath);
    }
}
