using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.UI;

namespace ShadowShot.Game.UI;

/// <summary>Keyboard shortcuts of the desktop: Esc during an attempt leaves it for the select page, as the return
/// button of the result panel does.</summary>
public sealed class DesktopKeys : Behaviour
{
    public UIMain? ui;
    public CanvasGroup? gamePanel;

    protected override void Update()
    {
        if (!Keys.Pressed(Key.Escape) || ui == null || gamePanel is not { Interactable: true, Alpha: > 0.99f }) return;
        ui.ToSelectPanel(gamePanel);
        ui.CloseSuccessPanel();
    }
}
