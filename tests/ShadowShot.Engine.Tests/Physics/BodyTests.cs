/*
 * Exercises how Rigidbody and Collider components stay in step with the simulated world: motion,
 * sleep and waking, mass, parenting, and switching objects off and on. Each test opens a Scene,
 * builds objects with PhysicsKit, runs whole frames and then reads transforms, velocities,
 * callbacks or point queries. Gravity is a static setting, so a test that needs a particular value
 * sets it after creating the scene; those that leave it alone count on a downward pull. A frame
 * lasts 1/60 of a second, so 30 frames carry a body half its velocity. Body and hierarchy changes
 * are mostly followed by a frame before the world is inspected.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kinematic_body_is_not_pushed_by_a_dynamic_one(bool turnedKinematicAtRunTime)
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var post = PhysicsKit.Object("Post", 0f, 0f);
        // The post is either kinematic from the start or begins dynamic and is converted while
        // moving; both must end up equally immovable.
        var postBody = post.Body(kinematic: !turnedKinematicAtRunTime);
        post.Box(1f, 1f);
        if (turnedKinematicAtRunTime)
        {
            // Gives the post a speed to lose: it drifts about 0.17 down in 10 frames, and the
            // conversion has to clear the velocity or the later checks against zero and against
            // the settled position fail.
            postBody.Velocity = new Vector3(0f, -1f, 0f);
            scene.Frames(10);
            postBody.IsKinematic = true;
        }
        var settled = post.Transform.Position;

        // Level with wherever the post stopped, so the ram meets it squarely.
        var ram = PhysicsKit.Object("Ram", -3f, settled.Y);
        var ramBody = ram.Body();
        // An area of 1 at density 50 makes the ram heavy enough that a post still reacting to
        // impulses would visibly move.
        ram.Box(1f, 1f).Density = 50f;
        ramBody.Velocity = new Vector3(8f, 0f, 0f);

        // The faces start 2 apart and close at 8 a second, so the hit comes after about 15 frames
        // and the rest is spent pushing.
        scene.Frames(60);

        Assert.Equal(settled, post.Transform.Position);
        Assert.Equal(0f, post.Transform.RotationZDegrees);
        Assert.Equal(Vector3.Zero, postBody.Velocity);
        // Touching unit boxes have centres 1 apart; the limit of 0.9 allows a little penetration
        // but not a pass through.
        Assert.True(ram.Transform.Position.X < settled.X - 0.9f, $"the ram went through to {ram.Transform.Position}");
    }

    [Theory]
    [InlineData(0f, -9.81f)]
    [InlineData(4f, 0f)]
    [InlineData(-3f, 2f)]
    [InlineData(0f, 0f)]
    public void Gravity_vector_accelerates_bodies(float gx, float gy)
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = new Vector3(gx, gy, 0f);
        var ball = PhysicsKit.Object("Ball", 0f, 0f);
        var rb = ball.Body();
        ball.Circle(0.5f);
        var floating = PhysicsKit.Object("Floating", 5f, 0f);
        // A body that opts out of gravity is the control: it must stay exactly where it was,
        // whatever the vector.
        var floatingBody = floating.Body(gravity: false);
        floating.Circle(0.5f);

        scene.Frames(60);

        // Sixty frames make one second, so the speed gained equals the gravity vector itself.
        Assert.Equal(gx, rb.Velocity.X, 3);
        Assert.Equal(gy, rb.Velocity.Y, 3);
        // Velocity first, then position: after n steps the body has gone g dt^2 n(n+1)/2.
        const float travelled = PhysicsKit.Dt * PhysicsKit.Dt * 60 * 61 / 2;
        // The factor is 1830 / 3600 = 0.5083, so -9.81 ends at y = -4.987. The continuous half g t
        // squared would give -4.905, which three decimals tell apart.
        Assert.Equal(travelled * gx, ball.Transform.Position.X, 3);
        Assert.Equal(travelled * gy, ball.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, floatingBody.Velocity);
        Assert.Equal(new Vector3(5f, 0f, 0f), floating.Transform.Position);
    }

    [Fact]
    public void Body_asleep_under_zero_gravity_falls_once_gravity_is_switched_on()
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var piece = PhysicsKit.Object("Piece", 0f, 5f);
        var rb = piece.Body();
        piece.Box(1f, 1f);
        // Two seconds without motion are enough for the body to fall asleep; the assertion below
        // confirms it, since an awake body would make the test pointless.
        scene.Frames(120);
        Assert.False(rb.ActiveBody!.Awake);

        ShadowShot.Engine.Physics.Physics.Gravity = new Vector3(0f, -10f, 0f);
        scene.Frames(30);

        // Thirty frames at 10 give a drop of 10 / 3600 * 465 = 1.29, to about y = 3.71.
        Assert.True(piece.Transform.Position.Y < 4f, $"still at {piece.Transform.Position}");
    }

    [Fact]
    public void Velocity_set_by_code_applies_at_once_and_before_the_body_joins()
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var shell = PhysicsKit.Object("Shell", 0f, 0f);
        var rb = shell.Body();
        shell.Circle(0.1f);
        // No frame has run yet, so the value must be held until the body joins the world. The z
        // part is dropped because the simulation is flat.
        rb.Velocity = new Vector3(0f, 6f, 5f);
        Assert.Equal(new Vector3(0f, 6f, 0f), rb.Velocity);

        scene.Frames(30);
        Assert.Equal(3f, shell.Transform.Position.Y, 3);

        // Replaces the old velocity instead of adding to it: x goes to -2 * 0.5 = -1 while y stays
        // at 3.
        rb.Velocity = new Vector3(-2f, 0f, 0f);
        Assert.Equal(new Vector3(-2f, 0f, 0f), rb.Velocity);
        scene.Frames(30);
        Assert.Equal(-1f, shell.Transform.Position.X, 3);
        Assert.Equal(3f, shell.Transform.Position.Y, 3);
    }

    /// <summary>A change to what a sleeping body rests on must wake it, whether or not other bodies are awake.</summary>
    [Theory]
    [InlineData("moved", false)]
    [InlineData("moved", true)]
    [InlineData("thinned", false)]
    [InlineData("thinned", true)]
    [InlineData("switched off", false)]
    [InlineData("switched off", true)]
    public void Sleeping_body_wakes_when_its_ground_changes(string change, bool anotherBodyAwake)
    {
        using var scene = new Scene();
        var ground = PhysicsKit.Object("Ground", 0f, 0f);
        ground.Box(1f, 1f);
        // The width comes from the scale and not from the box size, so that the thinned case
        // changes the collider through its transform alone.
        ground.Transform.LocalScale = new Vector3(20f, 1f, 1f);
        var crate = PhysicsKit.Object("Crate", 0f, 1f);
        var rb = crate.Body();
        crate.Box(1f, 1f);
        scene.Frames(120);
        Assert.False(rb.ActiveBody!.Awake);
        if (anotherBodyAwake)
        {
            // Far from the crate, so it cannot wake it by contact; its spin keeps it awake. The
            // extra frame lets it join the world before the ground changes.
            var spinner = PhysicsKit.Object("Spinner", 30f, 30f);
            spinner.Body(gravity: false).AngularVelocity = 5f;
            spinner.Circle(0.5f);
            scene.Frames(1);
        }

        // The ground's top starts at 0.5. Moved, it drops to -2.5; thinned, to 0.1, where the
        // crate comes to rest at 0.6; switched off, nothing is left to hold the crate.
        switch (change)
        {
            case "moved": ground.Transform.Position = new Vector3(0f, -3f, 0f); break;
            case "thinned": ground.Transform.LocalScale = new Vector3(20f, 0.2f, 1f); break;
            case "switched off": ground.SetActive(false); break;
        }
        scene.Frames(60);

        // Resting on the ground it was at y = 1; thinned, the ground's top is 0.4 lower.
        Assert.True(crate.Transform.Position.Y < 0.8f, $"the crate stayed at {crate.Transform.Position}");
    }

    [Fact]
    public void Sleeping_body_moved_by_code_is_teleported_and_woken()
    {
        using var scene = new Scene();
        var ground = PhysicsKit.Object("Ground", 0f, 0f);
        ground.Box(20f, 1f);
        var crate = PhysicsKit.Object("Crate", 0f, 1f);
        var rb = crate.Body();
        crate.Box(1f, 1f);
        // The crate must be asleep first, as a body already awake would follow the move without
        // showing that the move wakes it.
        scene.Frames(120);
        Assert.False(rb.ActiveBody!.Awake);

        crate.Transform.Position = new Vector3(5f, 4f, 0f);
        crate.Transform.RotationZDegrees = 30f;
        scene.Frames(1);
        Assert.Equal(5f, crate.Transform.Position.X, 2);
        // Falling below 4 after a single frame shows that the body was woken as well as placed.
        Assert.True(crate.Transform.Position.Y < 4f, "the moved crate should fall again");
        Assert.Same(crate.GetComponent<BoxCollider>(), PhysicsKit.ColliderAt(5f, 3.9f));
        // This point lies above the ground's top at 0.5, so a hit could only be the crate's shape
        // left behind.
        Assert.Null(PhysicsKit.ColliderAt(0f, 1f));

        // Long enough to fall 3 units and tip back from 30 degrees onto a flat side, at 0.5 + 0.5
        // = 1.
        scene.Frames(120);
        Assert.Equal(1f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void Moving_the_parent_of_a_static_collider_moves_its_shape()
    {
        using var scene = new Scene();
        var holder = PhysicsKit.Object("Holder", 0f, 0f);
        var marker = PhysicsKit.Object("Marker", 1f, 0f);
        // Keeping the world position leaves the marker at (1, 0), which is then also its local
        // offset from the holder.
        marker.Transform.SetParent(holder.Transform, keepWorld: true);
        var box = marker.Box(0.5f, 0.5f);
        scene.Frames(1);
        Assert.Same(box, PhysicsKit.ColliderAt(1f, 0f));

        holder.Transform.Position = new Vector3(0f, 3f, 0f);
        holder.Transform.RotationZDegrees = 90f;

        // No frame runs between the move and these queries, so the query has to see the new
        // transforms by itself. The offset (1, 0) turned by 90 degrees is (0, 1), and added to (0,
        // 3) gives (0, 4).
        Assert.Null(PhysicsKit.ColliderAt(1f, 0f));
        Assert.Same(box, PhysicsKit.ColliderAt(0f, 4f));
        Assert.Null(box.AttachedRigidbody);
    }

    [Fact]
    public void Child_colliders_become_fixtures_of_the_nearest_body()
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var piece = PhysicsKit.Object("Piece", 2f, 0f);
        var rb = piece.Body();
        var core = piece.Box(1f, 1f);
        var arm = PhysicsKit.Object("Arm", 0f, 0f);
        arm.Transform.SetParent(piece.Transform, keepWorld: false);
        arm.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
        var tip = arm.Circle(0.25f);
        var rider = PhysicsKit.Object("Rider", 0f, 0f);
        rider.Transform.SetParent(arm.Transform, keepWorld: false);
        // The rider's own body is nearer than the piece's, so its circle must not be counted among
        // the piece's fixtures.
        var riderBody = rider.Body();
        var riderCircle = rider.Circle(0.1f);

        // Turned by 90 degrees, the arm's offset (1.5, 0) becomes (0, 1.5), which puts the tip's
        // centre at (2, 1.5).
        piece.Transform.RotationZDegrees = 90f;
        scene.Frames(1);

        Assert.Same(rb, core.AttachedRigidbody);
        Assert.Same(rb, tip.AttachedRigidbody);
        Assert.Same(riderBody, riderCircle.AttachedRigidbody);
        // The core box and the tip.
        Assert.Equal(2, rb.ActiveBody!.FixtureList.Count);
        Assert.Same(tip, PhysicsKit.ColliderAt(2f, 1.6f));
        // Where the tip would be had the rotation been ignored.
        Assert.Null(PhysicsKit.ColliderAt(3.5f, 0f));

        // Reparenting the arm away makes its collider static.
        arm.Transform.SetParent(null, keepWorld: true);
        scene.Frames(1);
        Assert.Null(tip.AttachedRigidbody);
        // The core box alone remains.
        Assert.Single(rb.ActiveBody!.FixtureList);
        Assert.Same(tip, PhysicsKit.ColliderAt(2f, 1.6f));

        // And a static collider put under the piece becomes one of its parts, moving with it.
        arm.Transform.SetParent(piece.Transform, keepWorld: true);
        scene.Frames(1);
        Assert.Same(rb, tip.AttachedRigidbody);
        rb.Velocity = new Vector3(0f, -6f, 0f);
        scene.Frames(30);
        // Half a second at -6 moves the piece by -3, taking the point checked before from 1.6 to
        // -1.4.
        Assert.Same(tip, PhysicsKit.ColliderAt(2f, -1.4f));
        Assert.Null(PhysicsKit.ColliderAt(2f, 1.6f));
    }

    [Theory]
    [InlineData("box", 0f, 2f)]
    [InlineData("circle", 0f, MathF.PI * 0.25f)]
    [InlineData("capsule", 0f, 1f + MathF.PI * 0.25f)]
    [InlineData("capsule", 3f, 3f)]
    [InlineData("box", 0.5f, 0.5f)]
    public void Mass_comes_from_densities_unless_set(string shape, float setMass, float expected)
    {
        using var scene = new Scene();
        var piece = PhysicsKit.Object("Piece", 0f, 0f);
        var rb = piece.Body();
        // Zero leaves the mass to the shapes. The value is set before any collider exists, so
        // adding shapes later must not overwrite it. The expected figures for zero are plain
        // areas, at a density of 1: the capsule is a 1 by 1 middle plus a full circle of radius
        // 0.5.
        rb.Mass = setMass;
        switch (shape)
        {
            case "box": piece.Box(2f, 1f); break;
            case "circle": piece.Circle(0.5f); break;
            default: piece.AddComponent<CapsuleCollider>(); break; // radius 0.5, height 2
        }
        // Trigger probes add no mass.
        var probe = PhysicsKit.Object("Probe", 0f, 0f);
        // As a child of the piece the probe belongs to the same body; counted as solid, its radius
        // of 2 would add 4π, about 12.6.
        probe.Transform.SetParent(piece.Transform, keepWorld: false);
        probe.Circle(2f, trigger: true);

        scene.Frames(1);

        Assert.Equal(expected, rb.ActiveBody!.Mass, 3);
    }

    [Fact]
    public void Deactivated_body_leaves_the_simulation_and_comes_back_at_rest()
    {
        using var scene = new Scene();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f, layer: 5);
        // Spans x ±2 and y ±20, so the ball stays inside throughout and an end of overlap can come
        // just from switching it off.
        zone.Box(4f, 40f, trigger: true);
        zone.Recorder(log);
        var ball = PhysicsKit.Object("Ball", 0f, 10f);
        // The zone covers the same points as the ball, so the queries below are limited to the
        // ball's layer.
        const int ballLayer = 1 << 0;
        var rb = ball.Body();
        ball.Circle(0.5f);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        scene.Frames(30);
        var bodies = scene.Physics.ActiveBodyCount;

        // The frames that follow check that a switched-off ball neither falls nor answers queries,
        // though it had speed when it left.
        ball.SetActive(false);
        scene.Frames(30);
        Assert.Equal(bodies - 1, scene.Physics.ActiveBodyCount);
        var parked = ball.Transform.Position;
        Assert.Null(PhysicsKit.ColliderAt(parked.X, parked.Y, ballLayer));
        Assert.Equal(parked, ball.Transform.Position);
        Assert.Equal("Zone:overlap began:Ball", log[0]);
        Assert.Equal("Zone:overlap ended:Ball", log[^1]);
        // One end for the whole absence: switching off must not report it again on later frames.
        Assert.Equal(1, log.Count(l => l.Contains("ended", StringComparison.Ordinal)));

        log.Clear();
        ball.SetActive(true);
        // Read before any frame runs, so the old speed has to be gone as soon as the object is
        // switched on.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        scene.Frames(1);
        Assert.Equal(bodies, scene.Physics.ActiveBodyCount);
        Assert.Equal(["Zone:overlap began:Ball"], log);
        // One step of gravity from rest is 9.81 / 60 = 0.16; a speed kept from before would fall
        // outside the range.
        Assert.InRange(rb.Velocity.Y, -0.2f, -0.1f);
        Assert.Equal(0f, rb.Velocity.X);
        Assert.True(ball.Transform.Position.Y < parked.Y);
        // One step lowers the ball by under 0.01, so a point 0.2 below the parked centre is well
        // within its radius of 0.5.
        Assert.Same(ball.GetComponent<CircleCollider>(), PhysicsKit.ColliderAt(parked.X, parked.Y - 0.2f, ballLayer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pooled_object_comes_back_with_its_parts_as_they_are_now(bool probeSwitchedOffWhilePooled)
    {
        using var scene = new Scene();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 3f, 0f);
        zone.Box(1f, 1f, trigger: true);
        zone.Recorder(log);
        var shell = PhysicsKit.Object("Shell", 0f, 0f);
        var rb = shell.Body(gravity: false);
        shell.Circle(0.2f);
        var probe = PhysicsKit.Object("Probe", 0f, 0f);
        probe.Transform.SetParent(shell.Transform, keepWorld: false);
        // Puts the probe at the zone's centre, while the shell's own circle of radius 0.2 stays
        // far from it, so the log can name the probe alone.
        probe.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var probeCircle = probe.Circle(0.3f, trigger: true);
        scene.Frames(2);
        // Kept to find out later whether the same fixture object survives the time in the pool.
        var fixture = Assert.Single(PhysicsWorld.FixturesOf(probeCircle));
        Assert.Contains("Zone:overlap began:Probe", log);

        shell.SetActive(false);
        // The probe is already inactive through its parent; this switches off its own flag, so it
        // stays off when the shell returns.
        if (probeSwitchedOffWhilePooled) probe.SetActive(false);
        scene.Frames(2);
        log.Clear();
        shell.SetActive(true);
        scene.Frames(2);

        if (probeSwitchedOffWhilePooled)
        {
            Assert.Empty(PhysicsWorld.FixturesOf(probeCircle));
            // The shell's own circle is the one fixture left; the probe's must be gone from the
            // body.
            Assert.Single(rb.ActiveBody!.FixtureList);
            Assert.Empty(log);
        }
        else
        {
            // Nothing changed while pooled, so the shape was kept rather than built again.
            Assert.Same(fixture, Assert.Single(PhysicsWorld.FixturesOf(probeCircle)));
            // The overlap begins anew on the first frame after the return and stays on the second.
            Assert.Equal(["Zone:overlap began:Probe", "Zone:overlap stays:Probe"], log);
        }
    }

    [Fact]
    public void Collider_switched_off_while_a_body_arrives_above_it_joins_that_body_when_back()
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var holder = PhysicsKit.Object("Holder", 0f, 0f);
        var part = PhysicsKit.Object("Part", 0f, 0f);
        part.Transform.SetParent(holder.Transform, keepWorld: false);
        var box = part.Box(1f, 1f);
        scene.Frames(1);
        // With no body above it the box starts out static, which is the state it must leave
        // behind.
        Assert.Null(box.AttachedRigidbody);

        part.SetActive(false);
        scene.Frames(1);
        // The part is inactive when its parent gains a body, so the change of owner has to be
        // noticed when the part is switched on again.
        var rb = holder.Body();
        scene.Frames(1);
        part.SetActive(true);
        rb.Velocity = new Vector3(6f, 0f, 0f);
        scene.Frames(30);

        Assert.Same(rb, box.AttachedRigidbody);
        // Half a second at 6 carries the box to x = 3. Finding nothing at the origin shows that no
        // static copy stayed behind.
        Assert.Same(box, PhysicsKit.ColliderAt(3f, 0f));
        Assert.Null(PhysicsKit.ColliderAt(0f, 0f));
    }
}
