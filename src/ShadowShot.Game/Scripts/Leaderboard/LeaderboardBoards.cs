using ShadowShot.Game.Play;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Game.Leaderboard;

/// <summary>The boards as the game registers them with the game services: titles for the leaderboard screen and the
/// scores each takes (a level's score is out of 10000; the total adds up levels 1 to 15).</summary>
public static class LeaderboardBoards
{
    public const long MaxLevelScore = 10000;

    public static IReadOnlyList<BoardInfo> All { get; } =
    [
        new(LeaderboardIds.leaderboard_total_hiscore, "Total", 0, MaxLevelScore * (GVar.maxLev - 1)),
        .. LeaderboardM.LevelBoardIds().Select((id, i) => new BoardInfo(id, $"Level {i + 1:00}", 0, MaxLevelScore)),
    ];
}
