using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.UI;

/// <summary>
/// Alpha and pointer flags for a subtree of the interface. Groups nest: alphas multiply, and an element is
/// interactable or catches the pointer only if every group above it (and on it) says so. A subtree that does not
/// block raycasts is transparent to the pointer; one that is not interactable still catches it but its buttons
/// take no clicks.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    /// <summary>Opacity from 0 to 1, multiplied into every graphic below.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
