using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;

namespace ShadowShot.Game.Play;

/// <summary>Game time stands still while the app is in the background (the window minimized): the attempt's timer,
/// waits and physics stop, and the time scale of before comes back with the foreground.</summary>
public sealed class BackgroundPause : Behaviour
{
    float scaleBefore = 1f;
    bool paused;

    protected override void Created() => GameObject.Scene.Services.Lifecycle.StateChanged += Follow;

    void Follow(AppState state)
    {
        if (state == AppState.Background && !paused)
        {
            scaleBefore = GameObject.Scene.Clock.TimeScale;
            GameObject.Scene.Clock.TimeScale = 0f;
            paused = true;
        }
        else if (state == AppState.Foreground && paused)
        {
            GameObject.Scene.Clock.TimeScale = scaleBefore;
            paused = false;
        }
    }
}
