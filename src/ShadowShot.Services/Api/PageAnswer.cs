namespace ShadowShot.Services.Api;

/// <summary>A page of a board: its rows in rank order, the asking player's own row (wherever it is), the token of the
/// next page (null at the end) and the number of players on the board (or in the friends' circle).</summary>
public sealed record PageAnswer(string Board, string Collection, IReadOnlyList<RowAnswer> Rows, RowAnswer? Player, string? Next, long Total);
