using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Engine.Hosting;

/// <summary>
/// Runs a scene without a window: a fixed frame delta, scripted input, silent audio and an in-memory clipboard.
/// The same frame function as the window, so a given script always plays out the same way.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    long playbackStart;

    /// <param name="preferences">The store the game saves to; by default one in memory, so a headless run never
    /// touches the player's saved progress.</param>
    public HeadlessHost(Action<Scene> build, float frameDelta = 1f / 60f, IPreferencesStore? preferences = null)
    {
        FrameDelta = frameDelta;
        Sound.Output = new SilentAudioOutput();
        Clipboard.Backend = new MemoryClipboard();
        ScreenCapture.Backend = new NoScreenCapture();
        Preferences.Current = preferences ?? new MemoryPreferencesStore();
        Scene = new Scene();
        try
        {
            Scene.Build(() => build(Scene));
        }
        catch
        {
            Scene.Dispose();
            throw;
        }
    }

    public Scene Scene { get; }
    public InputInjector Input { get; } = new();
    public float FrameDelta { get; set; }
    public long Frame => Scene.Clock.FrameCount;

    /// <summary>When set, every frame fed to the scene is recorded here under its frame number.</summary>
    public InputRecording? Recording { get; set; }

    /// <summary>When set, frames come from this player instead of <see cref="Input"/>, until it has handed out every
    /// frame of its run; then the injector takes over again.</summary>
    public InputPlayer? Playback { get; private set; }

    /// <summary>Feeds <paramref name="recording"/>'s frames from the next frame on, at its frame delta. The recording's
    /// frame numbers count from the frame the host is at now.</summary>
    public InputPlayer Replay(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        FrameDelta = recording.FrameDelta;
        Playback = recording.Play();
        playbackStart = Frame;
        return Playback;
    }

    public void StepFrame()
    {
        InputFrame input;
        if (Playback is { Finished: false } player)
        {
            if (player.Position != Frame - playbackStart)
                throw new InvalidOperationException("The playback fell out of step with the host's frames.");
            input = player.NextFrame();
        }
        else
        {
            input = Input.TakeFrame();
        }
        Recording?.Record(Frame, input);
        Scene.RunFrame(FrameDelta, input);
        Scene.EndFrame();
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) StepFrame();
    }

    public void StepSeconds(float seconds) => StepFrames((int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds after a frame; false if it still does not after
    /// <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            StepFrame();
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose()
    {
        Scene.Dispose();
        Preferences.FinishWrites();
    }
}
