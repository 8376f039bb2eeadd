/*
 * Builds small scenes in code and checks which objects hear collision and overlap callbacks, how
 * often, and with what data. Each test opens a Scene before making any object, attaches recorders
 * that write into one shared list, runs frames, then compares the entries. An entry reads
 * listener, event, other object, so "Wall:contact began:Shell" is what the wall heard about the
 * shell. Since the recorders of a test share the list, its order is also the order in which the
 * callbacks ran. The later tests remove objects or throw from inside a callback, through a
 * recorder's React delegate, and check what the remaining listeners still get.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void Shell_hitting_tagged_static_box_reports_contact_began_on_both_sides()
    {
        using var scene = new Scene();
        var log = new List<string>();
        var wall = PhysicsKit.Object("Wall", 0f, 3f, tag: "Target");
        // The box is 1 high and centred at y 3, so its lower face lies at 2.5, the height the
        // contact point is checked against below.
        var wallBox = wall.Box(4f, 1f);
        var wallRecorder = wall.Recorder(log);
        var shell = PhysicsKit.Object("Shell", 0f, 0f, tag: "Shell");
        var shellBody = shell.Body(gravity: false);
        var shellCircle = shell.Circle(0.2f);
        var shellRecorder = shell.Recorder(log);
        // The shell's top starts at 0.2 and has 2.3 to climb to the wall. At 10 units a second
        // that takes 0.23 seconds, about 14 frames, so 30 frames leave room for the hit and for a
        // wrong second "began" to show up.
        shellBody.Velocity = new Vector3(0f, 10f, 0f);

        scene.Frames(30);

        Assert.Equal(1, log.Count(l => l == "Shell:contact began:Wall"));
        Assert.Equal(1, log.Count(l => l == "Wall:contact began:Shell"));

        var seenByShell = Assert.Single(shellRecorder.Contacts);
        Assert.Same(shellCircle, seenByShell.Collider);
        Assert.Same(wallBox, seenByShell.Other);
        Assert.True(seenByShell.Other.CompareTag("Target"));
        // The wall has a collider but no Rigidbody, so the shell is told of no other body. The
        // wall's own record, checked below, does carry the shell's body.
        Assert.Null(seenByShell.OtherBody);
        // Each side gets the normal pointing from the other collider towards its own. The shell is
        // below the wall and sees about -1 in Y, while the wall sees about +1 for the same
        // contact.
        Assert.True(seenByShell.Normal.Y < -0.99f, $"normal {seenByShell.Normal} should point from the wall to the shell");
        Assert.InRange(seenByShell.Point.Y, 2.4f, 2.6f);

        var seenByWall = Assert.Single(wallRecorder.Contacts);
        Assert.Same(wallBox, seenByWall.Collider);
        Assert.Same(shellCircle, seenByWall.Other);
        Assert.True(seenByWall.Other.CompareTag("Shell"));
        Assert.Same(shellBody, seenByWall.OtherBody);
        Assert.True(seenByWall.Normal.Y > 0.99f, $"normal {seenByWall.Normal} should point from the shell to the wall");
    }

    [Fact]
    public void Resting_box_reports_began_once_then_stays_every_step()
    {
        using var scene = new Scene();
        var log = new List<string>();
        var ground = PhysicsKit.Object("Ground", 0f, 0f);
        ground.Box(10f, 1f);
        // The crate's underside starts at 0.7 and the ground's top is at 0.5, so it falls 0.2
        // before the first contact.
        var crate = PhysicsKit.Object("Crate", 0f, 1.2f);
        crate.Body();
        crate.Box(1f, 1f);
        crate.Recorder(log);

        scene.Frames(120);

        Assert.Equal(1, log.Count(l => l == "Crate:contact began:Ground"));
        var began = log.IndexOf("Crate:contact began:Ground");
        Assert.True(began >= 0);
        // Every later step reports stays, even after the crate has gone to sleep on the ground.
        Assert.All(log.Skip(began + 1), l => Assert.Equal("Crate:contact stays:Ground", l));
        // With one entry a frame after the landing, more than 100 stays in 120 frames means the
        // contact has to begin by frame 19.
        Assert.True(log.Count - began - 1 > 100, $"only {log.Count - began - 1} stays");
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Callback_that_removes_its_object_stops_its_further_callbacks(string removal)
    {
        using var scene = new Scene();
        var log = new List<string>();
        // The probe starts inside two zones, so one step brings two began overlaps for it.
        var left = PhysicsKit.Object("Left", -0.5f, 0f);
        left.Box(2f, 2f, trigger: true);
        left.Recorder(log);
        var right = PhysicsKit.Object("Right", 0.5f, 0f);
        right.Box(2f, 2f, trigger: true);
        right.Recorder(log);
        var probe = PhysicsKit.Object("Probe", 0f, 0f);
        probe.Body(gravity: false);
        probe.Circle(0.25f, trigger: true);
        // Two recorders sit on the same probe. The first one removes the object while handling its
        // first overlap, so the second shows whether a callback still gets through to an object
        // that is already gone.
        var first = probe.Recorder(log);
        probe.Recorder(log);
        first.React = (self, _) =>
        {
            if (removal == "destroy") GameObject.DestroyImmediate(self.GameObject);
            else self.GameObject.SetActive(false);
        };

        scene.Frames(3);

        var probeSide = log.Where(l => l.StartsWith("Probe:", StringComparison.Ordinal)).ToList();
        // Two zones and two recorders could give four "began" entries in the first step. Just the
        // one that triggered the removal may appear.
        Assert.Single(probeSide);
        // The zones still hear that the probe came (in that step) and, after the next step, that it went.
        Assert.Equal(["Left:overlap began:Probe", "Left:overlap ended:Probe"], log.Where(l => l.StartsWith("Left:", StringComparison.Ordinal)));
        Assert.Equal(["Right:overlap began:Probe", "Right:overlap ended:Probe"], log.Where(l => l.StartsWith("Right:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("destroy", false)]
    public void Removing_a_probe_ends_its_overlap_for_its_body_object_unless_destroyed(string removal, bool endedReported)
    {
        using var scene = new Scene();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f);
        zone.Box(2f, 2f, trigger: true);
        zone.Recorder(log);
        var carrier = PhysicsKit.Object("Carrier", 0f, 0f);
        carrier.Body(gravity: false);
        carrier.Recorder(log);
        var probe = PhysicsKit.Object("Probe", 0f, 0f);
        // The probe has no Rigidbody of its own, so its collider belongs to the carrier's body,
        // and the carrier's recorder hears the overlaps of its child.
        probe.Transform.SetParent(carrier.Transform, keepWorld: false);
        probe.Circle(0.25f, trigger: true);

        scene.Frames(2);
        if (removal == "destroy") GameObject.DestroyImmediate(probe);
        else probe.SetActive(false);
        scene.Frames(2);

        // The two frames before the removal give one "began" and one "stays". What follows depends
        // on the removal: a deactivated probe still brings the carrier an "ended", a destroyed one
        // brings it nothing.
        List<string> expected = ["Carrier:overlap began:Zone", "Carrier:overlap stays:Zone"];
        if (endedReported) expected.Add("Carrier:overlap ended:Zone");
        Assert.Equal(expected, log.Where(l => l.StartsWith("Carrier:", StringComparison.Ordinal)));
        // The zone itself survives, so it must hear the end in both cases, whatever the carrier is
        // told.
        Assert.Equal("Zone:overlap ended:Probe", log.Last(l => l.StartsWith("Zone:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Probe_deactivated_by_its_own_callback_gives_its_body_object_nothing_more()
    {
        using var scene = new Scene();
        var log = new List<string>();
        PhysicsKit.Object("Left", -0.5f, 0f).Box(2f, 2f, trigger: true);
        PhysicsKit.Object("Right", 0.5f, 0f).Box(2f, 2f, trigger: true);
        var carrier = PhysicsKit.Object("Carrier", 0f, 0f);
        carrier.Body(gravity: false);
        carrier.Recorder(log);
        var probe = PhysicsKit.Object("Probe", 0f, 0f);
        probe.Transform.SetParent(carrier.Transform, keepWorld: false);
        probe.Circle(0.25f, trigger: true);
        // The probe lies in both zones, so a second overlap is waiting when this callback switches
        // it off. Neither that one nor the first may then reach the carrier as a "began".
        probe.Recorder(log).React = (self, _) => self.GameObject.SetActive(false);

        scene.Frames(3);

        // The probe heard its first overlap and switched itself off before its body's object heard anything.
        // (When the overlaps end the body's object is told, though it heard no began: ended is harmless.)
        Assert.StartsWith("Probe:overlap began:", log[0], StringComparison.Ordinal);
        Assert.Single(log, l => l.StartsWith("Probe:", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("Carrier:overlap began", StringComparison.Ordinal) || l.Contains("stays", StringComparison.Ordinal));
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_with_the_object_and_the_other_side_still_hears()
    {
        using var scene = new Scene();
        // The capture has to be open before the frame runs, because the exception is thrown and
        // logged inside that frame.
        using var capture = ShadowShot.Engine.Core.Log.Capture();
        var log = new List<string>();
        var zone = PhysicsKit.Object("Zone", 0f, 0f);
        zone.Box(2f, 2f, trigger: true);
        zone.Recorder(log);
        var probe = PhysicsKit.Object("Probe", 0f, 0f);
        probe.Body(gravity: false);
        probe.Circle(0.25f, trigger: true);
        // The throw must not escape from Frames. It has to end up as one logged error holding the
        // object's name, the event and the exception's message, while the zone's callback for the
        // same pair still runs.
        probe.Recorder(log).React = (_, _) => throw new InvalidOperationException("boom");

        scene.Frames(1);

        Assert.Contains("Zone:overlap began:Probe", log);
        Assert.Contains(capture.Errors, e => e.Contains("Probe", StringComparison.Ordinal) && e.Contains("overlap began", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }
}
