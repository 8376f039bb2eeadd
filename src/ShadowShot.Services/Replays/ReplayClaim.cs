using System.Globalization;
using System.Text.RegularExpressions;

namespace ShadowShot.Services.Replays;

/// <summary>
/// What a posted replay says it achieved: its result note, as the game writes it under the input
/// (<c># result: level 03 cleared, time 3.700 s, hits 2, score 9443</c>). The server's replay must print the same line.
/// </summary>
public sealed partial record ReplayClaim(int Level, bool Cleared, string Time, int Hits, long Score)
{
    public const string NotePrefix = "# result: ";

    /// <summary>The result line, as <c>AttemptOutcome.ToString()</c> prints it.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"result: level {Level:00} {(Cleared ? "cleared" : "lost")}, time {Time} s, hits {Hits}, score {Score}");

    /// <summary>The claim of the replay text: its last result note, or null when it has none or it cannot be read.</summary>
    public static ReplayClaim? Of(string replayText)
    {
        string? note = null;
        foreach (var line in replayText.Split('\n'))
        {
            var trimmed = line.TrimEnd('\r');
            if (trimmed.StartsWith(NotePrefix, StringComparison.Ordinal)) note = trimmed[2..];
        }
        if (note is null) return null;
        var match = ResultLine().Match(note);
        if (!match.Success) return null;
        if (!int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) ||
            !int.TryParse(match.Groups[4].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var hits) ||
            !long.TryParse(match.Groups[5].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var score))
            return null;
        return new ReplayClaim(level, match.Groups[2].Value == "cleared", match.Groups[3].Value, hits, score);
    }

    [GeneratedRegex(@"^result: level (\d{2}) (cleared|lost), time (\d{1,6}\.\d{3}) s, hits (\d{1,6}), score (\d{1,9})$", RegexOptions.CultureInvariant)]
    private static partial Regex ResultLine();
}
