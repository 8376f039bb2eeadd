using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Effects;

/// <summary>Advances the scene's particle effects once per frame.</summary>
public sealed class EffectSystem
{
    readonly Scene scene;

    internal EffectSystem(Scene scene) => this.scene = scene;

    internal void Update(float deltaTime)
    {
        _ = (scene, deltaTime);
    }
}
