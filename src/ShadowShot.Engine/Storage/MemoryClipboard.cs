namespace ShadowShot.Engine.Storage;

/// <summary>A clipboard that lives in memory: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string contents = "";

    public string GetText() => contents;

    public void SetText(string text) => contents = text;
}
