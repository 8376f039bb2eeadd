/*
 * Checks how a device profile is parsed from JSON and validated, and how a folder of profiles is
 * loaded. The parsing tests start from one valid text, Good; the faulty cases swap a fragment of
 * it and expect a DeviceProfileException that carries the path and the field. The folder tests use
 * real files: a temporary folder filled step by step, and the profiles that ship with the program.
 */
using ShadowShot.Platform.Devices;

namespace ShadowShot.Platform.Tests.Devices;

public class DeviceProfileFileTests
{
    /// <summary>
    /// The faulty cases search this text for exact fragments, so a change of spacing, order or
    /// figures here has to be made in their rows too. The cutout ends exactly at the top of the
    /// screen: 2282 + 118 = 2400.
    /// </summary>
    const string Good = """
        {
          "name": "android-test-1080x2400", "os": "Android", "apiLevel": 33,
          "width": 1080, "height": 2400, "dpi": 420,
          "safeArea": {"x": 0, "y": 0, "width": 1080, "height": 2282},
          "statusBarPx": 118, "navigationBarPx": 63,
          "cutouts": [{"x": 480, "y": 2282, "width": 145, "height": 118}],
          "basis": "made up for the test"
        }
        """;

    [Fact]
    public void A_well_formed_file_gives_every_figure()
    {
        var profile = DeviceProfileFile.Parse("good.json", Good);

        Assert.Equal(("android-test-1080x2400", DeviceOs.Android, 33), (profile.Name, profile.Os, profile.ApiLevel));
        Assert.Equal((1080, 2400, 420f), (profile.Width, profile.Height, profile.Dpi));
        // SafeArea stays as written, while ReportedSafeArea below is derived from it: y rises from
        // 0 to 63 and the height falls from 2282 to 2219, so the upper edge stays at 2282.
        Assert.Equal(new PixelRect(0, 0, 1080, 2282), profile.SafeArea);
        Assert.Equal((118, 63), (profile.StatusBarPx, profile.NavigationBarPx));
        Assert.Equal([new PixelRect(480, 2282, 145, 118)], profile.Cutouts);
        // With the navigation bar shown the game is told the area above it.
        Assert.Equal(new PixelRect(0, 63, 1080, 2219), profile.ReportedSafeArea);
    }

    /// <summary>
    /// Some figures are in range alone and fail only in combination. A safe area at y 200 ends at
    /// 200 + 2282 = 2482, past 2400; a cutout at x 1000 ends at 1000 + 145 = 1145, past 1080. In
    /// both cases the size is blamed, not the position. A navigation bar of 2300 px is within 0 to
    /// 2400 but higher than the 2282 px safe area. The iOS row is blamed on apiLevel, because the
    /// 33 is left in place.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"android-test-1080x2400\",", "", "name", "is missing")]
    [InlineData("\"name\": \"android-test-1080x2400\"", "\"name\": \"two words\"", "name", "without spaces")]
    [InlineData("\"os\": \"Android\"", "\"os\": \"Windows\"", "os", "not \"Windows\"")]
    [InlineData("\"apiLevel\": 33", "\"apiLevel\": null", "apiLevel", "is missing")]
    [InlineData("\"os\": \"Android\"", "\"os\": \"iOS\"", "apiLevel", "Android profiles only")]
    [InlineData("\"width\": 1080", "\"width\": \"wide\"", "width", "whole number")]
    [InlineData("\"height\": 2400", "\"height\": 2400.5", "height", "whole number")]
    [InlineData("\"dpi\": 420", "\"dpi\": 0", "dpi", "from 1 to 2000")]
    [InlineData("\"safeArea\": {\"x\": 0, \"y\": 0, \"width\": 1080, \"height\": 2282},", "", "safeArea", "is missing")]
    [InlineData("\"height\": 2282}", "\"height\": 2401}", "safeArea.height", "from 1 to 2400")]
    [InlineData("\"y\": 0, \"width\": 1080, \"height\": 2282}", "\"y\": 200, \"width\": 1080, \"height\": 2282}", "safeArea.height", "past the screen's height")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 1080", "{\"x\": -1, \"y\": 0, \"width\": 1080", "safeArea.x", "from 0 to 1080")]
    [InlineData("\"statusBarPx\": 118", "\"statusBarPx\": -4", "statusBarPx", "from 0 to 2400")]
    [InlineData("\"navigationBarPx\": 63", "\"navigationBarPx\": -1", "navigationBarPx", "from 0 to 2400")]
    [InlineData("\"navigationBarPx\": 63", "\"navigationBarPx\": 2300", "navigationBarPx", "leave no screen")]
    [InlineData("\"x\": 480", "\"x\": 1000", "cutouts[0].width", "past the screen's width")]
    [InlineData("[{\"x\": 480, \"y\": 2282, \"width\": 145, \"height\": 118}]", "{}", "cutouts", "list of rectangles")]
    public void A_faulty_figure_is_an_error_naming_the_file_and_the_field(string find, string replace, string field, string problem)
    {
        // Without this check a fragment that no longer occurs would leave Good unchanged, and the
        // test would fail for a misleading reason.
        Assert.Contains(find, Good, StringComparison.Ordinal);
        // Replace changes every occurrence. The fragment for width 1080 also occurs inside
        // safeArea, so both become "wide", and the error is expected to name the top-level field.
        var text = Good.Replace(find, replace, StringComparison.Ordinal);

        var error = Assert.Throws<DeviceProfileException>(() => DeviceProfileFile.Parse("bad.json", text));

        Assert.Equal(("bad.json", field), (error.Path, error.Field));
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        Assert.StartsWith($"device profile 'bad.json', field '{field}': ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an empty text, a text cut off in the middle, and valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"name\": ")]
    [InlineData("[1, 2]")]
    public void A_file_that_is_no_json_object_is_an_error_naming_the_file(string text)
    {
        var error = Assert.Throws<DeviceProfileException>(() => DeviceProfileFile.Parse("broken.json", text));
        // Field is null because the fault lies in the text as a whole; Path still tells which file
        // it was.
        Assert.Equal(("broken.json", null), (error.Path, error.Field));
    }

