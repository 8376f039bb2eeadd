/*
 * Constant keys that LeaderboardBoards registers with titles and score ranges, and that
 * LeaderboardM posts to, loads from and opens.
 */
namespace ShadowShot.Game.Leaderboard;

/// <summary>The identifiers of the game's sixteen boards, as the game services issued them when the boards were made.</summary>
public static class LeaderboardIds
{
    /// <summary>
    /// Takes the second post of LeaderboardM.PostScore, the total score, which goes out without a
    /// replay.
    /// </summary>
    public const string leaderboard_total_hiscore = "SF8qEM89qQuARg4DNX";
    /// <summary>
    /// LeaderboardM.LevelBoardIds lists the level keys in order, and leaderboardIds puts a
    /// placeholder before them, so index 1 is this board; a key added here stays unregistered until
    /// it is listed there.
    /// </summary>
    public const string leaderboard_hiscore_lv_01 = "33mjwjuIkUdeYaqWQ3";
    public const string leaderboard_hiscore_lv_02 = "GEwWcFQAaIhDSK0WTf";
    public const string leaderboard_hiscore_lv_03 = "qZO88nP7tYbirtg9O6";
    public const string leaderboard_hiscore_lv_04 = "WVKXFkU57h2kip2CcP";
    public const string leaderboard_hiscore_lv_05 = "YOoUUEsWS8KaLD6eM5";
    public const string leaderboard_hiscore_lv_06 = "z85Ozjuf9E562bQBji";
    public const string leaderboard_hiscore_lv_07 = "lP6XLEQEWOXDP13qDN";
    public const string leaderboard_hiscore_lv_08 = "Y4cKT7E13jL2HhZfSU";
    public const string leaderboard_hiscore_lv_09 = "DqAPraYvpg6Qq5VfaN";
    public const string leaderboard_hiscore_lv_10 = "UVef8BvEBUVsqcld0C";
    public const string leaderboard_hiscore_lv_11 = "BQVFBOBDXop6qV414c";
    public const string leaderboard_hiscore_lv_12 = "fqKic0RTzKNcbkUk0C";
    public const string leaderboard_hiscore_lv_13 = "RMVmDco5go1m4qK5xh";
    public const string leaderboard_hiscore_lv_14 = "UJoSUbmqD56w7zS49U";
    public const string leaderboard_hiscore_lv_15 = "5rbbSWfhROFJyUodM3";
}
