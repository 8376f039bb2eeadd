using ShadowShot.Engine.Core;

namespace ShadowShot.Platform.GameServices;

/// <summary>
/// Runs a service's blocking work off the frame thread, one piece at a time in the order asked, and hands each result
/// back through the synchronization context of the call, so callbacks run on the frame thread.
/// </summary>
public sealed class ServiceWork
{
    readonly TaskScheduler queue = new ConcurrentExclusiveSchedulerPair().ExclusiveScheduler;
    readonly string name;
    int pending;

    public ServiceWork(string name) => this.name = name;

    /// <summary>Pieces of work asked for whose callback has not run yet.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>
    /// Queues <paramref name="work"/>; its result, or <paramref name="onFault"/>'s for an exception it threw (which
    /// is logged), goes to <paramref name="deliver"/> on the caller's synchronization context. Throws
    /// <see cref="InvalidOperationException"/> when called where there is none (off the frame thread).
    /// </summary>
    public void Run<T>(Func<T> work, Func<Exception, T> onFault, Action<T> deliver)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onFault);
        ArgumentNullException.ThrowIfNull(deliver);
        var context = SynchronizationContext.Current
            ?? throw new InvalidOperationException($"{name}: call from the frame thread, whose synchronization context brings the callback back.");
        Interlocked.Increment(ref pending);
        Task.Factory.StartNew(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                Log.Error($"{name}: {e.GetType().Name}: {e.Message}");
                result = onFault(e);
            }
            context.Post(_ =>
            {
                Interlocked.Decrement(ref pending);
                deliver(result);
            }, null);
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, queue);
    }

    /// <summary>Queues <paramref name="work"/> with no callback (closing a store, say), after everything asked before it.</summary>
    public Task RunAlone(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, queue);
}
