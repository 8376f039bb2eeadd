namespace ShadowShot.Services.Tests;

/// <summary>The automated player's stored solutions (copied beside the tests), each with its result note.</summary>
public static class StoredReplays
{
    public static string Text(int level) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Replays", $"level-{level:00}.replay"));

    /// <summary>The score the solution's result note claims.</summary>
    public static long ScoreOf(string replay) => Services.Replays.ReplayClaim.Of(replay)!.Score;
}
