using System.Numerics;

namespace ShadowShot.Engine.Physics;

/// <summary>A box; x and y of <see cref="Size"/> are its width and height before scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}
