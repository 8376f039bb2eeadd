using ShadowShot.Engine.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// Where the developer panel's parts lie on a screen (logical pixels, origin bottom-left, y up): the title at the
/// top, one row per command below it (together at most 62% of the height, at most 32 pixels a row), then the log
/// down to the bottom.
/// </summary>
public sealed record DevPanelLayout(Rect Area, Rect TitleArea, IReadOnlyList<Rect> Rows, Rect LogArea, float RowHeight)
{
    public static DevPanelLayout For(int width, int height, int rowCount)
    {
        var margin = MathF.Max(4f, width * 0.02f);
        var rowHeight = MathF.Min(32f, height * 0.62f / Math.Max(1, rowCount + 1));
        var top = height - margin;
        var title = new Rect(margin, top - rowHeight, width - 2f * margin, rowHeight);
        top -= rowHeight * 1.25f;
        var rows = new Rect[rowCount];
        for (var i = 0; i < rowCount; i++)
        {
            rows[i] = new Rect(margin, top - rowHeight + 1f, width - 2f * margin, rowHeight - 2f);
            top -= rowHeight;
        }
        top -= rowHeight * 0.5f;
        return new DevPanelLayout(new Rect(0f, 0f, width, height), title, rows, new Rect(margin, margin, width - 2f * margin, MathF.Max(0f, top - margin)), rowHeight);
    }

    /// <summary>How many log lines the log area holds under its caption.</summary>
    public int LogLineCapacity => RowHeight > 0f ? Math.Max(1, (int)(LogArea.Height / (RowHeight * 0.8f)) - 1) : 1;
}
