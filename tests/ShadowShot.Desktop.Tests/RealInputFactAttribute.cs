using Xunit.Sdk;

namespace ShadowShot.Desktop.Tests;

/// <summary>A test that drives a real window with pointer events from outside the process: it needs a display and
/// xdotool, and is skipped with the reason where either is missing (failed instead on CI).</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("ShadowShot.Desktop.Tests.SkippedOnCiFailsDiscoverer", "ShadowShot.Desktop.Tests")]
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        if (!VirtualDisplay.CanProvide) Skip = VirtualDisplay.NoDisplayReason;
        else if (Xdotool.Path == null) Skip = Xdotool.MissingReason;
    }
}
