namespace ShadowShot.Platform.GameServices.Store;

/// <summary>A player as the store knows them.</summary>
public sealed record PlayerProfile(string Id, string DisplayName);
