namespace ShadowShot.Engine.Physics;

/// <summary>A capsule standing along the local y axis: <see cref="Height"/> is its whole length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}
