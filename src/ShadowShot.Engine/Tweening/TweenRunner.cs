using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tweening;

/// <summary>Runs the scene's tweens once per frame, after the timing phase.</summary>
public sealed class TweenRunner
{
    readonly Scene scene;

    internal TweenRunner(Scene scene) => this.scene = scene;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _ = (scene, deltaTime, unscaledDeltaTime);
    }
}
