/*
 * Checks the game's leaderboard client against services that record what they are asked: sign-in
 * at start, score posts, paging, friends' scores, the board buttons and the identifier table. A
 * typical test starts a headless game on RecordingGameServices, steps two frames so that the
 * sign-in answer is delivered, clears Calls, drives the client and compares the exact list of
 * calls. Answers come back through the frame thread's context, so frames must be stepped between a
 * request and its assertion; OnFrame does both. UIMain's hooks and GVar.selectedLevId are static
 * state shared with the game under test.
 */
using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;
using ShadowShot.Game.UI;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Game.Tests.Leaderboard;

public sealed class LeaderboardMTests
{
    /// <summary>Runs <paramref name="action"/> as frame code (in the update phase, where loaders and hooks run) and
    /// steps until the answers it asked for have come back.</summary>
    static void OnFrame(HeadlessGame game, Action action)
    {
        // The action is queued rather than called here, because RecordingGameServices posts its
        // answer to the context current at the call and throws when there is none.
        game.Scene.Scheduler.Post(action);
        // One frame runs the action, the next delivers the answer posted from it. An action whose
        // answer leads to a second request needs more frames from its caller.
        game.Host.StepFrames(2);
    }

    [Theory]
    [InlineData(SignInStatus.Success, true, "Authenticated. Hello, Ann (id-ann)")]
    [InlineData(SignInStatus.Cancelled, false, "*** Failed to authenticate with Cancelled")]
    [InlineData(SignInStatus.InternalError, false, "*** Failed to authenticate with InternalError")]
    public void Sign_in_starts_before_the_first_frame_and_its_end_sets_the_buttons_before_the_line_is_logged(
        SignInStatus answer, bool buttonsOn, string line)
    {
        // Hold has to be set before the game starts, since Authenticate is called during the
        // start. The answer then waits in Held, and the state before it can be examined.
        var services = new RecordingGameServices { SignInAnswer = answer, Hold = true };
        using var log = Log.Capture();
        using var game = HeadlessGame.StartWith(services);
        Assert.Equal(["Activate", "Authenticate"], services.Calls);
        // Until the answer comes, the buttons stay as the interface made them.
        Assert.True(game.Element<Button>("V_B_rankButton").Interactable);

        // If the hook does not run, the index stays -1 and reading the log with it below fails the
        // test.
        var hookAt = -1;
        var ui = UIMain.ASetRankButtonActive;
        // The interface's own hook is wrapped, not replaced: the wrapper notes the moment and
        // passes the value on, so the buttons really change.
        UIMain.ASetRankButtonActive = active =>
        {
            // The number of lines so far is the index the next line will get. With 4 lines logged
            // when the hook runs, the sign-in line must be Lines[4], which holds only if the
            // buttons are set first.
            hookAt = log.Lines.Count;
            Assert.Equal(buttonsOn, active);
            ui!(active);
        };
        // The held answer runs inside this call, on this thread, so the log and the buttons can be
        // checked without stepping a frame.
        services.ReleaseHeld();

        Assert.Equal(line, log.Lines[hookAt]);
        Assert.Equal(buttonsOn, game.Element<Button>("V_B_rankButton").Interactable);
        Assert.Equal(buttonsOn, game.Element<Button>("V_B_rankButton2").Interactable);
    }

    /// <summary>
    /// Level 0 posts to the placeholder instead of being skipped, and a cancelled sign-in does not
    /// hold the posts back: the services are still asked.
    /// </summary>
    [Theory]
    [InlineData(3, SignInStatus.Success, LeaderboardIds.leaderboard_hiscore_lv_03)]
    [InlineData(15, SignInStatus.Success, LeaderboardIds.leaderboard_hiscore_lv_15)]
    [InlineData(0, SignInStatus.Success, LeaderboardM.NoBoardPlaceholder)]
    [InlineData(3, SignInStatus.Cancelled, LeaderboardIds.leaderboard_hiscore_lv_03)]
    public void A_new_best_posts_the_level_score_then_the_total_without_waiting(int level, SignInStatus signIn, string levelBoard)
    {
        var services = new RecordingGameServices { SignInAnswer = signIn };
        using var game = HeadlessGame.StartWith(services);
        game.Host.StepFrames(2);
        // Drops the Activate and Authenticate calls of the start, leaving only what the hook
        // causes.
        services.Calls.Clear();
        GVar.selectedLevId = level;

        OnFrame(game, () => UIMain.APostScore!(8765, 43210));

        // The first board follows GVar.selectedLevId; the second is the total's whatever the
        // level. The order of the two posts is part of the check.
        Assert.Equal([$"ReportScore 8765 {levelBoard}", $"ReportScore 43210 {LeaderboardIds.leaderboard_total_hiscore}"], services.Calls);
    }

