/*
 * Names the outlines a shape renderer can take, Box being its default.
 */
namespace ShadowShot.Engine.Rendering;

public enum ShapeKind
{
    Circle,
    Box,
    Capsule,
    Polygon,
}
