using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Services.Api;

namespace ShadowShot.Services.Tests.Api;

/// <summary>The score server in memory, on a data folder of its own (SQLite unless a PostgreSQL connection string
/// is given), with its clock in the test's hands and settings of the test's choosing.</summary>
public sealed class ServerFactory(IReadOnlyDictionary<string, string?>? settings = null, string? folder = null, Action<IServiceCollection>? services = null)
    : WebApplicationFactory<ServerSettings>
{
    public string Folder { get; } = folder ?? Directory.CreateTempSubdirectory("score-server-").FullName;

    public ManualClock Clock { get; } = new();

    public CapturedLogs Logs { get; } = new();

    public ScoreStore Store => Services.GetRequiredService<ScoreStore>();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Scores:DataFolder", Folder);
        // Workers start at the first proof here, as most of these servers never prove one.
        builder.UseSetting("Scores:WarmReplayWorkers", "false");
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) builder.UseSetting(key, value);
        builder.ConfigureLogging(logging => logging.AddProvider(Logs));
        builder.ConfigureServices(collection =>
        {
            collection.Replace(ServiceDescriptor.Singleton<TimeProvider>(Clock));
            services?.Invoke(collection);
        });
    }

    /// <summary>Signs a device in and returns a client that sends its token, and the player's identifier.</summary>
    public async Task<(HttpClient Client, string Player)> SignIn(string device, string name = "Someone")
    {
        var client = CreateClient();
        var answer = await client.PostAsJsonAsync("/v1/sessions", new SignInRequest(device, name));
        answer.EnsureSuccessStatusCode();
        var session = (await answer.Content.ReadFromJsonAsync<SessionAnswer>())!;
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
        return (client, session.Player);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
