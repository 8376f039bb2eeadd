using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.ScoreLoad;

namespace ShadowShot.Services.Tests.Load;

/// <summary>
/// A short load pass with a crash, against a real server process on loopback: players sign in, prove a level best,
/// raise their totals and read pages while the server is killed outright and started again; no request outside the
/// restart may fail and every acknowledged best must be there afterwards. The long pass is the tool itself
/// (<c>tools/ShadowShot.ScoreLoad</c>).
/// </summary>
public sealed class ShortLoadTests
{
    static LoadOptions Options(string? postgres) => new(Repository.ServerDll(), Repository.ReplayFolder(), Players: 10,
        Duration: TimeSpan.FromSeconds(6), Postgres: postgres, KillAfter: TimeSpan.FromSeconds(3));

    internal static void Check(LoadReport report)
    {
        Assert.True(report.Errors == 0 && report.MissingBests == 0, report.ToString());
        // How many players prove a best before the kill depends on the machine (a replay plays in about a second in a debug build
        // on a busy one): one is enough to check; none lost and none failed are the point.
        Assert.True(report.AcknowledgedBests >= 1 && report.Proofs >= 1, report.ToString());
        Assert.True(report.Requests > 20, report.ToString());
    }

    [Fact]
    public async Task On_sqlite_no_request_fails_and_no_acknowledged_best_is_lost_to_a_kill() => Check(await LoadRun.Run(Options(null)));
}
