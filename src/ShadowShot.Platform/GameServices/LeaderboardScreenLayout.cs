using System.Numerics;
using ShadowShot.Engine.UI;

namespace ShadowShot.Platform.GameServices;

/// <summary>
/// Where the parts of the leaderboard screen lie, in logical screen pixels (origin bottom-left, y up), for a screen of
/// a given size: a card over most of the screen with the title, the two tabs, a header, the rows, and the "More" and
/// "Close" buttons at the bottom. The screen hit-tests with it and the host draws with it.
/// </summary>
public sealed class LeaderboardScreenLayout
{
    public LeaderboardScreenLayout(Vector2 screen)
    {
        float w = screen.X, h = screen.Y;
        var margin = w * 0.05f;
        Card = new Rect(margin, h * 0.07f, w - 2 * margin, h * 0.86f);
        var inner = Card.Width - 2 * margin;
        var left = Card.X + margin;
        var y = Card.YMax - margin * 0.6f;

        Title = new Rect(left, y -= h * 0.075f, inner, h * 0.075f);
        y -= h * 0.01f;
        var tabHeight = h * 0.055f;
        y -= tabHeight;
        EveryoneTab = new Rect(left, y, inner / 2 - margin * 0.2f, tabHeight);
        FriendsTab = new Rect(left + inner / 2 + margin * 0.2f, y, inner / 2 - margin * 0.2f, tabHeight);
        y -= h * 0.015f;
        Header = new Rect(left, y -= h * 0.035f, inner, h * 0.035f);

        var footerHeight = h * 0.065f;
        var footerY = Card.Y + margin * 0.6f;
        MoreButton = new Rect(left, footerY, inner / 2 - margin * 0.2f, footerHeight);
        CloseButton = new Rect(left + inner / 2 + margin * 0.2f, footerY, inner / 2 - margin * 0.2f, footerHeight);

        RowHeight = h * 0.046f;
        var rowsBottom = footerY + footerHeight + h * 0.015f;
        RowSlots = Math.Max(1, (int)((y - rowsBottom) / RowHeight));
        Rows = new Rect(left, y - RowSlots * RowHeight, inner, RowSlots * RowHeight);
    }

    public Rect Card { get; }

    public Rect Title { get; }

    public Rect EveryoneTab { get; }

    public Rect FriendsTab { get; }

    /// <summary>The column captions above the rows.</summary>
    public Rect Header { get; }

    /// <summary>The area the rows scroll in.</summary>
    public Rect Rows { get; }

    public Rect MoreButton { get; }

    public Rect CloseButton { get; }

    public float RowHeight { get; }

    /// <summary>How many rows fit at once.</summary>
    public int RowSlots { get; }

    /// <summary>The place of the <paramref name="slot"/>-th visible row, from the top.</summary>
    public Rect RowRect(int slot) => new(Rows.X, Rows.YMax - (slot + 1) * RowHeight, Rows.Width, RowHeight);
}
