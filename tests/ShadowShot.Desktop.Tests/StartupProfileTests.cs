/*
 * Starts the game twice on one preferences path in a fresh folder, so the first start finds no
 * profile and the second finds what the first left. Both must exit with code 0, report a first
 * frame and leave a profile file that is not empty.
 */
namespace ShadowShot.Desktop.Tests;

/// <summary>A start leaves the runtime's start-up profile beside the preferences, and the next start, which plays it
/// back, draws its first frame as before.</summary>
public sealed class StartupProfileTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [WindowFact]
    public void A_start_records_its_profile_beside_the_preferences_and_the_next_start_uses_it()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-startup-profile-").FullName;
        try
        {
            var prefs = Path.Combine(folder, "prefs.json");
            var profile = Path.Combine(folder, "prefs" + StartupProfile.FolderSuffix, StartupProfile.FileName);
            // These words only label failure messages; the two starts differ through what the
            // shared folder holds.
            foreach (var run in new[] { "records", "plays back" })
            {
                var result = GameProcess.Run(display.Name, TimeSpan.FromSeconds(60), "--exit-after-first-frame", "--prefs", prefs);
                Assert.True(result.ExitCode == 0, $"the start that {run}: {result.Describe()}");
                Assert.Contains("first frame: ", result.Output, StringComparison.Ordinal);
                Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, $"no profile at {profile} after the start that {run}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
