namespace ShadowShot.Game.UI;

/// <summary>The static hooks through which the play field, the leaderboards and the interface reach each other.</summary>
public partial class UIMain
{
    /// <summary>An attempt starts (true) or ends (false). Every subscriber is appended; raising calls them in order.</summary>
    public static Action<bool>? AGameStartAndStop;

    /// <summary>The attempt's result: success, and the number of pieces of the level.</summary>
    public static Action<bool, int>? AShowScore;

    /// <summary>A shell struck a free piece.</summary>
    public static Action? AAddHits;

    /// <summary>Sign-in to the game services ended; the leaderboard buttons follow it.</summary>
    public static Action<bool>? ASetRankButtonActive;

    /// <summary>A new best: the level score and the new total of best scores.</summary>
    public static Action<long, long>? APostScore;
}
