namespace ShadowShot.Desktop.Tests;

/// <summary>Without a sound device the game says so in one line of its own; the sound library and the window library
/// add nothing around it.</summary>
public sealed class SoundDeviceNoiseTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-sound-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void Without_a_sound_server_the_only_sound_line_is_the_games_own()
    {
        // No sound server to be found: the sound code falls back to the system library, which finds no card here.
        var environment = new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = null,
            ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(folder, "runtime")).FullName,
            ["SHADOWSHOT_PREFS"] = Path.Combine(folder, "prefs.json"),
        };

        var run = GameProcess.Run(display.Name, Timeout, environment, "--frames", "3");

        Assert.True(run.ExitCode == 0, run.Describe());
        var lines = (run.Output + run.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO:", StringComparison.Ordinal));
        // A machine with a sound card plays; one without says so exactly once.
        Assert.InRange(lines.Count(l => l == "No audio device: the game runs silent."), 0, 1);
        Assert.All(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Equal("No audio device: the game runs silent.", l.TrimEnd('\r')));
    }
}
