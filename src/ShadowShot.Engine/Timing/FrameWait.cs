namespace ShadowShot.Engine.Timing;

/// <summary>
/// Something awaited by game code that the update phase of timing polls once a frame until it is finished. The
/// continuation may be attached from any thread, before or after the wait is over; it always runs on the frame
/// thread.
/// </summary>
public abstract class FrameWait
{
    static readonly Action Resumed = static () => { };

    Action? continuation;
    Scheduler? scheduler;

    private protected FrameWait(CancellationToken cancellation) => Cancellation = cancellation;

    internal CancellationToken Cancellation { get; }

    private protected bool Cancelled { get; private set; }

    /// <summary>True once the wait is over (or cancelled) and its continuation has been handed on.</summary>
    public bool IsCompleted => Volatile.Read(ref continuation) == Resumed;

    /// <summary>Attaches the continuation. If the wait is already over, it runs in the next update phase.</summary>
    public void OnCompleted(Action continuation)
    {
        if (Interlocked.CompareExchange(ref this.continuation, continuation, null) == Resumed)
            scheduler!.Post(continuation);
    }

    internal void Attach(Scheduler owner) => scheduler = owner;

    /// <summary>Whether the awaited thing is over; tested on the frame thread in the update phase.</summary>
    private protected abstract bool IsOver();

    /// <summary>Tests the wait once; resumes its continuation when it is over or cancelled. Returns whether it is finished.</summary>
    internal bool Poll()
    {
        if (Cancellation.IsCancellationRequested) Cancelled = true;
        else if (!IsOver()) return false;
        var resume = Interlocked.Exchange(ref continuation, Resumed);
        resume?.Invoke();
        return true;
    }

    /// <summary>Throws when the wait ended by cancellation, so nothing after the <c>await</c> runs.</summary>
    private protected void ThrowIfCancelled()
    {
        if (Cancelled) throw new OperationCanceledException(Cancellation);
    }
}
