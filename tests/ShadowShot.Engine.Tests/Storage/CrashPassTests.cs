using System.Diagnostics;

namespace ShadowShot.Engine.Tests.Storage;

/// <summary>
/// The crash pass (tools/ShadowShot.SaveTorture): a child keeps flushing, is killed at random moments, and each time
/// the store must hold exactly one whole set. Long: runs only with SHADOWSHOT_LONG=1.
/// </summary>
public sealed class CrashPassTests
{
    [LongFact]
    public void Killing_a_flushing_process_300_times_always_leaves_the_old_or_the_new_set()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "ShadowShot.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("ShadowShot.sln not found above the test folder");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "run", "-c", "Release", "--project", Path.Combine(root, "tools", "ShadowShot.SaveTorture"), "--", "--passes", "300" })
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(10)), "the crash pass did not finish in 10 minutes");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{stdout}\n{stderr.Result}");
        Assert.Contains("300 passes, 0 failures", stdout);
    }
}
