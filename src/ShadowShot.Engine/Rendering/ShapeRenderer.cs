using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Rendering;

/// <summary>
/// A filled and outlined flat shape drawn at its transform, scaled by its world scale. The host draws shape renderers
/// in ascending <see cref="Order"/>, then in creation order.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    /// <summary>Width and height of a box or capsule; the diameter of a circle is <see cref="Size"/>.X.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Outline of a polygon, counter-clockwise in the local frame; it must be convex.</summary>
    public Vector2[] Points { get; set; } = [];

    public Vector2 Offset { get; set; }
    public Color Fill { get; set; } = Color.White;
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Outline width in world units.</summary>
    public float OutlineWidth { get; set; } = 0.05f;

    public int Order { get; set; }

    /// <summary>Multiplies the alpha of both colours (flashes and fades).</summary>
    public float Alpha { get; set; } = 1f;
}
