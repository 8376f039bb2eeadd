/*
 * Carries a player's identifier and display name to the client.
 */
namespace ShadowShot.Services.Api;

public sealed record PlayerAnswer(string Id, string Name);
