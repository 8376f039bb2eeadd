using System.Runtime.CompilerServices;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// A wait for the end of the current frame: after the host has drawn it. The continuation runs on the frame thread
/// when the host reports the frame drawn (<see cref="Core.Scene.EndFrame"/>); if the owner is destroyed first, the
/// await throws <see cref="OperationCanceledException"/> there instead, so nothing after it runs.
/// </summary>
public sealed class EndOfFrameWait : INotifyCompletion
{
    Action? continuation;
    bool completed;
    bool cancelled;

    internal EndOfFrameWait(CancellationToken cancellation) => Cancellation = cancellation;

    internal CancellationToken Cancellation { get; }

    public EndOfFrameWait GetAwaiter() => this;

    public bool IsCompleted => completed;

    public void OnCompleted(Action continuation) => this.continuation = continuation;

    public void GetResult()
    {
        if (cancelled) throw new OperationCanceledException(Cancellation);
    }

    internal void Resume()
    {
        cancelled = Cancellation.IsCancellationRequested;
        completed = true;
        var resume = continuation;
        continuation = null;
        resume?.Invoke();
    }
}
