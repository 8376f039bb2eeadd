namespace ShadowShot.Platform.Ads;

/// <summary>A banner's size in density-independent pixels (a dp is a pixel at 160 dots per inch).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 by 50 dp.</summary>
    public static AdSize Banner { get; } = new(320, 50);
}
