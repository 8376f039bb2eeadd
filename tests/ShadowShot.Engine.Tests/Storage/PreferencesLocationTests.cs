/*
 * Checks which file path the preferences store uses. Resolve takes an explicit command-line path
 * first, then the environment variable, then a default below the application data folder, and the
 * tests feed it each source present, blank or absent. One test goes through the public
 * one-argument overload, which reads the real process environment, and the last covers the
 * Preferences facade with and without a scene.
 */
using ShadowShot.Engine.Storage;

namespace ShadowShot.Engine.Tests.Storage;

public sealed class PreferencesLocationTests
{
    /// <summary>
    /// Resolve returns full paths, so the expected values are built from a full root to compare
    /// equal. Nothing is created at these locations.
    /// </summary>
    static readonly string Root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "loc"));
    static readonly string CommandLine = Path.Combine(Root, "cmd", "p.json");
    static readonly string Environment = Path.Combine(Root, "env", "p.json");
    static readonly string AppData = Path.Combine(Root, "appdata");
    static readonly string Default = Path.Combine(AppData, "ShadowShot", "prefs.json");

    /// <summary>
    /// An empty or blank command line counts as not given: "  " with a set variable yields the
    /// variable's path. An empty variable likewise falls through to the default.
    /// </summary>
    public static TheoryData<string?, string?, string> Cases() => new()
    {
        { CommandLine, Environment, CommandLine },
        { CommandLine, null, CommandLine },
        { null, Environment, Environment },
        { "", Environment, Environment },
        { "  ", Environment, Environment },
        { null, null, Default },
        { null, "", Default },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Command_line_wins_then_the_environment_variable_then_the_default(string? commandLine, string? environment, string expected) =>
        Assert.Equal(expected, PreferencesLocation.Resolve(commandLine, environment, AppData));

    [Fact]
    public void Relative_paths_become_full_paths() =>
        Assert.Equal(Path.GetFullPath("rel/p.json"), PreferencesLocation.Resolve("rel/p.json", null, AppData));

    [Fact]
    public void The_public_resolver_reads_SHADOWSHOT_PREFS()
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block even when an assertion fails.
        var saved = System.Environment.GetEnvironmentVariable(PreferencesLocation.EnvironmentVariable);
        try
        {
            System.Environment.SetEnvironmentVariable(PreferencesLocation.EnvironmentVariable, Environment);
            Assert.Equal(Environment, PreferencesLocation.Resolve(null));
            Assert.Equal(CommandLine, PreferencesLocation.Resolve(CommandLine));

            System.Environment.SetEnvironmentVariable(PreferencesLocation.EnvironmentVariable, null);
            // DoNotVerify returns the folder's path without checking that it exists, so the
            // expected path is also right on a machine where the folder was never created.
            var appData = System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData,
                System.Environment.SpecialFolderOption.DoNotVerify);
            Assert.Equal(Path.GetFullPath(Path.Combine(appData, "ShadowShot", "prefs.json")), PreferencesLocation.Resolve(null));
        }
        finally
        {
            System.Environment.SetEnvironmentVariable(PreferencesLocation.EnvironmentVariable, saved);
        }
    }

    [Fact]
    public void The_facade_reaches_the_current_scenes_store_and_open_makes_one_for_a_host()
    {
        using var folder = new TempFolder();
        // This has to come before the scene below is made, because Current throws as long as no
        // scene supplies a store.
        Assert.Throws<InvalidOperationException>(() => Preferences.Current);
        var store = Preferences.Open(folder.File("p.json"));
        Assert.Equal(folder.File("p.json"), store.FilePath);
        // Opening a store does not create its file; that waits for a flush.
        Assert.False(File.Exists(store.FilePath));
        using var scene = new ShadowShot.Engine.Core.Scene(new ShadowShot.Engine.Hosting.HostServices { Preferences = store });
        Assert.Same(store, Preferences.Current);
    }
}
