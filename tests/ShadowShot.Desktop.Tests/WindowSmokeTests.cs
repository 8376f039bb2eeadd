/*
 * Starts the game as a separate process, lets it stop by itself after a set number of frames, and
 * judges it by its exit code, its output and the screenshot it wrote. The display comes from a
 * fixture shared by the tests of the class, while each test has its own folder, deleted in
 * Dispose.
 */
namespace ShadowShot.Desktop.Tests;

/// <summary>The real executable in a real window, on the session's display or a virtual one.</summary>
public sealed class WindowSmokeTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-smoke-").FullName;

    [WindowFact]
    public void Level_3_runs_120_frames_and_saves_a_drawn_logical_screen()
    {
        var shot = Path.Combine(folder, "shot.png");

        var run = GameProcess.Run(display.Name, Timeout, "--level", "3", "--frames", "120", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Describe());
        // A logged exception need not change the exit code, so both output streams are searched as
        // well.
        Assert.DoesNotContain("Exception: ", run.Output + run.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run.Describe()}");
        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.All(image.Pixels, p => Assert.Equal(0xFFu, p & 0xFF));
        var colours = image.DistinctColours();
        // A bare background would be one colour; three ask for at least two more.
        Assert.True(colours >= 3, $"the screenshot holds {colours} colour(s): the level drew nothing over the background");
    }

    [WindowFact]
    public void Profile_sets_the_size_of_the_logical_screen()
    {
        var shot = Path.Combine(folder, "profile.png");

        // Three frames are enough here, as only the image's size is checked.
        var run = GameProcess.Run(display.Name, Timeout, "--profile", "720x1280", "--frames", "3", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Describe());
        var image = PngImage.Read(shot);
        Assert.Equal((720, 1280), (image.Width, image.Height));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
