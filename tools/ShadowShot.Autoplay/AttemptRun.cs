using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Autoplay;

/// <summary>One attempt from a fresh scene: the first frame, the level started as the driver starts it, then the pilot
/// plays until a result or the time limit. Every frame's input is recorded, so the attempt can be replayed.</summary>
internal static class AttemptRun
{
    /// <summary>The device whose screen the attempts play on; null for the plain desktop.</summary>
    public static DeviceProfile? Device { get; set; }

    public static (AttemptOutcome? Outcome, InputRecording Recording) Play(int level, PilotSettings settings, int seed, double maxSeconds)
    {
        DeviceStandIn? standIn = null;
        using var host = new HeadlessHost(scene =>
        {
            if (Device != null) standIn = DeviceStandIn.Install(scene, Device);
            GameScene.Build(scene);
        });
        using var stopDevice = standIn;
        var recording = new InputRecording { Level = level, FrameDelta = host.FrameDelta };
        host.Recording = recording;
        host.StepFrame();
        using var attempt = AttemptDriver.Begin(level);
        Pilot? pilot = null;
        var limit = (long)Math.Ceiling((maxSeconds + 3) / host.FrameDelta);
        for (long i = 0; i < limit && attempt.Outcome == null; i++)
        {
            if (attempt.Playing)
            {
                pilot ??= new Pilot(host, settings, new Random(seed));
                pilot.Act();
            }
            host.StepFrame();
            if (attempt.Playing && attempt.Time > maxSeconds) break;
        }
        return (attempt.Outcome, recording);
    }
}
