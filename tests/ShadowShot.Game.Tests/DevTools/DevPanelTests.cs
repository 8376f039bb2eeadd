/*
 * Operates the developer panel through simulated keys and clicks in a headless game, then reads
 * back its rows, labels and log lines. F12 has to open the panel before a row is clicked, and each
 * helper steps whole frames because input is handled while a frame runs. Separate classes cover a
 * game where the panel was not installed and the layout calculation, which needs no game.
 */
using System.Numerics;
using ShadowShot.Engine.Input;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.DevTools;

public sealed class DevPanelTests : IDisposable
{
    readonly HeadlessGame game = HeadlessGame.Start();
    readonly DevPanel panel;

    /// <summary>
    /// The test framework makes a new instance for each test, so each one starts with its own game,
    /// save values and closed panel.
    /// </summary>
    public DevPanelTests() => panel = DevPanel.Install(game.Scene);

    public void Dispose() => game.Dispose();

    void Key(Key key)
    {
        game.Host.Input.PressKey(key);
        game.Host.StepFrame();
    }

    /// <summary>
    /// Press and release fall in separate frames, so that the panel sees a complete click.
    /// </summary>
    void ClickAt(Vector2 at)
    {
        game.Host.Input.Press(at);
        game.Host.StepFrame();
        game.Host.Input.Release();
        game.Host.StepFrame();
    }

    /// <summary>
    /// Looks the row up at click time and aims at its middle; Single throws if the command has no
    /// row, or more than one.
    /// </summary>
    void ClickRow(string fullName) => ClickAt(panel.Rows.Single(r => r.Command.FullName == fullName).Area.Center);

