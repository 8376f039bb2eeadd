/*
 * Writes the server's events to its log: the logging source generator builds each method's body
 * from its attribute, tests whether the level is enabled and fills the placeholders from the
 * parameters of the same name. Those names also become the keys of structured log properties, so
 * renaming one changes what log queries find. Callers' arguments are evaluated before the level
 * test.
 */
namespace ShadowShot.Services;

/// <summary>The server's own log lines.</summary>
static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Scores: boards in {Location}")]
    public static partial void BoardsIn(ILogger logger, string location);

    [LoggerMessage(Level = LogLevel.Information, Message = "Scores: {Reason}; trying again for up to {Seconds} s")]
    public static partial void WaitingForStore(ILogger logger, string reason, double seconds);

    [LoggerMessage(Level = LogLevel.Critical, Message = "Scores: the server did not start: {Reason}")]
    public static partial void NotStarted(ILogger logger, string reason);

    /// <summary>
    /// SigningKey.Resolve calls this once the new key file is written and closed, and passes its
    /// path, not the key; a key from the setting or an existing file doesn't reach it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Scores: made a new session signing key in {Path}")]
    public static partial void MadeSigningKey(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Scores: refused a replay from player {Player} on board {Board}: it claims \"{Claim}\" but plays \"{Played}\"")]
    public static partial void RefusedReplay(ILogger logger, string player, string board, string claim, string played);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Scores: refused a post from player {Player} on board {Board}: {Reason}")]
    public static partial void RefusedPost(ILogger logger, string player, string board, string reason);

    /// <summary>
    /// Error, where RefusedReplay is a Warning: here playing failed, so there is no played result
    /// to set against a claim.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Scores: could not play the replay of player {Player} on board {Board}: {Reason}")]
    public static partial void ReplayNotPlayed(ILogger logger, string player, string board, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Scores: the score store is unavailable: {Reason}; requests that need it are answered 503 until it is back")]
    public static partial void StoreDown(ILogger logger, string reason);

    /// <summary>
    /// The format keeps at most one decimal: 12.34 is written as 12.3, and 4.0 as 4.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Scores: the score store is available again, after {Seconds:0.#} s")]
    public static partial void StoreBack(ILogger logger, double seconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Scores: {Count} replay workers started and warmed in {Milliseconds} ms ({Each})")]
    public static partial void WorkersWarmed(ILogger logger, int count, long milliseconds, string each);
}
