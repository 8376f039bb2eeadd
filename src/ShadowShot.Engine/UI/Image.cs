using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.UI;

/// <summary>A filled rectangle, optionally with rounded corners and a radial fill.</summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    /// <summary>Corner radius in interface units; half the shorter side or more makes a capsule or circle.</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>The part shown under a fill method, from 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    internal override Graphic AddCopyTo(GameObject target) => target.AddComponent<Image>();

    internal override void CopyShapeTo(Graphic copy)
    {
        var image = (Image)copy;
        image.CornerRadius = CornerRadius;
        image.FillMethod = FillMethod;
        image.fillAmount = fillAmount;
    }
}
