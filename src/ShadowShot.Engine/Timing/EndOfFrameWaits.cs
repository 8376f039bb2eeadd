using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Timing;

/// <summary>The waits for the end of the frame, resumed once the host has drawn it. Counted before it runs, so a wait
/// begun while resuming waits for the end of the next frame.</summary>
public sealed class EndOfFrameWaits
{
    readonly List<EndOfFrameWait> waits = [];

    internal EndOfFrameWaits()
    {
    }

    public int PendingCount => waits.Count;

    /// <summary>A wait for the end of this frame, dropped with <paramref name="cancellation"/>.</summary>
    public EndOfFrameWait Add(CancellationToken cancellation = default)
    {
        var wait = new EndOfFrameWait(cancellation);
        waits.Add(wait);
        return wait;
    }

    internal void Run()
    {
        var count = waits.Count;
        if (count == 0) return;
        var due = waits.GetRange(0, count);
        waits.RemoveRange(0, count);
        foreach (var wait in due)
        {
            try { wait.Resume(); }
            catch (Exception e) { Log.Exception(e, "end of frame"); }
        }
    }
}
