namespace ShadowShot.Platform.Devices;

/// <summary>A rectangle of screen pixels, origin at the bottom-left corner of the screen, y up.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
}
