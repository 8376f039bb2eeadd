using System.Globalization;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Game.Ads;

/// <summary>The paid-event line every controller writes (it has no closing parenthesis).</summary>
internal static class PaidEvent
{
    public static string Line(string sentence, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", sentence, value.CurrencyCode, value.Value);
}
