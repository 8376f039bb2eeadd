namespace ShadowShot.Desktop;

/// <summary>Where the window opens: the remembered size (no larger than the monitor) and the remembered place when
/// enough of the window would lie on a monitor to be grabbed; otherwise the default size, centred.</summary>
internal static class WindowPlacement
{
    /// <summary>How much of the window must lie on one monitor for a remembered place to count.</summary>
    public const int MinVisible = 80;

    public readonly record struct Rect(int X, int Y, int Width, int Height)
    {
        public int Overlap(in Rect other, out int height)
        {
            var width = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
            height = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
            return width;
        }
    }

    /// <summary>The size to open at, and the place (null: centred on the monitor).</summary>
    public static (int Width, int Height, (int X, int Y)? Place) Choose(WindowSettings saved, int defaultWidth, int defaultHeight, IReadOnlyList<Rect> monitors)
    {
        var width = saved.Width ?? defaultWidth;
        var height = saved.Height ?? defaultHeight;
        var largest = monitors.Count == 0 ? (Rect?)null : monitors.MaxBy(m => (long)m.Width * m.Height);
        if (largest is { Width: > 0, Height: > 0 } room)
        {
            width = Math.Clamp(width, Math.Min(WindowSettings.MinSide, room.Width), room.Width);
            height = Math.Clamp(height, Math.Min(WindowSettings.MinSide, room.Height), room.Height);
        }
        if (saved.X is not int x || saved.Y is not int y) return (width, height, null);
        var window = new Rect(x, y, width, height);
        foreach (var monitor in monitors)
        {
            var across = window.Overlap(monitor, out var down);
            // The top of the window (where its title bar is) must be on the monitor, so it can be grabbed.
            if (across >= Math.Min(MinVisible, width) && down >= Math.Min(MinVisible, height) && y >= monitor.Y && y < monitor.Y + monitor.Height)
                return (width, height, (x, y));
        }
        return (width, height, null);
    }
}
