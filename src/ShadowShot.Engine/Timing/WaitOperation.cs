using System.Runtime.CompilerServices;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// One pending wait of the frame loop, awaited by game code. The continuation resumes in the update phase of the
/// frame in which the wait is over; if its cancellation token fires first, the await throws
/// <see cref="OperationCanceledException"/> there instead, so nothing after it runs.
/// </summary>
public sealed class WaitOperation : FrameWait, INotifyCompletion
{
    readonly Func<bool> isOver;

    internal WaitOperation(Func<bool> isOver, CancellationToken cancellation) : base(cancellation) => this.isOver = isOver;

    public WaitOperation GetAwaiter() => this;

    public void GetResult() => ThrowIfCancelled();

    private protected override bool IsOver() => isOver();
}
