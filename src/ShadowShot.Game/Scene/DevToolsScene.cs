using ShadowShot.Engine.Core;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Game.SceneSetup;

/// <summary>The developer components: <see cref="Debug0"/> over the interface, <see cref="Screenshots3"/> at the
/// screen's size, and <see cref="Test"/> on the interface root, so that it lists the interface tree.</summary>
public static class DevToolsScene
{
    public static void Build(Transform interfaceRoot)
    {
        ArgumentNullException.ThrowIfNull(interfaceRoot);
        var tools = new GameObject("DevTools");
        tools.AddComponent<Debug0>().parentObj = interfaceRoot;
        var screenshots = tools.AddComponent<Screenshots3>();
        screenshots.isAutoFBL = true;
        screenshots.isDontDestroy = false;
        interfaceRoot.GameObject.AddComponent<Test>();
    }
}
