using ShadowShot.Engine.UI;

namespace ShadowShot.Game.UI;

/// <summary>A panel that answers the keyboard while it is up: Enter or Space presses the first of its
/// <see cref="Buttons"/> that takes a press (the focused one, or the only one), and Left/Right (A/D) press
/// <see cref="Previous"/> and <see cref="Next"/> where it has them.</summary>
public sealed class KeyPanel(CanvasGroup panel, params Button[] buttons)
{
    public CanvasGroup Panel { get; } = panel;

    public IReadOnlyList<Button> Buttons { get; } = buttons;

    public Button? Previous { get; init; }

    public Button? Next { get; init; }

    /// <summary>Fully shown and taking input: a panel still fading in waits for its fade to end.</summary>
    public bool IsUp => Panel is { IsLive: true, Interactable: true, Alpha: > 0.99f };
}
