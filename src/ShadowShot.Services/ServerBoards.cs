using ShadowShot.Game.Leaderboard;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Services;

/// <summary>
/// The boards the server keeps: one per level (1 to 15, each score out of 10000, proven by the level's replay) and
/// the total (up to the sum of the player's proven level bests). The identifiers are the game's own board
/// identifiers.
/// </summary>
public static class ServerBoards
{
    public const long MaxLevelScore = 10000;

    public const string Total = LeaderboardIds.leaderboard_total_hiscore;

    /// <summary>Board identifier of levels 1 to 15, by level number (index 0 is the tutorial level, which has no board).</summary>
    public static readonly IReadOnlyList<string?> LevelBoards = [null, .. LeaderboardM.LevelBoardIds()];

    /// <summary>The level boards' identifiers, level 1 first.</summary>
    public static readonly IReadOnlyList<string> LevelBoardIds = [.. LevelBoards.OfType<string>()];

    public static IReadOnlyList<BoardDefinition> Definitions { get; } =
    [
        new(Total, 0, MaxLevelScore * (LevelBoards.Count - 1)),
        .. LevelBoards.OfType<string>().Select(id => new BoardDefinition(id, 0, MaxLevelScore)),
    ];

    /// <summary>The level a board ranks, or null for the total (or an unknown board).</summary>
    public static int? LevelOf(string boardId)
    {
        for (var level = 1; level < LevelBoards.Count; level++)
            if (string.Equals(LevelBoards[level], boardId, StringComparison.Ordinal)) return level;
        return null;
    }
}
