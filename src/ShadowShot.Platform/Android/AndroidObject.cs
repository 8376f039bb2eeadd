namespace ShadowShot.Platform.Android;

/// <summary>A class or an object on the Android side, held until it is released with <see cref="Dispose"/>.</summary>
public abstract class AndroidObject : IDisposable
{
    /// <summary>The Android class of the object ("android.view.Window"), or the class itself for a class object.</summary>
    public abstract string ClassName { get; }

    /// <summary>The static field <paramref name="field"/> of a class object.</summary>
    public abstract T GetStatic<T>(string field);

    public abstract T Call<T>(string method, params object?[] arguments);

    public abstract void Call(string method, params object?[] arguments);

    /// <summary>Releases the object; further calls on it fail. Releasing twice does nothing.</summary>
    public abstract void Dispose();
}
