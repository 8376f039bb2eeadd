/*
 * Tests the search for the system's font files, chiefly how FontConfigMatch runs an outside
 * program and treats its output, exit code and delays. Script writes small shell programs that
 * play the part of fc-match, so that each kind of behaviour can be provoked at will. The scripts
 * and the files they leave lie in one folder, made in the constructor and deleted in Dispose;
 * xUnit creates a new instance per test, so tests share nothing there.
 */
using ShadowShot.Desktop.Ui;

namespace ShadowShot.Desktop.Tests;

public sealed class FontFilesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "shadowshot-font-tests-" + Guid.NewGuid().ToString("N"));

    public FontFilesTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [ProgramFact("fc-match")]
    public void The_system_search_finds_usable_regular_and_bold_faces()
    {
        foreach (var bold in new[] { false, true })
        {
            var path = FontFiles.Find(bold);
            Assert.NotNull(path);
            Assert.True(FontFiles.IsUsable(path), path);
        }
    }

    [ProgramFact("sh")]
    public void The_answer_is_what_the_program_printed_for_the_pattern()
    {
        // Prints its third argument as a path, then ends with the result of the comparison. The
        // exit code is 0 only if the first two arguments are -f and %{file}, so wrong arguments
        // yield no answer even though a path was printed.
        var program = Script("printf '/fonts/%s.ttf\\n' \"$3\"; [ \"$1 $2\" = '-f %{file}' ]");
        Assert.Equal("/fonts/sans:bold.ttf", FontFiles.FontConfigMatch(program, "sans:bold", TimeSpan.FromSeconds(10)));
    }

    [ProgramFact("sh")]
    public void A_flood_of_error_output_does_not_stall_the_answer()
    {
        // 4 MiB on the error pipe before the answer: far beyond a pipe's buffer, so it must be drained meanwhile.
        var program = Script("head -c 4194304 /dev/zero >&2; printf '/fonts/sans.ttf'");
        Assert.Equal("/fonts/sans.ttf", FontFiles.FontConfigMatch(program, "sans", TimeSpan.FromSeconds(10)));
    }

    [ProgramFact("sh")]
    public void A_program_that_hangs_is_stopped_and_gives_no_answer()
    {
        var pidFile = Path.Combine(folder, "pid");
        // The shell notes its own process id, and exec then puts sleep in its place under the same
        // id, so the file names the very process that must be stopped. The path is printed before
        // the hang, to show that a timeout discards it.
        var program = Script($"echo $$ > '{pidFile}'; printf '/fonts/sans.ttf'; exec sleep 30");
        Assert.Null(FontFiles.FontConfigMatch(program, "sans", TimeSpan.FromMilliseconds(300)));
        var status = Path.Combine("/proc", File.ReadAllText(pidFile).Trim(), "status");
        // The system may take a moment to end a killed process, so its state is polled for up to
        // 10 seconds.
        var gone = SpinWait.SpinUntil(() => Gone(status), TimeSpan.FromSeconds(10));
        Assert.True(gone, "the program still runs");
    }

    /// <summary>Whether the process of this /proc status file has ended: its file is gone, it is a zombie, or it went
    /// between looking and reading (the read then fails with "No such process").</summary>
    static bool Gone(string status)
    {
        try
        {
            return !File.Exists(status) || File.ReadAllText(status).Contains("State:\tZ", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return true;
        }
    }

    [ProgramFact("sh")]
    public void A_failing_silent_or_missing_program_gives_no_answer()
    {
        // Three ways to get null: a path printed with exit code 1, success with only blanks
        // printed, and a program that does not exist.
        Assert.Null(FontFiles.FontConfigMatch(Script("printf '/fonts/sans.ttf'; exit 1"), "sans", TimeSpan.FromSeconds(10)));
        Assert.Null(FontFiles.FontConfigMatch(Script("printf '  \\n'"), "sans", TimeSpan.FromSeconds(10)));
        Assert.Null(FontFiles.FontConfigMatch(Path.Combine(folder, "no-such-program"), "sans", TimeSpan.FromSeconds(10)));
    }

    string Script(string body)
    {
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".sh");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script is started directly as a program, which needs the execute permission on Unix;
        // the call is not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