    [Fact]
    public void F12_opens_the_panel_over_the_game_and_F12_or_Esc_closes_it()
    {
        Key(Engine.Input.Key.F12);
        Assert.True(panel.IsOpen);
        Assert.Equal(DevCommands.All, panel.Rows.Select(r => r.Command));
        Key(Engine.Input.Key.F12);
        Assert.False(panel.IsOpen);
        Key(Engine.Input.Key.F12);
        Key(Engine.Input.Key.Escape);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void A_click_runs_a_command_and_its_log_lines_show_below()
    {
        // A direct call first records what the command logs; the panel is then expected to show
        // the same lines.
        List<string> listing;
        using (var log = ShadowShot.Engine.Core.Log.Capture())
        {
            game.Scene.FindAll<Test>().Single().AAA();
            listing = [.. log.Lines];
        }
        Key(Engine.Input.Key.F12);
        ClickRow("Test.AAA");
        Assert.Equal("Test.AAA:", panel.LogTitle);
        // Only the newest lines fit. With 40 lines logged and room for 25, for example, the last
        // 25 are expected. At least 10 must show, so that the comparison cannot pass on an almost
        // empty area.
        var shown = Math.Min(listing.Count, panel.Layout.LogLineCapacity);
        Assert.True(shown >= 10, $"the log area holds {shown} lines");
        Assert.Equal(listing.TakeLast(shown), panel.LogLines.Select(l => l.Text));
    }

    [Fact]
    public void A_command_that_changes_progress_runs_only_on_the_second_click()
    {
        Key(Engine.Input.Key.F12);
        ClickRow("Debug0.通关");
        // The first click only arms the command: progress is unchanged, the row's label gets the
        // confirm prefix and the log asks for another click.
        Assert.Equal(0, DataManager.LoadData().clearedLevId);
        var row = panel.Rows.ToList().FindIndex(r => r.Command.FullName == "Debug0.通关");
        Assert.StartsWith(DevPanel.ConfirmPrefix, panel.LabelOf(row), StringComparison.Ordinal);
        Assert.Contains(panel.LogLines, l => l.Text.Contains("click it again", StringComparison.Ordinal));

        ClickRow("Debug0.通关");
        Assert.Equal(15, DataManager.LoadData().clearedLevId);
        Assert.Null(panel.Pending);
        Assert.Contains(new DevPanelLogLine("ClearedLevId = 15", false), panel.LogLines);
    }

    [Fact]
    public void Clicking_elsewhere_or_closing_takes_back_the_first_click()
    {
        // Starts from a cleared level of 3, so that a deletion shows as a drop to 0.
        DataManager.SaveData(new Datas { selectLevId = 1, clearedLevId = 3, hiScores = DataManager.InitHiScore() });
        Key(Engine.Input.Key.F12);
        ClickRow("Debug0.删除存档");
        ClickRow("Test.AAA");
        // The click on Test.AAA in between disarmed the deletion, so this counts as a first click
        // again and leaves the 3 in place.
        ClickRow("Debug0.删除存档");
        Assert.Equal(3, DataManager.LoadData().clearedLevId);
        // Closing and reopening disarms it too: the next click is again a first one, and only the
        // one after it deletes.
        Key(Engine.Input.Key.F12);
        Key(Engine.Input.Key.F12);
        ClickRow("Debug0.删除存档");
        Assert.Equal(3, DataManager.LoadData().clearedLevId);
        ClickRow("Debug0.删除存档");
        Assert.Equal(0, DataManager.LoadData().clearedLevId);
    }

    [Fact]
    public void Errors_of_a_command_show_as_errors()
    {
        Key(Engine.Input.Key.F12);
        // A headless game has no screen to read, which makes this command a dependable source of
        // an error line.
        ClickRow("Screenshots3.Check");
        Assert.Contains(panel.LogLines, l => l.IsError && l.Text.Contains("no screen pixels", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_panel_is_open_the_game_beneath_sees_no_input()
    {
        using var attempt = AttemptDriver.Begin(3);
        Assert.True(game.Host.StepUntil(() => attempt.Playing, maxFrames: 400));
        var shells = game.Shells.ActiveCount;
        Key(Engine.Input.Key.F12);
        ClickAt(new Vector2(270f, 300f));
        Key(Engine.Input.Key.Space);
        // Escape closes the panel and must not reach the game as well; the attempt still playing
        // shows this.
        Key(Engine.Input.Key.Escape);
        Assert.Equal(shells, game.Shells.ActiveCount);
        Assert.True(attempt.Playing);
        // With the panel closed, the same key fires a shell, so the unchanged count above was due
        // to the panel and not to a key that does nothing.
        Key(Engine.Input.Key.Space);
        game.Host.StepFrame();
        Assert.True(game.Shells.ActiveCount > shells);
    }
}

/// <summary>
/// Starts the game without calling DevPanel.Install, so neither the overlay nor the component
/// listening for the key may exist.
/// </summary>
public class DevPanelAbsentTests
{
    [Fact]
    public void Without_the_developer_tools_F12_does_nothing()
    {
        using var game = HeadlessGame.Start();
        game.Host.Input.PressKey(Key.F12);
        game.Host.StepFrames(2);
        Assert.Equal(0, game.Scene.Overlays.Count);
        Assert.Empty(game.Scene.FindAll<DevPanelKey>());
    }
}

public class DevPanelLayoutTests
{
    /// <summary>
    /// Screen size, then the safe area as x, y, width and height, then the row count. The second
    /// case leaves 102 pixels free at one end and 2436 - 102 - 2202 = 132 at the other; the third
    /// leaves 118 on the left only; the last squeezes 30 rows into the smallest screen.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, 13)]
    [InlineData(1125, 2436, 0, 102, 1125, 2202, 13)]
    [InlineData(2400, 1080, 118, 0, 2282, 1080, 20)]
    [InlineData(540, 960, 0, 0, 540, 960, 30)]
    public void Rows_and_log_lie_in_the_safe_area_one_under_another(int width, int height, int x, int y, int w, int h, int rows)
    {
        var safe = new ShadowShot.Engine.UI.Rect(x, y, w, h);
        var layout = DevPanelLayout.For(width, height, rows, safe);
        Assert.Equal(rows, layout.Rows.Count);
        var parts = new[] { layout.TitleArea }.Concat(layout.Rows).Append(layout.LogArea).ToList();
        foreach (var part in parts)
        {
            Assert.True(part.X >= safe.X && part.XMax <= safe.XMax && part.Y >= safe.Y && part.YMax <= safe.YMax, $"{part} leaves {safe}");
            Assert.True(part.Height > 0f, $"{part} is empty");
        }
        // Y grows upwards, so each part's top edge must lie at or below the bottom edge of the
        // part before it, from the title through the rows to the log.
        for (var i = 1; i < parts.Count; i++) Assert.True(parts[i].YMax <= parts[i - 1].Y, $"{parts[i]} runs into {parts[i - 1]}");
        Assert.True(layout.LogLineCapacity >= 5, $"the log holds {layout.LogLineCapacity} lines");
    }
}
