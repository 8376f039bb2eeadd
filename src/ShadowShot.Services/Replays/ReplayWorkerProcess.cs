using System.Diagnostics;
using System.Text.Json;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Services.Replays;

/// <summary>
/// One replay worker process (the server's own program with <see cref="ReplayWorker.Argument"/>), started when first
/// needed and started again after it died or took too long. Not for two threads at once: the pool gives each replay a
/// worker of its own.
/// </summary>
public sealed class ReplayWorkerProcess : IDisposable
{
    readonly string serverDll;
    readonly TimeSpan timeout;
    Process? process;

    /// <param name="serverDll">The server's program; the worker runs it with the same runtime.</param>
    /// <param name="timeout">The longest one replay may take; the worker is killed past it.</param>
    public ReplayWorkerProcess(string serverDll, TimeSpan timeout)
    {
        this.serverDll = serverDll ?? throw new ArgumentNullException(nameof(serverDll));
        this.timeout = timeout;
    }

    /// <summary>The worker's process id, or null before it first started and after it stopped.</summary>
    public int? ProcessId => process is { HasExited: false } running ? running.Id : null;

    /// <summary>How <paramref name="recording"/> plays out, or why it has no result. Throws
    /// <see cref="ReplayWorkerException"/> when the worker could not play it (it died, or took longer than allowed).</summary>
    public ReplayResult Play(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var worker = Running();
        var request = JsonSerializer.Serialize(new ReplayWorkerRequest(recording.ToText()), ReplayWorkerJson.Options);
        string? line;
        try
        {
            worker.StandardInput.WriteLine(request);
            worker.StandardInput.Flush();
            var reading = worker.StandardOutput.ReadLineAsync();
            if (!reading.Wait(timeout))
            {
                Stop();
                throw new ReplayWorkerException($"the replay took longer than {timeout.TotalSeconds:0} s to play");
            }
            line = reading.Result;
        }
        catch (IOException e)
        {
            Stop();
            throw new ReplayWorkerException($"the replay worker stopped ({e.Message})");
        }
        if (line is null)
        {
            Stop();
            throw new ReplayWorkerException("the replay worker stopped before it answered");
        }
        var answer = JsonSerializer.Deserialize<ReplayWorkerAnswer>(line, ReplayWorkerJson.Options)
                     ?? throw new ReplayWorkerException("the replay worker's answer is empty");
        if (answer.Error is { } error) throw new ReplayWorkerException($"the replay worker could not play it ({error})");
        return new ReplayResult(answer.Outcome?.ToOutcome(), answer.Outcome is null ? answer.NoResult ?? ReplayResult.RanOut : null);
    }

    Process Running()
    {
        if (process is { HasExited: false } running) return running;
        Stop();
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add(ReplayWorker.Argument);
        process = Process.Start(start) ?? throw new ReplayWorkerException("the replay worker did not start");
        // What the game writes while it plays is of no use to the server; drained so that the worker never blocks on it.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The runtime this server runs on: the worker is the same program on the same runtime.</summary>
    static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? path
            : "dotnet";

    void Stop()
    {
        if (process is null) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        process = null;
    }

    public void Dispose() => Stop();
}
