using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Storage;

/// <summary>The clipboard of the current scene's host (an in-memory one unless the host provides the system's).</summary>
public static class Clipboard
{
    static IClipboard Backend => Scene.RequireCurrent().Services.Clipboard;

    public static string Text
    {
        get => Backend.GetText();
        set => Backend.SetText(value);
    }
}
