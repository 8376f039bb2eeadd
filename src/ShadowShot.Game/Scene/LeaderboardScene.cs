using ShadowShot.Engine.Core;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Leaderboard;

namespace ShadowShot.Game.SceneSetup;

/// <summary>The leaderboard client with the recorder of attempts whose replays prove its new bests, and the wiring of the two leaderboard buttons to it: the title page's opens the
/// total's board, the selection page's the selected level's.</summary>
public static class LeaderboardScene
{
    public static LeaderboardM Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var holder = new GameObject("LeaderboardM");
        holder.AddComponent<AttemptRecorder>();
        var leaderboard = holder.AddComponent<LeaderboardM>();
        ButtonNamed(scene, "V_B_rankButton").Clicked += leaderboard.ShowLeaderboard;
        ButtonNamed(scene, "V_B_rankButton2").Clicked += leaderboard.ShowLevelLeaderboard;
        return leaderboard;
    }

    static Button ButtonNamed(Scene scene, string name) =>
        scene.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"The interface has no button {name}.");
}
