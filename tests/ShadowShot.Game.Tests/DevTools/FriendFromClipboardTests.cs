/*
 * Drives the dev panel's GameServices.AddFriend command: a test puts text on the clipboard, clicks
 * the command's row, then reads both the call the recording services kept and the line the panel
 * logged. The constructor prepares this by starting the game on those services, installing the
 * panel and pressing F12 before a row is clicked. The last test goes past the panel and runs the
 * command directly, after taking the services away.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Tests.Leaderboard;

namespace ShadowShot.Game.Tests.DevTools;

public sealed class FriendFromClipboardTests : IDisposable
{
    readonly RecordingGameServices services = new();
    readonly HeadlessGame game;
    readonly DevPanel panel;

    public FriendFromClipboardTests()
    {
        game = HeadlessGame.StartWith(services);
        panel = DevPanel.Install(game.Scene);
        game.Host.Input.PressKey(Key.F12);
        game.Host.StepFrame();
    }

    public void Dispose() => game.Dispose();

    void ClickFriendRow()
    {
        // Single throws unless exactly one row carries the command, so a missing or doubled row
        // fails here and not as a click that hits nothing.
        var at = panel.Rows.Single(r => r.Command.FullName == "GameServices.AddFriend").Area.Center;
        // Press and release fall in separate frames, so the panel can see the pointer go down
        // before it goes up.
        game.Host.Input.Press(at);
        game.Host.StepFrame();
        game.Host.Input.Release();
        game.Host.StepFrames(3);
    }

    [Fact]
    public void The_player_named_on_the_clipboard_becomes_a_friend_and_the_outcome_is_shown()
    {
        // The blanks and the newline around the name must be trimmed: the recorded call and the
        // logged line both carry the bare name.
        game.Scene.Services.Clipboard.SetText("  Ada Lovelace \n");
        ClickFriendRow();
        Assert.Contains("AddFriend Ada Lovelace", services.Calls);
        Assert.Contains(new DevPanelLogLine("Add friend 'Ada Lovelace': Added", false), panel.LogLines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("two\nlines")]
    [InlineData("a name far too long to be the name of anyone who plays this game at all, surely")]
    public void Without_one_short_name_on_the_clipboard_nothing_is_asked_and_the_panel_says_why(string clipboard)
    {
        game.Scene.Services.Clipboard.SetText(clipboard);
        ClickFriendRow();
        Assert.DoesNotContain(services.Calls, c => c.StartsWith("AddFriend", StringComparison.Ordinal));
        Assert.Contains(panel.LogLines, l => l.IsError && l.Text.Contains("Copy a player's name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_without_game_services_says_so()
    {
        game.Scene.Services.Remove<ShadowShot.Platform.GameServices.IGameServices>();
        using var log = Log.Capture();
        // Run reports the missing services by returning false and logging; an exception would fail
        // the test.
        Assert.False(DevCommands.Run(DevCommands.Find("GameServices.AddFriend"), game.Scene));
        Assert.Contains(log.Errors, e => e.Contains("no game services", StringComparison.Ordinal));
    }
}
