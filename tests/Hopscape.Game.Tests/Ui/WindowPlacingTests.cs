using Hopscape.RaylibBackend;

namespace Hopscape.Game.Tests.Ui;

/// <summary>Where the window opens again, from where it was left and the monitors there are now.</summary>
public sealed class WindowPlacingTests
{
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 720);

    public static TheoryData<ScreenRect, int, ScreenRect[], ScreenRect, int> Cases => new()
    {
        // left on the second monitor, still there: exactly where it was
        { new(2000, 40, 960, 540), 1, [Left, Right], new(2000, 40, 960, 540), 1 },
        // half off its monitor's right edge: moved in to stay on it
        { new(2800, 40, 960, 540), 1, [Left, Right], new(2240, 40, 960, 540), 1 },
        // the second monitor is gone: centred on the first
        { new(2000, 40, 960, 540), 1, [Left], new(480, 270, 960, 540), 0 },
        // the monitors moved about: centred on its own
        { new(-3000, 40, 960, 540), 1, [Left, Right], new(2080, 90, 960, 540), 1 },
        // bigger than the monitor: shrunk to fit it
        { new(0, 0, 4000, 3000), 0, [Left, Right], new(0, 0, 1920, 1080), 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_on_the_monitor_it_was_left_on_while_that_is_there(ScreenRect saved, int monitor, ScreenRect[] monitors, ScreenRect window, int on)
    {
        Assert.Equal((window, on), WindowPlacing.Place(saved, monitor, monitors));
    }

    [Fact]
    public void With_no_monitor_known_nothing_is_moved() => Assert.Null(WindowPlacing.Place(new(0, 0, 800, 450), 0, []));
}
