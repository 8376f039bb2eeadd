using ShadowShot.Engine.Core;

namespace ShadowShot.Game.Ads;

/// <summary>Feeds the network's screen the frame's time, input and screen size, once a frame on the main thread.</summary>
public sealed class AdScreenPump : Behaviour
{
    protected override void Update()
    {
        if (AdSdk.Of(GameObject.Scene) is not { } network) return;
        var scene = GameObject.Scene;
        network.Screen.Update(Time.UnscaledDeltaTime, scene.Input, scene.Screen.Width, scene.Screen.Height, scene.Screen.Dpi);
    }
}
