/*
 * Plays the leaderboards from end to end in real game processes. The first test runs a recorded
 * win, reads the score from its output, checks the rows in the database, and then starts a live
 * game on the same data folder and clicks its way through the leaderboard screen. The second shows
 * that without sign-in the same button does nothing. The live tests wait for printed lines before
 * they act, and read the final page from the statistics that Finish returns.
 */
using System.Text.RegularExpressions;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store.Sqlite;

namespace ShadowShot.Desktop.Tests;

/// <summary>The leaderboards in the real window: a scripted win posts to the boards, and the leaderboard button opens
/// their screen over the game, which takes no input until Esc closes it.</summary>
public sealed partial class LeaderboardWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    static readonly string Level3Clear = Path.Combine(AppContext.BaseDirectory, "Replays", "level-03.replay");

    [RealInputFact]
    public void A_replayed_win_posts_to_both_boards_and_the_title_pages_button_shows_the_players_row_until_Esc()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-boards-").FullName;
        try
        {
            // The preferences file decides where the other data goes: the score database is looked
            // for beside it, and the live game below gets the same folder.
            var prefs = Path.Combine(folder, "prefs.json");
            var replay = GameProcess.Run(display.Name, Patience, "--replay", Level3Clear, "--prefs", prefs, "--player", "Tester");
            Assert.True(replay.ExitCode == 0, replay.Describe());
            // The score is taken from the run itself, so the test holds no number that a change of
            // the scoring rules would break.
            var score = long.Parse(Score().Match(replay.Output).Groups[1].Value);

            // Opened only after the replay process has ended, and closed at the end of this block,
            // before the next game starts on the same folder.
            using (var store = SqliteScoreStore.Open(Path.Combine(folder, "scores.db"), LeaderboardBoards.All.Select(b => b.ToDefinition())))
            {
                // The player has won just this one level, so the total board must show the same
                // score as the level's board.
                foreach (var board in new[] { LeaderboardIds.leaderboard_hiscore_lv_03, LeaderboardIds.leaderboard_total_hiscore })
                {
                    var row = Assert.Single(store.LoadScores(board, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null)!.Rows);
                    Assert.Equal(("Tester", score, 1L), (row.DisplayName, row.Score, row.Rank));
                }
            }

            // The run ends by itself after 1500 frames, so the steps below have to be done within
            // them; Finish then only waits.
            using var game = LiveGame.WithData(display.Name, folder, "--player", "Tester", "--frames", "1500");
            Assert.True(game.WaitForLine("Authenticated. Hello, Tester", Patience), game.Output);
            game.ClickAt(0.5f, 0.35f);                      // the title page's leaderboard button: the total
            Assert.True(game.WaitForLine($"Leaderboard screen: Total (everyone): 1 rows, the player is rank 1 with {score}.", Patience), game.Output);
            game.ClickAt(0.5f, 0.47f);                      // where Start lies, under the screen: the game must not hear it
            // Gives the game half a second to react to the click, wrongly or not, before Esc
            // closes the screen.
            Thread.Sleep(500);
            Xdotool.KeyTap(display.Name, "Escape");
            Assert.True(game.WaitForLine("Leaderboard screen: Total closed.", Patience), game.Output);
            var stats = game.Finish(Patience);
            // Still on the title page: neither the click through the leaderboard screen nor Esc
            // has led the game elsewhere.
            Assert.Equal("title", stats["page"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [RealInputFact]
    public void With_sign_in_turned_off_the_leaderboard_button_opens_nothing()
    {
        using var game = new LiveGame(display.Name, "--no-sign-in", "--frames", "400");
        // Clicks only once the refused sign-in has been reported, so the button is tried in its
        // final state and not while sign-in is pending.
        Assert.True(game.WaitForLine("*** Failed to authenticate with Cancelled", Patience), game.Output);
        game.ClickAt(0.5f, 0.35f);
        // The output is searched after the run has ended, as a line that must not come could
        // otherwise still come later.
        var stats = game.Finish(Patience);
        Assert.DoesNotContain("Leaderboard screen:", game.Output, StringComparison.Ordinal);
        Assert.Equal("title", stats["page"]);
    }

    /// <summary>
    /// Multiline lets the pattern start at any line of the output. Group 1 holds the digits after
    /// the word score: a line ending in "score 1200" gives 1200. Without a match the group is empty
    /// and long.Parse throws, which fails the test.
    /// </summary>
    [GeneratedRegex(@"^result: level 03 cleared, .*score (\d+)", RegexOptions.Multiline)]
    private static partial Regex Score();
}
