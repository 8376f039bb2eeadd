using System.Runtime.CompilerServices;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// One pending wait of the frame loop, awaited by game code. The continuation resumes in the update phase of the
/// frame in which the wait is over; if its cancellation token fires first, the await throws
/// <see cref="OperationCanceledException"/> there instead, so nothing after it runs.
/// </summary>
public sealed class WaitOperation : INotifyCompletion
{
    readonly Func<bool> isOver;
    Action? continuation;
    bool completed;
    bool cancelled;

    internal WaitOperation(Func<bool> isOver, CancellationToken cancellation)
    {
        this.isOver = isOver;
        Cancellation = cancellation;
    }

    internal CancellationToken Cancellation { get; }

    public WaitOperation GetAwaiter() => this;

    public bool IsCompleted => completed;

    public void OnCompleted(Action continuation) => this.continuation = continuation;

    public void GetResult()
    {
        if (cancelled) throw new OperationCanceledException(Cancellation);
    }

    /// <summary>Tests the wait once; resumes its continuation when it is over or cancelled. Returns whether it is finished.</summary>
    internal bool Poll()
    {
        if (Cancellation.IsCancellationRequested) cancelled = true;
        else if (!isOver()) return false;
        completed = true;
        var resume = continuation;
        continuation = null;
        resume?.Invoke();
        return true;
    }
}
