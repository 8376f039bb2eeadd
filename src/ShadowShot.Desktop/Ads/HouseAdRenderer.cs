/*
 * Turns the ad network's banner and full-screen presentations into immediate raylib draw calls, so
 * it must run while a drawing or texture pass is open. Each entry point converts logical
 * rectangles to window pixels through the letterbox, works out how many window pixels one dp
 * covers, and lays everything else out in that unit. Shapes go down before the text that sits on
 * them, because later calls paint over earlier ones. Text fits and places a single line, and
 * Paragraph breaks longer copy into lines that it hands to Text. Nothing is kept between frames
 * but the font library, which is borrowed and not disposed here.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using ShadowShot.Desktop.Ui;
using ShadowShot.Engine.Rendering;
using ShadowShot.Platform.Ads;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace ShadowShot.Desktop.Ads;

/// <summary>
/// Draws the house network's creatives into the window over the letterboxed screen: the banner (320 by 50 dp,
/// centred on the safe area's bottom edge) and the full-screen ads (a card with the creative, an "Ad" badge, the
/// countdown, then the close button where the network lays it out). Sizes follow the screen's density, so a banner
/// is as many screen pixels high as the network reports.
/// </summary>
internal sealed class HouseAdRenderer(FontLibrary fonts)
{
    static readonly RlColor Shade = new(8, 10, 16, 250);
    static readonly RlColor CardFace = new(30, 37, 52, 255);
    static readonly RlColor Ink = new(245, 247, 250, 255);
    static readonly RlColor Dim = new(170, 180, 195, 255);
    /// <summary>
    /// Also the accent used when a creative's own colour cannot be parsed, and the colour of the
    /// test label.
    /// </summary>
    static readonly RlColor BadgeFace = new(255, 214, 0, 255);
    static readonly RlColor BadgeInk = new(20, 20, 20, 255);

    readonly FontLibrary fonts = fonts;

    /// <summary>The banner, in window pixels through <paramref name="view"/>; <paramref name="safeBottom"/> is the safe
    /// area's bottom edge in logical pixels.</summary>
    public void DrawBanner(BannerPresentation banner, float pixelsPerDp, float safeBottom, in Letterbox view)
    {
        var width = banner.Size.Width * pixelsPerDp;
        var height = banner.Size.Height * pixelsPerDp;
        // Logical y counts up from the bottom of the screen: a bottom banner rests its lower edge
        // on safeBottom, and one at the top starts a banner's height below LogicalHeight.
        var y = banner.Position == AdPosition.Bottom ? safeBottom : view.LogicalHeight - height;
        var area = ToWindow(new ScreenRect((view.LogicalWidth - width) / 2f, y, width, height), view);
        // Window pixels per dp, taken from the converted height so that the letterbox scale is
        // already in it. A 50 dp banner drawn 75 pixels high gives 1.5.
        var dp = area.Height / banner.Size.Height;
        var accent = Accent(banner.Creative);

        DrawRectangleRec(area, CardFace);
        DrawRectangleRec(new Rectangle(area.X, area.Y, 4f * dp, area.Height), accent);
        Badge(new Vector2(area.X + 8f * dp, area.Y + 4f * dp), dp * 0.8f);
        // On a 320 dp banner the button spans 228 to 312 dp, and the text area below spans 30 to
        // 222, leaving a 6 dp gap. Changing the button's width or margin means changing the 128 dp
        // taken off the text width too.
        var cta = new Rectangle(area.X + area.Width - 92f * dp, area.Y + 11f * dp, 84f * dp, 28f * dp);
        DrawRectangleRounded(cta, 0.5f, 0, accent);
        Text(banner.Creative.CallToAction, cta, 11f * dp, BadgeInk, bold: true, centred: true);
        var textArea = new Rectangle(area.X + 30f * dp, area.Y + 4f * dp, area.Width - 128f * dp, area.Height - 8f * dp);
        Text(banner.Creative.Headline, new Rectangle(textArea.X, textArea.Y, textArea.Width, 22f * dp), 14f * dp, Ink, bold: true);
        Text(banner.Creative.Body, new Rectangle(textArea.X, textArea.Y + 22f * dp, textArea.Width, 20f * dp), 10f * dp, Dim);
    }

    /// <summary>A full-screen ad over the whole logical screen.</summary>
    public void DrawFullScreen(FullScreenPresentation ad, float pixelsPerDp, in Letterbox view)
    {
        var screen = ToWindow(new ScreenRect(0f, 0f, view.LogicalWidth, view.LogicalHeight), view);
        // The network's density is in logical pixels, so the letterbox scale is needed to reach
        // window pixels. Leaving it out would keep text and margins the same size while the window
        // is resized.
        var dp = pixelsPerDp * view.Scale;
        var accent = Accent(ad.Creative);
        DrawRectangleRec(screen, Shade);

        var card = new Rectangle(screen.X + 24f * dp, screen.Y + screen.Height * 0.24f, screen.Width - 48f * dp, screen.Height * 0.46f);
        DrawRectangleRounded(card, 0.08f, 0, CardFace);
        DrawRectangleRounded(new Rectangle(card.X, card.Y, card.Width, 80f * dp), 0.4f, 0, accent);
        Text("SHADOW SHOT", new Rectangle(card.X, card.Y + 18f * dp, card.Width, 44f * dp), 30f * dp, BadgeInk, bold: true, centred: true);
        Text(ad.Creative.Headline, new Rectangle(card.X + 20f * dp, card.Y + 110f * dp, card.Width - 40f * dp, 40f * dp), 24f * dp, Ink, bold: true, centred: true);
        Paragraph(ad.Creative.Body, new Rectangle(card.X + 28f * dp, card.Y + 165f * dp, card.Width - 56f * dp, card.Height - 260f * dp), 17f * dp, Dim);
        var cta = new Rectangle(card.X + card.Width / 2f - 110f * dp, card.Y + card.Height - 80f * dp, 220f * dp, 48f * dp);
        DrawRectangleRounded(cta, 0.5f, 0, accent);
        Text(ad.Creative.CallToAction, cta, 18f * dp, BadgeInk, bold: true, centred: true);
        Badge(new Vector2(screen.X + 14f * dp, screen.Y + 14f * dp), dp * 1.2f);

        // The button's place comes from the network and not from the card's layout, so the drawn
        // circle follows the rectangle the network gives.
        var button = ToWindow(ad.CloseButton, view);
        var centre = new Vector2(button.X + button.Width / 2f, button.Y + button.Height / 2f);
        var radius = button.Width / 2f;
        if (ad.CanClose)
        {
            DrawCircleV(centre, radius, new RlColor(255, 255, 255, 230));
            // For a radius of 20 the arms reach 8.4 pixels each way and the stroke is 3.2 wide; in
            // a small window the stroke stops thinning at 2 pixels.
            var arm = radius * 0.42f;
            var thick = MathF.Max(2f, radius * 0.16f);
            DrawLineEx(centre + new Vector2(-arm, -arm), centre + new Vector2(arm, arm), thick, BadgeInk);
            DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, BadgeInk);
        }
        else
        {
            DrawCircleV(centre, radius, new RlColor(255, 255, 255, 60));
            // Rounded up, so 4.2 seconds left shows 5, and 0 does not appear while any time
            // remains.
            var seconds = ((int)MathF.Ceiling(ad.Remaining)).ToString(CultureInfo.InvariantCulture);
            Text(seconds, button, radius, Ink, bold: true, centred: true);
        }
        if (ad.IsRewarded)
        {
            // Chosen by the same flag as the close button, so the wording and the cross change in
            // the same frame.
            var line = ad.CanClose ? "Reward earned" : "Watch to the end for a reward";
            Text(line, new Rectangle(card.X, card.Y + card.Height + 16f * dp, card.Width, 30f * dp), 16f * dp, Ink, centred: true);
        }
        if (ad.Creative.IsTest)
            Text("Test ad", new Rectangle(card.X, card.Y - 40f * dp, card.Width, 30f * dp), 16f * dp, BadgeFace, bold: true, centred: true);
    }

    void Badge(Vector2 at, float dp)
    {
        var box = new Rectangle(at.X, at.Y, 22f * dp, 14f * dp);
        DrawRectangleRounded(box, 0.3f, 0, BadgeFace);
        Text("Ad", box, 10f * dp, BadgeInk, bold: true, centred: true);
    }

    /// <summary>One line in <paramref name="box"/>: made smaller (down to two thirds) and then cut short with an
    /// ellipsis until it fits the box's width.</summary>
    void Text(string text, Rectangle box, float pixelSize, RlColor colour, bool bold = false, bool centred = false)
    {
        // Tested on the requested size in window pixels: 10 dp text is left out once a dp covers
        // less than 0.4 pixels.
        if (pixelSize < 4f) return;
        var font = fonts.Get(pixelSize, bold, out var fakeBold);
        var spacing = FontLibrary.SpacingFor(font, pixelSize);
        var size = MeasureTextEx(font, text, pixelSize, spacing);
        for (var smaller = pixelSize; size.X > box.Width && smaller > pixelSize * 0.67f;)
        {
            smaller -= 1f;
            size = MeasureTextEx(font, text, smaller, spacing);
            if (size.X <= box.Width || smaller <= pixelSize * 0.67f) pixelSize = smaller;
        }
        while (size.X > box.Width && text.Length > 1)
        {
            // Two characters go and the ellipsis comes back, so each pass is at least one shorter
            // and the loop ends. From the second pass on, one of the two is the previous ellipsis:
            // "Play now" becomes "Play n…", then "Play…", with the trailing space trimmed.
            text = text[..^2].TrimEnd() + "\u2026";
            size = MeasureTextEx(font, text, pixelSize, spacing);
        }
        var x = centred ? box.X + (box.Width - size.X) / 2f : box.X;
        var at = new Vector2(MathF.Round(x), MathF.Round(box.Y + (box.Height - size.Y) / 2f));
        DrawTextEx(font, text, at, pixelSize, spacing, colour);
        // When the library reports no real bold face, a second copy shifted right thickens the
        // strokes: 1 pixel up to size 28, 2 pixels at size 56.
        if (fakeBold) DrawTextEx(font, text, at + new Vector2(MathF.Max(1f, pixelSize / 28f), 0f), pixelSize, spacing, colour);
    }

    /// <summary>Centred lines broken at spaces to fit the box's width.</summary>
    void Paragraph(string text, Rectangle box, float pixelSize, RlColor colour)
    {
        var font = fonts.Get(pixelSize, false, out _);
        var spacing = FontLibrary.SpacingFor(font, pixelSize);
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // A line is closed only if it already holds something, so a word wider than the box
            // gets a line to itself and is left for Text to fit. Measuring uses the same regular
            // font and size that Text will draw with, so the breaks match the drawn widths.
            if (line.Length > 0 && MeasureTextEx(font, candidate, pixelSize, spacing).X > box.Width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        var advance = pixelSize * 1.35f;
        for (var i = 0; i < lines.Count; i++)
            Text(lines[i], new Rectangle(box.X, box.Y + i * advance, box.Width, advance), pixelSize, colour, centred: true);
    }

    static Rectangle ToWindow(ScreenRect r, in Letterbox view) => view.ScreenToWindow(r.X, r.Y, r.Width, r.Height);

    static RlColor Accent(HouseCreative creative)
    {
        // Expects six hex digits with or without a leading #: "#FF8000" gives 255, 128, 0, each
        // byte cast dropping the higher bits. Other lengths, such as "#FFF", and non-hex text fall
        // back to the badge colour.
        var hex = creative.Accent.TrimStart('#');
        if (hex.Length != 6 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return BadgeFace;
        return new RlColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
    }
}