    [Fact]
    public void A_won_attempt_that_sets_a_best_reaches_the_boards_through_the_hook()
    {
        var services = new RecordingGameServices();
        using var game = HeadlessGame.StartWith(services);
        game.Host.StepFrames(2);
        services.Calls.Clear();
        GVar.selectedLevId = 2;
        game.Ui.ShowScore(true, 1);
        // Scoring comes a short time after the result, so half a second is stepped before the
        // saved data is read.
        game.Host.StepSeconds(0.5f);
        var saved = DataManager.LoadData();
        // hiScores is one string of scores joined by '-', with the level as the index: in
        // "0-0-950-0" level 2 has 950.
        var best = long.Parse(saved.hiScores.Split('-')[2]);
        // Shows that a new best was really saved; a level without one reads 0.
        Assert.True(best > 0);
        Assert.Equal([$"ReportScore {best} {LeaderboardIds.leaderboard_hiscore_lv_02}", $"ReportScore {saved.totalHiScore} {LeaderboardIds.leaderboard_total_hiscore}"],
            services.Calls);
    }

    [Fact]
    public void Loading_more_needs_a_page_and_an_internal_error_page_ends_paging_until_a_first_page_is_loaded_again()
    {
        var services = new RecordingGameServices();
        using var game = HeadlessGame.StartWith(services);
        game.Host.StepFrames(2);
        var client = game.Scene.FindAll<LeaderboardM>().Single();
        services.Calls.Clear();

        // No page has been loaded yet, so there is no token to go on from and the services are not
        // asked.
        OnFrame(game, client.LoadMoreScores);
        Assert.Empty(services.Calls);

        // A page must be queued before the request, because the recording services take it from
        // the queue at the call and throw when the queue is empty.
        services.Pages.Enqueue(RecordingGameServices.Page(ResponseStatus.Success, "t1"));
        OnFrame(game, client.PublicLoadScores);
        services.Pages.Enqueue(RecordingGameServices.Page(ResponseStatus.InternalError));
        OnFrame(game, client.LoadMoreScores);
        Assert.Null(client.mScoreData);
        // The error page has cleared mScoreData, so this request must stop in the client. No page
        // is queued for it either.
        OnFrame(game, client.LoadMoreScores);

        services.Pages.Enqueue(RecordingGameServices.Page(ResponseStatus.Success, "t2"));
        // A first page, here from the social collection, starts paging again with token t2.
        OnFrame(game, client.SocialLoadScores);
        services.Pages.Enqueue(RecordingGameServices.Page(ResponseStatus.Success, "t3"));
        OnFrame(game, client.LoadMoreScores);
        Assert.Equal("t3", client.mScoreData!.NextPageToken!.Value);

        var total = LeaderboardIds.leaderboard_total_hiscore;
        // Six requests give four calls: the first LoadMoreScores and the one after the error page
        // are missing. Tokens t1 and t2 show that the client goes on from the page it last kept;
        // t3 is kept but not yet used.
        Assert.Equal(
        [
            $"LoadScores {total} PlayerCentered 25 Public AllTime",
            "LoadMoreScores t1 10",
            $"LoadScores {total} PlayerCentered 25 Social AllTime",
            "LoadMoreScores t2 10",
        ], services.Calls);
    }

