namespace ShadowShot.Desktop.Tests;

/// <summary>A table of cases of the window under a window manager: skipped, with the reason, where Xvfb, openbox,
/// wmctrl or xdotool is missing; on CI (CI=true) the cases run regardless, so a missing one fails them instead.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowManagerTheoryAttribute : TheoryAttribute
{
    public WindowManagerTheoryAttribute()
    {
        if (!ManagedDisplay.CanProvide && !CiRun.IsOn) Skip = ManagedDisplay.MissingReason;
    }
}
