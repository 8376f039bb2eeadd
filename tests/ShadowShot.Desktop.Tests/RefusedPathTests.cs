/*
 * Starts the built game as a child process with an argument it cannot use, then checks the exit
 * code and the exact text on stderr, so rewording one of those messages in the game fails a test
 * here. Each test goes through GameProcess.Run with a null first argument and a 60-second limit.
 * xUnit builds a new instance for each test and each theory row, so each gets its own temporary
 * folder, which Dispose removes with all it holds.
 */
namespace ShadowShot.Desktop.Tests;

/// <summary>
/// Paths the game cannot use are refused when the options are read: exit 2 and one line saying why (the usage
/// follows, as for every option fault), before any window opens and before anything is written.
/// </summary>
public sealed class RefusedPathTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-refused-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Rows: the command line and SHADOWSHOT_PREFS ({dir} is an empty folder, {file} a plain file), the
    /// exit code, and the first line on stderr.</summary>
    [Theory]
    [InlineData("--prefs {dir}", "", 2, "ShadowShot: --prefs: '{dir}' is a folder, not a file name.")]
    [InlineData("--prefs {file}/prefs.json", "", 2, "ShadowShot: --prefs: '{file}' is a file, so '{file}/prefs.json' cannot be made under it.")]
    [InlineData("--prefs {file}/deeper/prefs.json", "", 2, "ShadowShot: --prefs: '{file}' is a file, so '{file}/deeper/prefs.json' cannot be made under it.")]
    [InlineData("--frames 1", "{dir}", 2, "ShadowShot: SHADOWSHOT_PREFS: '{dir}' is a folder, not a file name.")]
    [InlineData("--frames 1", "{file}/prefs.json", 2, "ShadowShot: SHADOWSHOT_PREFS: '{file}' is a file, so '{file}/prefs.json' cannot be made under it.")]
    [InlineData("--frames 1 --prefs {dir}/new/prefs.json", "{dir}", 1, "No display to open the window on: DISPLAY is not set (try xvfb-run).")]
    public void A_store_path_that_cannot_hold_a_file_is_refused_with_exit_2_and_one_line(
        string commandLine, string variable, int exitCode, string firstLine)
    {
        var dir = Path.Combine(folder, "dir");
        var file = Path.Combine(folder, "file");
        Directory.CreateDirectory(dir);
        File.WriteAllText(file, "a plain file");
        // The same filling serves the command line, the variable and the expected message, so all
        // three name the same temporary paths. The command line is split on spaces only after
        // filling, so those paths must contain no space.
        string Fill(string text) => text.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal);
        var environment = new Dictionary<string, string?> { ["SHADOWSHOT_PREFS"] = variable.Length == 0 ? null : Fill(variable) };

        var run = GameProcess.Run(null, Timeout, environment, Fill(commandLine).Split(' '));

        Assert.True(run.ExitCode == exitCode, run.Describe());
        Assert.Equal(Fill(firstLine), run.Errors.Split('\n')[0].TrimEnd('\r'));
        // The last row gives an accepted path, {dir}/new/prefs.json, and ends with exit 1 for want
        // of a display; even then the folder "new" must not have been made.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.Equal("a plain file", File.ReadAllText(file));
    }

    [Fact]
    public void A_score_server_address_that_is_not_one_is_refused_with_exit_2_and_one_line()
    {
        var run = GameProcess.Run(null, Timeout, "--services", "scores.example.org:80");

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Equal("ShadowShot: --services: 'scores.example.org:80' is not a server address (http://HOST:PORT or https://HOST).",
            run.Errors.Split('\n')[0].TrimEnd('\r'));
    }

    [Fact]
    public void A_replay_of_five_megabytes_of_random_bytes_says_one_short_printable_line_and_exits_2()
    {
        var replay = Path.Combine(folder, "noise.replay");
        var bytes = new byte[5 * 1024 * 1024];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(bytes);
        // Line breaks become spaces so that the whole file is one line of 5,242,880 bytes.
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] is (byte)'\n' or (byte)'\r') bytes[i] = (byte)' ';
        // Starting with 'x' rules out both a byte order mark and the expected header.
        bytes[0] = (byte)'x';
        File.WriteAllBytes(replay, bytes);

        var run = GameProcess.Run(null, Timeout, "--replay", replay);

        Assert.True(run.ExitCode == 2, run.Describe());
        // Unlike the option faults above, nothing may follow this line, not even the usage.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"--replay: '{replay}': line 1: expected 'shadowshot-replay 2', found '", line, StringComparison.Ordinal);
        // The length is counted in decoded characters, which differs from the byte count because
        // random bytes are not valid UTF-8.
        Assert.EndsWith($" (the first 80 of {File.ReadLines(replay).First().Length} characters).", line, StringComparison.Ordinal);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.Empty(run.Output);
    }
}
