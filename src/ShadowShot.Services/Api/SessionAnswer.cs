namespace ShadowShot.Services.Api;

/// <summary>A session: the token to send as <c>Authorization: Bearer TOKEN</c>, the player it proves, and when it expires.</summary>
public sealed record SessionAnswer(string Token, string Player, string Name, DateTimeOffset Expires);
