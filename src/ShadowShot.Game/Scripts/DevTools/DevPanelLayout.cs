using ShadowShot.Engine.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// Where the developer panel's parts lie on a screen (logical pixels, origin bottom-left, y up): a sheet over the whole
/// screen and, inside the safe area, the title at the top, one row per command below it (together at most 62% of the
/// height, a row at most a thirtieth of it: 32 pixels on a 960-pixel screen), then the log down to the bottom.
/// </summary>
public sealed record DevPanelLayout(Rect Area, Rect TitleArea, IReadOnlyList<Rect> Rows, Rect LogArea, float RowHeight)
{
    public static DevPanelLayout For(int width, int height, int rowCount) => For(width, height, rowCount, new Rect(0f, 0f, width, height));

    /// <param name="safe">The part of the screen free of bars and cut-outs, which the texts keep to.</param>
    public static DevPanelLayout For(int width, int height, int rowCount, Rect safe)
    {
        var margin = MathF.Max(4f, safe.Width * 0.02f);
        var rowHeight = MathF.Min(safe.Height / 30f, safe.Height * 0.62f / Math.Max(1, rowCount + 1));
        var left = safe.X + margin;
        var inner = safe.Width - 2f * margin;
        var top = safe.YMax - margin;
        var title = new Rect(left, top - rowHeight, inner, rowHeight);
        top -= rowHeight * 1.25f;
        var rows = new Rect[rowCount];
        for (var i = 0; i < rowCount; i++)
        {
            rows[i] = new Rect(left, top - rowHeight + 1f, inner, rowHeight - 2f);
            top -= rowHeight;
        }
        top -= rowHeight * 0.5f;
        var bottom = safe.Y + margin;
        return new DevPanelLayout(new Rect(0f, 0f, width, height), title, rows, new Rect(left, bottom, inner, MathF.Max(0f, top - bottom)), rowHeight);
    }

    /// <summary>How many log lines the log area holds under its caption.</summary>
    public int LogLineCapacity => RowHeight > 0f ? Math.Max(1, (int)(LogArea.Height / (RowHeight * 0.8f)) - 1) : 1;
}
