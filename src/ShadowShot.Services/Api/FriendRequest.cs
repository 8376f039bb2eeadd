namespace ShadowShot.Services.Api;

/// <summary>A friend to add to the signed-in player's friends, by identifier.</summary>
public sealed record FriendRequest(string? Friend);
