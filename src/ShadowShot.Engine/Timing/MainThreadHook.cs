namespace ShadowShot.Engine.Timing;

/// <summary>
/// A hook that other threads raise and the frame thread hears: <see cref="Raise"/> is safe from any thread and hands
/// the value to the scene's main-thread queue; <see cref="Raised"/> runs on the frame thread in the update phase of
/// timing, in the order the values were raised. Made on the frame thread by whoever owns the subscription (for
/// example, a platform service's adapter that receives events on its own threads).
/// </summary>
public sealed class MainThreadHook<T>
{
    readonly Scheduler scheduler;
    readonly SendOrPostCallback deliver;

    public MainThreadHook(Scheduler scheduler)
    {
        this.scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        deliver = state => Raised?.Invoke((T)state!);
    }

    /// <summary>Heard on the frame thread. Subscribe and unsubscribe on the frame thread.</summary>
    public event Action<T>? Raised;

    /// <summary>Hands <paramref name="value"/> to the frame thread; safe from any thread.</summary>
    public void Raise(T value) => scheduler.Post(deliver, value);
}
