using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ShadowShot.ScoreLoad;

namespace ShadowShot.Services.Tests;

/// <summary>
/// The real server program as a child process, told to listen on a free loopback port, with every line it writes
/// kept and its port tried every few milliseconds while it runs, so a test can tell whether it ever listened. Killed
/// on disposal if it is still running.
/// </summary>
public sealed class ServerRun : IDisposable
{
    static readonly TimeSpan ProbeEvery = TimeSpan.FromMilliseconds(20);

    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();
    readonly CancellationTokenSource stop = new();
    readonly Task<bool> probe;
    bool disposed;

    ServerRun(Process process, int port)
    {
        this.process = process;
        Port = port;
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) lines.Enqueue(line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lines.Enqueue(line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        probe = Task.Run(Probe);
    }

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}");

    /// <summary>Starts the server on <paramref name="dataFolder"/> with <paramref name="arguments"/> after the address and
    /// the folder. <paramref name="postgres"/> goes by the environment, as an operator would give it.</summary>
    public static ServerRun Start(string dataFolder, IEnumerable<string> arguments, string? postgres = null)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { Repository.ServerDll(), "--urls", $"http://127.0.0.1:{port}", $"--Scores:DataFolder={dataFolder}" }.Concat(arguments))
            start.ArgumentList.Add(argument);
        start.Environment.Remove("SHADOWSHOT_SERVICES_POSTGRES");
        if (postgres is not null) start.Environment["SHADOWSHOT_SERVICES_POSTGRES"] = postgres;
        return new ServerRun(Process.Start(start) ?? throw new InvalidOperationException("the server did not start"), port);
    }

    public IReadOnlyList<string> Lines => [.. lines];

    public string Output => string.Join('\n', lines);

    /// <summary>The exit code, once the server has ended by itself within <paramref name="within"/>; fails the test
    /// (and kills the server) if it is still running then.</summary>
    public int ExitCode(TimeSpan within)
    {
        if (!process.WaitForExit(within))
        {
            Dispose();
            Assert.Fail($"the server was still running after {within.TotalSeconds} s:\n{Output}");
        }
        // The parameterless wait lets the output's last lines come in.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Whether a connection to the server's port was ever taken while it ran (asked after it ended).</summary>
    public bool EverListened
    {
        get
        {
            stop.Cancel();
            return probe.GetAwaiter().GetResult();
        }
    }

    /// <summary>True once a line that <paramref name="match"/> likes has come, within <paramref name="within"/>.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (lines.Any(match)) return true;
            if (process.HasExited) return lines.Any(match);
            Thread.Sleep(ProbeEvery);
        }
        return false;
    }

    async Task<bool> Probe()
    {
        while (!stop.IsCancellationRequested && !process.HasExited)
        {
            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, Port, stop.Token);
                return true;
            }
            catch (SocketException)
            {
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            try
            {
                await Task.Delay(ProbeEvery, stop.Token);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
        return false;
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        stop.Dispose();
    }
}
