namespace ShadowShot.Engine.Hosting;

/// <summary>Whether the application is in front of the player or put away (minimized, another app in front).</summary>
public enum AppState
{
    Foreground,
    Background,
}