    [Fact]
    public void A_first_page_is_kept_whatever_its_status()
    {
        var services = new RecordingGameServices();
        using var game = HeadlessGame.StartWith(services);
        game.Host.StepFrames(2);
        var client = game.Scene.FindAll<LeaderboardM>().Single();
        services.Pages.Enqueue(RecordingGameServices.Page(ResponseStatus.InternalError));
        OnFrame(game, client.PublicLoadScores);
        // The same status that clears mScoreData when it answers LoadMoreScores is kept when it
        // answers a first load.
        Assert.Equal(ResponseStatus.InternalError, client.mScoreData!.Status);
    }

    /// <summary>
    /// The cases cover an empty array, a match, an identifier that differs only in case ("A" finds
    /// no "a") and a duplicate, where "Ann" wins over the later "Another".
    /// </summary>
    public static TheoryData<UserProfile[], string, UserProfile?> Users => new()
    {
        { [], "a", null },
        { [new("a", "Ann")], "a", new("a", "Ann") },
        { [new("a", "Ann")], "A", null },
        { [new("b", "Bo"), new("a", "Ann"), new("a", "Another")], "a", new("a", "Ann") },
    };

    [Theory]
    [MemberData(nameof(Users))]
    public void FindUser_gives_the_first_profile_with_exactly_that_identifier(UserProfile[] users, string id, UserProfile? expected) =>
        Assert.Equal(expected, LeaderboardM.FindUser(users, id));

    [Fact]
    public void Friends_scores_are_paired_with_their_profiles_and_logged_between_seventeen_signs()
    {
        // The profiles are in another order than the scores and none belongs to "c", so pairing by
        // position would give wrong names.
        var services = new RecordingGameServices
        {
            Users = [new("b", "Bob"), new("a", "Ann")],
        };
        using var game = HeadlessGame.StartWith(services);
        game.Host.StepFrames(2);
        var client = game.Scene.FindAll<LeaderboardM>().Single();
        services.Calls.Clear();
        services.Pages.Enqueue(RecordingGameServices.Page(ResponseStatus.Success, "t",
            new LeaderboardScore("a", "Ann", 900, 1, default), new LeaderboardScore("c", "", 800, 2, default), new LeaderboardScore("b", "Bob", 700, 3, default)));
        // Capture begins after the sign-in frames, so the log holds only the score lines.
        using var log = Log.Capture();

        OnFrame(game, client.LoadLeaderboard);
        // The load takes two exchanges, scores and then profiles. OnFrame's frames cover the first
        // and these cover the second.
        game.Host.StepFrames(2);

        var total = LeaderboardIds.leaderboard_total_hiscore;
        Assert.Equal(["CreateLeaderboard", $"LoadScores {total} TopScores 25 Social AllTime", "LoadUsers a,c,b"], services.Calls);
        var bar = new string('=', 17);
        // A line is rank, name and value between the bars. "c" has an empty name and no profile,
        // so its identifier stands in for the name.
        Assert.Equal([$"{bar}1 Ann 900{bar}", $"{bar}2 c 800{bar}", $"{bar}3 Bob 700{bar}"], log.Lines);
    }

