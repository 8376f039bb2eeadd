using System.Text.RegularExpressions;

namespace ShadowShot.Platform.Ads;

/// <summary>
/// Ad unit identifiers of the house network: the prefix "hx-pub-", a 16-digit publisher number, a slash and a
/// 10-digit unit number, such as hx-pub-4802215735581960/6120483917. The network answers every request for a unit
/// of another form with an invalid-request failure.
/// </summary>
public static partial class AdUnitId
{
    public const string Prefix = "hx-pub-";

    /// <summary>The publisher number of the network's test units.</summary>
    public const string TestPublisher = "9000000000000001";

    public static bool IsValid(string? unitId) => unitId != null && Form().IsMatch(unitId);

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

    [GeneratedRegex(@"\Ahx-pub-[0-9]{16}/[0-9]{10}\z", RegexOptions.CultureInvariant)]
    private static partial Regex Form();
}
