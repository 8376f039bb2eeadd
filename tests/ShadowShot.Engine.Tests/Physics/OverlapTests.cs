/*
 * Checks the life of trigger overlaps: one "began", a "stays" for each further step, then one
 * "ended", told to the collider's object, to its body's object and to the other side. Each test
 * opens a Scene, places static trigger zones and a moving or resting piece, runs frames and
 * compares the recorded log with the exact sequence expected. The cases cover movement, kinematic
 * bodies, a zone that changes size, colliders made of several fixtures, and the order of events
 * when one step ends an overlap and starts another.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

public sealed class OverlapTests
{
    /// <summary>A trigger probe on a child of a dynamic body crosses a static trigger zone from left to right.</summary>
    [Fact]
    public void Moving_trigger_probe_reports_began_then_stays_every_step_then_ended()
    {
        using var scene = new Scene();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f);
        zone.Box(2f, 2f, trigger: true);
        zone.Recorder(log);

        var carrier = PhysicsKit.Object("Carrier", -4f, 0f);
        var rb = carrier.Body(gravity: false);
        carrier.Recorder(log);
        var probe = PhysicsKit.Object("Probe", 0f, 0f);
        // With keepWorld off, the probe's position of 0, 0 becomes an offset from its parent, so
        // it lands on the carrier at x -4 instead of staying inside the zone.
        probe.Transform.SetParent(carrier.Transform, keepWorld: false);
        probe.Circle(0.25f, trigger: true);
        probe.Recorder(log);
        rb.Velocity = new Vector3(6f, 0f, 0f);

        // At 0.1 units a frame the probe travels from -4 to 5. It enters the zone at -1.25 and
        // leaves at 1.25, so the whole crossing fits into the 90 frames.
        scene.Frames(90);

        var probeSide = log.Where(l => l.StartsWith("Probe:", StringComparison.Ordinal)).ToList();
        Assert.Equal("Probe:overlap began:Zone", probeSide[0]);
        Assert.Equal("Probe:overlap ended:Zone", probeSide[^1]);
        var middle = probeSide.Skip(1).SkipLast(1).ToList();
        Assert.All(middle, l => Assert.Equal("Probe:overlap stays:Zone", l));
        // Overlapping while the probe's centre is within 1.25 of the zone's: 2.5 units at 6 units a second, 25 steps.
        Assert.InRange(middle.Count, 23, 25);

        // The body's own object hears its child's overlaps; the zone hears the same sequence about the probe.
        Assert.Equal(probeSide.Select(l => l.Replace("Probe:", "Carrier:", StringComparison.Ordinal)),
            log.Where(l => l.StartsWith("Carrier:", StringComparison.Ordinal)));
        // The first replacement turns "Probe:overlap began:Zone" into "Zone:overlap began:Zone",
        // and the second into "Zone:overlap began:Probe". The leading name is left alone because
        // no colon stands before it.
        Assert.Equal(probeSide.Select(l => l.Replace("Probe:", "Zone:", StringComparison.Ordinal).Replace(":Zone", ":Probe", StringComparison.Ordinal)),
            log.Where(l => l.StartsWith("Zone:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Solid_or_trigger_body_inside_static_trigger_overlaps(bool bodyIsTrigger, bool kinematic)
    {
        using var scene = new Scene();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f);
        zone.Box(2f, 2f, trigger: true);
        zone.Recorder(log);
        var piece = PhysicsKit.Object("Piece", 0f, 0f);
        piece.Body(gravity: false, kinematic: kinematic);
        piece.Circle(0.5f, trigger: bodyIsTrigger);

        scene.Frames(3);

        if (kinematic)
            Assert.Empty(log); // kinematic against static never touches in the library
        else
            Assert.Equal(["Zone:overlap began:Piece", "Zone:overlap stays:Piece", "Zone:overlap stays:Piece"], log);
    }

    [Fact]
    public void Piece_turned_kinematic_ends_its_overlaps_with_static_zones()
    {
        using var scene = new Scene();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f);
        zone.Box(2f, 2f, trigger: true);
        var piece = PhysicsKit.Object("Piece", 0f, 0f);
        var rb = piece.Body(gravity: false);
        piece.Circle(0.5f, trigger: true);
        piece.Recorder(log);

        scene.Frames(2);
        // Since kinematic and static bodies never touch, this switch has to close the open
        // overlap. The third frame reports "ended" and the fourth adds nothing.
        rb.IsKinematic = true;
        scene.Frames(2);

        Assert.Equal(["Piece:overlap began:Zone", "Piece:overlap stays:Zone", "Piece:overlap ended:Zone"], log);
    }

    [Fact]
    public void Growing_trigger_keeps_one_overlap_while_it_is_refitted_every_frame()
    {
        using var scene = new Scene();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f);
        zone.Box(1f, 1f, trigger: true);
        var piece = PhysicsKit.Object("Piece", 0f, 0f);
        piece.Body(gravity: false);
        piece.Circle(0.25f, trigger: true);
        piece.Recorder(log);

        for (var i = 0; i < 10; i++)
        {
            // The scale grows from 1 to 1.9 and the piece stays inside throughout. Refitting the
            // shape must not look like leaving and entering again.
            zone.Transform.LocalScale = new Vector3(1f + 0.1f * i, 1f + 0.1f * i, 1f);
            scene.Frames(1);
        }

        Assert.Equal("Piece:overlap began:Zone", log[0]);
        Assert.Equal(9, log.Count(l => l == "Piece:overlap stays:Zone"));
        // Ten frames give one "began" and nine "stays". A total of ten therefore rules out any
        // "ended" or second "began" caused by a refit.
        Assert.Equal(10, log.Count);
    }

    [Theory]
    [InlineData("capsule")]
    [InlineData("polygon")]
    public void Collider_made_of_several_fixtures_makes_one_pair(string shape)
    {
        using var scene = new Scene();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f);
        zone.Box(4f, 4f, trigger: true);
        zone.Recorder(log);
        var piece = PhysicsKit.Object("Piece", 0f, 0f);
        piece.Body(gravity: false);
        if (shape == "capsule")
        {
            piece.AddComponent<CapsuleCollider>();
        }
        else
        {
            // Three triangles that share the corner at 0, 0 all lie within the zone. Reported
            // fixture by fixture they would give three "began" entries, but the pair is counted
            // per collider.
            piece.AddComponent<PolygonCollider>().Parts =
            [
                [new Vector2(-1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 1f)],
                [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)],
                [new Vector2(-1f, 0f), new Vector2(0f, -1f), new Vector2(0f, 0f)],
            ];
        }

        scene.Frames(3);

        Assert.Equal(["Zone:overlap began:Piece", "Zone:overlap stays:Piece", "Zone:overlap stays:Piece"], log);
    }

    [Fact]
    public void Probe_moving_from_one_zone_to_the_next_in_one_step_hears_ended_before_began()
    {
        using var scene = new Scene();
        var log = new List<string>();
        // Made in this order so that the library's own order would put the new overlap first.
        PhysicsKit.Object("Next", 4f, 0f).Box(2f, 2f, trigger: true);
        PhysicsKit.Object("First", 0f, 0f).Box(2f, 2f, trigger: true);
        var piece = PhysicsKit.Object("Piece", 0f, 0f);
        piece.Body(gravity: false);
        piece.Circle(0.25f, trigger: true);
        piece.Recorder(log);
        scene.Frames(1);

        // First reaches from -1 to 1 and Next from 3 to 5. The jump of 4 skips the space between
        // them, so a single step has both an end and a beginning to report.
        piece.Transform.Position = new Vector3(4f, 0f, 0f);
        scene.Frames(1);

        Assert.Equal(["Piece:overlap began:First", "Piece:overlap ended:First", "Piece:overlap began:Next"], log);
    }
}
