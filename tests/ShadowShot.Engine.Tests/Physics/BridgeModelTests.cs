using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace ShadowShot.Engine.Tests.Physics;

/// <summary>
/// Random sequences of what pools and levels do to physics objects (switch on and off, reparent, rescale, move,
/// take from and return to a pool, destroy, add a body), checked after every step against a plain model of what
/// the world must hold: which bodies exist and take part, which fixtures sit on which body with what extent, and
/// which pairs touch. Every collider is an unrotated trigger box on a body without gravity, so nothing moves by
/// itself and the model needs no solver.
/// </summary>
public sealed class BridgeModelTests
{
    const int Steps = 500;

    /// <summary>Boxes closer than this to touching, or to parting, may go either way (the library's shapes have a
    /// skin); the model does not judge them.</summary>
    const float Undecided = 0.05f;

    static readonly float[] Scales = [0.5f, 1f, 1.5f, 1e-4f];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Random_lifecycles_leave_the_world_as_the_model_expects(int seed)
    {
        using var scene = new Scene();
        ShadowShot.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var run = new Run(scene, new Random(seed));
        for (var i = 0; i < 10; i++) run.Spawn();

        var journal = new List<string>();
        int touching = 0, kept = 0;
        for (var step = 0; step < Steps; step++)
        {
            // Mostly one operation a step, so that what one operation needs is not done by chance for another.
            var operations = run.Random.Next(4) == 0 ? 3 : 1;
            for (var i = 0; i < operations; i++) journal.Add(run.RandomOperation());
            var expected = run.Expect();
            touching += expected.Touching.Count;
            if (expected.Bodies > expected.ActiveBodies) kept++;
            scene.RunFrame(scene.Clock.FixedDeltaTime, default);
            var mismatch = run.Compare(expected);
            Assert.True(mismatch == null,
                $"seed {seed}, step {step}: {mismatch}\nlast operations:\n  {string.Join("\n  ", journal.TakeLast(12))}");
        }
        // The run must have had pairs to judge and switched-off bodies kept, or it proved little.
        Assert.True(touching > Steps / 2 && kept > Steps / 4, $"{touching} touching pairs and {kept} steps with bodies kept");
    }

    /// <summary>What the world must hold after the next step.</summary>
    sealed record Expectation(
        int Bodies,
        int ActiveBodies,
        int ActiveFixtures,
        List<(BoxCollider Collider, Rigidbody? Owner, Box? Extent)> Colliders,
        HashSet<(Collider, Collider)> Touching,
        HashSet<(Collider, Collider)> Undecided);

    readonly record struct Box(Vector2 Min, Vector2 Max);

    sealed class Run(Scene scene, Random random)
    {
        readonly List<GameObject> objects = [];

        // Destroyed at the end of this frame: still in the world for its step, out of reach of further operations.
        readonly List<GameObject> dying = [];

        // Kept by the model, not read from the world: which objects have a body, and which bodies the world keeps
        // while their objects are switched off (a pooled object keeps its body; a static collider keeps its own).
        readonly HashSet<GameObject> withBody = [];
        readonly HashSet<Rigidbody> bodyKept = [];
        readonly HashSet<BoxCollider> staticKept = [];
        int made;

        public Random Random { get; } = random;

        public void Spawn()
        {
            var root = Make($"unit{made}", null);
            switch (Random.Next(4))
            {
                case 0:
                    Box(root);
                    break;
                case 1:
                    AddBody(root);
                    Box(root);
                    break;
                case 2:
                    AddBody(root);
                    Box(root);
                    Box(Make($"{root.Name}.part", root));
                    break;
                default:
                    Box(Make($"{root.Name}.part", root));
                    break;
            }
        }

        GameObject Make(string name, GameObject? parent)
        {
            made++;
            var go = new GameObject(name);
            if (parent != null) go.Transform.SetParent(parent.Transform, keepWorld: false);
            go.Transform.LocalPosition = GridPoint();
            objects.Add(go);
            return go;
        }

        void Box(GameObject go)
        {
            var box = go.AddComponent<BoxCollider>();
            var side = Random.Next(2) == 0 ? 0.7f : 1.2f;
            box.Size = new Vector3(side, side, 1f);
            box.IsTrigger = true;
        }

        void AddBody(GameObject go)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            withBody.Add(go);
        }

