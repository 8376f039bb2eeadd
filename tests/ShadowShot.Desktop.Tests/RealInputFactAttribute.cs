namespace ShadowShot.Desktop.Tests;

/// <summary>A test that drives a real window with pointer events from outside the process: it needs a display and
/// xdotool, and is skipped with the reason where either is missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        if (!VirtualDisplay.CanProvide) Skip = VirtualDisplay.NoDisplayReason;
        else if (Xdotool.Path == null) Skip = "SKIPPED: xdotool is not installed (apt-get install xdotool), so no real input can be sent.";
    }
}
