using ShadowShot.Services.Replays;

namespace ShadowShot.Services;

/// <summary>The server's entry point (a named class, so that projects referencing the server keep their own
/// <c>Program</c>).</summary>
static class ServerProgram
{
    static int Main(string[] args)
    {
        if (args is [ReplayWorker.Argument]) return RunReplayWorker();
        var app = ScoreServer.Build(args);
        try
        {
            ScoreServer.Open(app);
        }
        catch (ServerStartException e)
        {
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("ShadowShot.Services");
            var reason = OneLine(e.Message);
            ServerLog.NotStarted(logger, reason);
            // Disposing the host lets the console logger write out what it holds.
            ((IDisposable)app).Dispose();
            return e.ExitCode;
        }
        app.Run();
        return 0;
    }

    static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>The answers go out on the real standard output; anything else written to it goes to standard error.</summary>
    static int RunReplayWorker()
    {
        var answers = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        Console.SetOut(Console.Error);
        return ReplayWorker.Run(Console.In, answers);
    }
}
