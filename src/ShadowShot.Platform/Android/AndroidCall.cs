using System.Globalization;

namespace ShadowShot.Platform.Android;

/// <summary>One call that reached the Android side: the object's kind ("Window", "WindowInsetsController", ...), the
/// method or static field, the arguments, and whether it ran on the bridge's UI thread.</summary>
public sealed record AndroidCall(string Target, string Member, IReadOnlyList<object?> Arguments, bool OnUiThread)
{
    public override string ToString() =>
        $"{Target}.{Member}({string.Join(", ", Arguments.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)))})";
}
