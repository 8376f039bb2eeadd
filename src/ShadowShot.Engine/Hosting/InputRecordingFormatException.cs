namespace ShadowShot.Engine.Hosting;

/// <summary>A replay text that cannot be read; the message names the line.</summary>
public sealed class InputRecordingFormatException : FormatException
{
    public InputRecordingFormatException(int lineNumber, string problem)
        : base($"line {lineNumber}: {problem}")
    {
        LineNumber = lineNumber;
    }

    public InputRecordingFormatException()
    {
    }

    public InputRecordingFormatException(string message) : base(message)
    {
    }

    public InputRecordingFormatException(string message, Exception innerException) : base(message, innerException)
    {
    }

    /// <summary>One-based line of the text where reading stopped, or 0 when the text as a whole is at fault.</summary>
    public int LineNumber { get; }
}
