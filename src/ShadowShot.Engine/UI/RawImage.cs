using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.UI;

/// <summary>A plain rectangle of its colour; the engine has no textures, so a raw image draws no picture.</summary>
public sealed class RawImage : Graphic
{
    internal override Graphic AddCopyTo(GameObject target) => target.AddComponent<RawImage>();

    internal override void CopyShapeTo(Graphic copy)
    {
    }
}
