namespace ShadowShot.Services;

/// <summary>The server's entry point (a named class, so that projects referencing the server keep their own
/// <c>Program</c>).</summary>
static class ServerProgram
{
    static void Main(string[] args) => ScoreServer.Build(args).Run();
}
