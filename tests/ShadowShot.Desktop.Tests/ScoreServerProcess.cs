using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace ShadowShot.Desktop.Tests;

/// <summary>
/// The score server's own program as a child process on a free loopback port, with a data folder of its own and rate
/// limits no test reaches; everything it prints is kept for failure messages. A test class fixture: it starts on first
/// use (so that skipped tests start nothing), and disposing it stops it (with its replay workers) and deletes its
/// folder.
/// </summary>
public sealed class ScoreServerProcess : IDisposable
{
    readonly Lock gate = new();
    readonly StringBuilder output = new();
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-server-").FullName;
    Process? process;
    Uri? address;

    /// <summary>The server's address; starts it on first use and waits until it answers.</summary>
    public Uri Address
    {
        get
        {
            lock (gate) return address ??= Start(TimeSpan.FromSeconds(90));
        }
    }

    /// <summary>Everything the server has printed so far.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>How much the server has printed so far: a mark for <see cref="OutputSince"/>.</summary>
    public int OutputLength
    {
        get { lock (output) return output.Length; }
    }

    /// <summary>What the server has printed since <paramref name="mark"/> (an <see cref="OutputLength"/>).</summary>
    public string OutputSince(int mark)
    {
        lock (output) return output.ToString(mark, output.Length - mark);
    }

    /// <summary>The player's best on <paramref name="board"/>, as the server answers it to the player signed in with
    /// <paramref name="deviceSecret"/>; null when the board has none of theirs.</summary>
    public long? BestOf(string deviceSecret, string player, string board)
    {
        using var client = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };
        using var signIn = client.PostAsJsonAsync("/v1/sessions", new { device = deviceSecret, name = player }).GetAwaiter().GetResult();
        var session = Json(signIn, "sign-in");
        client.DefaultRequestHeaders.Authorization = new("Bearer", session.GetProperty("token").GetString());
        using var page = client.GetAsync($"/v1/boards/{Uri.EscapeDataString(board)}/scores?start=player&rows=1").GetAwaiter().GetResult();
        if (page.StatusCode == HttpStatusCode.NotFound) return null;
        var answer = Json(page, "the player's row");
        return answer.TryGetProperty("player", out var row) && row.ValueKind == JsonValueKind.Object ? row.GetProperty("score").GetInt64() : null;
    }

    static JsonElement Json(HttpResponseMessage response, string what)
    {
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{what}: the server answered {(int)response.StatusCode}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    Uri Start(TimeSpan timeout)
    {
        var at = new Uri($"http://127.0.0.1:{FreePort()}");
        var start = new ProcessStartInfo(GameProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[]
                 {
                     ServerDll(), "--urls", at.ToString(), $"--Scores:DataFolder={folder}",
                     "--Scores:PlayerRequestsPerMinute=100000", "--Scores:AddressRequestsPerMinute=1000000",
                     "--Scores:ReplaysPerPlayer=4", "--Scores:ReplayQueueLimit=1024",
                     // Refused replays are warnings: they belong in a failure message.
                     "--Logging:LogLevel:Default=Warning",
                 })
            start.ArgumentList.Add(argument);
        // The game's own settings must not reach it.
        start.Environment.Remove("SHADOWSHOT_SERVICES_POSTGRES");
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var probe = new HttpClient { BaseAddress = at, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException($"the score server exited ({process.ExitCode}) before it answered\n{Output}");
            try
            {
                // Any answer means it is up (401: no token).
                using var answer = probe.GetAsync("/v1/players?ids=x").GetAwaiter().GetResult();
                return at;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the score server did not answer on {at} within {timeout.TotalSeconds:0} s\n{Output}");
    }

    void Take(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    /// <summary>The server built in the configuration of these tests (the project reference builds it first).</summary>
    static string ServerDll()
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
            ? "Release" : "Debug";
        for (var root = new DirectoryInfo(AppContext.BaseDirectory); root != null; root = root.Parent)
        {
            if (!File.Exists(Path.Combine(root.FullName, "ShadowShot.sln"))) continue;
            var path = Path.Combine(root.FullName, "src", "ShadowShot.Services", "bin", configuration, "net10.0", "ShadowShot.Services.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("The score server is not built.", path);
        }
        throw new InvalidOperationException("The tests do not run inside the repository (no ShadowShot.sln above them).");
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (process != null)
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(10_000);
                }
                process.Dispose();
                process = null;
            }
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
