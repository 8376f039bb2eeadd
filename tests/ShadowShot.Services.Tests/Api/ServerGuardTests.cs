/*
 * Checks what protects the score server: request limits per player and per address, the key that
 * signs session tokens, and the refusal to start on unusable settings. Each test builds its own
 * ServerFactory, because the settings under test are read when the server starts. The key test
 * uses three servers in turn: one that makes the key, one that starts on a copy of its folder, and
 * one with another key. Outcomes are read from HTTP statuses, the store, the key file and the
 * captured log.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using ShadowShot.Services.Api;
using ShadowShot.Services.Sessions;

namespace ShadowShot.Services.Tests.Api;

/// <summary>Rate limits, the signing key, and settings that stop an in-memory server as they stop the program.</summary>
public sealed class ServerGuardTests
{
    static readonly string Board = ServerBoards.LevelBoards[1]!;

    [Fact]
    public async Task A_player_over_their_limit_gets_429_while_another_player_goes_on()
    {
        using var server = new ServerFactory(new Dictionary<string, string?> { ["Scores:PlayerRequestsPerMinute"] = "3" });
        var (flooder, _) = await server.SignIn("device-flood-0123456789");
        var (calm, _) = await server.SignIn("device-calm-0123456789");

        var statuses = new List<HttpStatusCode>();
        // Three requests pass although the player has already signed in, so the sign-in does not
        // count against the player's limit. The fourth is the first one over it.
        for (var i = 0; i < 4; i++) statuses.Add((await flooder.GetAsync($"/v1/boards/{Board}/scores")).StatusCode);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, (await calm.GetAsync($"/v1/boards/{Board}/scores")).StatusCode);
    }

    [Fact]
    public async Task An_address_over_its_limit_gets_429_whoever_asks()
    {
        using var server = new ServerFactory(new Dictionary<string, string?> { ["Scores:AddressRequestsPerMinute"] = "2" });
        var client = server.CreateClient();
        var statuses = new List<HttpStatusCode>();
        // A different device signs in each time, so no player repeats and only the shared address
        // can use up the limit of two.
        for (var i = 0; i < 3; i++)
            statuses.Add((await client.PostAsJsonAsync("/v1/sessions", new SignInRequest($"device-{i}-0123456789abc", "X"))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        // Asks for all three players and finds two, which shows that the refused sign-in created
        // nobody.
        Assert.Equal(2, server.Store.LoadPlayers(Enumerable.Range(0, 3).Select(i => DeviceIdentity.PlayerIdOf($"device-{i}-0123456789abc")).ToList()).Count);
    }

    [Fact]
    public async Task The_signing_key_is_made_once_kept_private_never_logged_and_outlives_a_restart()
    {
        string token;
        string folder;
        using (var first = new ServerFactory())
        {
            folder = first.Folder;
            var (client, _) = await first.SignIn("device-key-0123456789");
            token = client.DefaultRequestHeaders.Authorization!.Parameter!;
            var path = Path.Combine(folder, SigningKey.FileName);
            var key = File.ReadAllText(path);
            Assert.True(Convert.FromBase64String(key).Length >= SigningKey.MinBytes);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.DoesNotContain(first.Logs.Lines, l => l.Text.Contains(key, StringComparison.Ordinal));
            // The log names the file that holds the key, while the check above makes sure the key
            // itself is not in it.
            Assert.Contains(first.Logs.Lines, l => l.Level == LogLevel.Information && l.Text.Contains(path, StringComparison.Ordinal));
            // Keep the folder for the second server: copy it away before the first one's clean-up.
            CopyFolder(folder, folder + "-kept");
        }
        // Nobody signs in on this server: the token from the first one is accepted because the
        // copied folder holds the same key.
        using var second = new ServerFactory(folder: folder + "-kept");
        var again = second.CreateClient();
        again.DefaultRequestHeaders.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync($"/v1/boards/{Board}/scores")).StatusCode);

        // The counterpart of the check above: a server with a different key refuses the same
        // token, so the earlier success did depend on the key.
        using var otherKey = new ServerFactory(new Dictionary<string, string?> { ["Scores:SigningKey"] = Convert.ToBase64String(new byte[32]) });
        var stranger = otherKey.CreateClient();
        stranger.DefaultRequestHeaders.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync($"/v1/boards/{Board}/scores")).StatusCode);
    }

    [Theory]
    [InlineData("Scores:SigningKey", "not*a*key", "the session signing key in the setting Scores:SigningKey is not Base64", true)]
    [InlineData("Scores:TokenLifetime", "a while", "a setting cannot be used: Failed to convert configuration value 'a while' at 'Scores:TokenLifetime'", false)]
    public void An_in_memory_server_with_a_bad_setting_is_not_made_and_its_log_says_why(string setting, string value, string reason, bool secret)
    {
        using var server = new ServerFactory(new Dictionary<string, string?> { [setting] = value });

        // The program stops the host before it serves; the factory then has no server to give.
        Assert.NotNull(Record.Exception(() => server.CreateClient()));
        var line = Assert.Single(server.Logs.Lines, l => l.Level == LogLevel.Critical);
        Assert.StartsWith("Scores: the server did not start: " + reason, line.Text, StringComparison.Ordinal);
        // A bad signing key may be a mistyped real one, so the log must not repeat it, whereas the
        // lifetime row expects its value in the message.
        if (secret) Assert.DoesNotContain(value, line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies only the files directly in the folder, not its subfolders, and File.Copy throws if a
    /// file of that name is already in the target.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
