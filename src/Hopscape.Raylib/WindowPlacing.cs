namespace Hopscape.RaylibBackend;

/// <summary>A rectangle on the desktop in screen pixels: a window, or a monitor's area.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where a window left on some monitor opens again: on that monitor if it is still there, else on the first.
/// A saved spot that still lies on the monitor is kept (moved in so the window stays on it); one that does not
/// (the monitors were rearranged) centres the window there. A size larger than the monitor shrinks to fit it.
/// Pure, so the rule is the same on every machine and can be tested without a window.
/// </summary>
public static class WindowPlacing
{
    public const int MinWidth = 320, MinHeight = 180;

    /// <returns>The window's rectangle and its monitor, or null when no monitor is known.</returns>
    public static (ScreenRect Window, int Monitor)? Place(ScreenRect saved, int savedMonitor, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return null;
        int m = savedMonitor >= 0 && savedMonitor < monitors.Count ? savedMonitor : 0;
        var area = monitors[m];
        int w = Math.Clamp(saved.Width, MinWidth, Math.Max(MinWidth, area.Width));
        int h = Math.Clamp(saved.Height, MinHeight, Math.Max(MinHeight, area.Height));
        int x, y;
        if (m == savedMonitor && area.Contains(saved.X, saved.Y))
        {
            x = Math.Clamp(saved.X, area.X, Math.Max(area.X, area.X + area.Width - w));
            y = Math.Clamp(saved.Y, area.Y, Math.Max(area.Y, area.Y + area.Height - h));
        }
        else
        {
            x = area.X + (area.Width - w) / 2;
            y = area.Y + (area.Height - h) / 2;
        }
        return (new ScreenRect(x, y, w, h), m);
    }
}
