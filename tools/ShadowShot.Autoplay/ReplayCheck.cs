using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Autoplay;

/// <summary><c>--check FILE [--level-file LEVEL]</c>: plays a recording as the score server does, headless on the
/// device it names, on the level it names, and prints its result line. A recording names the game's own level N, or
/// (a <c>level-file</c> line) a level file by its hash; given a level file, the recording must name it, and a
/// recording of level N plays on it only when it is level N's own file.</summary>
public static class ReplayCheck
{
    /// <summary>Exit code: 0 cleared, 1 played without a clear, 2 not played (a file that cannot be read, a recording
    /// that cannot be played there); every refusal is one line on <paramref name="error"/>.</summary>
    public static int Run(string replayPath, string? device, string? levelPath, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(replayPath);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        InputRecording recording;
        try
        {
            recording = InputRecording.Load(replayPath);
        }
        catch (Exception e) when (e is InputRecordingFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"ShadowShot.Autoplay: '{replayPath}': {e.Message}");
            return 2;
        }
        LevelFile? level = null;
        if (levelPath != null)
        {
            try
            {
                level = LevelFile.Load(levelPath);
            }
            catch (LevelFileException e)
            {
                error.WriteLine($"ShadowShot.Autoplay: {e.Message}");
                return 2;
            }
        }
        if (AttemptReplay.Problem(recording, level) is { } problem)
        {
            var on = levelPath == null ? "" : $" on '{levelPath}'";
            error.WriteLine($"ShadowShot.Autoplay: '{replayPath}' cannot be played{on}: {problem}.");
            return 2;
        }
        if (device is not null && device != (recording.Device ?? DeviceProfile.DesktopName))
        {
            error.WriteLine($"ShadowShot.Autoplay: '{replayPath}' was recorded on {recording.Device ?? DeviceProfile.DesktopName}, not {device}.");
            return 2;
        }
        var played = AttemptReplay.Play(recording, level: level);
        output.WriteLine(played.Line);
        return played.Outcome is { Cleared: true } ? 0 : 1;
    }
}
