using System.Numerics;

namespace ShadowShot.Engine.UI;

/// <summary>An axis-aligned rectangle from its lower-left corner (<see cref="X"/>, <see cref="Y"/>), y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>Edges included, so a point on the border of two touching rectangles is in both.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public override string ToString() => $"({X:0.###}, {Y:0.###}, {Width:0.###} x {Height:0.###})";
}
