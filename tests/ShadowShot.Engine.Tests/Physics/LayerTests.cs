/*
 * Checks that the layer table and an object's layer decide which bodies touch, also when either is
 * changed while bodies already exist, and that layer names turn into the right numbers and bit
 * masks. The scene tests tell a collision from a pass-through by final positions, and one also by
 * a recorder's log. Each test opens its Scene before touching the table.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using PhysicsApi = ShadowShot.Engine.Physics.Physics;

namespace ShadowShot.Engine.Tests.Physics;

public sealed class LayerTests
{
    const int Pieces = 8, Shells = 9;

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Layer_table_decides_whether_two_bodies_collide(bool collide, bool setAfterBodiesExist)
    {
        using var scene = new Scene();
        PhysicsApi.Gravity = Vector3.Zero;
        PhysicsApi.Layers.Define(Pieces, "Pieces");
        PhysicsApi.Layers.Define(Shells, "Shells");
        if (!setAfterBodiesExist) PhysicsApi.Layers.SetCollision(Pieces, Shells, collide);

        var log = new List<string>();
        var piece = PhysicsKit.Object("Piece", -2f, 0f, Pieces);
        piece.Body().Velocity = new Vector3(3f, 0f, 0f);
        piece.Circle(0.5f);
        piece.Recorder(log);
        var shell = PhysicsKit.Object("Shell", 2f, 0f, Shells);
        shell.Body().Velocity = new Vector3(-3f, 0f, 0f);
        shell.Circle(0.5f);
        // In 5 frames each body moves 0.25, which narrows the gap between the circles from 3 to
        // 2.5. A table change made after this still comes before they meet, at about frame 30.
        scene.Frames(5);
        if (setAfterBodiesExist) PhysicsApi.Layers.SetCollision(Pieces, Shells, collide);

        // The 90 frames in total last 1.5 seconds, or 4.5 units at speed 3. A piece that meets
        // nothing goes from -2 to 2.5, which is past the 2 checked below.
        scene.Frames(85);

        if (collide)
        {
            Assert.True(piece.Transform.Position.X < shell.Transform.Position.X, "they should have bounced off each other");
            Assert.Contains("Piece:contact began:Shell", log);
        }
        else
        {
            Assert.True(piece.Transform.Position.X > 2f && shell.Transform.Position.X < -2f, "they should have passed through");
            Assert.Empty(log);
        }
    }

    [Fact]
    public void Changing_an_objects_layer_applies_before_the_next_step()
    {
        using var scene = new Scene();
        PhysicsApi.Layers.SetCollision(Pieces, Shells, false);
        var ground = PhysicsKit.Object("Ground", 0f, 0f, Pieces);
        ground.Box(10f, 1f);
        var shell = PhysicsKit.Object("Shell", 0f, 2f, Shells);
        shell.Body();
        shell.Circle(0.25f);
        scene.Frames(20);
        Assert.True(shell.Transform.Position.Y < 1.5f);

        shell.Transform.Position = new Vector3(0f, 3f, 0f);
        // Both objects are now on the same layer, a pair whose table entry this test leaves alone,
        // so the ground has to stop the shell.
        shell.Layer = Pieces;
        scene.Frames(120);
        // The ground's top is at 0.5 and the circle's radius is 0.25, so it rests at 0.75. The
        // last argument compares to one decimal place.
        Assert.Equal(0.75f, shell.Transform.Position.Y, 1);
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        using var scene = new Scene();
        PhysicsApi.Layers.Define(Pieces, "Pieces");
        PhysicsApi.Layers.Define(Shells, "Ray");
        Assert.Equal(Shells, PhysicsApi.Layers.NameToLayer("Ray"));
        Assert.Equal((1 << Pieces) | (1 << Shells), PhysicsApi.Layers.GetMask("Pieces", "Ray"));
        Assert.Throws<ArgumentException>(() => PhysicsApi.Layers.GetMask("Nope"));
        Assert.True(PhysicsApi.Layers.Collide(Pieces, Shells));
        // The layers are passed in the opposite order from the checks around it, which shows that
        // one call sets the pair both ways.
        PhysicsApi.Layers.SetCollision(Shells, Pieces, false);
        Assert.False(PhysicsApi.Layers.Collide(Pieces, Shells));
        // The mask has one bit for each layer the given one collides with. Only bit 9 is cleared
        // here, so the other 31 stay set.
        Assert.Equal(~(1u << Shells), PhysicsApi.Layers.CollisionMask(Pieces));
    }
}
