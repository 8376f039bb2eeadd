/*
 * Starts the game as a child process, waits for it within a time limit and hands back its exit
 * code with the text it printed. The short Run passes an empty environment to the long one, which
 * builds the command line with the help of DotnetHost and WithoutAdsUnlessAsked. A non-zero exit
 * code is an ordinary result that the caller must check, with Describe as the failure message; a
 * missing build or a timeout throws.
 */
using System.Diagnostics;
using System.Text;

namespace ShadowShot.Desktop.Tests;

/// <summary>Runs the built executable, which the project reference copies beside the test assembly.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string Describe() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "ShadowShot.dll");

    public static Result Run(string? display, TimeSpan timeout, params string[] args) => Run(display, timeout, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(string?, TimeSpan, string[])"/>, with these environment variables set (null removes one).</summary>
    public static Result Run(string? display, TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        if (!File.Exists(ExecutablePath)) throw new FileNotFoundException("The game was not built beside the tests.", ExecutablePath);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Must come before the game's own arguments: the dotnet host takes the first path as the
        // program and passes on what follows it.
        start.ArgumentList.Add(ExecutablePath);
        foreach (var arg in WithoutAdsUnlessAsked(args)) start.ArgumentList.Add(arg);
        // The child inherits the environment of the tests, so a null display has to remove
        // DISPLAY, not merely leave it unset here.
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        // Applied after the display, so an entry for DISPLAY in this dictionary wins over the
        // parameter.
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // The lines arrive on other threads, and StringBuilder is not thread-safe, hence the lock.
        // Null data marks the end of the stream and is no line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        // Both streams are read while the game runs. Otherwise a full pipe would block the game's
        // next write, and it would never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            // Kills the child processes as well, so nothing the game started outlives the test.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s.\n{output}\n{errors}");
        }
        // The wait with a time limit can return before the last lines have been delivered; this
        // one also waits until both redirected streams have ended.
        process.WaitForExit();
        lock (output) lock (errors) return new Result(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>The arguments with <c>--ads off</c> added unless they name the ad network's mode: a test of something
    /// else must not meet a banner that lifts the interface or an interstitial that takes the input.</summary>
    internal static IEnumerable<string> WithoutAdsUnlessAsked(IReadOnlyList<string> args) =>
        args.Any(a => a == "--ads" || a.StartsWith("--ads=", StringComparison.Ordinal)) ? args : [.. args, "--ads", "off"];

    internal static string DotnetHost()
    {
        // Tries the host named by the environment if that file exists, then the current process if
        // it is dotnet itself, and at last leaves it to the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
