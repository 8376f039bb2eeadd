namespace ShadowShot.Platform.Android;

/// <summary>A bridge call that the Android side refused: a class, field or method it does not have, a call on a
/// released object or from the wrong thread. <see cref="AndroidType"/> names the Android exception it stands for.</summary>
public sealed class AndroidException : Exception
{
    public AndroidException(string androidType, string message) : base($"{androidType}: {message}") => AndroidType = androidType;

    public AndroidException() => AndroidType = "";

    public AndroidException(string message) : base(message) => AndroidType = "";

    public AndroidException(string message, Exception innerException) : base(message, innerException) => AndroidType = "";

    public string AndroidType { get; }
}
