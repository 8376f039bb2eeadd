/*
 * Supplies the fixed texts of the house ads: a shared list, and a separate creative for test units
 * that carries IsTest and names the format, so a banner's headline reads "Test ad: Banner". The
 * list is built once, when the class is initialised, while Test makes a new record on each call.
 */
namespace ShadowShot.Platform.Ads;

/// <summary>What the house network advertises: the game's own levels and tips. Nothing is fetched.</summary>
public static class HouseCreatives
{
    /// <summary>
    /// The texts quote game rules, such as level 15 being the last and a hit costing a hundredth of
    /// the score, so they must change with those rules.
    /// </summary>
    public static IReadOnlyList<HouseCreative> All { get; } =
    [
        new("Level 05: the pentagon", "Five sides, one shadow. Can you land it in under ten seconds?", "Play level 05", "#FFB74D"),
        new("Three pieces, one field", "Level 12 asks for patience: knock each piece home in turn.", "Try level 12", "#4FC3F7"),
        new("Tip: fewer hits, higher score", "Every shell that strikes a piece costs a hundredth of your score.", "Got it", "#81C784"),
        new("Tip: mind the red line", "A piece that touches the red line ends the attempt. Nudge, don't smash.", "Play on", "#E57373"),
        new("Beat your best", "Your best score of every level adds up to your total. Raise it!", "Back to the levels", "#BA68C8"),
        new("Level 15: the last one", "The hardest field of Shadow Shot waits at the end of the road.", "Unlock it", "#FFD54F"),
        new("Tip: drag, then tap", "Slide the cannon under a piece first; every release fires a shell.", "Play", "#4DB6AC"),
    ];

    /// <summary>What the network's test units serve.</summary>
    public static HouseCreative Test(AdFormat format) => new(
        "Test ad: " + format,
        "A test creative of the house network. Nothing here is real.",
        "Close",
        "#90A4AE",
        IsTest: true);
}
