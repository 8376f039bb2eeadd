using System.Globalization;
using System.Text;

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

    /// <summary>Longest piece of a replay's text that a message quotes.</summary>
    public const int QuoteLimit = 80;

    /// <summary>
    /// <paramref name="text"/> as a message may show it, in single quotes: at most <see cref="QuoteLimit"/>
    /// characters, with control characters written as escapes (\n, \t, \u001b …), so that a file of random bytes
    /// gives a short, printable message and not megabytes of terminal noise.
    /// </summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var length = Math.Min(text.Length, QuoteLimit);
        // Never cut between the two halves of one character.
        if (length < text.Length && char.IsHighSurrogate(text[length - 1]) && char.IsLowSurrogate(text[length])) length--;
        var quoted = new StringBuilder(length + 2);
        quoted.Append('\'');
        for (var i = 0; i < length; i++)
        {
            var c = text[i];
            if (c == '\n') quoted.Append("\\n");
            else if (c == '\r') quoted.Append("\\r");
            else if (c == '\t') quoted.Append("\\t");
            else if (char.IsHighSurrogate(c) && i + 1 < length && char.IsLowSurrogate(text[i + 1])) quoted.Append(c).Append(text[++i]);
            else if (char.IsControl(c) || char.IsSurrogate(c)) quoted.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else quoted.Append(c);
        }
        quoted.Append('\'');
        if (length < text.Length) quoted.Append(CultureInfo.InvariantCulture, $" (the first {length} of {text.Length} characters)");
        return quoted.ToString();
    }
}
