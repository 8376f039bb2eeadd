using System.Numerics;
using Raylib_cs;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = ShadowShot.Engine.Rendering.Color;
using UiImage = ShadowShot.Engine.UI.Image;
using UiRect = ShadowShot.Engine.UI.Rect;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Draws the scene's live canvases after the world, back to front as the engine's draw list orders them: images
/// (rounded rectangles; a radial fill as a fan of the shape), raw images (plain rectangles) and texts aligned in
/// their rectangles; shadow copies come just before their owners in that list, and colours already carry the canvas
/// groups' alpha and the buttons' tints.
/// <para>
/// <see cref="Draw(Scene)"/> draws into the current target at logical resolution (the 540 x 960 screen texture), so
/// text is as sharp as that texture. <see cref="Draw(Scene, float, Vector2)"/> draws at any scale and offset, for a
/// host that draws the interface straight into the window after the letterboxed world: fonts are then loaded at the
/// window's pixel size and stay crisp however large the window is.
/// </para>
/// Dispose it before the window closes: its fonts live in the graphics context.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    const int CornerSegments = 0;

    readonly FontLibrary fonts;
    readonly bool ownsFonts;
    readonly Dictionary<Text, TextLines> texts = new(ReferenceEqualityComparer.Instance);
    readonly List<Text> stale = [];
    readonly List<Vector2> fan = [];
    long frame;

    public UiRenderer(FontLibrary? fonts = null)
    {
        ownsFonts = fonts == null;
        this.fonts = fonts ?? new FontLibrary();
    }

    public FontLibrary Fonts => fonts;

    /// <summary>Graphics drawn by the last call, for diagnostics.</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>Draws into the current target in logical pixels (Raylib's y down).</summary>
    public void Draw(Scene scene) => Draw(scene, 1f, Vector2.Zero);

    /// <summary>Draws with every logical pixel <paramref name="scale"/> target pixels wide, the logical screen's
    /// top-left corner at <paramref name="offset"/>.</summary>
    public void Draw(Scene scene, float scale, Vector2 offset)
    {
        frame++;
        var ui = scene.Ui;
        ui.Refresh();
        var items = ui.DrawList;
        var view = new View(scale, offset, scene.Screen.Height);

        // Texts first declare their characters, so a font reload happens before anything of this frame is drawn.
        for (var i = 0; i < items.Count; i++)
            if (items[i].Graphic is Text text) LinesOf(text);
        fonts.BeginFrame();

        var drawn = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A == 0) continue;
            switch (item.Graphic)
            {
                case UiImage image:
                    DrawImage(image, item, view);
                    break;
                case RawImage:
                    DrawRectangleRec(view.ToTarget(item.ScreenRect), ToRaylib(item.Color));
                    break;
                case Text text:
                    DrawText(text, item, view);
                    break;
                default:
                    continue;
            }
            drawn++;
        }
        LastDrawnCount = drawn;
        ForgetStaleTexts();
    }

    void DrawImage(UiImage image, in UiDrawItem item, in View view)
    {
        var target = view.ToTarget(item.ScreenRect);
        if (target.Width <= 0f || target.Height <= 0f) return;
        var color = ToRaylib(item.Color);
        var pixelsPerUnit = MathF.Min(item.PixelsPerUnit.X, item.PixelsPerUnit.Y);
        var radius = MathF.Min(image.CornerRadius * pixelsPerUnit, MathF.Min(item.ScreenRect.Width, item.ScreenRect.Height) / 2f);

        if (image.FillMethod == FillMethod.Radial && image.FillAmount < 1f)
        {
            RadialFill.Build(item.ScreenRect, radius, image.FillAmount, fan);
            if (fan.Count < 3) return;
            var centre = view.ToTarget(fan[0]);
            var previous = view.ToTarget(fan[1]);
            for (var i = 2; i < fan.Count; i++)
            {
                var next = view.ToTarget(fan[i]);
                DrawTriangleOnScreen(centre, previous, next, color);
                previous = next;
            }
            return;
        }

        if (radius * view.Scale < 0.5f)
        {
            DrawRectangleRec(target, color);
            return;
        }
        var roundness = Math.Clamp(2f * radius * view.Scale / MathF.Min(target.Width, target.Height), 0f, 1f);
        DrawRectangleRounded(target, roundness, CornerSegments, color);
    }

    /// <summary>Raylib fills only triangles wound anticlockwise on screen (y down); the fan's order depends on the flip.</summary>
    static void DrawTriangleOnScreen(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) DrawTriangle(a, b, c, color);
        else if (cross > 0f) DrawTriangle(a, c, b, color);
    }

    unsafe void DrawText(Text text, in UiDrawItem item, in View view)
    {
        var pixelSize = text.FontSize * MathF.Abs(item.PixelsPerUnit.Y) * view.Scale;
        if (pixelSize < 1f) return;
        var lines = LinesOf(text);
        var font = fonts.Get(pixelSize, text.Bold, out var fakeBold);
        var spacing = FontLibrary.SpacingFor(font, pixelSize);
        lines.Measure(font, pixelSize, spacing, fonts.Generation);

        var box = view.ToTarget(item.ScreenRect);
        var lineAdvance = pixelSize * text.LineSpacing;
        var blockHeight = pixelSize + (lines.Count - 1) * lineAdvance;
        var top = text.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.TopCenter or TextAlignment.TopRight => box.Y,
            TextAlignment.BottomLeft or TextAlignment.BottomCenter or TextAlignment.BottomRight => box.Y + box.Height - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2f,
        };
        var color = ToRaylib(item.Color);
        var boldShift = MathF.Max(1f, pixelSize / 28f);
        for (var i = 0; i < lines.Count; i++)
        {
            var width = lines.Width(i);
            var left = text.Alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.MiddleLeft or TextAlignment.BottomLeft => box.X,
                TextAlignment.TopRight or TextAlignment.MiddleRight or TextAlignment.BottomRight => box.X + box.Width - width,
                _ => box.X + (box.Width - width) / 2f,
            };
            // Whole pixels keep the glyphs as sharp as their atlas.
            var position = new Vector2(MathF.Round(left), MathF.Round(top + i * lineAdvance));
            fixed (byte* utf8 = lines.Line(i))
            {
                DrawTextEx(font, (sbyte*)utf8, position, pixelSize, spacing, color);
                if (fakeBold) DrawTextEx(font, (sbyte*)utf8, position + new Vector2(boldShift, 0f), pixelSize, spacing, color);
            }
        }
    }

    TextLines LinesOf(Text text)
    {
        if (!texts.TryGetValue(text, out var lines))
        {
            lines = new TextLines();
            texts[text] = lines;
        }
        if (lines.SetSource(text.Value)) fonts.Require(text.Value);
        lines.LastFrame = frame;
        return lines;
    }

    void ForgetStaleTexts()
    {
        if (texts.Count == 0 || frame % 60 != 0) return;
        foreach (var (text, lines) in texts)
            if (lines.LastFrame != frame) stale.Add(text);
        foreach (var text in stale) texts.Remove(text);
        stale.Clear();
    }

    static Color ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (ownsFonts) fonts.Dispose();
    }

    /// <summary>From logical screen pixels (origin bottom-left, y up) to the target's (origin top-left, y down).</summary>
    readonly record struct View(float Scale, Vector2 Offset, float LogicalHeight)
    {
        public Vector2 ToTarget(Vector2 screen) => Offset + Scale * new Vector2(screen.X, LogicalHeight - screen.Y);

        public Rectangle ToTarget(UiRect rect) =>
            new(Offset.X + Scale * rect.X, Offset.Y + Scale * (LogicalHeight - rect.YMax), Scale * rect.Width, Scale * rect.Height);
    }
}
