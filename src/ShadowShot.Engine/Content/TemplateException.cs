namespace ShadowShot.Engine.Content;

/// <summary>A template that is missing or malformed; the message names its resource path.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }

    public TemplateException(string message, Exception inner) : base(message, inner) { }

    public TemplateException() { }
}
