namespace ShadowShot.Services.Api;

/// <summary>What a post or a friend request did: <c>new-best</c>, <c>not-better</c>, <c>added</c>, <c>already-friends</c>.</summary>
public sealed record OutcomeAnswer(string Outcome);
