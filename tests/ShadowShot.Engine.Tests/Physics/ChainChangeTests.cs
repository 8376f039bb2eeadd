/*
 * Checks that a change to a transform carries through to the physics shapes below it, and that a
 * sync looks at no more records than the change needs. Build makes one small hierarchy with a
 * kinematic body and two colliders. The tests let it settle for some frames, change a transform or
 * a setting, and then ask either where the colliders are found or how far the RecordsSynced
 * counter rose. Gravity is set to zero once the scene exists, so that only the tests' own changes
 * move anything.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

/// <summary>
/// The world keeps what it worked out from each collider's and body's transforms until one of them or an ancestor
/// changes: every change anywhere up the chain must reach the shapes, after frames in which nothing changed.
/// </summary>
public sealed class ChainChangeTests
{
    // Root ─ Holder ─ Piece (kinematic body at 2, 0) ─ Arm (circle of radius 0.25 at 1.5, 0 from the piece)
    //      └ Mid (at -3, 0) ─ Marker (box of 0.5 at 0, 1 from Mid)
    sealed record Rig(Transform Root, Transform Holder, Transform Piece, Transform Arm, Transform Mid, Collider Tip, Collider Marker);

    /// <summary>
    /// The local positions add up to a tip at 2 + 1.5 = 3.5, 0 and a marker at -3, 1 in the world,
    /// the spots the tests probe first. The tip has the piece's body above it, the marker has no
    /// body at all.
    /// </summary>
    static Rig Build()
    {
        var root = PhysicsKit.Object("Root", 0f, 0f).Transform;
        var holder = Child("Holder", root, Vector3.Zero);
        var piece = Child("Piece", holder, new Vector3(2f, 0f, 0f));
        piece.GameObject.Body(gravity: false, kinematic: true);
        var arm = Child("Arm", piece, new Vector3(1.5f, 0f, 0f));
        var tip = arm.GameObject.Circle(0.25f);
        var mid = Child("Mid", root, new Vector3(-3f, 0f, 0f));
        var marker = Child("Marker", mid, new Vector3(0f, 1f, 0f)).GameObject.Box(0.5f, 0.5f);
        return new Rig(root, holder, piece, arm, mid, tip, marker);
    }

    /// <summary>
    /// The parent is set without keeping the world pose, and the position is then given as a local
    /// one, so it is measured in the parent's space.
    /// </summary>
    static Transform Child(string name, Transform parent, Vector3 local)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, keepWorld: false);
        t.LocalPosition = local;
        return t;
    }

    /// <summary>
    /// The expected spots follow from the chain. Holder scaled by 2 puts the tip at 2 × (2 + 1.5) =
    /// 7, and the piece scaled by 0.5 puts it at 2 + 0.75 = 2.75. Mid turned by 90 degrees takes
    /// the marker's offset 0, 1 to -1, 0, so it lands at -4, 0. The arm keeps its local 1.5 under
    /// Mid, which gives -3 + 1.5 = -1.5.
    /// </summary>
    [Theory]
    [InlineData("root moved", 3.5f, 5f, -3f, 6f)]
    [InlineData("holder scaled", 7f, 0f, -3f, 1f)]
    [InlineData("arm moved", 2f, 1.5f, -3f, 1f)]
    [InlineData("piece rescaled", 2.75f, 0f, -3f, 1f)]
    [InlineData("mid turned", 3.5f, 0f, -4f, 0f)]
    [InlineData("arm reparented", -1.5f, 0f, -3f, 1f)]
    public void Shapes_follow_a_change_anywhere_up_their_chain(string change, float tipX, float tipY, float markerX, float markerY)
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var rig = Build();
        scene.Frames(3);
        Assert.Same(rig.Tip, PhysicsKit.ColliderAt(3.5f, 0f));
        Assert.Same(rig.Marker, PhysicsKit.ColliderAt(-3f, 1f));

        switch (change)
        {
            case "root moved": rig.Root.Position = new Vector3(0f, 5f, 0f); break;
            case "holder scaled": rig.Holder.LocalScale = new Vector3(2f, 2f, 1f); break;
            case "arm moved": rig.Arm.LocalPosition = new Vector3(0f, 1.5f, 0f); break;
            case "piece rescaled": rig.Piece.LocalScale = new Vector3(0.5f, 0.5f, 1f); break;
            case "mid turned": rig.Mid.RotationZDegrees = 90f; break;
            case "arm reparented": rig.Arm.SetParent(rig.Mid, keepWorld: false); break;
        }

        // Queries see the change before any step, and so do the frames after it.
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.Same(rig.Tip, PhysicsKit.ColliderAt(tipX, tipY));
            Assert.Same(rig.Marker, PhysicsKit.ColliderAt(markerX, markerY));
            // A shape that moved must also be gone from its old spot. Rows that leave the collider
            // in place skip this, as it is still found there.
            if (tipX != 3.5f || tipY != 0f) Assert.Null(PhysicsKit.ColliderAt(3.5f, 0f));
            if (markerX != -3f || markerY != 1f) Assert.Null(PhysicsKit.ColliderAt(-3f, 1f));
            scene.Frames(1);
        }
        // Only the reparented arm has left the piece's body; under Mid there is no body for its
        // collider to belong to.
        Assert.Equal(change == "arm reparented", rig.Tip.AttachedRigidbody == null);
    }

    [Fact]
    public void A_piece_shrinking_frame_by_frame_keeps_a_shape_of_its_size()
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var rig = Build();
        scene.Frames(1);
        for (var scale = 1f; scale > 0.3f; scale -= 0.1f)
        {
            rig.Piece.LocalScale = new Vector3(scale, scale, 1f);
            scene.Frames(1);
            // The tip's centre and its radius of 0.25 both scale. At scale 0.5 the centre is at
            // 2.75 and the radius 0.125, so the probe at 2.85 hits and the one at 2.9 misses.
            var reach = 2f + 1.5f * scale;
            Assert.Same(rig.Tip, PhysicsKit.ColliderAt(reach + 0.2f * scale, 0f));
            Assert.Null(PhysicsKit.ColliderAt(reach + 0.3f * scale, 0f));
        }
    }

    /// <summary>
    /// The rig has three records that can count: the piece's body, the tip and the marker. Moving
    /// the root reaches the body and the marker, hence 2; rescaling the piece reaches the body and
    /// the tip, also 2.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("mid moved", 1)]
    [InlineData("piece moved", 1)]
    [InlineData("piece rescaled", 2)]
    [InlineData("arm moved", 1)]
    [InlineData("root moved", 2)]
    [InlineData("marker resized", 1)]
    [InlineData("marker's layer", 1)]
    public void A_sync_looks_only_at_the_bodies_and_colliders_a_change_can_move(string change, int looked)
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var rig = Build();
        scene.Frames(3);
        // The counter keeps rising through the settling frames, so the test compares its growth
        // from here and not its value.
        var before = scene.Physics.RecordsSynced;

        switch (change)
        {
            case "mid moved": rig.Mid.Position = new Vector3(-3f, 2f, 0f); break;
            case "piece moved": rig.Piece.Position = new Vector3(2f, 1f, 0f); break;
            case "piece rescaled": rig.Piece.LocalScale = new Vector3(0.5f, 0.5f, 1f); break;
            case "arm moved": rig.Arm.LocalPosition = new Vector3(0f, 1.5f, 0f); break;
            case "root moved": rig.Root.Position = new Vector3(0f, 5f, 0f); break;
            case "marker resized": ((BoxCollider)rig.Marker).Size = new Vector3(0.7f, 0.7f, 1f); break;
            case "marker's layer": rig.Marker.GameObject.Layer = 3; break;
        }
        // Running three frames also shows that a change is looked at once: a record synced again
        // in a later frame would push the count past the expected one.
        scene.Frames(3);

        // A move of the piece, or of anything above it, leaves its arm's shape as it is in the body; a scale reaches it.
        Assert.Equal(looked, scene.Physics.RecordsSynced - before);
    }
}
