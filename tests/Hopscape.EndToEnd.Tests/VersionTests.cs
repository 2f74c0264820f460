/*
 * Reads the version from Directory.Build.props and compares it with what the executable prints,
 * both for the version option and at the start of a run's log.
 */
using System.Xml.Linq;

namespace Hopscape.EndToEnd.Tests;

/// <summary>The version set in the build props is the one the program reports.</summary>
public sealed class VersionTests
{
    internal static string PropsVersion()
    {
        string props = Path.Combine(Path.GetDirectoryName(Executable.AssetsDirectory)!, "Directory.Build.props");
        // SingleOrDefault throws on a second Version element, so the number can't be ambiguous.
        string? v = XDocument.Load(props).Descendants("Version").SingleOrDefault()?.Value;
        Assert.False(string.IsNullOrWhiteSpace(v), $"{props} sets no Version");
        return v!;
    }

    [Fact]
    public void The_version_option_and_the_first_log_line_name_the_props_version()
    {
        string expected = "hopscape " + PropsVersion();
        using var exe = new Executable();

        var r = exe.RunOk("--version");
        Assert.Equal(expected, r.StandardOutput.TrimEnd());

        var run = exe.RunOk("--headless", "--frames", "2", "--data-dir", "data");
        // The log goes to standard error, unlike the option's answer.
        Assert.Equal(expected, run.StandardError.Split('\n')[0].TrimEnd());
    }
}