    [Fact]
    public void A_failed_friends_load_asks_for_no_profiles()
    {
        var services = new RecordingGameServices();
        using var game = HeadlessGame.StartWith(services);
        game.Host.StepFrames(2);
        services.Calls.Clear();
        services.Pages.Enqueue(RecordingGameServices.Page(ResponseStatus.InternalError));
        OnFrame(game, game.Scene.FindAll<LeaderboardM>().Single().LoadLeaderboard);
        // Gives a request for profiles time to appear, so that its absence means something.
        game.Host.StepFrames(2);
        Assert.DoesNotContain(services.Calls, c => c.StartsWith("LoadUsers", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void The_identifier_array_command_writes_one_line_per_level_from_01_logs_it_and_copies_it(int len)
    {
        using var game = HeadlessGame.Start();
        using var log = Log.Capture();

        game.Scene.FindAll<LeaderboardM>().Single().创建LeaderboardIds数组(len);

        var text = game.Host.Services.Clipboard.GetText();
        // The log must hold just two entries: the whole text as one, then the notice that it was
        // copied.
        Assert.Equal([text, "数据已复制"], log.Lines);
        var lines = text.Split('\n');
        Assert.Equal("public static string[] leaderboardIds = {", lines[0]);
        Assert.Equal("};", lines[^1]);
        // Without the opening and closing lines only the elements remain. For 0 and -3 the two
        // lines are adjacent and this range is empty, which Math.Max matches by turning -3 into 0.
        var elements = lines[1..^1];
        Assert.Equal(Math.Max(0, len), elements.Length);
        for (var i = 0; i < elements.Length; i++)
        {
            // The last element has no comma: for 15, lv_01 to lv_14 end with one and lv_15 does
            // not.
            var comma = i < elements.Length - 1 ? "," : "";
            Assert.Equal($"    LeaderboardIds.leaderboard_hiscore_lv_{i + 1:00}{comma}", elements[i]);
        }
    }

    [Fact]
    public void The_boards_are_sixteen_identifiers_of_eighteen_letters_and_digits_and_level_0_has_a_placeholder()
    {
        // Reflection takes in the public fields of the class, so a constant added there changes
        // the counts below and must also get a board in LeaderboardBoards.All.
        var constants = typeof(LeaderboardIds).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        // Distinct makes two constants with the same identifier fail the count.
        Assert.Equal(16, constants.Distinct().Count());
        Assert.All(constants, id => Assert.Matches("^[A-Za-z0-9]{18}$", id));

        // Also sixteen, but made up differently: the placeholder at index 0 and levels 1 to 15,
        // where the constants are fifteen levels and the total.
        Assert.Equal(16, LeaderboardM.leaderboardIds.Length);
        Assert.DoesNotContain(LeaderboardM.leaderboardIds[0], constants);
        for (var level = 1; level <= 15; level++)
        {
            var field = typeof(LeaderboardIds).GetField($"leaderboard_hiscore_lv_{level:00}")!;
            Assert.Equal(field.GetValue(null), LeaderboardM.leaderboardIds[level]);
        }
        // Both sides are sorted, so the sets of identifiers must match while the order of the
        // boards is left open.
        Assert.Equal(constants.Order(), LeaderboardBoards.All.Select(b => b.Id).Order());
        Assert.Equal(("Level 03", 10000L), LeaderboardBoards.All.Where(b => b.Id == LeaderboardIds.leaderboard_hiscore_lv_03).Select(b => (b.Title, b.MaxScore)).Single());
        // The total's limit equals fifteen level limits: 15 × 10000 = 150000.
        Assert.Equal(("Total", 150000L), LeaderboardBoards.All.Where(b => b.Id == LeaderboardIds.leaderboard_total_hiscore).Select(b => (b.Title, b.MaxScore)).Single());
    }

    [Fact]
    public void The_two_leaderboard_buttons_click_and_open_the_total_and_the_selected_levels_board()
    {
        var services = new RecordingGameServices();
        using var game = HeadlessGame.StartWith(services);
        game.Host.StepFrames(2);
        var cues = new List<string>();
        game.Host.Services.Sound.Played += clip => cues.Add(clip.Name);
        services.Calls.Clear();

        game.Click("V_B_rankButton");
        // selectLevId 2 decides which board the second button opens. The sixteen zeros fill
        // indexes 0 to 15 of the score string.
        DataManager.SaveData(new Datas { selectLevId = 2, clearedLevId = 4, hiScores = string.Join('-', Enumerable.Repeat("0", 16)) });
        game.Ui.ToSelectPanel(game.Panel("V_CG_titlePanel"));
        // The select panel needs time to come up before its button can take the click.
        game.Host.StepSeconds(1f);
        // Forgets the first click's cue and whatever the change of panel played, so the last
        // assertion covers the second click alone.
        cues.Clear();
        game.Click("V_B_rankButton2");

        Assert.Equal([$"ShowLeaderboardUI {LeaderboardIds.leaderboard_total_hiscore}", $"ShowLeaderboardUI {LeaderboardIds.leaderboard_hiscore_lv_02}"],
            services.Calls);
        Assert.Equal([nameof(AudioName.ButtonClick)], cues);
    }
}
