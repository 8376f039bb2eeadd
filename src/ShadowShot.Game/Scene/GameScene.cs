using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Game.SceneSetup;

/// <summary>Builds the one scene of the game: every object, component and field value.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>().OrthographicSize = 9f;
    }
}
