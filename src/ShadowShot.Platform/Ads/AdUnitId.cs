namespace ShadowShot.Platform.Ads;

/// <summary>
/// Ad unit identifiers of the house network: the prefix "hx-pub-", a 16-digit publisher number, a slash and a
/// 10-digit unit number, such as hx-pub-4802215735581960/6120483917. The network answers every request for a unit
/// of another form with an invalid-request failure.
/// </summary>
public static class AdUnitId
{
    public const string Prefix = "hx-pub-";

    /// <summary>The publisher number of the network's test units.</summary>
    public const string TestPublisher = "9000000000000001";

    const int PublisherDigits = 16;
    const int UnitDigits = 10;

    /// <summary>Whether the text is exactly the prefix, 16 ASCII digits, '/' and 10 ASCII digits (a plain check: a
    /// regular expression would load its library into the window for this one test).</summary>
    public static bool IsValid(string? unitId) =>
        unitId != null
        && unitId.Length == Prefix.Length + PublisherDigits + 1 + UnitDigits
        && unitId.StartsWith(Prefix, StringComparison.Ordinal)
        && AreAsciiDigits(unitId.AsSpan(Prefix.Length, PublisherDigits))
        && unitId[Prefix.Length + PublisherDigits] == '/'
        && AreAsciiDigits(unitId.AsSpan(Prefix.Length + PublisherDigits + 1));

    /// <summary>The network's published test unit of a format: it always serves a creative marked as a test.</summary>
    public static string TestUnit(AdFormat format) => format switch
    {
        AdFormat.Banner => Prefix + TestPublisher + "/1000000001",
        AdFormat.Interstitial => Prefix + TestPublisher + "/1000000002",
        AdFormat.RewardedInterstitial => Prefix + TestPublisher + "/1000000003",
        AdFormat.Rewarded => Prefix + TestPublisher + "/1000000004",
        AdFormat.AppOpen => Prefix + TestPublisher + "/1000000005",
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    public static bool IsTestUnit(string? unitId) =>
        unitId != null && unitId.StartsWith(Prefix + TestPublisher + "/", StringComparison.Ordinal);

    static bool AreAsciiDigits(ReadOnlySpan<char> text) => !text.ContainsAnyExceptInRange('0', '9');
}
