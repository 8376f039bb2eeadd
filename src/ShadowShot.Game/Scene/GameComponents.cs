using ShadowShot.Engine.Content;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.SceneSetup;

/// <summary>The game's own component types that its templates name (the engine's are known already).</summary>
public static class GameComponents
{
    public static void RegisterIn(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Ball>().Register<BallTrigger>().Register<Shell>().Register<Particle>();
    }
}
