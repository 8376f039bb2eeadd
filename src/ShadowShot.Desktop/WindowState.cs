using System.Diagnostics;
using Raylib_cs;
using ShadowShot.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop;

/// <summary>
/// The window's desktop conventions: it opens where and as large as it was left (<see cref="WindowSettings"/>), F11
/// and Alt+Enter switch between the window and the whole screen, and minimizing puts the app in the background
/// (restoring brings it back), which is what pauses the game. The host calls <see cref="Restore"/> once the window is
/// open, <see cref="Update"/> every frame, and <see cref="Save"/> at exit.
/// </summary>
internal sealed class WindowState(string settingsPath, bool remember)
{
    const int MostWaitForSizeMs = 100;

    WindowPlacement.Rect windowed;
    bool fullScreen;

    /// <summary>Gives the new window its remembered size and place; without any, the logical screen's size shrunk to fit
    /// a small monitor, centred. Returns once the window system has the size, so that the first frame is drawn at it.</summary>
    public void Restore(int defaultWidth, int defaultHeight)
    {
        var saved = WindowSettings.Load(settingsPath);
        var monitors = Enumerable.Range(0, GetMonitorCount())
            .Select(i =>
            {
                var at = GetMonitorPosition(i);
                return new WindowPlacement.Rect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i));
            })
            .ToList();
        int width, height;
        (int X, int Y)? place = null;
        if (saved.Width == null || saved.Height == null) (width, height) = FitToMonitor(defaultWidth, defaultHeight);
        else (width, height, place) = WindowPlacement.Choose(saved, defaultWidth, defaultHeight, monitors);
        SetWindowSize(width, height);
        var (x, y) = place ?? Centred(width, height);
        SetWindowPosition(x, y);
        AwaitResize();
        windowed = Current();
    }

    /// <summary>The first window's size: the logical screen's, shrunk to fit a small monitor (the logical screen keeps
    /// its size).</summary>
    static (int Width, int Height) FitToMonitor(int width, int height)
    {
        var monitor = GetCurrentMonitor();
        var roomHeight = 0.9f * GetMonitorHeight(monitor);
        var roomWidth = 0.9f * GetMonitorWidth(monitor);
        if (roomHeight <= 0f || roomWidth <= 0f || (height <= roomHeight && width <= roomWidth)) return (width, height);
        var scale = MathF.Min(roomHeight / height, roomWidth / width);
        return ((int)(width * scale), (int)(height * scale));
    }

    static (int X, int Y) Centred(int width, int height)
    {
        var monitor = GetCurrentMonitor();
        var at = GetMonitorPosition(monitor);
        return ((int)at.X + Math.Max(0, (GetMonitorWidth(monitor) - width) / 2),
            (int)at.Y + Math.Max(0, (GetMonitorHeight(monitor) - height) / 2));
    }

    /// <summary>Lets the window system's answer to the new size come in (some systems answer at once, others by an
    /// event), so that the frames know the window's size from the first. Waits no longer than a moment.</summary>
    static void AwaitResize()
    {
        var waited = Stopwatch.StartNew();
        while (!IsWindowResized() && waited.ElapsedMilliseconds < MostWaitForSizeMs)
        {
            Thread.Sleep(1);
            PollInputEvents();
        }
    }

    /// <summary>Once a frame, before the frame runs: the full-screen keys, the window's place while windowed, and the
    /// app's foreground or background.</summary>
    public void Update(AppLifecycle lifecycle)
    {
        var minimized = IsWindowMinimized();
        lifecycle.Set(minimized ? AppState.Background : AppState.Foreground);
        if (minimized) return;
        if (IsKeyPressed(KeyboardKey.F11) || (IsKeyPressed(KeyboardKey.Enter) && AltHeld())) ToggleFullScreen();
        if (!fullScreen) windowed = Current();
    }

    public static bool AltHeld() => IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);

    void ToggleFullScreen()
    {
        // Borderless over the whole monitor: no change of video mode, and back to the same place and size.
        ToggleBorderlessWindowed();
        fullScreen = !fullScreen;
    }

    static WindowPlacement.Rect Current()
    {
        var at = GetWindowPosition();
        return new WindowPlacement.Rect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>At exit: the windowed place and size (as before full screen), unless this run leaves them alone.</summary>
    public void Save()
    {
        if (!remember || windowed.Width <= 0 || windowed.Height <= 0) return;
        new WindowSettings { X = windowed.X, Y = windowed.Y, Width = windowed.Width, Height = windowed.Height }.Save(settingsPath);
    }
}
