/*
 * Carries one ranked board row to the client, in JSON.
 */
namespace ShadowShot.Services.Api;

public sealed record RowAnswer(long Rank, string Player, string Name, long Score, DateTimeOffset RecordedAt);
