namespace ShadowShot.Engine.Storage;

/// <summary>The system clipboard as the host provides it; an in-memory one until a host sets its own.</summary>
public static class Clipboard
{
    public static IClipboard Backend { get; set; } = new MemoryClipboard();

    public static string Text
    {
        get => Backend.GetText();
        set => Backend.SetText(value);
    }
}
