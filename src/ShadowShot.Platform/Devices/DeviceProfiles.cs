using System.Globalization;

namespace ShadowShot.Platform.Devices;

/// <summary>
/// The device profiles the build knows: every "*.json" file of the profiles folder (beside the program unless another
/// is named), all read and checked at once, so that a faulty file is found whichever profile is asked for.
/// </summary>
public sealed class DeviceProfiles
{
    readonly List<DeviceProfile> profiles;

    DeviceProfiles(List<DeviceProfile> profiles) => this.profiles = profiles;

    /// <summary>The folder the program's profiles are copied to.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Devices", "Profiles");

    /// <summary>Every profile, sorted by name.</summary>
    public IReadOnlyList<DeviceProfile> All => profiles;

    public IEnumerable<string> Names => profiles.Select(p => p.Name);

    /// <summary>Reads every profile of <paramref name="folder"/>; a faulty or doubled one is a
    /// <see cref="DeviceProfileException"/>.</summary>
    public static DeviceProfiles Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        if (!Directory.Exists(folder)) throw new DeviceProfileException(folder, null, "the profiles folder does not exist");
        var loaded = new List<DeviceProfile>();
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var profile = DeviceProfileFile.Load(file);
            if (loaded.Any(p => p.Name == profile.Name))
                throw new DeviceProfileException(file, "name", $"another file already has the name '{profile.Name}'");
            loaded.Add(profile);
        }
        if (!loaded.Any(p => p.Name == DeviceProfile.DesktopName))
            throw new DeviceProfileException(folder, null, $"there is no default profile '{DeviceProfile.DesktopName}'");
        loaded.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new DeviceProfiles(loaded);
    }

    public DeviceProfile? Find(string name) => profiles.FirstOrDefault(p => p.Name == name);

    /// <summary>The profile a recording's device line names: one of the files, or a plain desktop window by its
    /// <see cref="DeviceProfile.Desktop"/> name (<c>desktop-600x900</c>, each side from
    /// <see cref="DeviceProfile.MinDesktopSide"/> to <see cref="DeviceProfile.MaxDesktopSide"/>); null for any other name.</summary>
    public DeviceProfile? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Find(name) is { } known) return known;
        const string prefix = "desktop-";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var sides = name[prefix.Length..].Split('x');
        if (sides.Length != 2
            || !int.TryParse(sides[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(sides[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < DeviceProfile.MinDesktopSide or > DeviceProfile.MaxDesktopSide
            || height is < DeviceProfile.MinDesktopSide or > DeviceProfile.MaxDesktopSide)
            return null;
        var desktop = DeviceProfile.Desktop(width, height);
        // Only the name Desktop gives that size, so that one screen has one name.
        return desktop.Name == name ? desktop : null;
    }
}
