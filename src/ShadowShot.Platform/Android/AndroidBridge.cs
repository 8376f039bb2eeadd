using ShadowShot.Engine.Core;

namespace ShadowShot.Platform.Android;

/// <summary>The current scene's device bridge, for game code: null on a device without Android.</summary>
public static class AndroidBridge
{
    /// <summary>The engine's player class, whose static "currentActivity" is the host activity.</summary>
    public const string PlayerClass = "com.shadowshot.engine.GamePlayer";

    public static IAndroidBridge? Current => Scene.Current?.Services.Get<IAndroidBridge>();
}
