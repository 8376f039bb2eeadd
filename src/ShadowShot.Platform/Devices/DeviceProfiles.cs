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
}
