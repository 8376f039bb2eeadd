using ShadowShot.Game.DevTools;

namespace ShadowShot.Desktop.Tests;

/// <summary>The developer panel in the real window, driven with real keys and clicks.</summary>
public sealed class DevPanelWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-devpanel-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Clicks the panel's row of <paramref name="fullName"/>, on the default 540x960 screen.</summary>
    static void ClickRow(LiveGame game, string fullName)
    {
        var layout = DevPanelLayout.For(540, 960, DevCommands.All.Count);
        var index = DevCommands.All.ToList().FindIndex(c => c.FullName == fullName);
        var centre = layout.Rows[index].Center;
        game.ClickAt(centre.X / 540f, centre.Y / 960f);
    }

    [RealInputFact]
    public void F12_then_unlocking_every_level_with_its_confirming_click_lets_the_selection_reach_level_15_and_JT_captures_the_page()
    {
        using var game = LiveGame.InFolder(display.Name, folder, "--dev", "--frames", "2400");
        Assert.True(game.WaitForLine("Interface font", Patience), $"the game did not draw\n{game.Output}");
        Xdotool.KeyTap(game.Display, "F12");
        Assert.True(game.WaitForLine("Developer panel open", Patience), $"F12 did not open the panel\n{game.Output}");

        // A click can be missed when the machine is slow (a press and release inside one frame are not seen), so
        // each click is repeated until its line comes; a click taken twice does no harm here.
        ClickUntil(() => ClickRow(game, "Debug0.通关"), () => game.Output.Contains("Debug0.通关 changes saved progress", StringComparison.Ordinal));
        Assert.DoesNotContain("ClearedLevId = 15", game.Output, StringComparison.Ordinal);
        ClickUntil(() => ClickRow(game, "Debug0.通关"), () => game.Output.Contains("ClearedLevId = 15", StringComparison.Ordinal));
        Xdotool.KeyTap(game.Display, "F12");
        Assert.True(game.WaitForLine("Developer panel closed", Patience), $"F12 did not close the panel\n{game.Output}");

        ClickUntil(() => game.ClickAt(0.5f, 0.47f), () => Taken() >= 0);   // Start: the select page loads the save
        // The arrow takes clicks once the page has faded in (nothing is printed then): click until sixteen are taken,
        // each taken click printing the page's line again.
        int Taken() => game.Output.Split('\n').Count(l => l.StartsWith("data.hiScores", StringComparison.Ordinal)) - 1;
        for (var tries = 0; Taken() < 16 && tries < 80; tries++)
        {
            var before = Taken();
            game.ClickAt(0.88f, 0.66f);              // the right arrow
            game.WaitForLines("data.hiScores", before + 2, TimeSpan.FromSeconds(1));
        }
        Assert.True(Taken() >= 16, $"only {Taken()} arrow clicks were taken\n{game.Output}");

        Xdotool.KeyTap(game.Display, "F12");
        Assert.True(game.WaitForLines("Developer panel open", 2, Patience), $"F12 did not open the panel again\n{game.Output}");
        ClickUntil(() => ClickRow(game, "Screenshots3.JT"), () => game.Output.Contains("Screenshot saved: ", StringComparison.Ordinal));
        Xdotool.KeyTap(game.Display, "F12");

        var stats = game.Finish(Patience);
        Assert.Equal("select", stats["page"]);
        Assert.Equal("15", stats["selected"]);

        // One file, or two when a repeated click was taken as well.
        var shot = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).LastOrDefault();
        Assert.NotNull(shot);
        Assert.Matches(@"^\d\d_\d\d_\d{4} \d\d_\d\d_\d\d\.png$", Path.GetFileName(shot));
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The select page, without the panel over it: the play button's face and the field's background.
        AssertNear(0x3D5AFEFFu, png, 0.5f, 0.40f);
        AssertNear(0x1B1F2AFFu, png, 0.3f, 0.9f);
    }

    [RealInputFact]
    public void Without_dev_F12_opens_nothing()
    {
        using var game = LiveGame.InFolder(display.Name, folder, "--frames", "240");
        Assert.True(game.WaitForLine("Interface font", Patience), $"the game did not draw\n{game.Output}");
        Xdotool.KeyTap(game.Display, "F12");
        game.Finish(Patience);
        Assert.DoesNotContain("Developer panel", game.Output, StringComparison.Ordinal);
    }

    [RealInputFact]
    public void A_developer_command_on_the_command_line_runs_after_the_first_frame_and_the_game_goes_on()
    {
        using var game = LiveGame.InFolder(display.Name, folder, "--dev-command", "Check", "--frames", "90");
        var stats = game.Finish(Patience);
        Assert.Equal("90", stats["frames"]);
        Assert.Contains("Screenshot saved: " + Path.Combine(folder, "Assets", "Screenshot", "0.png"), game.Output, StringComparison.Ordinal);
        var png = PngImage.Read(Path.Combine(folder, "Assets", "Screenshot", "0.png"));
        Assert.Equal((540, 960), (png.Width, png.Height));
        AssertNear(0x3D5AFEFFu, png, 0.3f, 0.47f);   // the title page's start button, beside its caption
    }

    /// <summary>Repeats <paramref name="click"/> until <paramref name="done"/> holds, waiting up to two seconds after each.</summary>
    static void ClickUntil(Action click, Func<bool> done)
    {
        for (var tries = 0; tries < 15 && !done(); tries++)
        {
            click();
            for (var waited = 0; waited < 100 && !done(); waited++) Thread.Sleep(20);
        }
        Assert.True(done(), "a click was never taken");
    }

    static void AssertNear(uint rgba, PngImage png, float fromLeft, float fromBottom)
    {
        var x = (int)(fromLeft * png.Width);
        var y = (int)((1f - fromBottom) * png.Height);
        var actual = png.Pixels[y * png.Width + x];
        for (var shift = 8; shift <= 24; shift += 8)
        {
            var want = (int)((rgba >> shift) & 0xFF);
            var got = (int)((actual >> shift) & 0xFF);
            Assert.True(Math.Abs(want - got) <= 12, $"pixel ({x}, {y}) is #{actual:X8}, not near #{rgba:X8}");
        }
    }
}
