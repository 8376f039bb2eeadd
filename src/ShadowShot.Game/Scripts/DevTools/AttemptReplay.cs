using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.Ads;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.DevTools;

/// <summary>Plays a recorded attempt back on the headless host: a fresh scene on the recording's device, its first
/// frame, the recording's level started through <see cref="AttemptDriver"/> as the recording did, then the recorded
/// frames, with what the recording marks the game did to its screen done again at the same frames (the banner making
/// room). A replay has a result only when it plays one attempt at its level, from that attempt's start to its result,
/// without leaving it, and its input ends there.</summary>
/// <remarks>Every replay's scene reads the same content, so the replays of a process share one template library:
/// each piece's template is read and parsed once, not once per replay.</remarks>
public static class AttemptReplay
{
    /// <summary>The mark of the banner's first showing: its height in screen pixels, the room the field made for it.</summary>
    public const string BannerMark = "banner";

    /// <summary>The game's frame time: every frame of play, live or replayed, is this long.</summary>
    public const float FrameDelta = 1f / 60f;

    static readonly Lazy<TemplateLibrary> Templates = new(() => new TemplateLibrary(TemplateLibrary.DefaultRoot));

    static readonly Lazy<DeviceProfiles> Devices = new(() => DeviceProfiles.Load());

    /// <summary>The device a recording names, or null for the default desktop screen; throws
    /// <see cref="ArgumentException"/> for a name this build does not know.</summary>
    public static DeviceProfile? DeviceOf(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.Device is not { } name) return null;
        return Devices.Value.Resolve(name)
               ?? throw new ArgumentException($"the recording names the device '{name}', which this build does not know", nameof(recording));
    }

    /// <summary>Why <paramref name="recording"/> cannot be played as an attempt of this game (its level, device, frame
    /// time or marks), or null when it can. A recording plays only on the level it names: the game's own level N, or
    /// the level file it names by hash, which must be <paramref name="level"/>; given a level file, a recording of the
    /// game's own level N plays on it only when it is that level's file (<see cref="BuiltInLevels.Export"/>).</summary>
    public static string? Problem(InputRecording recording, LevelFile? level = null)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.Level is not int number || number < 0 || number >= GVar.maxLev) return $"it names no level from 0 to {GVar.maxLev - 1}";
        if (level == null && recording.LevelFile is { } hash)
            return $"it was played on the level file {hash[..12]}..., not on one of the game's own levels";
        if (level != null && LevelRules.ReplayLevelProblem(recording, level.Hash) is { } elsewhere) return "it " + elsewhere;
        if (recording.FrameDelta != FrameDelta)
            return $"its frame delta {recording.FrameDelta.ToString(System.Globalization.CultureInfo.InvariantCulture)} s is not the game's frame time (1/60 s)";
        DeviceProfile? device;
        try
        {
            device = DeviceOf(recording);
        }
        catch (ArgumentException e)
        {
            return e.Message.Split(" (Parameter", 2)[0];
        }
        var height = device?.Height ?? DeviceProfile.Desktop().Height;
        var banners = 0;
        foreach (var mark in recording.Marks)
        {
            if (mark.Name != BannerMark) return $"it marks '{mark.Name}', which the game never does";
            if (++banners > 1) return "it marks the banner more than once; the game makes room for it once";
            if (mark.Value <= 0f || mark.Value > height) return $"its banner of {mark.Value} pixels does not fit the screen";
        }
        return null;
    }

    /// <summary>How the attempt ended, or null when the recording has no result (see <see cref="Play"/>).</summary>
    public static AttemptOutcome? Run(InputRecording recording, DeviceProfile? device = null) => Play(recording, device).Outcome;

    /// <summary>Plays the recording on <paramref name="device"/>, or else the device it names, on
    /// <paramref name="level"/> (in the place of the level number it names) when given. Throws
    /// <see cref="ArgumentException"/> for a recording that <see cref="Problem"/> refuses.</summary>
    /// <param name="afterFrame">Called with the scene after every frame the replay plays (its first included), once
    /// the frame has ended; for checks that look at the game as it plays (<see cref="ReplayFingerprint"/>).</param>
    public static ReplayResult Play(InputRecording recording, DeviceProfile? device = null, LevelFile? level = null, Action<Scene>? afterFrame = null)
    {
        if (Problem(recording, level) is { } problem) throw new ArgumentException($"The recording cannot be played: {problem}.", nameof(recording));
        var number = recording.Level!.Value;
        device ??= DeviceOf(recording);
        DeviceStandIn? standIn = null;
        using var host = new HeadlessHost(scene =>
        {
            if (device != null) standIn = DeviceStandIn.Install(scene, device);
            GameScene.Build(scene);
        }, services: new HostServices { Templates = Templates.Value });
        using var stopDevice = standIn;
        if (level != null) host.Scene.FindAll<LevelManager>().Single().FileLevel = level;
        var player = host.Replay(recording);
        // Frame 0 is where the attempt's hands were when it began: what started it (the Enter that pressed Play) is
        // not pressed again on the fresh game's title page.
        player.FirstFrameIsState = true;
        var marks = new ReplayMarks(recording, host.Scene);
        marks.Before(player.Position);
        host.StepFrame();
        afterFrame?.Invoke(host.Scene);
        using var attempt = AttemptDriver.Begin(number);
        while (!player.Finished && attempt.Outcome == null && attempt.Interruption == null)
        {
            marks.Before(player.Position);
            host.StepFrame();
            afterFrame?.Invoke(host.Scene);
        }
        return attempt.ResultOf(recording);
    }
}

/// <summary>Does a replay's marks again, each just before its frame: handed to the frame's own queue, so that it lands
/// where the game did it live, after the frame's update. A banner mark is the banner's first showing.</summary>
public sealed class ReplayMarks(InputRecording recording, Scene scene)
{
    int next;

    /// <summary>Call before frame <paramref name="frame"/> runs (frames counted from the replay's first, 0).</summary>
    public void Before(long frame)
    {
        var marks = recording.Marks;
        while (next < marks.Count && marks[next].Frame <= frame)
        {
            var pixels = marks[next++].Value;
            scene.Scheduler.Post(() => MBanner.ABannerShown?.Invoke(pixels));
        }
    }
}

/// <summary>What a replay played: the attempt's outcome, or why it has none.</summary>
public readonly record struct ReplayResult(AttemptOutcome? Outcome, string? NoResult)
{
    /// <summary>Why a recording that ran out before its attempt's result has none.</summary>
    public const string RanOut = "no result before the end";

    /// <summary>The result line the desktop prints: the outcome's, or <c>result: none (why)</c>.</summary>
    public string Line => Outcome?.ToString() ?? $"result: none ({NoResult})";
}
