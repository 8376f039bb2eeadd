namespace ShadowShot.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.CanProvide) Skip = VirtualDisplay.NoDisplayReason;
    }
}
