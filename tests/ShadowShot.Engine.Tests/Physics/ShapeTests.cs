/*
 * Checks that the shapes in the physics world follow the object's scale and the collider's own
 * settings. Each test builds objects in a Scene, runs a frame, and asks PhysicsKit.ColliderAt
 * which collider covers a point. The probe points sit close to an expected edge, so a shape of
 * slightly wrong size gives the wrong answer.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

public sealed class ShapeTests
{
    /// <summary>
    /// Box, circle and polygon are 1 across and the capsule is 1 wide and 2 high, all around the
    /// object's origin. A name not listed gives the polygon.
    /// </summary>
    static Collider AddShape(GameObject go, string shape) => shape switch
    {
        "box" => go.Box(1f, 1f),
        "circle" => go.Circle(0.5f),
        "capsule" => go.AddComponent<CapsuleCollider>(), // radius 0.5, height 2
        _ => Polygon(go),
    };

    static PolygonCollider Polygon(GameObject go)
    {
        var polygon = go.AddComponent<PolygonCollider>();
        // A unit square as two triangles, one part each.
        polygon.Parts =
        [
            [new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f)],
            [new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f)],
        ];
        return polygon;
    }

    [Theory]
    // A box of size 1 scaled to (2, 0.5) is 2 wide and 0.5 high.
    [InlineData("box", 2f, 0.5f, 0.95f, 0f, true)]
    [InlineData("box", 2f, 0.5f, 1.05f, 0f, false)]
    [InlineData("box", 2f, 0.5f, 0f, 0.2f, true)]
    [InlineData("box", 2f, 0.5f, 0f, 0.3f, false)]
    [InlineData("box", -2f, 0.5f, -0.95f, 0.2f, true)]
    // A circle's radius follows the larger scale.
    [InlineData("circle", 3f, 1f, 1.45f, 0f, true)]
    [InlineData("circle", 3f, 1f, 0f, 1.45f, true)]
    [InlineData("circle", 3f, 1f, 1.55f, 0f, false)]
    [InlineData("circle", 1f, 3f, 1.45f, 0f, true)]
    [InlineData("circle", 1f, 3f, 0f, 1.55f, false)]
    // A capsule's radius follows x, its height y: radius 1, height 3.
    [InlineData("capsule", 2f, 1.5f, 0.95f, 0f, true)]
    [InlineData("capsule", 2f, 1.5f, 1.05f, 0f, false)]
    [InlineData("capsule", 2f, 1.5f, 0f, 1.45f, true)]
    [InlineData("capsule", 2f, 1.5f, 0f, 1.55f, false)]
    [InlineData("capsule", 2f, 1.5f, 0.8f, 1.2f, false)]
    // Polygon points are scaled, mirrored ones too.
    [InlineData("polygon", 4f, 1f, 1.95f, 0.45f, true)]
    [InlineData("polygon", 4f, 1f, 2.05f, 0f, false)]
    [InlineData("polygon", -4f, 2f, -1.95f, 0.95f, true)]
    [InlineData("polygon", -4f, 2f, 0f, 1.05f, false)]
    public void Shape_follows_world_scale(string shape, float sx, float sy, float px, float py, bool inside)
    {
        using var scene = new Scene();
        var parent = PhysicsKit.Object("Parent", 0f, 0f);
        // The x scale comes from the parent and the y scale from the child, so a shape that reads
        // just its own local scale fails.
        parent.Transform.LocalScale = new Vector3(sx, 1f, 1f);
        var go = PhysicsKit.Object("Shape", 0f, 0f);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.Transform.LocalScale = new Vector3(1f, sy, 1f);
        var collider = AddShape(go, shape);

        scene.Frames(1);

        // The capsule case (0.8, 1.2) tests the round end: with radius 1 and height 3 the cap's
        // centre is at y 0.5, and the point is sqrt(0.64 + 0.49), about 1.06, away from it, so
        // outside.
        Assert.Equal(inside ? collider : null, PhysicsKit.ColliderAt(px, py));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("circle")]
    [InlineData("capsule")]
    [InlineData("polygon")]
    public void Body_shrinking_to_nothing_drops_its_shape_and_gets_it_back(string shape)
    {
        using var scene = new Scene();
        // Without gravity the piece has no reason to move, which the position check after the
        // shrinking relies on.
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var piece = PhysicsKit.Object("Piece", 0f, 0f);
        var rb = piece.Body();
        rb.Mass = 2f;
        var collider = AddShape(piece, shape);
        scene.Frames(1);
        // The point is about 0.42 from the centre, so it is inside all four shapes, the circle of
        // radius 0.5 included.
        Assert.Same(collider, PhysicsKit.ColliderAt(0.3f, 0.3f));

        // One frame per step, so the body also meets shapes that are tiny but not yet zero.
        foreach (var scale in new[] { 0.5f, 0.1f, 0.01f, 0.001f, 0f })
        {
            piece.Transform.LocalScale = new Vector3(scale, scale, 1f);
            scene.Frames(1);
        }
        // At scale 0 the body itself must remain, with no fixture left on it.
        Assert.Empty(rb.ActiveBody!.FixtureList);
        Assert.Null(PhysicsKit.ColliderAt(0f, 0f));
        Assert.Equal(Vector3.Zero, piece.Transform.Position);

        piece.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        scene.Frames(1);
        Assert.Same(collider, PhysicsKit.ColliderAt(0.8f, 0f));
        // The mass set by hand must survive the time without fixtures and the new, larger shape.
        Assert.Equal(2f, rb.ActiveBody!.Mass, 3);
    }

    [Fact]
    public void Changing_a_collider_setting_refits_it()
    {
        using var scene = new Scene();
        var go = PhysicsKit.Object("Box", 0f, 0f);
        var box = go.Box(1f, 1f);
        scene.Frames(1);
        Assert.Null(PhysicsKit.ColliderAt(1.2f, 0f));

        box.Size = new Vector3(3f, 1f, 1f);
        box.Center = new Vector3(0.5f, 0f, 0f);
        // No frame runs after the change, so the query itself must see it. Width 3 around x 0.5
        // reaches from -1 to 2.
        Assert.Same(box, PhysicsKit.ColliderAt(1.9f, 0f));
        Assert.Null(PhysicsKit.ColliderAt(-1.1f, 0f));
    }
}
