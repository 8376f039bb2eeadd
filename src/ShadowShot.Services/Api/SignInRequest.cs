namespace ShadowShot.Services.Api;

/// <summary>Sign-in: the device's own secret and the name to show on the boards.</summary>
public sealed record SignInRequest(string? Device, string? Name);
