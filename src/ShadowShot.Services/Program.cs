using ShadowShot.Services.Replays;

namespace ShadowShot.Services;

/// <summary>The server's entry point (a named class, so that projects referencing the server keep their own
/// <c>Program</c>).</summary>
static class ServerProgram
{
    static int Main(string[] args)
    {
        if (args is [ReplayWorker.Argument]) return RunReplayWorker();
        ScoreServer.Build(args).Run();
        return 0;
    }

    /// <summary>The answers go out on the real standard output; anything else written to it goes to standard error.</summary>
    static int RunReplayWorker()
    {
        var answers = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        Console.SetOut(Console.Error);
        return ReplayWorker.Run(Console.In, answers);
    }
}
