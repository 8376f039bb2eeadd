using System.Numerics;
using Raylib_cs;
using ShadowShot.Desktop.Ui;
using ShadowShot.Engine.UI;
using ShadowShot.Game.DevTools;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop;

/// <summary>Draws the developer panel over the game: a dark sheet, the title, one row per command (its label on the
/// left, its full name on the right; the row waiting for a confirming click in amber), and the log lines below.</summary>
internal sealed class DevPanelDrawer : IDisposable
{
    static readonly Color Sheet = new(12, 15, 22, 235);
    static readonly Color RowFace = new(38, 48, 66, 255);
    static readonly Color RowHover = new(61, 90, 254, 255);
    static readonly Color RowPending = new(255, 183, 77, 255);
    static readonly Color Ink = new(245, 247, 250, 255);
    static readonly Color Dim = new(170, 180, 195, 255);
    static readonly Color Dark = new(20, 20, 20, 255);
    static readonly Color Error = new(255, 138, 128, 255);

    readonly PanelText text;

    public DevPanelDrawer(FontLibrary fonts) => text = new PanelText(fonts);

    public void Draw(DevPanel panel, Letterbox view)
    {
        var logLines = panel.LogLines;
        var rowTexts = panel.Rows.Select((_, i) => panel.LabelOf(i)).Concat(panel.Rows.Select(r => r.Command.FullName));
        text.BeginFrame(rowTexts.Concat(logLines.Select(l => l.Text)).Append(DevPanel.Title).Append(panel.LogTitle));

        DrawRectangleRec(ToWindow(panel.Layout.Area, view), Sheet);
        var size = panel.Layout.RowHeight * 0.55f * view.Scale;
        DrawLine(DevPanel.Title, ToWindow(panel.Layout.TitleArea, view), size * 1.1f, Ink, alignRight: false);

        for (var i = 0; i < panel.Rows.Count; i++)
        {
            var row = panel.Rows[i];
            var box = ToWindow(row.Area, view);
            var pending = row.Command == panel.Pending;
            DrawRectangleRounded(box, 0.3f, 4, pending ? RowPending : i == panel.HoveredRow ? RowHover : RowFace);
            var inner = new Rectangle(box.X + size * 0.5f, box.Y, box.Width - size, box.Height);
            var label = panel.LabelOf(i);
            var name = row.Command.FullName;
            // One size for both texts of the row, small enough that they do not meet.
            var fit = size;
            var needed = text.Measure(label, fit) + text.Measure(name, fit) + size;
            if (needed > inner.Width) fit *= inner.Width / needed;
            DrawLine(label, inner, fit, pending ? Dark : Ink, alignRight: false);
            DrawLine(name, inner, fit, pending ? Dark : Dim, alignRight: true);
        }

        var log = ToWindow(panel.Layout.LogArea, view);
        var lineHeight = panel.Layout.RowHeight * 0.8f * view.Scale;
        var small = lineHeight * 0.75f;
        DrawLine(panel.LogTitle, new Rectangle(log.X, log.Y, log.Width, lineHeight), small, Dim, alignRight: false);
        for (var i = 0; i < logLines.Count; i++)
        {
            var line = logLines[i];
            DrawLine(line.Text, new Rectangle(log.X, log.Y + (i + 1) * lineHeight, log.Width, lineHeight), small, line.IsError ? Error : Ink, alignRight: false);
        }
    }

    void DrawLine(string line, Rectangle box, float pixelSize, Color colour, bool alignRight)
    {
        var width = text.Measure(line, pixelSize);
        var x = alignRight ? box.X + box.Width - width : box.X;
        text.Draw(line, new Vector2(x, box.Y + (box.Height - pixelSize) / 2f), pixelSize, colour);
    }

    /// <summary>From logical screen pixels (origin bottom-left, y up) to window pixels (origin top-left, y down).</summary>
    static Rectangle ToWindow(Rect rect, in Letterbox view) => view.ScreenToWindow(rect.X, rect.Y, rect.Width, rect.Height);

    public void Dispose() => text.Dispose();
}
