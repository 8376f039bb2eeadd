using System.Collections.Concurrent;
using System.Numerics;
using ShadowShot.Engine.Input;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Platform.Tests.Ads;

/// <summary>A network whose main thread is the test's own: what it hands over waits in a queue until <see cref="Frame"/>.</summary>
internal sealed class NetworkKit
{
    readonly ConcurrentQueue<Action> mainThread = new();

    public NetworkKit(AdServing? serving = null) =>
        Network = new AdNetwork(serving ?? Quick, work => mainThread.Enqueue(work));

    public static AdServing Quick { get; } = AdServing.Default with { Latency = TimeSpan.Zero, BannerRefresh = null, Seed = 5 };

    public AdNetwork Network { get; }
    public AdScreen Screen => Network.Screen;
    public int TestThread { get; } = Environment.CurrentManagedThreadId;
    public int Queued => mainThread.Count;

    /// <summary>Waits for the deliveries on their way, then runs one frame of the main thread: its queue, then the
    /// screen with <paramref name="input"/> on a 540 by 960 screen at <paramref name="dpi"/>.</summary>
    public void Frame(InputFrame input = default, float delta = 1f / 60f, float dpi = 160f)
    {
        Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        var count = mainThread.Count;
        for (var i = 0; i < count && mainThread.TryDequeue(out var work); i++) work();
        Screen.Update(input, delta, 540f, 960f, dpi);
        Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)));
    }

    public void Seconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) Frame();
    }

    public static InputFrame Press(Vector2 at) => new() { PointerPosition = at, PointerPressed = true, PointerHeld = true };

    public static InputFrame Release(Vector2 at) => new() { PointerPosition = at, PointerReleased = true };

    public static Vector2 Centre(Engine.Rendering.ScreenRect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    public static AdRequest Request() => new AdRequest.Builder().Build();

    public static string Unit(AdFormat format) => format switch
    {
        AdFormat.Banner => "hx-pub-1111222233334444/0000000001",
        AdFormat.Interstitial => "hx-pub-1111222233334444/0000000002",
        AdFormat.RewardedInterstitial => "hx-pub-1111222233334444/0000000003",
        AdFormat.Rewarded => "hx-pub-1111222233334444/0000000004",
        _ => "hx-pub-1111222233334444/0000000005",
    };
}
