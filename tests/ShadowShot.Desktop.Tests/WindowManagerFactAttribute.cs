using Xunit.Sdk;

namespace ShadowShot.Desktop.Tests;

/// <summary>A test of the window under a window manager (minimize, restore, move, close): skipped, with the reason,
/// where Xvfb, openbox, wmctrl or xdotool is missing (failed instead on CI).</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("ShadowShot.Desktop.Tests.SkippedOnCiFailsDiscoverer", "ShadowShot.Desktop.Tests")]
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (!ManagedDisplay.CanProvide) Skip = ManagedDisplay.MissingReason;
    }
}
