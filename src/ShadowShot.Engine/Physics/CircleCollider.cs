namespace ShadowShot.Engine.Physics;

/// <summary>A circle; the radius follows the larger of the x and y world scales.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}
