using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.UI;

/// <summary>
/// Something drawn in an element's rectangle. One graphic per element: a second one on the same object is ignored.
/// A graphic that is a raycast target catches the pointer for its element and the button above it.
/// </summary>
public abstract class Graphic : Component
{
    bool isEnabled = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic; when false the pointer passes to whatever is behind.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Switches the graphic off without touching its object: not drawn, not hit.</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (WasCreated && !GameObject.IsDestroyed) GameObject.Scene.RefreshLiveness(this);
        }
    }

    /// <summary>True for the drop-shadow copy a <see cref="Shadow"/> keeps; copies never catch the pointer.</summary>
    public bool IsShadowCopy { get; internal set; }

    internal override bool SelfEnabled => isEnabled;

    /// <summary>Adds a graphic of the same kind to <paramref name="target"/>, to serve as this one's shadow.</summary>
    internal abstract Graphic AddCopyTo(GameObject target);

    /// <summary>Copies everything but the colour and the flags, so a shadow copy shows the same shape or text.</summary>
    internal abstract void CopyShapeTo(Graphic copy);
}
