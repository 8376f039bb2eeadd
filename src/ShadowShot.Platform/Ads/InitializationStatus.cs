namespace ShadowShot.Platform.Ads;

/// <summary>What initialisation reports: whether the network is ready to serve, and a description.</summary>
public sealed record InitializationStatus(bool Ready, string Description);
