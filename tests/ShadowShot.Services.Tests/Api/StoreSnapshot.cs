using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Services.Tests.Api;

/// <summary>Everything a request could change, as text: every board's rows, and the named players' names and friends.</summary>
public static class StoreSnapshot
{
    public static string Of(ScoreStore store, params string[] players)
    {
        var lines = new List<string>();
        foreach (var board in store.Boards.Keys.Order(StringComparer.Ordinal))
        {
            var page = store.LoadScores(board, LeaderboardStart.TopScores, ScoreStore.MaxRows, LeaderboardCollection.Public, null)!;
            lines.AddRange(page.Rows.Select(r => $"{board} {r.Rank} {r.PlayerId} {r.DisplayName} {r.Score} {r.RecordedAt.ToUnixTimeMilliseconds()}"));
        }
        lines.AddRange(store.LoadPlayers(players).Select(p => $"player {p.Id} {p.DisplayName}"));
        foreach (var player in players) lines.AddRange(store.FriendsOf(player).Select(f => $"friend {player} {f}"));
        return string.Join('\n', lines);
    }
}
