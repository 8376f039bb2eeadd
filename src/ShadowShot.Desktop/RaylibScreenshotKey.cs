using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop;

/// <summary>
/// Raylib writes "screenshotNNN.png" into the working directory (over any file of that name) whenever it sees F12
/// go down as a frame's drawing ends. The game has F12 for itself and writes no file unasked, so F12 is kept down in
/// Raylib's own key state, through its input-event player, and so never "goes down" for Raylib; the game learns of a
/// real press from Raylib's queue of pressed keys instead.
/// </summary>
internal static class RaylibScreenshotKey
{
    /// <summary>Raylib's event type for a key going down.</summary>
    const uint KeyDownEvent = 2;

    /// <summary>Whether F12 was pressed since the last frame. Empties Raylib's queue of pressed keys, which nothing
    /// else reads.</summary>
    public static bool Pressed()
    {
        var pressed = false;
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            if (key == (int)KeyboardKey.F12) pressed = true;
        return pressed;
    }

    /// <summary>Call once a frame, after the input has been read and before the frame's drawing ends.</summary>
    public static unsafe void HoldDown()
    {
        var down = new AutomationEvent { Type = KeyDownEvent };
        down.Params[0] = (int)KeyboardKey.F12;
        PlayAutomationEvent(down);
    }
}
