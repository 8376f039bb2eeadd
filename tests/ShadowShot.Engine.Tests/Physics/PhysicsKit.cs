/*
 * Provides the shared helpers with which the physics tests build objects, step a scene and look up
 * colliders. Object makes a GameObject in the plane z = 0, and the extension methods add a
 * component, configure it and return it, so a test can go on to set a velocity or a reaction.
 * Frames then advances the scene by a fixed time, which lets tests work out positions from frame
 * counts.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes made in code.</summary>
internal static class PhysicsKit
{
    public const float Dt = 1f / 60f;

    public static void Frames(this Scene scene, int count)
    {
        for (var i = 0; i < count; i++) scene.RunFrame(Dt, default);
    }

    public static GameObject Object(string name, float x, float y, int layer = 0, string tag = "Untagged")
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        // The position is set while the object has no parent. A test that parents it later with
        // keepWorld off turns these coordinates into a local offset.
        go.Transform.Position = new Vector3(x, y, 0f);
        return go;
    }

    public static BoxCollider Box(this GameObject go, float width, float height, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, height, 1f);
        box.IsTrigger = trigger;
        return box;
    }

    public static CircleCollider Circle(this GameObject go, float radius, bool trigger = false)
    {
        var circle = go.AddComponent<CircleCollider>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return circle;
    }

    public static Rigidbody Body(this GameObject go, bool gravity = true, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static RecordingBehaviour Recorder(this GameObject go, List<string> log)
    {
        var r = go.AddComponent<RecordingBehaviour>();
        r.Log = log;
        return r;
    }

    /// <summary>The collider found under a point of the play plane, looking along the view axis.</summary>
    public static Collider? ColliderAt(float x, float y, int layerMask = ~0)
    {
        // The ray starts 10 in front of the play plane and runs along +z, so it meets the plane at
        // distance 10, well within the limit of 100.
        var ray = new Ray(new Vector3(x, y, -10f), Vector3.UnitZ);
        return ShadowShot.Engine.Physics.Physics.Raycast(ray, out var hit, 100f, layerMask) ? hit.Collider : null;
    }
}
