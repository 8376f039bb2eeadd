namespace ShadowShot.Services;

/// <summary>The server cannot start: a setting is wrong, or its store or signing key cannot be had. The message is
/// the one line the server says before it exits with <see cref="ExitCode"/>; it never holds a secret.</summary>
public sealed class ServerStartException : Exception
{
    /// <summary>Exit code of a setting that cannot be used as given (a malformed signing key, a value of the wrong
    /// form).</summary>
    public const int BadSetting = 2;

    /// <summary>Exit code of a store or key file that cannot be opened: held by another program, damaged, of a newer
    /// version, unreadable, or a database that does not answer.</summary>
    public const int Unavailable = 3;

    public ServerStartException(string message, int exitCode, Exception? inner = null)
        : base(message, inner) => ExitCode = exitCode;

    public ServerStartException()
        : this("The server cannot start.", Unavailable) { }

    public ServerStartException(string message)
        : this(message, Unavailable) { }

    public ServerStartException(string message, Exception inner)
        : this(message, Unavailable, inner) { }

    public int ExitCode { get; }
}
