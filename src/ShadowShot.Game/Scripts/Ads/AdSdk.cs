using System.Runtime.CompilerServices;
using ShadowShot.Engine.Core;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Game.Ads;

/// <summary>The ad network of a scene's host, or none when the host runs without ads.</summary>
internal static class AdSdk
{
    static readonly ConditionalWeakTable<Scene, AdNetwork> Networks = new();

    public static void Register(Scene scene, AdNetwork network) => Networks.AddOrUpdate(scene, network);

    public static AdNetwork? Of(Scene scene) => Networks.TryGetValue(scene, out var network) ? network : null;

    /// <summary>The network of <paramref name="component"/>'s scene; controllers are only asked to load when there is one.</summary>
    public static AdNetwork Require(Component component) =>
        Of(component.GameObject.Scene) ?? throw new InvalidOperationException("The host runs without an ad network.");
}
