namespace ShadowShot.Engine.Core;

/// <summary>
/// Plain console log lines. Every line also goes to the listeners, which tests use to capture output.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<Action<LogLevel, string>> Listeners = [];

    /// <summary>When false, lines go only to listeners (benchmarks and long tool runs keep the console quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Warning(string line) => Write(LogLevel.Warning, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>Logs an exception that escaped game code, naming where it came from.</summary>
    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    /// <summary>Starts collecting every line until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();

    /// <summary>Hands every line to <paramref name="listener"/> (on the thread that logs it) until the returned object
    /// is disposed: a host with a logging system of its own sends the lines there.</summary>
    public static IDisposable Forward(Action<LogLevel, string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddListener(listener);
        return new Forwarding(listener);
    }

    sealed class Forwarding(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose() => RemoveListener(listener);
    }

    internal static void AddListener(Action<LogLevel, string> listener)
    {
        lock (Gate) Listeners.Add(listener);
    }

    internal static void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (Gate) Listeners.Remove(listener);
    }

    static void Write(LogLevel level, string line)
    {
        lock (Gate)
        {
            if (WriteToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            foreach (var listener in Listeners) listener(level, line);
        }
    }
}

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The lines logged while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Line)> entries = [];
    readonly Action<LogLevel, string> listener;

    internal LogCapture()
    {
        listener = (level, line) => { lock (entries) entries.Add((level, line)); };
        Log.AddListener(listener);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (entries) return entries.Select(e => e.Line).ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (entries) return entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToList(); }
    }

    public bool Contains(string line) => Lines.Contains(line);

    public void Dispose() => Log.RemoveListener(listener);
}
