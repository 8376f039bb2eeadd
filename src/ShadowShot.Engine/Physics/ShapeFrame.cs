using System.Numerics;

namespace ShadowShot.Engine.Physics;

/// <summary>
/// Maps a collider's local (unscaled) points into the frame of the body that carries its fixtures:
/// scale first, then rotate by <see cref="Angle"/>, then offset by <see cref="Origin"/>.
/// </summary>
internal readonly record struct ShapeFrame(Vector2 Origin, float Angle, Vector2 Scale)
{
    public Vector2 Apply(Vector2 local)
    {
        var s = local * Scale;
        var (sin, cos) = MathF.SinCos(Angle);
        return Origin + new Vector2(s.X * cos - s.Y * sin, s.X * sin + s.Y * cos);
    }

    public Vector2 Rotate(Vector2 direction)
    {
        var (sin, cos) = MathF.SinCos(Angle);
        return new Vector2(direction.X * cos - direction.Y * sin, direction.X * sin + direction.Y * cos);
    }
}
