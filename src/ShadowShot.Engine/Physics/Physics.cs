using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Physics;

/// <summary>The current scene's physics, for game code: gravity, layers and queries.</summary>
public static class Physics
{
    static PhysicsWorld World => Scene.RequireCurrent().Physics;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static LayerTable Layers => World.Layers;

    /// <summary>Brings the simulation in line with the scene now, as every step and query does first. Code that leaves
    /// out a query it would make every frame (one whose result only shows on screen) calls this in its place, so that
    /// the simulation takes in the scene's changes at the same moments and plays out to the bit as with the query.</summary>
    public static void Synchronize() => World.SynchronizeNow();

    /// <summary>Casts <paramref name="ray"/>; a ray along the view axis finds the collider under its point on the play plane
    /// (solid before trigger, then the earliest made), at the distance of the plane. A ray in the plane returns the closest
    /// hit; it misses a shape it starts inside. Triggers are hit too. Sees changes made since the last step.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask = LayerTable.DefaultRaycastMask) =>
        World.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Sweeps a circle of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and reports the first collider it touches within <paramref name="maxDistance"/>, triggers included when their layer
    /// is in <paramref name="layerMask"/>. Starting in contact is a hit at distance 0; a direction with no x or y only tests
    /// the circle where it is. Allocates nothing.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
}
