/*
 * Guards what the engine relies on in the Aether physics library: a non-public method that is
 * bound by name, and a global setting that must stay off. The second test shows the effect of that
 * binding in a scene, where a body switched on beside a zone has to overlap it at once.
 */
using System.Numerics;
using nkast.Aether.Physics2D;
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
        scene.Frames(2);
        // The shell is switched off, moved and switched on again, as a pool would do. The frame in
        // between lets the world step without it.
        shell.SetActive(false);
        scene.Frames(1);

        shell.Transform.Position = Vector3.Zero;
        shell.SetActive(true);
        scene.Frames(1);

        // Just one frame has run since the shell came back, so an overlap found a step late would
        // leave the log empty.
        Assert.Equal(["Zone:overlap began:Shell"], log);
    }
}
