using System.Text;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Game.Leaderboard;

/// <summary>
/// The leaderboard client: signs the player in at start, tells the interface whether its leaderboard buttons may be
/// used, posts a level's new best (with its attempt's replay) and the new total, opens the boards' screen, and offers
/// a few loaders of scores and players. It reaches the game through the hooks only; the game services are the host's.
/// </summary>
public sealed class LeaderboardM : Behaviour
{
    /// <summary>Index 0 stands for the tutorial level, which has no board: a text that names none, so posts to it
    /// are refused quietly.</summary>
    public const string NoBoardPlaceholder = "no-board-for-level-00";

    /// <summary>Board of each level by index; index 0 is the tutorial's placeholder.</summary>
    public static readonly string[] leaderboardIds = [NoBoardPlaceholder, .. LevelBoardIds()];

    /// <summary>The last page the loaders fetched, or null.</summary>
    public LeaderboardScoreData? mScoreData;

    IGameServices? services;

    /// <summary>Attempts started so far: a board's answer that comes after the next attempt began is no news of the
    /// result on show.</summary>
    int attemptsStarted;

    /// <summary>The level boards 01 … 15 in order.</summary>
    public static IEnumerable<string> LevelBoardIds() =>
    [
        LeaderboardIds.leaderboard_hiscore_lv_01, LeaderboardIds.leaderboard_hiscore_lv_02, LeaderboardIds.leaderboard_hiscore_lv_03,
        LeaderboardIds.leaderboard_hiscore_lv_04, LeaderboardIds.leaderboard_hiscore_lv_05, LeaderboardIds.leaderboard_hiscore_lv_06,
        LeaderboardIds.leaderboard_hiscore_lv_07, LeaderboardIds.leaderboard_hiscore_lv_08, LeaderboardIds.leaderboard_hiscore_lv_09,
        LeaderboardIds.leaderboard_hiscore_lv_10, LeaderboardIds.leaderboard_hiscore_lv_11, LeaderboardIds.leaderboard_hiscore_lv_12,
        LeaderboardIds.leaderboard_hiscore_lv_13, LeaderboardIds.leaderboard_hiscore_lv_14, LeaderboardIds.leaderboard_hiscore_lv_15,
    ];

    protected override void Created()
    {
        UIMain.APostScore = PostScore;
        UIMain.AGameStartAndStop += start =>
        {
            if (start) attemptsStarted++;
        };
    }

    protected override void Started()
    {
        // A host without game services (the headless one) has no boards: nothing to sign in to.
        services = HostServices.Current.Get<IGameServices>();
        if (services is null) return;
        services.Activate();
        services.Authenticate(OnSignInResult);
    }

    void OnSignInResult(SignInStatus status)
    {
        UIMain.ASetRankButtonActive?.Invoke(status == SignInStatus.Success);
        if (status == SignInStatus.Success)
            Log.Info("Authenticated. Hello, " + services!.LocalUser.UserName + " (" + services.LocalUser.Id + ")");
        else
            Log.Info("*** Failed to authenticate with " + status);
    }

    public void ShowLeaderboard()
    {
        AudioManager.instance?.PlaySound(AudioName.ButtonClick);
        services?.ShowLeaderboardUI(LeaderboardIds.leaderboard_total_hiscore);
    }

    public void ShowLevelLeaderboard()
    {
        AudioManager.instance?.PlaySound(AudioName.ButtonClick);
        services?.ShowLeaderboardUI(leaderboardIds[GVar.selectedLevId]);
    }

    /// <summary>Both posts go out at once, level first, whether or not sign-in succeeded. The level's goes with the
    /// replay of the attempt, for a service that checks scores by playing them back; when the board does not take it,
    /// a line under the result card says so (the service's log says why in full).</summary>
    void PostScore(long score, long totalScore)
    {
        var replay = GameObject.GetComponent<AttemptRecorder>()?.ReplayOf(GVar.selectedLevId, score);
        var attempt = attemptsStarted;
        services?.ReportScore(score, leaderboardIds[GVar.selectedLevId], replay, (taken, why) =>
        {
            if (taken || why is null || attempt != attemptsStarted) return;
            BoardNote.AShowBoardNote?.Invoke("Not on the board: " + why + ".");
        });
        services?.ReportScore(totalScore, LeaderboardIds.leaderboard_total_hiscore, _ => { });
    }

    public void PublicLoadScores() => LoadTotal(LeaderboardCollection.Public);

    public void SocialLoadScores() => LoadTotal(LeaderboardCollection.Social);

    void LoadTotal(LeaderboardCollection collection) =>
        services?.LoadScores(LeaderboardIds.leaderboard_total_hiscore, LeaderboardStart.PlayerCentered, 25, collection, LeaderboardTimeSpan.AllTime,
            data => mScoreData = data);

    public void LoadMoreScores()
    {
        if (mScoreData is null) return;
        services?.LoadMoreScores(mScoreData.NextPageToken, 10,
            data => mScoreData = data.Status == ResponseStatus.InternalError ? null : data);
    }

    public void LoadLeaderboard()
    {
        if (services is null) return;
        var lb = services.CreateLeaderboard();
        lb.UserScope = UserScope.FriendsOnly;
        lb.Id = LeaderboardIds.leaderboard_total_hiscore;
        lb.LoadScores(ok =>
        {
            if (ok) LoadUsersAndDisplay(lb);
        });
    }

    /// <summary>Pairs each score of <paramref name="lb"/> with its player's profile and logs them, in score order.</summary>
    internal void LoadUsersAndDisplay(Platform.GameServices.Leaderboard lb)
    {
        var userIds = lb.Scores.Select(s => s.UserId).ToArray();
        services?.LoadUsers(userIds, users =>
        {
            foreach (var score in lb.Scores)
            {
                var user = FindUser(users, score.UserId);
                ShowDebugMsg($"{score.Rank} {user?.UserName ?? score.UserId} {score.Value}");
            }
        });
    }

    internal static UserProfile? FindUser(UserProfile[] users, string userid)
    {
        foreach (var user in users)
        {
            if (string.Equals(user.Id, userid, StringComparison.Ordinal)) return user;
        }
        return null;
    }

    internal static void ShowDebugMsg(string str) => Log.Info("=================" + str + "=================");

    /// <summary>Developer command: the source of the level board array for levels 01 … <paramref name="len"/>, logged and
    /// copied to the clipboard.</summary>
    public void 创建LeaderboardIds数组(int len)
    {
        var text = new StringBuilder("public static string[] leaderboardIds = {\n");
        for (var level = 1; level <= len; level++)
            text.Append("    LeaderboardIds.leaderboard_hiscore_lv_").Append(level.ToString("00")).Append(level < len ? ",\n" : "\n");
        text.Append("};");
        Log.Info(text.ToString());
        Clipboard.Text = text.ToString();
        Log.Info("数据已复制");
    }
}
