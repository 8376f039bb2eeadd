using ShadowShot.Engine.Core;

namespace ShadowShot.Game.DevTools;

/// <summary>Developer shortcut into a level, without the pages.</summary>
public static class DevStart
{
    /// <summary>Starts an attempt at <paramref name="level"/> and, after a short pause, switches gravity and play on.</summary>
    public static void BeginLevel(int level) =>
        new GameObject("DevStart").AddComponent<DevLevelStarter>().Begin(level);
}