        Vector3 GridPoint() => new(Random.Next(-3, 4) * 0.5f, Random.Next(-3, 4) * 0.5f, 0f);

        GameObject Any() => objects[Random.Next(objects.Count)];

        GameObject AnyRoot()
        {
            var roots = objects.Where(o => o.Transform.Parent == null).ToList();
            return roots[Random.Next(roots.Count)];
        }

        public string RandomOperation()
        {
            var go = Any();
            switch (Random.Next(8))
            {
                case 0:
                    go.SetActive(!go.ActiveSelf);
                    return $"{go} active {go.ActiveSelf}";
                case 1:
                    {
                        var candidates = objects.Where(o => o != go && !o.Transform.IsChildOf(go.Transform)).ToList();
                        var parent = Random.Next(4) == 0 || candidates.Count == 0 ? null : candidates[Random.Next(candidates.Count)];
                        var keepWorld = Random.Next(2) == 0;
                        go.Transform.SetParent(parent?.Transform, keepWorld);
                        return $"{go} under {parent?.Name ?? "nothing"} keeping world {keepWorld}";
                    }
                case 2:
                    {
                        var scale = Scales[Random.Next(Scales.Length)];
                        go.Transform.LocalScale = new Vector3(scale, Scales[Random.Next(Scales.Length - 1)], 1f);
                        return $"{go} scaled {go.Transform.LocalScale}";
                    }
                case 3:
                    go.Transform.LocalPosition = GridPoint();
                    return $"{go} moved to {go.Transform.LocalPosition}";
                case 4:
                    {
                        // Returning to a pool and taking out again: switched off, moved while off, switched on elsewhere.
                        var root = AnyRoot();
                        var back = !root.ActiveSelf;
                        if (!back) root.SetActive(false);
                        root.Transform.LocalPosition = GridPoint();
                        if (back) root.SetActive(true);
                        return $"{root} {(back ? "taken from" : "returned to")} the pool at {root.Transform.LocalPosition}";
                    }
                case 5:
                    {
                        var now = Random.Next(2) == 0;
                        if (now) GameObject.DestroyImmediate(go);
                        else GameObject.Destroy(go);
                        if (!now) dying.AddRange(objects.Where(o => o == go || o.Transform.IsChildOf(go.Transform)));
                        objects.RemoveAll(o => o == go || o.Transform.IsChildOf(go.Transform) || o.IsDestroyed);
                        Spawn();
                        return $"{go} destroyed {(now ? "now" : "at the end of the frame")}";
                    }
                case 6:
                    if (withBody.Contains(go)) goto default;
                    AddBody(go);
                    return $"{go} given a body";
                default:
                    return "nothing";
            }
        }

        /// <summary>The model: computed from the objects as the operations left them, before the step.</summary>
        public Expectation Expect()
        {
            withBody.RemoveWhere(o => o.IsDestroyed);
            bodyKept.RemoveWhere(rb => rb.GameObject.IsDestroyed);
            staticKept.RemoveWhere(c => c.GameObject.IsDestroyed);

            var live = objects.Concat(dying).Where(o => !o.IsDestroyed && o.ActiveInHierarchy).ToList();
            dying.Clear();
            var activeBodies = 0;
            foreach (var go in live.Where(withBody.Contains))
            {
                bodyKept.Add(go.GetRequiredComponent<Rigidbody>());
                activeBodies++;
            }

            var colliders = new List<(BoxCollider, Rigidbody?, Box?)>();
            var fitted = new List<(BoxCollider Collider, Rigidbody? Owner, Box Extent)>();
            foreach (var go in live)
            {
                if (go.GetComponent<BoxCollider>() is not { } box) continue;
                var owner = OwnerOf(go);
                if (owner == null)
                {
                    staticKept.Add(box);
                    activeBodies++;
                }
                else
                {
                    staticKept.Remove(box);
                }
                var extent = ExtentOf(box);
                colliders.Add((box, owner, extent));
                if (extent is { } e) fitted.Add((box, owner, e));
            }

            var touching = new HashSet<(Collider, Collider)>();
            var undecided = new HashSet<(Collider, Collider)>();
            for (var i = 0; i < fitted.Count; i++)
            {
                for (var j = i + 1; j < fitted.Count; j++)
                {
                    var (a, ownerA, boxA) = fitted[i];
                    var (b, ownerB, boxB) = fitted[j];
                    if (ownerA == null && ownerB == null) continue;
                    if (ownerA == ownerB) continue;
                    var overlap = Overlap(boxA, boxB);
                    var pair = Ordered(a, b);
                    if (MathF.Abs(overlap) < Undecided) undecided.Add(pair);
                    else if (overlap > 0f) touching.Add(pair);
                }
            }
            return new Expectation(bodyKept.Count + staticKept.Count, activeBodies, fitted.Count, colliders, touching, undecided);
        }

