/*
 * Runs the real scene on each shipped device profile and checks start-up, walls, buttons, cannon
 * and levels against that screen. Bands turns a profile into the margins to keep free, in pixels;
 * the tests hold these against world positions projected by the camera or against the screen
 * rectangles of the interface. Screen y counts upwards from the bottom, and GetPosition4 gives the
 * top, bottom, left and right wall in that order. Each test starts a game of its own.
 */
using System.Numerics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.Tests.Devices;

/// <summary>The real scene on every shipped device profile.</summary>
public class EveryDeviceTests
{
    /// <summary>
    /// The cases come from the loaded profiles, so a newly shipped device is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Profiles => new(DeviceProfiles.Load().Names);

    static DeviceProfile Profile(string name) => DeviceProfiles.Load().Find(name)!;

    /// <summary>The bands the device keeps for itself, in pixels, worked out from the profile's own figures: at the
    /// top the cut-out's inset or the status bar, whichever is taller (on iOS without a figure, a 20-point bar); at
    /// the bottom the safe area's inset or the navigation bar.</summary>
    static (float Top, float Bottom, float Left, float Right) Bands(DeviceProfile p)
    {
        // A point is Dpi / 160 pixels: at 458 dpi the 20-point bar is 57.25 pixels. Other systems
        // without a figure get 0.
        var statusBar = p.StatusBarPx ?? (p.Os == DeviceOs.iOS ? p.Dpi / 160f * 20f : 0f);
        // YMax is measured from the bottom, so the top inset is what remains above it: on a screen
        // 960 high with a safe area ending at 900 it is 60, and a status bar of 72 would win. The
        // sides depend on the safe area alone.
        return (MathF.Max(p.Height - p.SafeArea.YMax, statusBar), MathF.Max(p.SafeArea.Y, p.NavigationBarPx), p.SafeArea.X, p.Width - p.SafeArea.XMax);
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_start_logs_no_error_and_the_status_bar_is_styled_through_the_bridge_or_said_to_have_none(string name)
    {
        var device = Profile(name);
        using var log = ShadowShot.Engine.Core.Log.Capture();
        using var game = HeadlessGame.StartOn(device);
        game.Host.StepFrames(5);

        var bridge = game.Device!.Bridge;
        Assert.Equal(device.Os == DeviceOs.Android, bridge != null);
        if (bridge != null)
        {
            // The styling runs on the bridge's UI thread, so the window and the held objects can
            // be read only after this wait.
            Assert.True(bridge.WaitForUiThread(TimeSpan.FromSeconds(10)));
            Assert.True(bridge.Window.StatusBarRequested);
            // From API level 30 the activity, the window and its insets controller stay held;
            // below that there is no controller, which leaves two.
            Assert.Equal(device.ApiLevel >= 30 ? 3 : 2, bridge.Unreleased.Count);
        }
        Assert.Empty(log.Errors);
        Assert.Equal(bridge == null ? 1 : 0, log.Lines.Count(l => l.StartsWith("StatusBar: no Android device bridge", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_walls_leave_the_status_bar_and_the_bottom_inset_free(string name)
    {
        var device = Profile(name);
        using var game = HeadlessGame.StartOn(device);
        var (top, bottom, _, _) = Bands(device);
        var edges = game.Edges.GetPosition4();
        var camera = Camera.Main!;

        // The walls are projected back to pixels and compared to one decimal. Top and bottom
        // respect the bands, but the side walls stand at the very edges of the screen, whatever
        // the left and right insets.
        Assert.Equal(device.Height - top, camera.WorldToScreenPoint(new Vector3(0f, edges[0], 0f)).Y, 1);
        Assert.Equal(bottom, camera.WorldToScreenPoint(new Vector3(0f, edges[1], 0f)).Y, 1);
        Assert.Equal(0f, camera.WorldToScreenPoint(new Vector3(edges[2], 0f, 0f)).X, 1);
        Assert.Equal(device.Width, camera.WorldToScreenPoint(new Vector3(edges[3], 0f, 0f)).X, 1);
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Every_button_of_every_page_lies_inside_the_safe_area_and_below_the_status_bar(string name)
    {
        var device = Profile(name);
        using var game = HeadlessGame.StartOn(device);
        var (top, bottom, left, right) = Bands(device);
        var buttons = game.Scene.FindAll<Button>().ToList();
        // Guards the loop below, which would pass without checking anything if no buttons were
        // found.
        Assert.True(buttons.Count >= 12, $"only {buttons.Count} buttons found");

        foreach (var button in buttons)
        {
            var r = button.GetRequiredComponent<RectTransform>().ScreenRect;
            var where = $"{button.GameObject.Name} at ({r.X:0}, {r.Y:0}, {r.Width:0} x {r.Height:0}) on {name}";
            // Half a pixel of slack absorbs rounding in the layout.
            Assert.True(r.X >= left - 0.5f && r.X + r.Width <= device.Width - right + 0.5f, where);
            Assert.True(r.Y >= bottom - 0.5f && r.Y + r.Height <= device.Height - top + 0.5f, where);
            // Two rectangles meet only if they overlap on both axes; the strict comparisons let a
            // button touch a cut-out's edge.
            foreach (var cut in device.Cutouts)
                Assert.False(r.X < cut.XMax && cut.X < r.X + r.Width && r.Y < cut.YMax && cut.Y < r.Y + r.Height, $"{where} meets a cut-out");
        }
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_cannon_sits_in_the_safe_area_and_a_drag_takes_it_across_the_safe_area_from_side_to_side(string name)
    {
        var device = Profile(name);
        using var game = HeadlessGame.StartOn(device);
        var (_, bottom, left, right) = Bands(device);
        using var attempt = AttemptDriver.Begin(3);
        // The cannon is taken up only once the attempt is running, with at most 600 frames allowed
        // for that.
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 600));

        var cannon = game.Cannon.cannon!;
        var at = game.ScreenOf(cannon.Position);
        // Half the screen height spans OrthographicSize world units, which converts the 0.6 units
        // below the cannon's centre to pixels: with a size of 5 and a height of 960 they would be
        // 0.6 / 5 * 480 = 57.6.
        Assert.True(at.Y - 0.6f / Camera.Main!.OrthographicSize * device.Height / 2f >= bottom - 0.5f,
            $"the cannon at y = {at.Y:0} px reaches into the bottom band of {bottom} px on {name}");
        var edges = game.Edges.GetPosition4();
        // The cannon belongs between the bottom wall and the failure line.
        Assert.True(cannon.Position.Y > edges[1] + 0.5f && cannon.Position.Y < game.Edges.bottom!.Position.Y);

        // Out to the safe area's side edges; the press takes the cannon on its inner half, clear of the side wall.
        foreach (var x in new[] { left + 2f, device.Width - right - 2f })
        {
            var target = Camera.Main.ScreenToWorldPoint(new Vector3(x, at.Y, 0f)).X;
            // The grip lies 0.3 off centre, towards the middle of the screen, yet the cannon must
            // end within 0.1 of the pointer. So the cannon has to centre itself on the pointer and
            // not keep the offset of the grip.
            var grip = cannon.Position.X + (cannon.Position.X > 0f ? -0.3f : 0.3f);
            game.Host.Input.Press(game.ScreenOf(cannon.Position with { X = grip }));
            game.Host.StepFrame();
            game.Host.Input.MoveTo(new Vector2(x, at.Y));
            game.Host.StepFrames(30);
            game.Host.Input.Release();
            game.Host.StepFrame();
            Assert.True(MathF.Abs(cannon.Position.X - target) < 0.1f, $"the cannon stopped at x = {cannon.Position.X:0.00}, short of {target:0.00} on {name}");
            Assert.InRange(cannon.Position.X, edges[2], edges[3]);
        }
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Every_level_starts_inside_the_walls_with_its_shadows_clear_of_the_failure_line(string name)
    {
        using var game = HeadlessGame.StartOn(Profile(name));
        for (var level = 0; level < GVar.maxLev; level++)
        {
            game.BuildLevel(level);
            var edges = game.Edges.GetPosition4();
            var line = game.Edges.bottom!.Position.Y;
            for (var i = 0; i < game.Levels.objectGroupMaxCount; i++)
            {
                var p = game.Piece(i).Transform.Position;
                // Pieces stay 0.8 units off the side and top walls and a full unit above the
                // failure line.
                Assert.InRange(p.X, edges[2] + 0.8f, edges[3] - 0.8f);
                Assert.InRange(p.Y, line + 1f, edges[0] - 0.8f);
                // A piece lying on its shadow keeps clear of the line (no piece reaches 0.6 below its centre).
                Assert.True(game.Shadow(i).Transform.Position.Y > line + 1f, $"shadow {i} of level {level} is too close to the failure line on {name}");
            }
            // The levels share one game, so each is left before the next is built.
            UIMainLeave();
        }
    }

    static void UIMainLeave() => ShadowShot.Game.UI.UIMain.AGameStartAndStop?.Invoke(false);
}
