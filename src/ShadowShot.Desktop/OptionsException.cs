namespace ShadowShot.Desktop;

/// <summary>The command line could not be understood; the message says what to change.</summary>
internal sealed class OptionsException(string message) : Exception(message);
