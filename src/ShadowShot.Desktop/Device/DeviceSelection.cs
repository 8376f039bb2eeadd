using System.Globalization;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Desktop.Device;

/// <summary>
/// Which device the window stands in for: the profile named by --device, a plain desktop of --profile's size, or
/// the default desktop profile. Every profile file is read and checked first, so a faulty one stops the start
/// whichever device is asked for. Also answers "--device list".
/// </summary>
internal static class DeviceSelection
{
    public const string ListName = "list";

    /// <summary>The chosen profile, or null with the exit code when the run ends here (a list printed, exit 0; a
    /// faulty profile file or an unknown name, exit 2, said on <paramref name="errors"/>).</summary>
    public static DeviceProfile? Choose(DesktopOptions options, TextWriter output, TextWriter errors, out int exitCode, string? folder = null)
    {
        exitCode = 0;
        DeviceProfiles profiles;
        try
        {
            profiles = DeviceProfiles.Load(folder);
        }
        catch (DeviceProfileException e)
        {
            errors.WriteLine($"ShadowShot: {e.Message}");
            exitCode = 2;
            return null;
        }
        if (options.Device == ListName)
        {
            List(profiles, output);
            return null;
        }
        if (options.Device is { } name)
        {
            var profile = profiles.Resolve(name);
            if (profile != null) return profile;
            errors.WriteLine($"ShadowShot: there is no device '{name}'. The devices are: {string.Join(", ", profiles.Names)}.");
            exitCode = 2;
            return null;
        }
        if (options.Width != DesktopOptions.DefaultWidth || options.Height != DesktopOptions.DefaultHeight)
            return DeviceProfile.Desktop(options.Width, options.Height);
        return profiles.Find(DeviceProfile.DesktopName)!;
    }

    static void List(DeviceProfiles profiles, TextWriter output)
    {
        output.WriteLine("device                                       system       screen     dpi  safe area (x y w h)   status nav");
        foreach (var p in profiles.All)
        {
            var system = p.Os == DeviceOs.Android ? $"Android {p.ApiLevel}" : p.Os.ToString();
            var safe = p.SafeArea;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{p.Name,-44} {system,-12} {p.Width + "x" + p.Height,-10} {p.Dpi,4:0}  {safe.X + " " + safe.Y + " " + safe.Width + " " + safe.Height,-20}  {p.StatusBarPx?.ToString(CultureInfo.InvariantCulture) ?? "-",6} {p.NavigationBarPx,3}"));
        }
    }
}
