using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Timing;

/// <summary>Starts fire-and-forget asynchronous steps. What escapes a step is logged with its owner's name;
/// a step ended by its owner's destruction ends quietly.</summary>
public static class Steps
{
    public static void Run(Task step, Component owner)
    {
        if (step.IsCompleted)
        {
            Report(step, owner);
            return;
        }
        // Reported where the step ends, whatever synchronization context that thread has.
        step.ContinueWith(static (ended, state) => Report(ended, (Component)state!), owner, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void Report(Task step, Component owner)
    {
        if (!step.IsFaulted) return;
        var error = step.Exception!.InnerExceptions.Count == 1 ? step.Exception.InnerException! : step.Exception;
        if (error is OperationCanceledException) return;
        string name;
        try { name = owner.GameObject.Name; }
        catch (InvalidOperationException) { name = "<detached>"; }
        Log.Exception(error, $"{name} ({owner.GetType().Name}, asynchronous step)");
    }
}
