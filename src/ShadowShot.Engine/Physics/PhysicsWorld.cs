using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Physics;

/// <summary>The scene's physics: bodies, fixed steps and the contact and overlap callbacks after each step.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Scene scene;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        Layers = new LayerTable();
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public LayerTable Layers { get; }

    internal void Step(float dt)
    {
        _ = scene;
        _ = dt;
    }

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        _ = (ray, maxDistance, layerMask);
        hit = default;
        return false;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        _ = (origin, radius, direction, maxDistance, layerMask);
        hit = default;
        return false;
    }

    public void Dispose()
    {
    }
}
