using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Ads;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Game.Tests.Ads;

/// <summary>
/// The real scene headless with the house network on: results arrive on worker threads, and every step first waits
/// until the network has delivered what it has on its way, so that a test plays out the same every time.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    public static readonly DateTime Launch = new(2026, 3, 7, 14, 5, 9);

    AdsGame(AdServing serving, bool testMode, IPreferencesStore? preferences, Action<NewGg>? prepare, bool withNetwork, bool captureLog)
    {
        Log = captureLog ? ShadowShot.Engine.Core.Log.Capture() : null!;
        Scene? scene = null;
        Network = new AdNetwork(serving, work => scene!.Scheduler.Post(work));
        Game = HeadlessGame.Start(preferences, built =>
        {
            scene = built;
            if (withNetwork)
            {
                built.Services.Set(Network);
                Network.FollowAppState(built.Services.Lifecycle);
            }
            var coordinator = built.FindAll<NewGg>().Single();
            coordinator.clock = Clock;
            coordinator.GetComponent<MAppOpen>()!.clock = Clock;
            if (testMode) coordinator.SetTestMode(true);
            prepare?.Invoke(coordinator);
        });
        MainThreadId = Environment.CurrentManagedThreadId;
        Settle();
    }

    /// <summary>Serving for tests: every load fills at once, no banner refresh, a fixed seed.</summary>
    public static AdServing Quick { get; } = AdServing.Default with { Latency = TimeSpan.Zero, BannerRefresh = null, Seed = 12 };

    public static AdsGame Start(AdServing? serving = null, bool testMode = false, IPreferencesStore? preferences = null,
        Action<NewGg>? prepare = null, bool withNetwork = true, bool captureLog = true) =>
        new(serving ?? Quick, testMode, preferences, prepare, withNetwork, captureLog);

    public HeadlessGame Game { get; }
    public AdNetwork Network { get; }
    public ManualClock Clock { get; } = new(Launch);
    /// <summary>Every line logged since the start (null when the game was started without a capture).</summary>
    public LogCapture Log { get; }
    public int MainThreadId { get; }
    public Scene Scene => Game.Scene;
    public NewGg Coordinator => Scene.FindAll<NewGg>().Single();
    public T Controller<T>() where T : class => Coordinator.GetComponent<T>()!;
    public IPreferencesStore Preferences => Game.Preferences;
    public string? Stamp => Preferences.HasKey("TimeIad") ? Preferences.GetString("TimeIad", "") : null;

    /// <summary>Lets worker-thread deliveries land, then runs the main-thread work they queued (one frame).</summary>
    public void Settle()
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the network kept delivering");
            Game.Host.StepFrame();
        }
        Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the network kept delivering");
    }

    public void Frames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the network kept delivering");
            Game.Host.StepFrame();
        }
        Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the network kept delivering");
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <summary>Lines logged so far that are exactly <paramref name="line"/>.</summary>
    public int Count(string line) => Log.Lines.Count(l => l == line);

    public static string Framed(string text) => "================" + text + "================";

    /// <summary>Ends an attempt on its result panel, as a finished attempt does (the hook that raises the pacing check included).</summary>
    public void FinishAttempt(bool success = true)
    {
        Game.BuildLevel(3);
        Frames(1);
        ShadowShot.Game.UI.UIMain.AShowScore!(success, 1);
        Seconds(0.3f);
    }

    public FullScreenPresentation? FullScreen => Network.Screen.FullScreen;

    /// <summary>Waits out the full-screen ad's countdown and clicks its close button through the real input path.</summary>
    public void CloseFullScreen()
    {
        var ad = FullScreen ?? throw new InvalidOperationException("no full-screen ad is on screen");
        Assert.True(Until(() => ad.CanClose, 600), "the close button never came");
        Frames(1);
        var button = ad.CloseButton;
        var at = new System.Numerics.Vector2(button.X + button.Width / 2f, button.Y + button.Height / 2f);
        Game.Host.Input.Press(at);
        Frames(1);
        Game.Host.Input.Release();
        Frames(1);
        Assert.True(ad.IsClosed, "the click did not close the ad");
        Settle();
    }

    public void Dispose()
    {
        Network.WaitUntilIdle(TimeSpan.FromSeconds(10));
        Game.Dispose();
        Log?.Dispose();
    }
}
