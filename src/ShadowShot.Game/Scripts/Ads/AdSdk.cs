using ShadowShot.Engine.Core;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Game.Ads;

/// <summary>The ad network of a scene's host (one of its platform services), or none when the host runs without ads.</summary>
internal static class AdSdk
{
    public static AdNetwork? Of(Scene scene) => scene.Services.Get<AdNetwork>();

    /// <summary>The network of <paramref name="component"/>'s scene; controllers are only asked to load when there is one.</summary>
    public static AdNetwork Require(Component component) =>
        Of(component.GameObject.Scene) ?? throw new InvalidOperationException("The host runs without an ad network.");
}
