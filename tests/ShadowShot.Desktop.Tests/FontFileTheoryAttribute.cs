namespace ShadowShot.Desktop.Tests;

/// <summary>A test that rasterises the system's interface fonts: skipped, with the reason, where the system has no
/// TrueType font (run regardless on CI, whose <c>.ci/run</c> installs one, so it fails there instead).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FontFileTheoryAttribute : TheoryAttribute
{
    public const string NoFontReason = "SKIPPED: no TrueType font on this system (apt-get install fonts-dejavu-core).";

    public FontFileTheoryAttribute()
    {
        if (TestFonts.Regular == null && !CiRun.IsOn) Skip = NoFontReason;
    }
}
