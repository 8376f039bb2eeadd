namespace ShadowShot.Platform.Ads;

/// <summary>Runs actions on the game's main thread during the next frame update: the engine's main-thread queue,
/// as the network's handlers see it. Safe to call from any thread.</summary>
public sealed class MainThreadExecutor
{
    readonly Action<Action> post;

    public MainThreadExecutor(Action<Action> post) => this.post = post ?? throw new ArgumentNullException(nameof(post));

    public void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        post(action);
    }
}
