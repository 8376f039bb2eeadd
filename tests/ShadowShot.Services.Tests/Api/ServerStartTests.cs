using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;
using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.Services.Api;
using ShadowShot.Services.Sessions;

namespace ShadowShot.Services.Tests.Api;

/// <summary>
/// The server program started for real, as a child process: a setting, store or key it cannot use stops it before it
/// listens, with one line and a non-zero exit; a store that another program holds is waited for a little, and is never
/// moved aside or emptied.
/// </summary>
public sealed class ServerStartTests : IDisposable
{
    const int Players = 200;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    static readonly string Board = ServerBoards.LevelBoards[4]!;

    readonly string folder = Directory.CreateTempSubdirectory("server-start-").FullName;

    string StorePath => Path.Combine(folder, ScoreServer.SqliteFileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A board of <see cref="Players"/> players in the server's SQLite file, made as the server makes it.</summary>
    void SeedStore()
    {
        using var store = SqliteScoreStore.Open(StorePath, ServerBoards.Definitions, checkIntegrity: false);
        store.ImportBests(Board, Enumerable.Range(0, Players).Select(i => ($"p{i:D3}", $"Player {i}", 100L + i)));
    }

    long PlayersOnTheBoard()
    {
        using var store = SqliteScoreStore.Open(StorePath, ServerBoards.Definitions, checkIntegrity: false);
        return store.CountScores(Board);
    }

    /// <summary>The files in the data folder, by name.</summary>
    string[] Files() => [.. Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    static void AssertStoppedBeforeListening(ServerRun server, int exitCode, string message)
    {
        Assert.True(exitCode == server.ExitCode(Patience), server.Output);
        Assert.False(server.EverListened, $"the port answered:\n{server.Output}");
        Assert.DoesNotContain("Now listening", server.Output, StringComparison.Ordinal);
        var stop = Assert.Single(server.Lines, l => l.Contains("the server did not start", StringComparison.Ordinal));
        Assert.Contains(message, stop, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(HeldStoreFile.Holds), MemberType = typeof(HeldStoreFile))]
    public void A_store_another_program_holds_stops_the_server_with_one_line_and_keeps_every_row(string what, string journalMode)
    {
        SeedStore();
        byte[] before;
        using (var hold = new HeldStoreFile(StorePath, journalMode))
        {
            before = hold.Before;
            using var server = ServerRun.Start(folder, ["--Scores:StoreWait=00:00:01"]);

            AssertStoppedBeforeListening(server, ServerStartException.Unavailable, $"the score store {StorePath} is held by another program");
        }
        Assert.True(before.AsSpan().SequenceEqual(File.ReadAllBytes(StorePath)), $"{what}: the file is as it was");
        Assert.Equal([ScoreServer.SqliteFileName, SigningKey.FileName], Files());
        Assert.Equal(Players, PlayersOnTheBoard());
    }

    [Fact]
    public async Task A_store_let_go_while_the_server_waits_is_opened_with_every_row()
    {
        SeedStore();
        var hold = new HeldStoreFile(StorePath, "wal");
        using var server = ServerRun.Start(folder, ["--Scores:StoreWait=00:01:00"]);
        try
        {
            Assert.True(server.WaitForLine(l => l.Contains("is held by another program", StringComparison.Ordinal) && l.Contains("trying again", StringComparison.Ordinal),
                Patience), server.Output);
        }
        finally
        {
            hold.Dispose();
        }
        Assert.True(server.WaitForLine(l => l.Contains("Now listening", StringComparison.Ordinal), Patience), server.Output);

        using var client = new HttpClient { BaseAddress = server.Address };
        var signIn = await client.PostAsJsonAsync("/v1/sessions", new SignInRequest("device-wait-0123456789", "Wen"));
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (await signIn.Content.ReadFromJsonAsync<SessionAnswer>())!.Token);
        var page = await client.GetFromJsonAsync<PageAnswer>($"/v1/boards/{Board}/scores?rows=1");
        Assert.Equal(Players, page!.Total);
        Assert.DoesNotContain(Files(), f => f.Contains(".locked-", StringComparison.Ordinal) || f.Contains(SqliteScoreStore.DamagedInfix, StringComparison.Ordinal));
    }

    /// <summary>Rows: what is wrong, the settings given, a file planted in the data folder first (content null: a
    /// folder in its place), the exit code, and a part of the one line the server says.</summary>
    public static TheoryData<string, string[], string?, string?, int, string> BadStarts => new()
    {
        { "a signing key that is not Base64", ["--Scores:SigningKey=not*a*key"], null, null, ServerStartException.BadSetting,
            "the session signing key in the setting Scores:SigningKey is not Base64" },
        { "a signing key of 16 bytes", ["--Scores:SigningKey=" + Convert.ToBase64String(new byte[16])], null, null, ServerStartException.BadSetting,
            "the session signing key in the setting Scores:SigningKey is shorter than 32 bytes" },
        { "an empty signing key", ["--Scores:SigningKey="], null, null, ServerStartException.BadSetting, "is shorter than 32 bytes" },
        { "a key file that holds no key", [], SigningKey.FileName, "hello, world", ServerStartException.Unavailable, "signing-key is not Base64" },
        { "a key file that cannot be read", [], SigningKey.FileName, null, ServerStartException.Unavailable, "signing-key cannot be read or made" },
        { "a wait that is not a time", ["--Scores:StoreWait=soon"], null, null, ServerStartException.BadSetting, "a setting cannot be used" },
        { "a store file that is not a database", [], ScoreServer.SqliteFileName, "these are not the scores\n", ServerStartException.Unavailable,
            "scores.db is damaged or is not a score store" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_setting_store_or_key_stops_the_server_before_it_listens(string what, string[] settings, string? planted, string? content,
        int exitCode, string message)
    {
        if (planted is not null)
        {
            var path = Path.Combine(folder, planted);
            if (content is null) Directory.CreateDirectory(path);
            else File.WriteAllText(path, content);
        }

        using var server = ServerRun.Start(folder, settings);

        AssertStoppedBeforeListening(server, exitCode, message);
        foreach (var value in settings.Where(s => s.StartsWith("--Scores:SigningKey=", StringComparison.Ordinal)).Select(s => s.Split('=', 2)[1]))
            if (value.Length > 0) Assert.True(!server.Output.Contains(value, StringComparison.Ordinal), $"{what}: the key is quoted");
        if (planted is not null && content is not null) Assert.Equal(content, File.ReadAllText(Path.Combine(folder, planted)));
        Assert.DoesNotContain(Files(), f => f.Contains(SqliteScoreStore.DamagedInfix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_postgresql_that_cannot_be_reached_is_tried_for_a_moment_and_then_stops_the_server()
    {
        const string password = "never-in-the-log-0451";
        using var server = ServerRun.Start(folder, ["--Scores:StoreWait=00:00:01"],
            postgres: $"Host=127.0.0.1;Port={ClosedPort()};Username=scores;Password={password};Database=scores;Timeout=5");

        AssertStoppedBeforeListening(server, ServerStartException.Unavailable, "cannot be reached");
        Assert.Contains(server.Lines, l => l.Contains("trying again", StringComparison.Ordinal));
        Assert.Contains("(tried for ", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(password, server.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(StorePath), "no SQLite file is made in its place");
    }

    static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
