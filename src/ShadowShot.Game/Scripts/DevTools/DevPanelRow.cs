using ShadowShot.Engine.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>One row of the developer panel: its command and where it lies (logical screen pixels, origin bottom-left).</summary>
public readonly record struct DevPanelRow(DevCommand Command, Rect Area);
