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
        // Empty in a single-file build, whose worker is its own executable.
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
        var (program, arguments) = WorkerCommand(serverDll);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        process = Process.Start(start) ?? throw new ReplayWorkerException("the replay worker did not start");
        // What the game writes while it plays is of no use to the server; drained so that the worker never blocks on it.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The worker is the server's own program on the same runtime: its own executable when the server runs
    /// as one (a published build, self-contained, with no <c>dotnet</c> to be found), else its assembly run by the
    /// runtime this process runs on (or the one on the PATH, under a test host).</summary>
    internal static (string Program, string[] Arguments) WorkerCommand(string serverDll)
    {
        var path = Environment.ProcessPath;
        var name = path is null ? "" : Path.GetFileNameWithoutExtension(path);
        if (path is not null && name.Equals(Path.GetFileNameWithoutExtension(typeof(ReplayWorker).Assembly.GetName().Name), StringComparison.OrdinalIgnoreCase))
            return (path, [ReplayWorker.Argument]);
        var dotnet = path is not null && name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? path : "dotnet";
        return (dotnet, [serverDll, ReplayWorker.Argument]);
    }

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
