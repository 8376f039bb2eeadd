namespace ShadowShot.Platform.Ads;

/// <summary>Whether the app is on screen, as the network's app state notifier reports it.</summary>
public enum AppState
{
    Background,
    Foreground,
}
