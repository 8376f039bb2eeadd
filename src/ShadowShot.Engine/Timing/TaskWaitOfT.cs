/*
 * Serves as its own awaiter, over once the wrapped task succeeds, fails or is cancelled.
 */
using System.Runtime.CompilerServices;

namespace ShadowShot.Engine.Timing;

/// <summary>A <see cref="TaskWait"/> for a task with a result.</summary>
public sealed class TaskWait<T> : FrameWait, INotifyCompletion
{
    readonly Task<T> task;

    internal TaskWait(Task<T> task, CancellationToken cancellation) : base(cancellation) => this.task = task;

    public TaskWait<T> GetAwaiter() => this;

    public T GetResult()
    {
        // Checked first, so cancellation wins even over a finished task.
        ThrowIfCancelled();
        // Rethrows the task's own exception, where Result would wrap it in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    private protected override bool IsOver() => task.IsCompleted;
}
