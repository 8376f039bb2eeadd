using System.Numerics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Ads;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.Ads;

public sealed class BannerRoomTests
{
    [Fact]
    public void Without_a_banner_the_field_and_interface_keep_their_places()
    {
        using var ads = AdsGame.Start(AdsGame.Quick with { FillRate = 0 });
        Assert.Equal(9f, Camera.Main!.OrthographicSize);
        Assert.Equal(Vector2.Zero, ads.Game.Element<RectTransform>("BannerPanel").OffsetMin);
    }

    [Fact]
    public void A_shown_banner_lifts_the_interface_and_fits_the_whole_field_above_it_without_moving_it()
    {
        using var ads = AdsGame.Start();
        var banner = ads.Controller<MBanner>().bannerView!.GetHeightInPixels();
        Assert.Equal(50f, banner);   // 50 dp at 160 dpi
        ads.Frames(2);

        // The interface: the banner panel, which holds every page, rises by the banner's height (1920 / 960 units a pixel).
        Assert.Equal(new Vector2(0f, 100f), ads.Game.Element<RectTransform>("BannerPanel").OffsetMin);

        // The field: the view shows the same world, from the bottom wall to the top, between the banner and the top.
        var camera = Camera.Main!;
        Assert.Equal(-10f, camera.ScreenToWorldPoint(new Vector3(270f, banner, 0f)).Y, 3);
        Assert.Equal(8f, camera.ScreenToWorldPoint(new Vector3(270f, 960f, 0f)).Y, 3);
        var walls = ads.Game.Edges.GetPosition4();
        Assert.Equal(-10f, walls[1], 3);

        ads.Game.PlayLevel(3);
        var cannon = ads.Game.Cannon.cannon!;
        var lowest = ads.Game.ScreenOf(cannon.Position - new Vector3(0f, 0.3f, 0f));
        Assert.True(lowest.Y > banner, $"the cannon's foot is at {lowest.Y} px, under the banner's top at {banner} px");
        var failureLine = ads.Game.ScreenOf(ads.Scene.Find("FailedLine")!.Transform.Position);
        Assert.True(failureLine.Y > banner);

        // And the cannon takes a drag where it is now drawn.
        var x = cannon.Position.X;
        var press = ads.Game.ScreenOf(cannon.Position);
        ads.Game.Host.Input.Press(press);
        ads.Frames(1);
        ads.Game.Host.Input.MoveTo(press + new Vector2(120f, 0f));
        ads.Frames(20);
        ads.Game.Host.Input.Release();
        ads.Frames(1);
        Assert.True(cannon.Position.X > x + 1f, $"the cannon stayed at {cannon.Position.X}");
        Assert.True(GVar.gameRunning);
    }

    [Fact]
    public void Room_is_made_once_even_when_a_later_banner_is_reported_again()
    {
        using var ads = AdsGame.Start();
        var size = Camera.Main!.OrthographicSize;
        ads.Controller<BannerRoom>().MakeRoom(80f);
        Assert.Equal(size, Camera.Main!.OrthographicSize);
    }
}
