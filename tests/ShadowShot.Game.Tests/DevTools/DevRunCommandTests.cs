using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Game.Tests.Leaderboard;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Game.Tests.DevTools;

public sealed class DevRunCommandTests
{
    [Fact]
    public void A_command_given_on_the_command_line_runs_once_after_the_first_frame_inside_a_frame_as_a_click_would()
    {
        var friends = new RecordingGameServices();
        using var host = new HeadlessHost(GameScene.Build, services: new HostServices().Set<IGameServices>(friends));
        // The command takes the friend's name from the clipboard, so "Ada" must reappear in the
        // recorded call and in the log.
        host.Scene.Services.Clipboard.SetText("Ada");
        using var run = new DevRun(host.Driver, new DevRunOptions { Command = DevCommands.Find("GameServices.AddFriend") });
        using var log = Log.Capture();
        // As in the window's loop, no synchronization context is current between frames (the test runner has one).
        var runner = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            // Six frames leave time for the result to be logged, and would expose a command that
            // ran again on a later frame.
            for (var i = 0; i < 6; i++)
            {
                host.StepFrame();
                run.AfterFrame();
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(runner);
        }
        Assert.Equal(["AddFriend Ada"], friends.Calls.Where(c => c.StartsWith("AddFriend", StringComparison.Ordinal)));
        Assert.Contains("Add friend 'Ada': Added", log.Lines);
        Assert.Empty(log.Errors);
    }
}
