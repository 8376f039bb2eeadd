using System.Runtime.CompilerServices;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// A task of any origin (another thread, an HTTP call, a timer) awaited on the frame loop: the continuation resumes
/// in the update phase of the first frame after the task is over, and gets the task's result or exception. If the
/// cancellation token fires first (the owner was destroyed), the await throws <see cref="OperationCanceledException"/>
/// instead, so nothing after it runs.
/// </summary>
public sealed class TaskWait : FrameWait, INotifyCompletion
{
    readonly Task task;

    internal TaskWait(Task task, CancellationToken cancellation) : base(cancellation) => this.task = task;

    public TaskWait GetAwaiter() => this;

    public void GetResult()
    {
        ThrowIfCancelled();
        task.GetAwaiter().GetResult();
    }

    private protected override bool IsOver() => task.IsCompleted;
}
