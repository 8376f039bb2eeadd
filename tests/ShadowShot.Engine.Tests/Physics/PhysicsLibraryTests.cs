/*
 * Guards what the engine relies on in the Aether physics library, including non-public members
 * that a package update could take away. The first two tests check that those members are bound,
 * and the second also drives a bare library world to see when SearchCouldPair answers true. The
 * last one goes through the engine's own scene and shows the effect in play: an object switched on
 * beside a trigger is reported in its very next frame.
 */
using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

public sealed class PhysicsLibraryTests
{
    [Fact]
    public void The_library_still_has_the_pair_search_the_engine_binds_and_continuous_collision_is_off()
    {
        using var scene = new Scene();
        Assert.True(PhysicsLibrary.FindNewContacts != null,
            $"The physics library no longer has the non-public method ContactManager.{PhysicsLibrary.ContactSearchName}() " +
            "that PhysicsLibrary binds (a package update dropped or renamed it). Without it, bodies switched on or moved " +
            "between steps touch their neighbours one step late and stored replays drift: bind its new name, or find " +
            "another way to have the library look for new pairs before a step.");
        Assert.False(Settings.ContinuousPhysics, "continuous collision allocates in every step and must stay off");
    }

    [Fact]
    public void The_engine_reads_which_proxies_the_next_pair_search_takes_and_sees_when_none_can_pair()
    {
        Assert.True(PhysicsLibrary.CanReadMoveBuffer,
            $"The physics library's broad phase no longer has the non-public fields {PhysicsLibrary.MoveBufferName} and " +
            $"{PhysicsLibrary.MoveCountName} that PhysicsLibrary reads (a package update dropped or renamed them). Play " +
            "stays right, but every teleport costs a full pair search again: read their new names.");
        // A bare library world without a scene, so that no engine sync runs a search or moves a
        // proxy between the assertions.
        var world = new World(new nkast.Aether.Physics2D.Common.Vector2(0f, -10f));
        var broadPhase = world.ContactManager.BroadPhase;
        Assert.False(PhysicsLibrary.SearchCouldPair(broadPhase));

        // A trigger that collides with nothing, as the cannon's: made and moved, it can pair with nothing.
        var loner = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(0f, 0f), 0f, BodyType.Static);
        var lonerFixture = loner.CreateRectangle(1f, 1f, 0f, nkast.Aether.Physics2D.Common.Vector2.Zero);
        lonerFixture.CollidesWith = Category.None;
        var far = new nkast.Aether.Physics2D.Common.Vector2(30f, 0f);
        // The jump of 30 takes the box well out of its old bounds, so its proxy is waiting for the
        // search; the answer stays false because its collision filter rules out every partner.
        loner.SetTransformIgnoreContacts(ref far, 0f);
        Assert.False(PhysicsLibrary.SearchCouldPair(broadPhase));

        // A body that collides with everything, made: its proxy waits for the search, which could pair it.
        var ball = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(5f, 0f), 0f, BodyType.Dynamic);
        var ballFixture = ball.CreateCircle(0.5f, 1f);
        Assert.True(PhysicsLibrary.SearchCouldPair(broadPhase));
        // The search takes up the waiting proxies, so the same question turns from true to false
        // without the ball having moved.
        PhysicsLibrary.FindNewContacts!(world.ContactManager);
        Assert.False(PhysicsLibrary.SearchCouldPair(broadPhase));

        // Moved within its fat box it waits for no search; moved out of it, it does again.
        var near = new nkast.Aether.Physics2D.Common.Vector2(5.01f, 0f);
        // The broad phase keeps a box with a margin around each proxy. A step of 0.01 stays inside
        // that margin and leaves the proxy alone, while the move to -8 below leaves the box.
        ball.SetTransformIgnoreContacts(ref near, 0f);
        Assert.False(PhysicsLibrary.SearchCouldPair(broadPhase));
        var away = new nkast.Aether.Physics2D.Common.Vector2(-8f, 0f);
        ball.SetTransformIgnoreContacts(ref away, 0f);
        Assert.True(PhysicsLibrary.SearchCouldPair(broadPhase));

        // Taken out before the search, it is no longer waiting.
        ball.Remove(ballFixture);
        Assert.False(PhysicsLibrary.SearchCouldPair(broadPhase));
    }

    [Fact]
    public void A_body_taken_from_a_pool_next_to_a_zone_overlaps_it_in_its_first_step()
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f);
        zone.Box(1f, 1f, trigger: true);
        zone.Recorder(log);
        var shell = PhysicsKit.Object("Shell", 5f, 0f);
        shell.Body(gravity: false);
        shell.Circle(0.2f);
        // At 5, 0 the shell is far from the zone, which reaches only to 0.5, so these frames log
        // nothing.
        scene.Frames(2);
        shell.SetActive(false);
        scene.Frames(1);

        // The shell is placed while it is switched off and then switched on, so it never moves
        // into the zone: only a pair search before the step can find the overlap.
        shell.Transform.Position = Vector3.Zero;
        shell.SetActive(true);
        scene.Frames(1);

        // The whole log is compared, so a late, repeated or ended overlap fails the test as well.
        Assert.Equal(["Zone:overlap began:Shell"], log);
    }
}
