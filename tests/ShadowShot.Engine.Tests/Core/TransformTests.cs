/*
 * Checks Transform's world and local maths with numbers that can be worked out by hand:
 * composition through a parent, reparenting that holds the world pose, and the refusal of a cycle.
 * Each test opens a scene before it creates objects and disposes it at the end. Vectors are
 * compared through Near, because rotation leaves small rounding errors.
 */
using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_composes_parent_rotation_and_scale()
    {
        using var scene = new Scene();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(1f, 2f, 0f);
        parent.Transform.RotationZDegrees = 90f;
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // Scale, then rotate, then translate: (1,0) doubles to (2,0), turns 90 degrees to (0,2),
        // and added to (1,2) gives (1,4).
        Near(new Vector3(1f, 4f, 0f), child.Transform.Position);
        Near(new Vector3(1f, 0f, 0f), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(new Vector3(2f, 2f, 1f), child.Transform.LossyScale);
    }

    [Fact]
    public void SetParent_keeping_world_keeps_position_rotation_and_scale()
    {
        using var scene = new Scene();
        var piece = new GameObject("piece");
        piece.Transform.Position = new Vector3(3f, -1f, 0f);
        piece.Transform.RotationZDegrees = 30f;
        piece.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var shadow = new GameObject("shadow");
        shadow.Transform.Position = new Vector3(-2f, 4f, 0f);
        shadow.Transform.RotationZDegrees = 45f;

        shadow.Transform.SetParent(piece.Transform, keepWorld: true);

        Near(new Vector3(-2f, 4f, 0f), shadow.Transform.Position);
        Assert.Equal(45f, shadow.Transform.RotationZDegrees, 3);
        // The parent is scaled by 0.5, so the world scale stays one only if the reparenting
        // adjusts the local scale.
        Near(Vector3.One, shadow.Transform.LossyScale);
        Assert.Same(piece.Transform, shadow.Transform.Parent);
    }

    [Fact]
    public void A_transform_cannot_become_the_child_of_its_own_descendant()
    {
        using var scene = new Scene();
        var a = new GameObject("a");
        var b = new GameObject("b");
        // With b already under a, putting a under b would close a loop.
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
