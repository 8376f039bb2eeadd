using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ShadowShot.ScoreLoad;

/// <summary>The score server as a child process on a free loopback port, with rate limits high enough for a load
/// pass; it can be killed outright (SIGKILL) and started again on the same data and port.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly string serverDll;
    readonly string dataFolder;
    readonly string? postgres;
    Process? process;

    public ServerProcess(string serverDll, string dataFolder, string? postgres)
    {
        this.serverDll = serverDll;
        this.dataFolder = dataFolder;
        this.postgres = postgres;
        Port = FreePort();
    }

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}");

    public async Task Start(TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[]
                 {
                     serverDll, "--urls", Address.ToString(), $"--Scores:DataFolder={dataFolder}",
                     "--Scores:PlayerRequestsPerMinute=10000000", "--Scores:AddressRequestsPerMinute=100000000", "--Scores:ReplaysPerPlayer=4",
                     "--Scores:ReplayQueueLimit=4096", "--Logging:LogLevel:Default=Warning",
                 })
            start.ArgumentList.Add(argument);
        // The connection string goes by the environment, not the command line, where other users could read it.
        if (postgres is not null) start.Environment["SHADOWSHOT_SERVICES_POSTGRES"] = postgres;
        process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) Console.Error.WriteLine($"server: {line}"); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Console.Error.WriteLine($"server: {line}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var probe = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException($"the server exited ({process.ExitCode}) before it answered");
            try
            {
                // Any answer means it is up (401: no token).
                await probe.GetAsync("/v1/players?ids=x");
                return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"the server did not answer on {Address} within {timeout.TotalSeconds:0} s");
    }

    /// <summary>Kills the server at once, as a crash would: no shutdown, nothing flushed by it.</summary>
    public void Kill()
    {
        if (process is null || process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (process is null) return;
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
