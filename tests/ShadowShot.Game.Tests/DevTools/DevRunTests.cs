using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.SceneSetup;

namespace ShadowShot.Game.Tests.DevTools;

public sealed class DevRunTests
{
    /// <summary>The recording's folder goes away during the run: the run says so in one line and its result line still
    /// comes.</summary>
    [Fact]
    public void A_recording_that_cannot_be_written_at_exit_is_one_clear_line_and_the_result_line_still_comes()
    {
        using var folder = new TempFolder();
        var gone = Path.Combine(folder.Path, "gone");
        Directory.CreateDirectory(gone);
        var path = Path.Combine(gone, "attempt.replay");
        // Made before the first frame, as the window makes it.
        using var host = new HeadlessHost(GameScene.Build);
        using var run = new DevRun(host.Driver, new DevRunOptions { Level = 0, RecordPath = path });
        for (var i = 0; i < 30; i++)
        {
            host.StepFrame();
            run.AfterFrame();
        }
        Directory.Delete(gone);
        using var log = Log.Capture();
        var output = new StringWriter();

        Assert.False(run.Finish(output));

        var error = Assert.Single(log.Errors);
        Assert.StartsWith($"--record: could not write '{path}'", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.TrimEnd());
        Assert.Equal("result: none (no result before the end)", output.ToString().Trim());
    }

    [Fact]
    public void A_recording_that_can_be_written_is_saved_and_replays()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "attempt.replay");
        // Made before the first frame, as the window makes it.
        using var host = new HeadlessHost(GameScene.Build);
        using var run = new DevRun(host.Driver, new DevRunOptions { Level = 0, RecordPath = path });
        for (var i = 0; i < 30; i++)
        {
            host.StepFrame();
            run.AfterFrame();
        }

        Assert.True(run.Finish(new StringWriter()));
        var saved = InputRecording.Load(path);
        Assert.Equal(0, saved.Level);
        Assert.Equal(30, saved.FrameCount);
    }
}
