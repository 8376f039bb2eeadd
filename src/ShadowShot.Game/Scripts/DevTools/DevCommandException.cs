namespace ShadowShot.Game.DevTools;

/// <summary>A developer command could not be found or run; the message says why, for the developer to read.</summary>
public sealed class DevCommandException : Exception
{
    public DevCommandException()
    {
    }

    public DevCommandException(string message) : base(message)
    {
    }

    public DevCommandException(string message, Exception inner) : base(message, inner)
    {
    }
}
