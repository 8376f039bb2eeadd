using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// The synchronization context of the frame loop, current on the frame thread while a frame runs. An <c>await</c>
/// on any task there comes back to the frame thread: its continuation is posted to the scene's main-thread queue
/// and runs in the update phase of timing. Posting is safe from any thread.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    internal FrameSynchronizationContext(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        Scene.Scheduler.Post(d, state);
    }

    /// <summary>Runs <paramref name="d"/> at once on the frame thread; from another thread it would have to block
    /// on the frame, which can deadlock, so it is refused.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!Scene.IsFrameThread)
            throw new InvalidOperationException("Send from another thread would block on the frame loop; use Post.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}
