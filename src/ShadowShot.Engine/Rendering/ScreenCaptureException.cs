namespace ShadowShot.Engine.Rendering;

/// <summary>The host could not give the screen pixels asked for (it draws nothing, or the rectangle is off screen).</summary>
public sealed class ScreenCaptureException : Exception
{
    public ScreenCaptureException()
    {
    }

    public ScreenCaptureException(string message) : base(message)
    {
    }

    public ScreenCaptureException(string message, Exception inner) : base(message, inner)
    {
    }
}
