namespace ShadowShot.Desktop.Tests;

/// <summary>The real window, driven from outside the process with real pointer and key events.</summary>
public sealed class RealInputTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [RealInputFact]
    public void A_click_during_a_live_attempt_fires_a_shell()
    {
        using var game = new LiveGame(display.Name, "--level", "3", "--frames", "480");
        Assert.True(game.WaitForLine("Level 03: play", Patience), $"play never began\n{game.Output}");
        game.ClickAt(0.4f, 0.7f);
        var stats = game.Finish(Patience);
        Assert.True(int.Parse(stats["shells"]) >= 1, $"the click fired no shell\n{game.Output}");
    }

    [RealInputFact]
    public void The_player_goes_from_the_title_through_the_tutorial_into_play_and_back_to_the_title()
    {
        using var game = new LiveGame(display.Name, "--frames", "900");
        Thread.Sleep(1500);
        game.ClickAt(0.5f, 0.47f);                 // Start
        Thread.Sleep(1600);
        game.ClickAt(0.5f, 0.43f);                 // Play (level 00 on a fresh save)
        Thread.Sleep(1600);
        game.ClickAt(0.5f, 0.372f);                // the tutorial's close button
        Thread.Sleep(5000);                        // pause, countdown, and some play
        Xdotool.KeyTap(display.Name, "Escape");    // leave the attempt for the select page
        Thread.Sleep(1600);
        game.ClickAt(0.5f, 0.237f);                // Home
        var stats = game.Finish(Patience);
        Assert.Equal("yes", stats["played"]);
        Assert.NotEqual("0 ' 0", stats["time"]);
        Assert.Equal("title", stats["page"]);
    }
}
