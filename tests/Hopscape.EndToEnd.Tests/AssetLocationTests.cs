/*
 * Builds a temporary folder tree with two candidate assets folders, one belonging to the program
 * and one under the working directory, and checks which path GameHost.FindAssets returns.
 */
namespace Hopscape.EndToEnd.Tests;

/// <summary>An unpacked download finds its own assets, never those of whatever folder it is started from.</summary>
public sealed class AssetLocationTests
{
    [Theory]
    [InlineData("hopscape-1.0.0-linux-x64", "hopscape-1.0.0-linux-x64/assets")]
    [InlineData("Hopscape.app/Contents/MacOS", "Hopscape.app/Contents/Resources/assets")]
    public void The_program_folder_wins_over_the_working_directory(string program, string expected)
    {
        var root = Directory.CreateTempSubdirectory("hopscape-assets-").FullName;
        try
        {
            // Both candidates really exist, so a wrong preference shows up as the other path.
            foreach (var levels in new[] { Path.Combine(root, expected, "levels"), Path.Combine(root, "elsewhere", "assets", "levels") })
                Directory.CreateDirectory(levels);
            // Needed by the second row, where the assets under Contents/Resources do not bring
            // Contents/MacOS into being.
            Directory.CreateDirectory(Path.Combine(root, program));

            string found = GameHost.FindAssets(Path.Combine(root, program), Path.Combine(root, "elsewhere"));

            Assert.Equal(Path.GetFullPath(Path.Combine(root, expected)), found);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
