using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.UI;

namespace ShadowShot.Game.UI;

/// <summary>Keyboard shortcuts of the desktop: Enter or Space presses the focused (or only) button of the panel on
/// top, Left/Right (A/D) step through the levels on the select page, and Esc during an attempt leaves it for the
/// select page, as the return button of the result panel does (the tutorial of level 0 goes with it, or it would
/// stay over the select page and take every click meant for it).</summary>
public sealed class DesktopKeys : Behaviour
{
    public UIMain? ui;
    public CanvasGroup? gamePanel;
    public CanvasGroup? teachingPanel;

    /// <summary>The panels that answer Enter and Space, the one drawn on top first.</summary>
    public List<KeyPanel> panels = [];

    protected override void Update()
    {
        if (Keys.Pressed(Key.Escape) && ui != null && gamePanel is { Interactable: true, Alpha: > 0.99f })
        {
            ui.ToSelectPanel(gamePanel);
            ui.CloseSuccessPanel();
            if (teachingPanel is { Alpha: > 0f }) ui.CloseTeachingPanel();
            return;
        }
        var top = panels.Find(p => p.IsUp);
        if (top == null) return;
        if (Keys.Pressed(Key.Enter) || Keys.Pressed(Key.Space))
        {
            for (var i = 0; i < top.Buttons.Count; i++)
                if (top.Buttons[i].Press()) return;
        }
        if (Keys.Pressed(Key.Left) || Keys.Pressed(Key.A)) top.Previous?.Press();
        if (Keys.Pressed(Key.Right) || Keys.Pressed(Key.D)) top.Next?.Press();
    }
}
