/*
 * Measures the managed memory allocated by physics frames in a busy scene and requires it to be
 * zero. The test fills a walled box with bouncing bodies, child triggers and static zones, then
 * runs a warm-up through AllocatedBy and discards its result. A second, shorter run is the one
 * judged. The Counter components show that callbacks really arrived during it, since an idle scene
 * would pass without proving anything.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using PhysicsApi = ShadowShot.Engine.Physics.Physics;

namespace ShadowShot.Engine.Tests.Physics;

public sealed class AllocationTests
{
    /// <summary>Counts callbacks without allocating, so that only the engine's allocations are measured.</summary>
    sealed class Counter : Behaviour
    {
        public int Calls;

        protected internal override void ContactBegan(in Contact contact) => Calls++;
        protected internal override void ContactStays(in Contact contact) => Calls++;
        protected internal override void OverlapBegan(Collider other) => Calls++;
        protected internal override void OverlapStays(Collider other) => Calls++;
        protected internal override void OverlapEnded(Collider other) => Calls++;
    }

    // Fully optimised from the start: a loop promoted to optimised code half-way through would count the
    // runtime's own bookkeeping as the engine's.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    static long AllocatedBy(Action frame, int count)
    {
        // The counter covers the calling thread, so the frame has to do its work on this thread to
        // be measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Steady_frames_with_fast_bodies_overlaps_and_casts_allocate_nothing()
    {
        using var scene = new Scene();
        // Without gravity nothing settles on the floor and the bodies keep travelling.
        PhysicsApi.Gravity = Vector3.Zero;
        var counters = new List<Counter>();

        // A closed box, walls 1 thick: a shell of radius 0.1 at 15 units a second moves 0.25 a step.
        (float X, float Y, float W, float H)[] walls = [(0f, -8f, 12f, 1f), (0f, 8f, 12f, 1f), (-6f, 0f, 1f, 17f), (6f, 0f, 1f, 17f)];
        foreach (var (x, y, w, h) in walls) PhysicsKit.Object("Wall", x, y).Box(w, h).Bounciness = 1f;

        for (var i = 0; i < 3; i++)
        {
            // The pieces start at x = -3, 0 and 3 with velocities (1, 0), (1, -0.5) and (1, -1),
            // so their paths differ.
            var piece = PhysicsKit.Object($"Piece{i}", -3f + 3f * i, 3f);
            var rb = piece.Body();
            rb.Mass = 2f;
            rb.Velocity = new Vector3(1f, -0.5f * i, 0f);
            piece.Box(1.2f, 1.2f).Bounciness = 1f;
            var probe = PhysicsKit.Object("Probe", 0f, 0f);
            probe.Transform.SetParent(piece.Transform, keepWorld: false);
            // The piece reaches 0.6 below its centre and the probe spans 0.6 to 1.0 below it, so
            // the probe sticks out underneath and meets other shapes first.
            probe.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
            probe.Circle(0.2f, trigger: true);
            counters.Add(probe.AddComponent<Counter>());
        }

        for (var i = 0; i < 3; i++)
        {
            var zone = PhysicsKit.Object("Zone", -3f + 3f * i, -3f);
            zone.Box(2f, 2f, trigger: true);
            counters.Add(zone.AddComponent<Counter>());
        }

        // A fixed seed gives the same shells in each run, which keeps the callback count below
        // repeatable.
        var random = new Random(7);
        for (var i = 0; i < 50; i++)
        {
            // Centres fall within x ±5 and y ±7, clear of the inner wall faces at ±5.5 and ±7.5
            // for a radius of 0.1.
            var shell = PhysicsKit.Object("Shell", -5f + 10f * random.NextSingle(), -7f + 14f * random.NextSingle());
            var rb = shell.Body();
            var angle = random.NextSingle() * MathF.Tau;
            rb.Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 15f;
            var circle = shell.Circle(0.1f);
            circle.Bounciness = 1f;
            // With full bounce and no friction, glancing hits on the walls do not slow the shells
            // down.
            circle.Friction = 0f;
            counters.Add(shell.AddComponent<Counter>());
        }

        void Frame()
        {
            scene.RunFrame(PhysicsKit.Dt, default);
            PhysicsApi.SphereCast(new Vector3(0f, -7f, 0f), 0.3f, new Vector3(0f, 1f, 0f), out _, 20f, ~0);
            PhysicsApi.Raycast(new Ray(new Vector3(1f, 1f, -10f), Vector3.UnitZ), out _, 100f, ~0);
            PhysicsApi.Raycast(new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX), out _, 100f, ~0);
        }

        // Buffers that grow and code compiled on first use do their allocating here, outside the
        // measured run.
        AllocatedBy(Frame, 600);
        // Summing with a lambda may itself allocate, so both sums are taken outside the measured
        // call.
        var callsBefore = counters.Sum(c => c.Calls);

        var allocated = AllocatedBy(Frame, 100);

        // More than 1000 calls in 100 frames means over ten callbacks a frame on average.
        Assert.True(counters.Sum(c => c.Calls) - callsBefore > 1000, "the measured frames should be busy with callbacks");
        Assert.Equal(0, allocated);
    }
}
