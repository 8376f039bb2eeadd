using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Storage;
using ShadowShot.Engine.UI;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Game.Save;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Platform.Devices;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Http;
using ShadowShot.ScoreLoad;
using ShadowShot.Services.Api;

namespace ShadowShot.Services.Tests.Client;

/// <summary>
/// The whole game against a real score server process on loopback: a level played through the interface (its buttons
/// clicked, then the automated player's solution fed in as the player's input), its new best posted with the game's
/// own recording of the attempt, replayed by the server and put on the board. The server runs in a process of its
/// own because the game's state is one per process: the server's replay and the game cannot share one.
/// </summary>
[Collection(WholeGameTests.Name)]
public sealed class GameOnServerTests : IDisposable
{
    const int Level = 3;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly string folder = Directory.CreateTempSubdirectory("game-on-server-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_level_cleared_through_the_interface_goes_on_the_board_with_the_recording_the_server_replayed()
    {
        using var server = new ServerProcess(Repository.ServerDll(), Path.Combine(folder, "server"), null);
        await server.Start(Patience);
        var secretFile = Path.Combine(folder, "game", DeviceSecret.FileName);
        using var services = new HttpGameServices(new HttpGameServicesOptions
        {
            Server = server.Address,
            DeviceSecretPath = secretFile,
            Boards = LeaderboardBoards.All,
            PlayerName = "Pat",
            RequestTimeout = TimeSpan.FromSeconds(30),
        });
        var solution = InputRecording.Load(Path.Combine(AppContext.BaseDirectory, "Replays", $"level-{Level:00}.replay"));
        var claimed = StoredReplays.ScoreOf(StoredReplays.Text(Level));
        using var log = Log.Capture();

        using (var host = new HeadlessHost(scene =>
               {
                   scene.Services.Set<IGameServices>(services);
                   GameScene.Build(scene);
                   UnlockUpTo(Level);
               }, new MemoryPreferencesStore()))
        {
            host.StepFrame();
            Assert.True(StepUntil(host, () => services.LocalUser.Authenticated), "signed in");
            Click(host, "V_RT_startButton");
            // The select page takes clicks once it has faded in.
            host.StepFrames(60);
            Click(host, "V_RT_playButton");
            // The attempt began after the click's frame: the solution's frame 1 is the next one.
            var player = host.Replay(FromFrameOne(solution));
            Assert.True(StepUntil(host, () => player.Finished), "the solution played out");
            // The post goes out 0.2 s after the result; the server replays it before it answers.
            Assert.True(StepUntil(host, () => BestSaved() == claimed && services.Work.Pending == 0), $"the new best was saved and posted: saved {BestSaved()}, claimed {claimed}, pending {services.Work.Pending}\n" + string.Join("\n", log.Lines));
        }

        Assert.DoesNotContain(log.Lines, l => l.Contains("did not take", StringComparison.Ordinal));
        var best = await BestOnServer(server.Address, File.ReadAllText(secretFile));
        Assert.Equal(claimed, best);
    }

    /// <summary>The setups a player may play in: the banner up (the default), or a phone's screen. Each solution is
    /// fitted to its setup (with the banner up the field is drawn smaller, so the same drag lies at other pixels).</summary>
    public static TheoryData<string> Setups => ["the banner up", "a notched phone"];

    [Theory]
    [MemberData(nameof(Setups))]
    public async Task A_clear_played_with_the_mouse_in_the_players_setup_goes_on_the_board(string setup)
    {
        var phone = setup == "a notched phone";
        using var server = new ServerProcess(Repository.ServerDll(), Path.Combine(folder, "server"), null);
        await server.Start(Patience);
        var secretFile = Path.Combine(folder, "game", DeviceSecret.FileName);
        using var services = new HttpGameServices(new HttpGameServicesOptions
        {
            Server = server.Address,
            DeviceSecretPath = secretFile,
            Boards = LeaderboardBoards.All,
            PlayerName = "Pat",
        });
        var file = phone ? $"level-{Level:00}.ios-notch-1125x2436.replay" : $"level-{Level:00}.replay";
        var solution = InputRecording.Load(Path.Combine(AppContext.BaseDirectory, "Replays", file));
        using var log = Log.Capture();
        DeviceStandIn? device = null;
        long saved;

        using (var host = new HeadlessHost(scene =>
               {
                   if (phone) device = DeviceStandIn.Install(scene, AttemptReplay.DeviceOf(solution)!);
                   scene.Services.Set<IGameServices>(services);
                   GameScene.Build(scene);
                   UnlockUpTo(Level);
               }, new MemoryPreferencesStore()))
        using (device)
        {
            host.StepFrame();
            Assert.True(StepUntil(host, () => services.LocalUser.Authenticated), "signed in");
            var played = FromFrameOne(solution);
            if (!phone) played = WithTheBannerUp(host, played);
            Click(host, "V_RT_startButton");
            host.StepFrames(60);
            Click(host, "V_RT_playButton");
            var player = host.Replay(played);
            Assert.True(StepUntil(host, () => player.Finished), "the solution played out");
            Assert.True(StepUntil(host, () => BestSaved() > 0 && services.Work.Pending == 0), "the new best was saved and posted\n" + string.Join("\n", log.Lines));
            saved = BestSaved();
        }

        Assert.Contains(log.Lines, l => l.StartsWith("Attempt: result: level 03 cleared", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("did not take", StringComparison.Ordinal));
        Assert.Equal(saved, await BestOnServer(server.Address, File.ReadAllText(secretFile)));
    }

    /// <summary>Shows the banner, as the ad network's first load does, and moves every pointer position of
    /// <paramref name="recording"/> to where the same point of the field lies once the field has made room for it.</summary>
    static InputRecording WithTheBannerUp(HeadlessHost host, InputRecording recording)
    {
        var camera = host.Scene.FindAll<Camera>().Single(c => c.GameObject.Tag == Camera.MainCameraTag);
        var field = recording.Frames.Select(f => camera.ScreenToWorldPoint(new Vector3(f.Input.PointerPosition, 0f))).ToList();
        host.Scene.Scheduler.Post(() => Game.Ads.MBanner.ABannerShown?.Invoke(50f));
        host.StepFrames(2);
        var fitted = new InputRecording { Level = recording.Level, FrameDelta = recording.FrameDelta };
        for (var i = 0; i < recording.Frames.Count; i++)
        {
            var (frame, input) = recording.Frames[i];
            var at = camera.WorldToScreenPoint(field[i]);
            fitted.Record(frame, input with { PointerPosition = new Vector2(at.X, at.Y) });
        }
        fitted.FrameCount = recording.FrameCount;
        return fitted;
    }

    static bool StepUntil(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            host.StepFrame();
            if (done()) return true;
            // The server answers in real time: frames run no faster than they would in play.
            Thread.Sleep(1);
        }
        return false;
    }

    static void Click(HeadlessHost host, string name)
    {
        var at = host.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenCenter;
        host.Input.Press(at);
        host.StepFrame();
        host.Input.Release();
        host.StepFrame();
    }

    /// <summary>The level's best in the game's saved progress.</summary>
    static long BestSaved() =>
        long.Parse(DataManager.LoadData().hiScores.Split('-')[Level], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Saves progress with the levels up to <paramref name="level"/> unlocked and that one selected.</summary>
    static void UnlockUpTo(int level)
    {
        var progress = DataManager.LoadData();
        progress.clearedLevId = level;
        progress.selectLevId = level;
        DataManager.SaveData(progress);
    }

    /// <summary>The recording from its frame 1 on, renumbered to start at 0: a solution begins its level after its
    /// frame 0, and here the level has begun already.</summary>
    static InputRecording FromFrameOne(InputRecording recording)
    {
        var rest = new InputRecording { Level = recording.Level, FrameDelta = recording.FrameDelta };
        foreach (var (frame, input) in recording.Frames)
            if (frame >= 1) rest.Record(frame - 1, input);
        rest.FrameCount = recording.FrameCount - 1;
        return rest;
    }

    static async Task<long?> BestOnServer(Uri server, string deviceSecret)
    {
        using var client = new HttpClient { BaseAddress = server };
        var session = await (await client.PostAsJsonAsync("/v1/sessions", new SignInRequest(deviceSecret, "Pat"))).Content.ReadFromJsonAsync<SessionAnswer>();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session!.Token);
        var page = await client.GetFromJsonAsync<PageAnswer>($"/v1/boards/{ServerBoards.LevelBoards[Level]}/scores?start=player&rows=1");
        return page?.Player?.Score;
    }
}
