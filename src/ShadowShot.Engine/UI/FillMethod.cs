namespace ShadowShot.Engine.UI;

/// <summary>How much of an image its fill amount shows.</summary>
public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,

    /// <summary>A sweep around the centre, from the top, clockwise, through the fill amount of a full turn.</summary>
    Radial,
}
