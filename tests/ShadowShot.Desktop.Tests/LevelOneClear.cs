namespace ShadowShot.Desktop.Tests;

/// <summary>
/// A clear of level 1 made to be played live, with real X input that lands a frame off now and then: four shots, each
/// from the cannon at rest on a whole key step (0.7 units: 7 units a second for one 0.1 s step of a held Left or
/// Right) from the middle, so the keyboard and a drag reach the same places. It can be played with the keyboard
/// (Left or Right held for the steps, Space) or the mouse (the cannon pressed, dragged to its place and let go, which
/// fires); the first move begins after play does (frame 211 of the attempt), every shot fires from a cannon that has
/// stopped, and the piece snaps onto its shadow some 200 frames after the last shot, so no input falls after the result.
/// </summary>
/// <remarks>
/// Found by a search on the headless host over short plans of shots on those steps, each candidate played through the
/// input the window would see with every event moved: the whole attempt by -1 to +2 frames and each event by one
/// frame more either way one time in five (in a measurement in the window, events sent half a frame ahead landed in
/// their frame, and now and then, late in an attempt, in the next), and each drag's place by up to 0.02 units. Played
/// again so, with each drag to the window pixel nearest its place: of 200 plays it cleared 200 by keyboard and 196 to
/// 200 by mouse with the banner up, on the 540 by 960 screen in windows scaled 0.85, 0.96 and 1.07 and on the notched
/// phone (ios-notch-1125x2436) scaled 0.38; with the attempt moved by -2 to +3 frames and every third event by one
/// more, 194 to 200. The stored solutions of the levels do not stand this:
/// moved one frame later, 15 of the 16 no longer clear, and with each event moved by a frame either way at most two
/// thirds of the plays of the best of them clear.
/// </remarks>
internal static class LevelOneClear
{
    public const int Level = 1;

    /// <summary>World units the cannon moves for one step of a held arrow key.</summary>
    public const float KeyStep = 0.7f;

    /// <summary>The shots: the attempt frame each fires in (play begins in frame 211), and the cannon's place in key
    /// steps from the middle (positive to the right).</summary>
    public static readonly (int Frame, int Steps)[] Shots = [(246, 2), (253, 2), (288, 1), (340, -2)];

    /// <summary>A move by keys starts this many frames (per step, plus rest) before its shot: a held key moves the
    /// cannon one step every 6 frames, from the frame it is first seen held.</summary>
    const int FramesPerStep = 6;

    /// <summary>The events of the attempt for the keyboard: attempt frame and xdotool command.</summary>
    public static IEnumerable<(int Frame, string Command)> ByKeyboard()
    {
        var at = 0;
        foreach (var (frame, steps) in Shots)
        {
            var move = steps - at;
            if (move != 0)
            {
                var key = move > 0 ? "Right" : "Left";
                var n = Math.Abs(move);
                // Held from 6 frames per step (and 6 at rest) before the shot; let go mid-step of the last one,
                // three frames either side of a step more or less.
                var down = frame - FramesPerStep * n - FramesPerStep;
                yield return (down, $"keydown --delay 0 {key}");
                yield return (down + FramesPerStep * n - 3, $"keyup --delay 0 {key}");
                at = steps;
            }
            yield return (frame, "keydown --delay 0 space");
            yield return (frame + 3, "keyup --delay 0 space");
        }
    }

    /// <summary>The events of the attempt for the mouse: the cannon pressed where it stands, dragged to its next
    /// place and let go, which fires (a shot from where it stands is a press and a release on it).
    /// <paramref name="pixelOf"/> gives the window pixel of the rail at a world x.</summary>
    public static IEnumerable<(int Frame, string Command)> ByMouse(string window, Func<float, (int X, int Y)> pixelOf)
    {
        string MoveTo(int steps)
        {
            var (x, y) = pixelOf(steps * KeyStep);
            return $"mousemove --window {window} {x} {y}";
        }

        var at = 0;
        foreach (var (frame, steps) in Shots)
        {
            if (steps != at)
            {
                // Pressed 18 frames before the shot, dragged 3 frames later: the cannon takes one 6-frame step to
                // the pointer and rests there for 9 frames before the release fires.
                yield return (frame - 19, MoveTo(at));
                yield return (frame - 18, "mousedown 1");
                yield return (frame - 15, MoveTo(steps));
                at = steps;
            }
            else
            {
                yield return (frame - 4, MoveTo(at));
                yield return (frame - 3, "mousedown 1");
            }
            yield return (frame, "mouseup 1");
        }
    }
}
