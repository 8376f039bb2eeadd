using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Ads;

/// <summary>
/// Makes room for the banner at the bottom of the safe area once the first one is shown, so that it never covers
/// play. The interface rises by the banner's height (the safe-area fitter's banner lift, in screen pixels). The field's
/// camera widens its view just enough that what lay between the safe area's bottom and top now lies between the
/// banner's top and the safe area's top: the field keeps its world (walls, cannon, pieces and failure line stay where
/// they are, so play is the same), it is drawn a little smaller, and pointer positions follow the camera.
/// </summary>
public sealed class BannerRoom : Behaviour
{
    /// <summary>Raised when room has been made for the first banner, with its height in screen pixels (appended to:
    /// the attempt recorder notes it, since it changes what a pointer position means on the field).</summary>
    public static Action<float>? ARoomMade;

    public Camera? fieldCamera;

    /// <summary>Banner height in screen pixels that the field was last fitted above (0 before the first banner).</summary>
    public float roomMade;

    protected override void Created() => MBanner.ABannerShown = MakeRoom;

    protected override void Started() => fieldCamera ??= Camera.Main;

    public void MakeRoom(float bannerPixels)
    {
        if (bannerPixels <= 0f || roomMade > 0f) return;
        roomMade = bannerPixels;
        SafeAreaSet.ActionBannerLiftUp?.Invoke(bannerPixels);
        ARoomMade?.Invoke(bannerPixels);
        var camera = fieldCamera;
        if (camera == null) return;
        var screen = GameObject.Scene.Screen;
        float bottom = screen.SafeArea.Y;
        var top = screen.SafeArea.Y + screen.SafeArea.Height;
        if (top - bottom - bannerPixels <= 0f) return;

        var size = camera.OrthographicSize;
        var centre = camera.Transform.Position;
        var worldAtTop = centre.Y - size + top * 2f * size / screen.Height;
        var newSize = size * (top - bottom) / (top - bottom - bannerPixels);
        camera.OrthographicSize = newSize;
        camera.Transform.Position = centre with { Y = worldAtTop + newSize - top * 2f * newSize / screen.Height };
    }
}
