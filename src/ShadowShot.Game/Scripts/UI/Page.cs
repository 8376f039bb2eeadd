/*
 * Names the three pages that UIMain switches between by button animation.
 */
namespace ShadowShot.Game.UI;

public enum Page
{
    Title = 0,
    Select = 1,
    Game = 2,
}
