namespace ShadowShot.Platform.GameServices;

/// <summary>A player as the service shows them.</summary>
public sealed record UserProfile(string Id, string UserName);
