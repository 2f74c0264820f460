/*
 * Runs the check command through Executable and compares its exit code and all its output lines,
 * once with no file arguments and once with two named files.
 */
namespace Hopscape.EndToEnd.Tests;

/// <summary><c>hopscape check</c>: one line per problem with the file and the object, exit 1 on any; the shipped
/// levels pass.</summary>
public sealed class CheckCommandTests
{
    [Fact]
    public void Every_shipped_level_passes_the_checker()
    {
        using var exe = new Executable();
        var run = exe.Run("check");
        Assert.True(run.ExitCode == 0, run.ToString());
        // The count is part of the expected text, so it has to follow the number of shipped
        // levels.
        Assert.Equal(["check: 30 levels clean"], run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_patroller_that_walks_off_its_ledge_fails_the_check_with_its_object_named()
    {
        using var exe = new Executable();
        exe.UseLevels("check/ledge.tmx");
        var run = exe.Run("check", "assets/levels/ledge.tmx", "assets/levels/nowhere.tmx");
        Assert.True(run.ExitCode == 1, run.ToString());
        var lines = run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The patrol starts at 5.92 (x 592) and ends at 5.92 - 1.28 = 4.64; the ground stops
        // between them, at 5.4. The missing file counts both as a problem and as a level.
        Assert.Equal(
        [
            "assets/levels/ledge.tmx: object 12 'JunglePatroller' at x 592 y 336 (tile 18,10): its patrol from x 5.92 to x 4.64 " +
                "(EnemyManager.backAndForthEndPos -1.28,0) leaves the ground at x 5.4 [patrol track]",
            "assets/levels/nowhere.tmx: the level: no such file [file]",
            "check: 2 problem(s) in 2 levels",
        ], lines);
    }
}
