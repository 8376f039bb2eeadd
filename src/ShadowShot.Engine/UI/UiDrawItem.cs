using System.Numerics;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.UI;

/// <summary>
/// One graphic to draw, as laid out by the last <see cref="UiSystem.Refresh"/>.
/// </summary>
/// <param name="Graphic">What to draw: a <see cref="Text"/>, <see cref="Image"/> or <see cref="RawImage"/>.</param>
/// <param name="ScreenRect">Logical screen pixels, origin bottom-left, y up, scales included.</param>
/// <param name="PixelsPerUnit">Screen pixels per interface unit along x and y (font sizes and radii scale by it).</param>
/// <param name="Color">The graphic's colour with its button's tint and its canvas groups' alpha applied.</param>
/// <param name="Interactable">Every canvas group above allows interaction.</param>
/// <param name="BlocksRaycasts">Every canvas group above lets the graphic catch the pointer.</param>
/// <param name="Canvas">The root canvas it belongs to.</param>
public readonly record struct UiDrawItem(
    Graphic Graphic,
    Rect ScreenRect,
    Vector2 PixelsPerUnit,
    Color Color,
    bool Interactable,
    bool BlocksRaycasts,
    Canvas Canvas);
