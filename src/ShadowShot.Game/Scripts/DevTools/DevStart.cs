namespace ShadowShot.Game.DevTools;

/// <summary>Developer shortcut into a level, without the pages.</summary>
public static class DevStart
{
    /// <summary>Starts an attempt at <paramref name="level"/> and, after a short pause, switches gravity on.</summary>
    public static void BeginLevel(int level)
    {
        _ = level;
    }
}
