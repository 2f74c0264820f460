/*
 * Checks that a data directory admits one InstanceLock holder at a time: a second TryTake returns
 * null with a problem naming the directory, and disposing the holder frees it.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

public class InstanceLockTests
{
    [Fact]
    public void One_holder_per_data_directory_until_it_lets_go()
    {
        using var dir = new TempDir();
        var first = InstanceLock.TryTake(dir.Path, out string problem);
        Assert.NotNull(first);
        Assert.Equal("", problem);

        Assert.Null(InstanceLock.TryTake(dir.Path, out problem));
        Assert.Contains(dir.Path, problem);

        first!.Dispose();
        using var again = InstanceLock.TryTake(dir.Path, out _);
        Assert.NotNull(again);
    }
}