    /// <summary>
    /// One folder passes through several states, so the order of the steps matters: no default
    /// profile, then valid, then a doubled name.
    /// </summary>
    [Fact]
    public void A_folder_is_read_whole_a_doubled_name_or_a_missing_default_is_an_error()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-profiles-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "a.json"), Good);
            var missingDefault = Assert.Throws<DeviceProfileException>(() => DeviceProfiles.Load(folder));
            Assert.Contains(DeviceProfile.DesktopName, missingDefault.Message, StringComparison.Ordinal);

            // The copy gets another file name on purpose: a profile is known by the name inside
            // the file, as a.json also shows.
            File.Copy(Path.Combine(DeviceProfiles.DefaultFolder, DeviceProfile.DesktopName + ".json"), Path.Combine(folder, "desktop.json"));
            Assert.Equal(["android-test-1080x2400", DeviceProfile.DesktopName], DeviceProfiles.Load(folder).Names);

            // Same content as a.json, so the name occurs twice. The error points at b.json, the
            // second file, and at its name field.
            File.WriteAllText(Path.Combine(folder, "b.json"), Good);
            var doubled = Assert.Throws<DeviceProfileException>(() => DeviceProfiles.Load(folder));
            Assert.Equal((Path.Combine(folder, "b.json"), "name"), (doubled.Path, doubled.Field));

            // A folder that does not exist gives the same exception type as a faulty profile, so
            // callers have one type to catch.
            Assert.Throws<DeviceProfileException>(() => DeviceProfiles.Load(Path.Combine(folder, "none")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_profiles_all_load_and_the_default_is_the_plain_desktop()
    {
        var profiles = DeviceProfiles.Load();

        // The count is exact, so adding or removing a shipped profile means changing it here.
        Assert.Equal(10, profiles.All.Count);
        var desktop = profiles.Find(DeviceProfile.DesktopName)!;
        Assert.Equal((DeviceOs.Desktop, 540, 960, new PixelRect(0, 0, 540, 960), 0, 0, 0),
            (desktop.Os, desktop.Width, desktop.Height, desktop.SafeArea, desktop.StatusBarPx, desktop.NavigationBarPx, desktop.Cutouts.Count));
        Assert.All(profiles.All.Where(p => p.Os == DeviceOs.Android), p => Assert.NotNull(p.ApiLevel));
        // At least one shipped profile must combine a cutout with a safe area that starts above y
        // 0.
        Assert.Contains(profiles.All, p => p.Cutouts.Count > 0 && p.SafeArea.Y > 0);
    }
}
