/*
 * Plays one background-and-return cycle against the running game and follows it through the lines
 * the game prints. Each step waits for its line before the next is taken, because the ad has to be
 * loaded, and the background noticed, before a return can show it. The prefs file sits in a
 * temporary folder that Dispose deletes.
 */
namespace ShadowShot.Desktop.Tests;

/// <summary>The app-open ad in the real window under a window manager: minimizing is going to the background,
/// restoring is the return that shows it.</summary>
public sealed class AppOpenWindowTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>, IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-app-open-").FullName;

    [WindowManagerFact]
    public void Restoring_the_minimized_window_shows_the_app_open_ad_and_closing_it_loads_the_next()
    {
        using var game = new RunningGame(display.Name, "--ads", "test", "--frames", "1500", "--prefs", Path.Combine(folder, "prefs.json"));
        var window = Xdotool.FindGameWindow(display.Name, Patience);
        Assert.True(game.WaitForLine("================开屏加载完成================", Patience), $"no app-open ad loaded\n{game.Output}");
        Assert.DoesNotContain("House ad on screen: AppOpen", game.Output, StringComparison.Ordinal);   // never at launch

        Xdotool.Do(display.Name, "windowminimize", window);
        Assert.True(game.WaitForLine("App State is Background", TimeSpan.FromSeconds(10)), $"minimizing was not the background\n{game.Output}");
        // The background line does not prove that no ad follows it, so a wrongly shown one gets
        // half a second to appear before the check.
        Thread.Sleep(500);
        Assert.DoesNotContain("House ad on screen: AppOpen", game.Output, StringComparison.Ordinal);
        Xdotool.Do(display.Name, "windowactivate", window);
        Assert.True(game.WaitForLine("App State is Foreground", TimeSpan.FromSeconds(10)), $"restoring was not the foreground\n{game.Output}");
        Assert.True(game.WaitForLine("House ad on screen: AppOpen", TimeSpan.FromSeconds(10)), $"no app-open ad on the return\n{game.Output}");

        Thread.Sleep(300);
        Xdotool.KeyTap(display.Name, "Escape");
        Assert.True(game.WaitForLine("App Open ad dismissed.", TimeSpan.FromSeconds(10)), $"Esc did not close the ad\n{game.Output}");
        Assert.True(game.WaitForLine("================开屏已关闭 正在等待重新加载================", TimeSpan.FromSeconds(5)));
        // The launch accounts for the first request and the reload after the close for the second.
        // Output is read afresh on each poll, and trimming \r lets the count work with Windows
        // line ends.
        var requests = () => game.Output.Split('\n').Count(l => l.TrimEnd('\r') == "Requesting App Open ad.");
        Assert.True(SpinWait.SpinUntil(() => requests() == 2, TimeSpan.FromSeconds(15)), $"no new app-open load after the close\n{game.Output}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
