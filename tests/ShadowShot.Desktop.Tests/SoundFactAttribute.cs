using Xunit.Sdk;

namespace ShadowShot.Desktop.Tests;

/// <summary>A test that plays the game's sound through a real sound server and records it, in a window driven by
/// real keys: it needs a display, xdotool and PulseAudio, and is skipped with the reason where one is missing
/// (failed instead on CI).</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("ShadowShot.Desktop.Tests.SkippedOnCiFailsDiscoverer", "ShadowShot.Desktop.Tests")]
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!VirtualDisplay.CanProvide) Skip = VirtualDisplay.NoDisplayReason;
        else if (Xdotool.Path == null) Skip = Xdotool.MissingReason;
        else if (!SoundServer.CanProvide) Skip = SoundServer.MissingReason;
    }
}
