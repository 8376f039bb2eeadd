using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.UI;

internal static class ColorMath
{
    /// <summary>Channel by channel, as a tint applies to a colour.</summary>
    public static Color Multiply(Color a, Color b) =>
        new(Scale(a.R, b.R), Scale(a.G, b.G), Scale(a.B, b.B), Scale(a.A, b.A));

    static byte Scale(byte x, byte y) => (byte)((x * y + 127) / 255);
}
