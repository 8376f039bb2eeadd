using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using PhysicsApi = ShadowShot.Engine.Physics.Physics;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;

namespace ShadowShot.Engine.Tests.Physics;

/// <summary>
/// A circle sweep tests the shapes nearest first and stops once no other can be touched sooner. Seeded fields of
/// boxes, circles and capsules, turned and overlapping, with sweeps in every direction, must give the collider and
/// the distance of a sweep that tests every shape under the sweep.
/// </summary>
public sealed class SweepOracleTests
{
    const float Skin = 3f * Settings.LinearSlop;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Nearest_first_sweeps_answer_as_testing_every_shape_would(int seed)
    {
        using var scene = new Scene();
        PhysicsApi.Gravity = Vector3.Zero;
        var random = new Random(seed);
        var colliders = new List<Collider>();
        for (var i = 0; i < 40; i++)
        {
            var go = PhysicsKit.Object($"Shape {i}", Next(random, -8f, 8f), Next(random, -8f, 8f));
            go.Transform.RotationZDegrees = Next(random, 0f, 360f);
            if (random.Next(3) == 0) go.Body(gravity: false, kinematic: true);
            colliders.Add(random.Next(3) switch
            {
                0 => go.Box(Next(random, 0.2f, 2f), Next(random, 0.2f, 2f), trigger: random.Next(4) == 0),
                1 => go.Circle(Next(random, 0.1f, 1f), trigger: random.Next(4) == 0),
                _ => Capsule(go, random),
            });
        }
        scene.Frames(1);

        int hits = 0, misses = 0;
        for (var i = 0; i < 300; i++)
        {
            var origin = new Vector3(Next(random, -10f, 10f), Next(random, -10f, 10f), 0f);
            var angle = Next(random, 0f, MathF.Tau);
            var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            var radius = Next(random, 0.02f, 0.5f);
            var distance = Next(random, 1f, 30f);

            var found = PhysicsApi.SphereCast(origin, radius, direction, out var hit, distance, ~0);
            var expected = TestEveryShape(colliders, origin, radius, direction, distance);

            Assert.Equal(expected?.Collider, found ? hit.Collider : null);
            if (expected is { } e) Assert.Equal(e.Distance, hit.Distance);
            if (found) hits++; else misses++;
        }
        Assert.True(hits > 50 && misses > 50, $"{hits} hits and {misses} misses prove little");
    }

    static CapsuleCollider Capsule(GameObject go, Random random)
    {
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = Next(random, 0.1f, 0.5f);
        capsule.Height = capsule.Radius * 2f + Next(random, 0f, 2f);
        return capsule;
    }

    static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Every part of every collider swept the plain way: the earliest touch, solid before trigger, then
    /// the earlier made, then the part met first.</summary>
    static (Collider Collider, float Distance)? TestEveryShape(List<Collider> colliders, Vector3 origin, float radius, Vector3 direction, float distance)
    {
        // The same sweep as the engine's: a unit direction from the given one, the end point in its own vectors.
        var d = new Vector2(direction.X, direction.Y);
        d /= d.Length();
        var from = new Vector2(origin.X, origin.Y);
        var to = from + d * distance;
        var start = new AVector2(from.X, from.Y);
        var end = new AVector2(to.X, to.Y);
        var input = new TOIInput
        {
            ProxyA = new DistanceProxy(new CircleShape(radius + Skin, 0f), 0),
            SweepA = new Sweep { C0 = start, C = end },
            TMax = 1f,
        };
        (Collider Collider, float T)? best = null;
        foreach (var collider in colliders)
            foreach (var fixture in PhysicsWorld.FixturesOf(collider))
            {
                var body = fixture.Body;
                input.ProxyB = new DistanceProxy(fixture.Shape, 0);
                input.SweepB = new Sweep { C0 = body.Position, C = body.Position, A0 = body.Rotation, A = body.Rotation };
                TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
                var t = output.State switch
                {
                    TOIOutputState.Overlapped => 0f,
                    TOIOutputState.Touching or TOIOutputState.Failed => output.T,
                    _ => float.NaN,
                };
                if (float.IsNaN(t)) continue;
                if (best is not { } b || t < b.T || (t == b.T && Solid(collider, b.Collider))) best = (collider, t);
            }
        return best is { } found ? (found.Collider, distance * found.T) : null;
    }

    static bool Solid(Collider a, Collider b) => a.IsTrigger != b.IsTrigger ? !a.IsTrigger : a.Id < b.Id;
}
