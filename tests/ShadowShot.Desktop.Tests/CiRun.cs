namespace ShadowShot.Desktop.Tests;

/// <summary>Whether the tests run on CI, where a window test must run rather than be skipped.</summary>
internal static class CiRun
{
    /// <summary>CI=true (or 1), as CI services and <c>.ci/run</c> set it.</summary>
    public static bool IsOn =>
        Environment.GetEnvironmentVariable("CI") is { } value &&
        (value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1");
}
