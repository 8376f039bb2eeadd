using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;

namespace ShadowShot.Game.Ads;

/// <summary>Feeds the network's screen the frame's time, input and screen size, once a frame on the main thread.</summary>
public sealed class AdScreenPump : Behaviour
{
    protected override void Update()
    {
        if (AdSdk.Of(GameObject.Scene) is not { } network) return;
        var scene = GameObject.Scene;
        var input = scene.Input;
        var frame = new InputFrame
        {
            PointerPosition = new Vector2(input.PointerPosition.X, input.PointerPosition.Y),
            PointerPressed = input.PointerPressed,
            PointerReleased = input.PointerReleased,
            PointerHeld = input.PointerHeld,
            KeysPressed = input.KeyPressed(Key.Escape) ? InputFrame.Bit(Key.Escape) : 0u,
        };
        network.Screen.Update(frame, Time.UnscaledDeltaTime, scene.Screen.Width, scene.Screen.Height, scene.Screen.Dpi);
    }
}
