using System.Collections.Concurrent;

namespace ShadowShot.Platform.Tests.GameServices;

/// <summary>
/// Stands in for the engine's frame thread: inside <see cref="Run"/>, <see cref="Await"/> and <see cref="RunUntil"/>
/// the test's thread has a synchronization context whose posts queue up until <see cref="RunUntil"/> runs them on
/// this thread, as the frame's update phase does. (It is never left installed: the test framework's own awaits would
/// queue behind it.)
/// </summary>
public sealed class FrameThread : SynchronizationContext, IDisposable
{
    readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> posted = [];

    public FrameThread() => ThreadId = Environment.CurrentManagedThreadId;

    public int ThreadId { get; }

    public override void Post(SendOrPostCallback d, object? state) => posted.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs <paramref name="action"/> as frame-thread code.</summary>
    public void Run(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs what was posted, on this thread, until <paramref name="done"/> holds (10 s at most).</summary>
    public void RunUntil(Func<bool> done) => Run(() =>
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, "the callback never came");
            if (posted.TryTake(out var item, left)) item.Callback(item.State);
        }
    });

    /// <summary>Waits for one callback of <paramref name="start"/>, returning its value.</summary>
    public T Await<T>(Action<Action<T>> start)
    {
        var done = false;
        T result = default!;
        Run(() => start(value =>
        {
            Assert.Equal(ThreadId, Environment.CurrentManagedThreadId);
            Assert.False(done, "a callback came twice");
            (result, done) = (value, true);
        }));
        RunUntil(() => done);
        return result;
    }

    public void Dispose() => posted.Dispose();
}
