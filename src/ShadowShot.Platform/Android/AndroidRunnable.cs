namespace ShadowShot.Platform.Android;

/// <summary>Work handed to the Android side as a runnable, such as an argument of "runOnUiThread".</summary>
public sealed class AndroidRunnable(Action run)
{
    public void Run() => run();
}
