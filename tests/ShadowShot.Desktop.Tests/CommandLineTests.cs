/*
 * Starts the real executable with no display name and checks its exit code and the stream that
 * carries the answer. Faulty options give 2 with the fault and usage among the errors, help gives
 * 0 with the usage as output, and a valid command line that finds no display gives 1.
 */
namespace ShadowShot.Desktop.Tests;

/// <summary>The executable's answers to its command line, before any window opens.</summary>
public sealed class CommandLineTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("--level 99", "--level needs a whole number from 0 to 15")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--windowed", "unknown option '--windowed'")]
    // A folder that takes no new files, not even from root.
    [InlineData("--record /proc/attempt.replay", "--record: cannot write '/proc/attempt.replay'")]
    [InlineData("--dev-command 删除", "there is no developer command '删除'. The commands are: LevelManager.加载场景")]
    public void Bad_options_exit_with_code_2_the_fault_and_the_usage(string commandLine, string fault)
    {
        // Splitting on spaces means that no row can hold an argument containing a space.
        var run = GameProcess.Run(null, Timeout, commandLine.Split(' '));

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains(fault, run.Errors, StringComparison.Ordinal);
        Assert.Contains("Usage: ShadowShot", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var run = GameProcess.Run(null, Timeout, "--help");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("--screenshot PATH", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_1()
    {
        // The option is valid, so parsing passes and the start fails only when it looks for a
        // display.
        var run = GameProcess.Run(null, Timeout, "--frames", "1");

        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("No display", run.Errors, StringComparison.Ordinal);
    }
}
