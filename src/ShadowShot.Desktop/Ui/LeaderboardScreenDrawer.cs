/*
 * Draws one leaderboard overlay from the state of a screen object and reads no input itself. Draw
 * works from back to front, since later shapes cover earlier ones: shade, card, title and tabs,
 * captions, then a message or the rows, and the two buttons last. Rectangles come from the
 * screen's layout in logical units and are mapped to window pixels by the letterbox before
 * anything is drawn. All wording ends up in Text, which takes its font from the shared
 * FontLibrary, so Draw has to run inside a Raylib drawing frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using ShadowShot.Platform.GameServices;
using static Raylib_cs.Raylib;
using UiRect = ShadowShot.Engine.UI.Rect;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Draws the game services' leaderboard screen in the window, in the interface's colours and fonts: the game dimmed
/// beneath, a card with the board's title, the two tabs (the shown one lit), the column captions, the rows (the
/// player's own row marked), and the "More" and "Close" buttons.
/// </summary>
internal sealed class LeaderboardScreenDrawer
{
    static readonly Color Shade = new(0, 0, 0, 150);
    static readonly Color Card = new(0x26, 0x30, 0x42, 0xF2);
    static readonly Color Ink = new(0xF5, 0xF7, 0xFA, 0xFF);
    static readonly Color Dim = new(0xAA, 0xB4, 0xC3, 0xFF);
    static readonly Color Accent = new(0xFF, 0xB7, 0x4D, 0xFF);
    static readonly Color ButtonFace = new(0x3D, 0x5A, 0xFE, 0xFF);
    static readonly Color QuietFace = new(0x37, 0x47, 0x4F, 0xFF);
    /// <summary>
    /// An alpha of 0x40 is about a quarter, so the card shows through the tint and the row's text
    /// stays readable.
    /// </summary>
    static readonly Color OwnRow = new(0xFF, 0xB7, 0x4D, 0x40);
    static readonly Color StripedRow = new(0xFF, 0xFF, 0xFF, 0x0A);

    /// <summary>
    /// Borrowed, not owned: this class neither disposes the library nor calls its BeginFrame.
    /// </summary>
    readonly FontLibrary fonts;

    public LeaderboardScreenDrawer(FontLibrary fonts) => this.fonts = fonts;

    public void Draw(LeaderboardScreen screen, Letterbox view)
    {
        var layout = screen.Layout;
        // Target moves and scales a rectangle into the window, while Px only scales a length. Text
        // sizes need Px because Text expects window pixels.
        Rectangle Target(UiRect r) => view.ScreenToWindow(r.X, r.Y, r.Width, r.Height);
        float Px(float logical) => logical * view.Scale;

        DrawRectangleRec(new Rectangle(view.OffsetX, view.OffsetY, view.DrawnWidth, view.DrawnHeight), Shade);
        DrawRectangleRounded(Target(layout.Card), 0.06f, 0, Card);

        // Text sizes are fractions of the logical height, so they keep their proportion to it: at
        // a height of 720 and a scale of 2, the 0.024 row text is 34.56 pixels.
        var h = view.LogicalHeight;
        Text(screen.Title, Target(layout.Title), Px(h * 0.048f), Ink, Align.Centre, bold: true);
        Button(Target(layout.EveryoneTab), "Everyone", screen.Tab == LeaderboardCollection.Public, Px(h * 0.026f));
        Button(Target(layout.FriendsTab), "Friends", screen.Tab == LeaderboardCollection.Social, Px(h * 0.026f));

        var header = Target(layout.Header);
        var (rankCol, nameCol, scoreCol) = Columns(header);
        var captionSize = Px(h * 0.02f);
        Text("Rank", rankCol, captionSize, Dim, Align.Left);
        Text("Player", nameCol, captionSize, Dim, Align.Left);
        Text("Score", scoreCol, captionSize, Dim, Align.Right);

        if (screen.Message is { } message)
        {
            Text(message, Target(layout.Rows), Px(h * 0.024f), Dim, Align.Centre);
        }
        else
        {
            var rowSize = Px(h * 0.024f);
            var rows = screen.Rows;
            // Stops at the last slot or the last row, whichever comes first: with FirstVisible 10,
            // 8 slots and 15 rows, slots 0 to 4 show rows 10 to 14.
            for (var slot = 0; slot < layout.RowSlots && screen.FirstVisible + slot < rows.Count; slot++)
            {
                var row = rows[screen.FirstVisible + slot];
                var box = Target(layout.RowRect(slot));
                var own = row.UserId == screen.PlayerId;
                // Striping goes by slot, not by row index, so the bands stay in place when
                // FirstVisible changes.
                if (own) DrawRectangleRounded(box, 0.3f, 0, OwnRow);
                else if (slot % 2 == 1) DrawRectangleRec(box, StripedRow);
                var (rank, name, score) = Columns(box);
                var colour = own ? Accent : Ink;
                Text(row.Rank.ToString(CultureInfo.InvariantCulture), rank, rowSize, colour, Align.Left, own);
                Text(own ? $"{row.UserName} (you)" : row.UserName, name, rowSize, colour, Align.Left, own, fit: true);
                Text(row.Value.ToString(CultureInfo.InvariantCulture), score, rowSize, colour, Align.Right, own);
            }
        }

        var buttonSize = Px(h * 0.026f);
        var more = screen.LoadingMore ? "Loading…" : "More";
        // Gives three looks: lit when more can be fetched, an unlit face with bright text while
        // loading, and an unlit face with dim text when nothing is left.
        Button(Target(layout.MoreButton), more, screen.HasMore && !screen.LoadingMore, buttonSize, dimmed: !screen.HasMore);
        Button(Target(layout.CloseButton), "Close", lit: true, buttonSize);
    }

    /// <summary>
    /// Captions and rows share this split, which keeps them aligned. A row 1000 wide and 50 high
    /// has a pad of 15: rank spans 15 to 180, name 180 to 740, score 740 to 985.
    /// </summary>
    static (Rectangle Rank, Rectangle Name, Rectangle Score) Columns(Rectangle row)
    {
        var pad = row.Height * 0.3f;
        var rankWidth = row.Width * 0.18f;
        var scoreWidth = row.Width * 0.26f;
        return (new Rectangle(row.X + pad, row.Y, rankWidth - pad, row.Height),
            new Rectangle(row.X + rankWidth, row.Y, row.Width - rankWidth - scoreWidth, row.Height),
            new Rectangle(row.X + row.Width - scoreWidth, row.Y, scoreWidth - pad, row.Height));
    }

    void Button(Rectangle box, string label, bool lit, float size, bool dimmed = false)
    {
        DrawRectangleRounded(box, 0.4f, 0, lit ? ButtonFace : QuietFace);
        Text(label, box, size, dimmed ? Dim : Ink, Align.Centre, bold: lit);
    }

    static unsafe float Measure(Font font, string text, float pixelSize, float spacing)
    {
        // Raylib reads a C string, so the bytes must end in a zero.
        var utf8 = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* bytes = utf8) return MeasureTextEx(font, (sbyte*)bytes, pixelSize, spacing).X;
    }

    enum Align
    {
        Left,
        Centre,
        Right,
    }

    /// <summary>Draws one line in <paramref name="box"/>; with <paramref name="fit"/> a line too wide for it is cut
    /// short with an ellipsis (a long player name must not run into the score).</summary>
    unsafe void Text(string text, Rectangle box, float pixelSize, Color colour, Align align, bool bold = false, bool fit = false)
    {
        if (pixelSize < 1f || text.Length == 0) return;
        // A character new to the library gets its glyph only after its next BeginFrame.
        fonts.Require(text + "…");
        var font = fonts.Get(pixelSize, bold, out var fakeBold);
        var spacing = FontLibrary.SpacingFor(font, pixelSize);
        var shown = text;
        // The full text is measured without an ellipsis, each shortened one with it. Removing two
        // units for a surrogate pair avoids splitting it. One remaining unit ends the loop even if
        // it is still too wide.
        while (fit && shown.Length > 1 && Measure(font, shown == text ? text : shown + "…", pixelSize, spacing) > box.Width)
            shown = shown[..^(char.IsLowSurrogate(shown[^1]) && shown.Length > 2 ? 2 : 1)];
        if (shown != text) shown += "…";
        var utf8 = Encoding.UTF8.GetBytes(shown + "\0");
        fixed (byte* bytes = utf8)
        {
            var width = MeasureTextEx(font, (sbyte*)bytes, pixelSize, spacing).X;
            var left = align switch
            {
                Align.Left => box.X,
                Align.Right => box.X + box.Width - width,
                _ => box.X + (box.Width - width) / 2f,
            };
            // Whole pixels keep the glyphs from being blurred by the bilinear filter.
            var position = new Vector2(MathF.Round(left), MathF.Round(box.Y + (box.Height - pixelSize) / 2f));
            DrawTextEx(font, (sbyte*)bytes, position, pixelSize, spacing, colour);
            // Without a bold face, a second print slightly to the right thickens the strokes: 1
            // pixel up to size 28, 2 at size 56.
            if (fakeBold) DrawTextEx(font, (sbyte*)bytes, position + new Vector2(MathF.Max(1f, pixelSize / 28f), 0f), pixelSize, spacing, colour);
        }
    }
}
