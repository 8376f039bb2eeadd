namespace ShadowShot.Platform.Android;

/// <summary>
/// The engine's bridge to Android objects: open a class by name, then read its static fields and call methods by
/// name with arguments on it and on the objects it hands out. Every object obtained must be released
/// (<see cref="AndroidObject.Dispose"/>). Runnables passed to "runOnUiThread" run on the bridge's own UI thread.
/// A failure on the Android side is an <see cref="AndroidException"/>.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The class named <paramref name="className"/> ("android.os.Build$VERSION").</summary>
    AndroidObject OpenClass(string className);
}