        Rigidbody? OwnerOf(GameObject go)
        {
            for (var t = go.Transform; t != null; t = t.Parent)
                if (withBody.Contains(t.GameObject)) return t.GameObject.GetRequiredComponent<Rigidbody>();
            return null;
        }

        /// <summary>Where the box lies in the world, or null if it is too thin to take part.</summary>
        static Box? ExtentOf(BoxCollider box)
        {
            var scale = box.Transform.LossyScale;
            var size = new Vector2(box.Size.X * MathF.Abs(scale.X), box.Size.Y * MathF.Abs(scale.Y));
            if (size.X < 0.01f || size.Y < 0.01f) return null;
            var centre = new Vector2(box.Transform.Position.X, box.Transform.Position.Y);
            return new Box(centre - size / 2f, centre + size / 2f);
        }

        /// <summary>How far two boxes overlap (negative: how far apart they are) along the axis where it is least.</summary>
        static float Overlap(Box a, Box b) =>
            MathF.Min(MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X), MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y));

        static (Collider, Collider) Ordered(Collider a, Collider b) => a.Id < b.Id ? (a, b) : (b, a);

        /// <summary>The first way the world differs from the model, or null.</summary>
        public string? Compare(Expectation expected)
        {
            var world = scene.Physics;
            if (world.ActiveBodyCount != expected.ActiveBodies)
                return $"{world.ActiveBodyCount} bodies take part, the model expects {expected.ActiveBodies}";
            if (world.BodyCount != expected.Bodies)
                return $"the world holds {world.BodyCount} bodies, the model expects {expected.Bodies}";

            var activeFixtures = 0;
            foreach (var body in world.LibraryBodies)
                if (body.Enabled) activeFixtures += body.FixtureList.Count;
            if (activeFixtures != expected.ActiveFixtures)
                return $"{activeFixtures} fixtures take part, the model expects {expected.ActiveFixtures}";

            foreach (var (collider, owner, extent) in expected.Colliders)
            {
                if (collider.AttachedRigidbody != owner)
                    return $"{collider.Name} belongs to {collider.AttachedRigidbody?.Name ?? "no body"}, the model says {owner?.Name ?? "no body"}";
                var fixtures = PhysicsWorld.FixturesOf(collider);
                if (fixtures.Count != (extent == null ? 0 : 1))
                    return $"{collider.Name} has {fixtures.Count} fixtures, the model expects {(extent == null ? 0 : 1)}";
                if (extent is not { } box) continue;
                var fixture = fixtures[0];
                var body = fixture.Body;
                if (!body.Enabled || (owner != null ? body != owner.ActiveBody : body.Tag != collider))
                    return $"{collider.Name}'s fixture sits on the wrong body";
                if (Distance(WorldExtent(fixture), box) > 0.02f)
                    return $"{collider.Name}'s fixture spans {WorldExtent(fixture)}, the model expects {box}";
            }

            var touching = world.Contacts.TouchingPairs().ToHashSet();
            foreach (var pair in expected.Touching)
                if (!touching.Contains(pair)) return $"{pair.Item1.Name} and {pair.Item2.Name} should touch";
            foreach (var pair in touching)
                if (!expected.Touching.Contains(pair) && !expected.Undecided.Contains(pair))
                    return $"{pair.Item1.Name} and {pair.Item2.Name} should not touch";
            return null;
        }

        static Box WorldExtent(Fixture fixture)
        {
            fixture.Body.GetTransform(out ATransform transform);
            fixture.Shape.ComputeAABB(out AABB aabb, ref transform, 0);
            return new Box(new Vector2(aabb.LowerBound.X, aabb.LowerBound.Y), new Vector2(aabb.UpperBound.X, aabb.UpperBound.Y));
        }

        static float Distance(Box a, Box b) =>
            MathF.Max(Vector2.Distance(a.Min, b.Min), Vector2.Distance(a.Max, b.Max));
    }
}
