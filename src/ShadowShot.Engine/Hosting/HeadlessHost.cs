using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Engine.Hosting;

/// <summary>
/// Runs a scene without a window: a fixed frame delta, scripted input, and services that touch nothing outside the
/// process (silent audio, an in-memory clipboard and store, a screen capture that refuses plainly) unless the caller hands in its own.
/// Its services say that nothing draws (<see cref="HostServices.Draws"/> false), whichever services it is given. The same frame driver
/// as the window, so a given script always plays out the same way. Building one changes nothing of any other host,
/// so disposing it has nothing to restore.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <param name="services">What the scene is given; by default <see cref="HostServices"/>' own, which never touch
    /// the player's saved progress.</param>
    public HeadlessHost(Action<Scene> build, float frameDelta = 1f / 60f, HostServices? services = null)
    {
        Services = services ?? new HostServices();
        Services.Draws = false;
        Scene = new Scene(Services);
        Driver = new FrameDriver(Scene) { FrameDelta = frameDelta };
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

    /// <param name="preferences">The store the game saves to.</param>
    public HeadlessHost(Action<Scene> build, IPreferencesStore preferences, float frameDelta = 1f / 60f)
        : this(build, frameDelta, new HostServices { Preferences = preferences })
    {
    }

    public Scene Scene { get; }
    public HostServices Services { get; }
    public FrameDriver Driver { get; }
    public InputInjector Input => Driver.Input;

    public float FrameDelta
    {
        get => Driver.FrameDelta;
        set => Driver.FrameDelta = value;
    }

    public long Frame => Driver.Frame;

    /// <summary>When set, every frame fed to the scene is recorded here under its frame number.</summary>
    public InputRecording? Recording
    {
        get => Driver.Recording;
        set => Driver.Recording = value;
    }

    /// <summary>When set, frames come from this player instead of <see cref="Input"/>, until it has handed out every
    /// frame of its run; then the injector takes over again.</summary>
    public InputPlayer? Playback => Driver.Playback;

    /// <inheritdoc cref="FrameDriver.Replay"/>
    public InputPlayer Replay(InputRecording recording) => Driver.Replay(recording);

    /// <summary>Runs one frame; the host draws nothing, so the frame ends at once (waits for the end of the frame resume).</summary>
    public void StepFrame()
    {
        Driver.Step();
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
        Preferences.FinishWrites(Services.Preferences);
    }
}
