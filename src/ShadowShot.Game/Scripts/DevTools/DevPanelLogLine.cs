namespace ShadowShot.Game.DevTools;

/// <summary>A line of the developer panel's log, and whether it was logged as an error.</summary>
public readonly record struct DevPanelLogLine(string Text, bool IsError);
