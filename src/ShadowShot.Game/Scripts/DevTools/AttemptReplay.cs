using ShadowShot.Engine.Content;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.DevTools;

/// <summary>Plays a recorded attempt back on the headless host: a fresh scene, its first frame, the recording's level
/// started through <see cref="AttemptDriver"/> as the recording did, then the recorded frames. A recording made on a
/// device's screen plays back on that device (its pointer positions are that screen's pixels).</summary>
/// <remarks>Every replay's scene reads the same content, so the replays of a process share one template library:
/// each piece's template is read and parsed once, not once per replay.</remarks>
public static class AttemptReplay
{
    static readonly Lazy<TemplateLibrary> Templates = new(() => new TemplateLibrary(TemplateLibrary.DefaultRoot));

    /// <summary>How the attempt ended, or null when the recording ran out before a result.</summary>
    public static AttemptOutcome? Run(InputRecording recording, DeviceProfile? device = null)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var level = recording.Level ?? throw new ArgumentException("The recording names no level.", nameof(recording));
        DeviceStandIn? standIn = null;
        using var host = new HeadlessHost(scene =>
        {
            if (device != null) standIn = DeviceStandIn.Install(scene, device);
            GameScene.Build(scene);
        }, services: new HostServices { Templates = Templates.Value });
        using var stopDevice = standIn;
        var player = host.Replay(recording);
        host.StepFrame();
        using var attempt = AttemptDriver.Begin(level);
        while (!player.Finished && attempt.Outcome == null) host.StepFrame();
        return attempt.Outcome;
    }
}
