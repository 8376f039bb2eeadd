/*
 * Checks how DeviceChoice settles which device profile a start uses. Begin starts the choice from
 * parsed options, Wait blocks until it is made and hands back a profile or an exit code, and
 * WhenChosen registers work that follows a successful choice. A plain start may still be choosing
 * after Begin returns, so the tests take the result through Wait.
 */
using ShadowShot.Desktop.Device;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Desktop.Tests;

public sealed class DeviceChoiceTests
{
    /// <summary>
    /// Gives each call its own writers, so the texts of a second Wait can be told from those of the
    /// first.
    /// </summary>
    static (DeviceProfile? Profile, int ExitCode, string Output, string Errors) Wait(DeviceChoice choice)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var profile = choice.Wait(output, errors, out var exitCode);
        return (profile, exitCode, output.ToString(), errors.ToString());
    }

    [Theory]
    [InlineData(new string[0], 540, 960, "desktop-540x960")]
    [InlineData(new[] { "--profile", "720x1280" }, 720, 1280, "desktop-720x1280")]
    [InlineData(new[] { "--device", "ios-notch-1125x2436" }, 1125, 2436, "ios-notch-1125x2436")]
    public void The_chosen_device_gives_the_screen_and_only_the_default_start_opens_its_window_before_the_choice(
        string[] args, int width, int height, string name)
    {
        var choice = DeviceChoice.Begin(DesktopOptions.Parse(args));
        // Read before Wait, since the choice is made by the time that returns and the flag would
        // then prove nothing.
        var chosenFirst = choice.Made;

        var (profile, exitCode, output, errors) = Wait(choice);

        Assert.Equal((width, height), (profile!.Width, profile.Height));
        Assert.Equal((name, 0, "", ""), (profile!.Name, exitCode, output, errors));
        // Only the default start may still be choosing when it is asked; the others choose before the window.
        if (args.Length > 0) Assert.True(chosenFirst);
    }

    [Fact]
    public void A_faulty_profile_found_while_the_window_opens_ends_the_start_said_once_and_goes_no_further()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-devices-").FullName;
        try
        {
            // A full copy of the default profiles leaves the one broken file as the only fault.
            // The options ask for the plain desktop, yet a fault in another device's profile must
            // still end the start.
            foreach (var file in Directory.GetFiles(DeviceProfiles.DefaultFolder, "*.json")) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            var broken = Path.Combine(folder, "ios-notch-1125x2436.json");
            File.WriteAllText(broken, "{");
            var choice = DeviceChoice.Begin(DesktopOptions.Parse([]), folder);

            var first = Wait(choice);
            var second = Wait(choice);
            // Made by now, so this would run at once.
            var wentOn = false;
            choice.WhenChosen(() => wentOn = true);

            Assert.Equal((null, 2), (first.Profile, first.ExitCode));
            Assert.Contains($"device profile '{broken}'", first.Errors, StringComparison.Ordinal);
            Assert.Equal((null, 2, ""), (second.Profile, second.ExitCode, second.Errors));
            Assert.False(wentOn);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void What_waits_for_the_choice_runs_once_it_is_made()
    {
        var choice = DeviceChoice.Begin(DesktopOptions.Parse([]));
        using var done = new ManualResetEventSlim();
        // The action may run later and on another thread, so the test waits on an event with a
        // time limit.
        choice.WhenChosen(done.Set);

        Wait(choice);

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
    }
}
