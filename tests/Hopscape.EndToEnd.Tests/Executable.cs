using System.Diagnostics;
using System.Text;

namespace Hopscape.EndToEnd.Tests;

/// <summary>What one run of the executable did.</summary>
public sealed record RunResult(int ExitCode, string StandardOutput, string StandardError)
{
    public override string ToString() => $"exit {ExitCode}\n--- stderr ---\n{StandardError}\n--- stdout ---\n{StandardOutput}";
}

/// <summary>
/// Runs the built executable (hopscape.dll, copied beside this test assembly by the project reference) as a child
/// process, the way a player or a tool would: in its own working directory, with the repository's assets, and with
/// the per-user directories pointed into that directory so a run never touches the real home folder.
/// </summary>
public sealed class Executable : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public Executable()
    {
        WorkDir = Directory.CreateTempSubdirectory("hopscape-e2e-").FullName;
    }

    /// <summary>The working directory of every run; relative paths in arguments are relative to it.</summary>
    public string WorkDir { get; }

    /// <summary>Where the executable is taken from; a test may point it at a copy.</summary>
    public string AppDirectory { get; set; } = AppContext.BaseDirectory;

    public static string AssetsDirectory { get; } = FindAssets();

    /// <summary>The assets folder the runs use: the repository's, or a copy made by <see cref="UseLevels"/>.</summary>
    public string Assets { get; private set; } = AssetsDirectory;

    /// <summary>
    /// Points the runs at a copy of the game's assets whose levels are only the given files of the Fixtures folder
    /// (named "1.tmx", "2.tmx"... they become those levels, so the menus lead into them). Everything else is the
    /// repository's own, linked where the file system allows and copied where it does not.
    /// </summary>
    public void UseLevels(params string[] fixtures)
    {
        string root = PathOf("assets");
        Directory.CreateDirectory(root);
        foreach (var dir in Directory.GetDirectories(AssetsDirectory))
        {
            string name = Path.GetFileName(dir);
            if (name == "levels") continue;
            string target = Path.Combine(root, name);
            try { Directory.CreateSymbolicLink(target, dir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { CopyTree(dir, target); }
        }
        string levels = Path.Combine(root, "levels");
        Directory.CreateDirectory(levels);
        foreach (var f in fixtures)
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", f), Path.Combine(levels, Path.GetFileName(f)));
        Assets = root;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public string PathOf(string relative) => Path.Combine(WorkDir, relative);

    /// <summary>Writes a file under the working directory (folders created) and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Further environment variables for every run (e.g. runtime switches).</summary>
    public Dictionary<string, string> ExtraEnvironment { get; } = new();

    public RunResult Run(params string[] args)
    {
        string dll = Path.Combine(AppDirectory, "hopscape.dll");
        Assert.True(File.Exists(dll), $"the executable is not at {dll}");

        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = WorkDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOPSCAPE_ASSETS"] = Assets;
        start.Environment["XDG_DATA_HOME"] = PathOf("xdg-data");
        start.Environment["XDG_CONFIG_HOME"] = PathOf("xdg-config");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in ExtraEnvironment) start.Environment[name] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the executable did not start");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"hopscape {string.Join(' ', args)} did not end within {Timeout.TotalSeconds} s\n{stderr.Result}");
        }
        process.WaitForExit(); // drains the redirected streams
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs and expects a clean exit.</summary>
    public RunResult RunOk(params string[] args)
    {
        var r = Run(args);
        Assert.True(r.ExitCode == 0, $"hopscape {string.Join(' ', args)}: {r}");
        return r;
    }

    // the same dotnet that runs the tests, so the child gets the same runtime
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "levels")) && Directory.Exists(Path.Combine(candidate, "templates")))
                return candidate;
        }
        throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try { Directory.Delete(WorkDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
