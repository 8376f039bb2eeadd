namespace ShadowShot.Desktop.Tests;

/// <summary>The window standing in for a phone: the logical screen takes the device's size and the device's own
/// bars and cut-outs are drawn over the game.</summary>
public sealed class DeviceWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    const uint Black = 0x000000FFu;
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-device-").FullName;

    static uint At(PngImage image, int x, int yFromTop) => image.Pixels[yFromTop * image.Width + x];

    [WindowFact]
    public void An_old_android_phone_shows_an_opaque_status_bar_and_its_three_button_bar_over_the_game()
    {
        var shot = Path.Combine(folder, "3button.png");

        var run = GameProcess.Run(display.Name, Timeout, "--device", "android-3button-1080x1920", "--frames", "20", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain("Exception: ", run.Output + run.Errors, StringComparison.Ordinal);
        var image = PngImage.Read(shot);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        // Status bar 72 px (API 28: kept out of full screen, opaque), navigation bar 144 px, the game between.
        Assert.Equal(Black, At(image, 540, 36));
        Assert.Equal(Black, At(image, 20, 1900));
        Assert.NotEqual(Black, At(image, 540, 960));
    }

    [WindowFact]
    public void A_punch_hole_phone_shows_its_camera_over_a_transparent_status_bar()
    {
        var shot = Path.Combine(folder, "punch-hole.png");

        var run = GameProcess.Run(display.Name, Timeout, "--device", "android-punch-hole-1080x2400", "--frames", "20", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Describe());
        var image = PngImage.Read(shot);
        Assert.Equal((1080, 2400), (image.Width, image.Height));
        // The cut-out (480..625 across, the top 118 px) holds the round camera; beside it the bar lets the game show.
        Assert.Equal(Black, At(image, 552, 59));
        Assert.NotEqual(Black, At(image, 300, 59));
        Assert.Equal(At(image, 300, 59), At(image, 540, 1200));
    }

    [WindowFact]
    public void A_plain_desktop_run_logs_no_error_and_says_once_that_there_is_no_device_bridge()
    {
        var run = GameProcess.Run(display.Name, Timeout, "--frames", "10");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain("rror", run.Errors, StringComparison.Ordinal);
        Assert.Single(run.Output.Split('\n'), l => l.StartsWith("StatusBar: no Android device bridge", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
