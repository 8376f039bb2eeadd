using Xunit.Sdk;

namespace ShadowShot.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, where no display can be had (failed instead on
/// CI).</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("ShadowShot.Desktop.Tests.SkippedOnCiFailsDiscoverer", "ShadowShot.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.CanProvide) Skip = VirtualDisplay.NoDisplayReason;
    }
}
