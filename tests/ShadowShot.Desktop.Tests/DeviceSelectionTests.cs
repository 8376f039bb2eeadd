/*
 * Checks how command-line arguments turn into a device profile, an exit code and messages. Most
 * cases go through Choose, which parses the arguments and asks DeviceSelection in process, with
 * string writers standing in for the console; one case starts the built executable to see the same
 * answers from outside. A null profile means that no game is to be started, and the exit code then
 * tells why: 0 after the list was printed, 2 after an error.
 */
using ShadowShot.Desktop.Device;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Desktop.Tests;

public sealed class DeviceSelectionTests
{
    /// <summary>
    /// A null folder leaves the choice of the profile folder to DeviceSelection; a test passes its
    /// own folder to have altered profiles read.
    /// </summary>
    static (DeviceProfile? Profile, int ExitCode, string Output, string Errors) Choose(string[] args, string? folder = null)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var profile = DeviceSelection.Choose(DesktopOptions.Parse(args), output, errors, out var exitCode, folder);
        return (profile, exitCode, output.ToString(), errors.ToString());
    }

    [Theory]
    [InlineData(new string[0], "desktop-540x960", 540, 960)]
    [InlineData(new[] { "--profile", "720x1280" }, "desktop-720x1280", 720, 1280)]
    [InlineData(new[] { "--device", "ios-notch-1125x2436" }, "ios-notch-1125x2436", 1125, 2436)]
    [InlineData(new[] { "--device=android-3button-1080x1920", "--level", "3" }, "android-3button-1080x1920", 1080, 1920)]
    public void The_device_comes_from_device_or_profile_and_is_the_plain_desktop_by_default(string[] args, string name, int width, int height)
    {
        var (profile, exitCode, _, errors) = Choose(args);

        Assert.Equal("", errors);
        Assert.Equal(0, exitCode);
        Assert.Equal((name, width, height), (profile!.Name, profile.Width, profile.Height));
    }

    [Fact]
    public void An_unknown_name_is_exit_2_listing_the_names_and_list_prints_them_all()
    {
        var unknown = Choose(["--device", "phone-of-dreams"]);
        Assert.Null(unknown.Profile);
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("there is no device 'phone-of-dreams'", unknown.Errors, StringComparison.Ordinal);
        Assert.Contains("android-3button-1080x1920, android-punch-hole-1080x2340, ", unknown.Errors, StringComparison.Ordinal);

        var list = Choose(["--device", "list"]);
        Assert.Null(list.Profile);
        Assert.Equal((0, ""), (list.ExitCode, list.Errors));
        // The first line is a heading and is skipped; a row's name is what stands before its first
        // space.
        var rows = list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(r => r.Split(' ')[0]);
        // Compares the sequences, so the list must also keep the order of the loaded names.
        Assert.Equal(DeviceProfiles.Load().Names, rows);
    }

    [Fact]
    public void The_executable_lists_the_devices_and_refuses_an_unknown_one_before_any_window_opens()
    {
        // The null display removes DISPLAY from the child's environment, so the list has to come
        // without an X display.
        var list = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--device", "list");
        Assert.True(list.ExitCode == 0, list.Describe());
        Assert.Contains("ios-notch-1125x2436", list.Output, StringComparison.Ordinal);

        var unknown = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--device", "phone-of-dreams", "--frames", "1");
        Assert.True(unknown.ExitCode == 2, unknown.Describe());
        Assert.Contains("there is no device 'phone-of-dreams'", unknown.Errors, StringComparison.Ordinal);
        // With no display to open, this message would show that the run had got as far as the
        // window before it looked at the name.
        Assert.DoesNotContain("No display", unknown.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a negative bar height, a safe area 2500 high on a 2400 high screen, and a file
    /// stripped of each opening brace. The last is no longer JSON, so no field can be named and the
    /// expected field is null.
    /// </summary>
    [Theory]
    [InlineData("\"statusBarPx\": 118", "\"statusBarPx\": -3", "statusBarPx")]
    [InlineData("\"height\": 2282}", "\"height\": 2500}", "safeArea.height")]
    [InlineData("{", "", null)]
    public void A_faulty_profile_file_is_exit_2_naming_the_file_and_the_field_whichever_device_is_asked_for(string find, string replace, string? field)
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-devices-").FullName;
        try
        {
            // Works on a copy of the profiles, so the originals stay intact and only one file of
            // the set is faulty.
            foreach (var file in Directory.GetFiles(DeviceProfiles.DefaultFolder, "*.json")) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            var broken = Path.Combine(folder, "android-punch-hole-1080x2400.json");
            var text = File.ReadAllText(broken);
            // Were the text missing, Replace would change nothing and the test would fail further
            // down for a misleading reason.
            Assert.Contains(find, text, StringComparison.Ordinal);
            File.WriteAllText(broken, text.Replace(find, replace, StringComparison.Ordinal));

            // No device is asked for, so the default desktop would do; the faulty phone profile
            // must stop the run even so.
            var (profile, exitCode, _, errors) = Choose([], folder);

            Assert.Null(profile);
            Assert.Equal(2, exitCode);
            Assert.Contains(field == null ? $"device profile '{broken}': " : $"device profile '{broken}', field '{field}': ", errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
