using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;

namespace ShadowShot.Game.DevTools;

/// <summary>Opens the developer panel on F12. In the scene only when the game runs with its developer tools on; once
/// open, the panel takes the keys and closes itself.</summary>
public sealed class DevPanelKey : Behaviour
{
    public DevPanel? panel;

    protected override void Update()
    {
        if (Keys.Pressed(Key.F12)) panel?.Open();
    }
}
