/*
 * Lets clipboard text be read and replaced through whichever backend the host supplies.
 */
namespace ShadowShot.Engine.Storage;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
