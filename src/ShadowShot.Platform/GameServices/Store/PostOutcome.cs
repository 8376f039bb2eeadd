namespace ShadowShot.Platform.GameServices.Store;

/// <summary>What became of a posted score.</summary>
public enum PostOutcome
{
    /// <summary>The player's first score on the board, or higher than their best: it is the new best.</summary>
    NewBest,

    /// <summary>Accepted, but not higher than the player's best, which stays (with its earlier record).</summary>
    NotBetter,

    /// <summary>Refused: the store keeps no board of that identifier. Nothing changed.</summary>
    UnknownBoard,

    /// <summary>Refused: the score lies outside the board's range. Nothing changed.</summary>
    OutOfRange,

    /// <summary>Refused: no player of that identifier has signed in to this store. Nothing changed.</summary>
    UnknownPlayer,

    /// <summary>Refused: the proof of this new best (its replay's input) already proved a best of another player on
    /// this board. Nothing changed.</summary>
    CopiedProof,
}

/// <summary>Helpers over <see cref="PostOutcome"/>.</summary>
public static class PostOutcomes
{
    /// <summary>True when the store took the post (whether or not it beat the best).</summary>
    public static bool IsAccepted(this PostOutcome outcome) => outcome is PostOutcome.NewBest or PostOutcome.NotBetter;
}
