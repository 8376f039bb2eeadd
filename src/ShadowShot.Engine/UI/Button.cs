using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.UI;

/// <summary>
/// Takes a press on any raycast-target graphic on its object or below it (down to the next button), and raises
/// <see cref="Clicked"/> when the pointer is released over the same button while it is still interactable.
/// Its tints multiply the colours of every graphic below it: pressed while held over, disabled while not interactable.
/// </summary>
public sealed class Button : Component
{
    /// <summary>The button's own switch; a canvas group above it can still make it not interactable.</summary>
    public bool Interactable { get; set; } = true;

    public Color PressedTint { get; set; } = new(200, 200, 200);

    public Color DisabledTint { get; set; } = new(200, 200, 200, 128);

    /// <summary>Raised on the main thread during the pointer routing of the frame of the release, before updates.
    /// An exception from one handler is logged and the other handlers still run.</summary>
    public event Action? Clicked;

    /// <summary>Live, switched on, and allowed by every canvas group above it.</summary>
    public bool IsInteractable => IsLive && Interactable && GroupState.Of(Transform).Interactable;

    /// <summary>Holding the current press, with the pointer over it.</summary>
    public bool IsPressed => IsLive && GameObject.Scene.Ui.PressedButton == this && GameObject.Scene.Ui.PressedButtonIsUnderPointer;

    /// <summary>Clicks the button without the pointer, as a key press does: raises <see cref="Clicked"/> (now, on the
    /// calling main thread) when the button is interactable, and says whether it was.</summary>
    public bool Press()
    {
        if (!IsInteractable) return false;
        RaiseClicked();
        return true;
    }

    internal void RaiseClicked()
    {
        if (Clicked == null) return;
        foreach (var handler in Clicked.GetInvocationList())
        {
            var call = (Action)handler;
            Scene.Guard(this, "clicked", _ => call());
        }
    }
}
