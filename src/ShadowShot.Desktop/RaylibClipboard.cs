using Raylib_cs;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Desktop;

/// <summary>The system clipboard through the window; needs the window to be open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
