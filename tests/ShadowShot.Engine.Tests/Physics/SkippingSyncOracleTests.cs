/*
 * Plays the same seeded random game twice, once syncing everything and once only what changed, and
 * compares the two worlds frame by frame as text. Play owns the scene and the frame loop, the
 * nested Run builds the level and picks the operations, and Describe writes the library's state
 * after each frame. Both plays must draw the same random numbers in the same order, so nothing
 * that draws may depend on the sync mode. The journal of operations serves to explain a failure.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using nkast.Aether.Physics2D.Dynamics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

/// <summary>
/// The world syncs only the bodies and colliders that something marked since the last sync, and leaves out pair
/// searches that could make no contact; it must come to the very world that syncing everything and searching every
/// time does (<see cref="PhysicsWorld.Exhaustive"/>), to the bit. Random sequences of what pools and levels do
/// (switch on and off, reparent, move, turn, rescale, shrink, change a setting, a layer or the collision table,
/// make kinematic, push, take from and return to a pool, destroy, add or take away a body) play on falling,
/// colliding bodies, compound ones, triggers, and a trigger that touches nothing and moves every frame, as the
/// cannon's does; after every frame every library body's pose, velocities, sleep and fixtures (with their
/// broad-phase proxies) and every contact, in the library's order, are compared.
/// </summary>
public sealed class SkippingSyncOracleTests
{
    const int Frames = 400;

    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 24)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Syncing_only_what_changed_comes_to_the_world_that_syncing_everything_does(int seed)
    {
        // The first journal is dropped because the same seed gives the same operations in both
        // plays.
        var (exhaustive, _, everything) = Play(seed, exhaustive: true);
        var (skipping, journal, changed) = Play(seed, exhaustive: false);

        Assert.Equal(exhaustive.Count, skipping.Count);
        for (var frame = 0; frame < exhaustive.Count; frame++)
        {
            // The first differing frame ends the test, since later ones would only follow from it.
            // The message shows up to twelve journal entries, ending with this frame's: for frame
            // 20, those of frames 9 to 20.
            if (exhaustive[frame] == skipping[frame]) continue;
            Assert.Fail($"seed {seed}, frame {frame}: the world differs from the one of syncing everything\n" +
                        $"last operations:\n  {string.Join("\n  ", journal.Take(frame + 1).Select((o, i) => $"{i}: {o}").TakeLast(12))}\n" +
                        $"syncing everything:\n{exhaustive[frame]}\nsyncing what changed:\n{skipping[frame]}");
        }
        // The runs must have made contacts and moved bodies, or they proved little.
        var touching = exhaustive.Sum(f => f.Split("touching").Length - 1);
        // Splitting on the word gives one piece more than its occurrences, hence the - 1 above. A
        // contact that lasts counts once in each frame, so the bar is over 200 such sightings in
        // 400 frames.
        Assert.True(touching > Frames / 2, $"{touching} touching contacts over {Frames} frames");
        // Equal worlds alone would also pass if nothing were ever skipped, so the saving is
        // checked too.
        Assert.True(changed < everything / 2, $"syncing what changed looked at {changed} records, syncing everything at {everything}");
    }

    /// <summary>
    /// Returns one description and one journal entry per frame, both indexed by frame number, and
    /// the number of records looked at over the whole play, building and queries included.
    /// </summary>
    static (List<string> Frames, List<string> Journal, long Looked) Play(int seed, bool exhaustive)
    {
        using var scene = new Scene();
        // Set before anything is built, so that every sync of this play runs in the same mode.
        scene.Physics.Exhaustive = exhaustive;
        // Layer 2 collides with none of the layers used here, itself included. Later changes to
        // the table touch only layers 0 and 1, so this holds for the whole play.
        scene.Physics.Layers.SetCollision(2, 0, false);
        scene.Physics.Layers.SetCollision(2, 1, false);
        scene.Physics.Layers.SetCollision(2, 2, false);
        var run = new Run(new Random(seed));
        run.Build();
        var frames = new List<string>();
        var journal = new List<string>();
        for (var frame = 0; frame < Frames; frame++)
        {
            var operations = run.Random.Next(3) == 0 ? 2 : 1;
            var said = new List<string>();
            for (var i = 0; i < operations; i++) said.Add(run.RandomOperation());
            // Runs after the random operations and before the frame, so the loner's move and the
            // shrinking reach the same sync as they do.
            run.EveryFrame(frame);
            journal.Add(string.Join("; ", said));
            scene.RunFrame(PhysicsKit.Dt, default);
            // A query between frames syncs too, as the crosshair's sweep does.
            if (frame % 3 == 0) PhysicsKit.ColliderAt(0f, 0f);
            frames.Add(Describe(scene.Physics));
        }
        return (frames, journal, scene.Physics.RecordsSynced);
    }

    /// <summary>
    /// Floats are written as their bits and bodies in the library's own order, so a difference in
    /// rounding or in the order of creation shows up as different text.
    /// </summary>
    static string Describe(PhysicsWorld world)
    {
        var text = new StringBuilder();
        var index = new Dictionary<Body, int>();
        // Bodies are numbered in a pass of their own because a contact edge can name one that
        // comes later in the list. The numbers make edges comparable between two plays whose body
        // objects are different instances.
        foreach (var body in world.LibraryBodies) index[body] = index.Count;
        foreach (var body in world.LibraryBodies)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"{Name(body)} {body.BodyType} on {body.Enabled} awake {body.Awake} p {Bits(body.Position.X)} {Bits(body.Position.Y)} a {Bits(body.Rotation)} v {Bits(body.LinearVelocity.X)} {Bits(body.LinearVelocity.Y)} w {Bits(body.AngularVelocity)} m {Bits(body.Mass)}");
            foreach (var fixture in body.FixtureList)
            {
                text.Append(CultureInfo.InvariantCulture, $" [{(fixture.Tag as FixtureInfo)?.Collider.Name} {fixture.CollisionCategories} {fixture.CollidesWith}");
                for (var i = 0; i < fixture.ProxyCount; i++)
                {
                    var proxy = fixture.Proxies[i];
                    // The proxy's id and bounds are included because a proxy made in another
                    // order, or refitted at another moment, would show here before it alters a
                    // contact.
                    text.Append(CultureInfo.InvariantCulture,
                        $" #{proxy.ProxyId} {Bits(proxy.AABB.LowerBound.X)} {Bits(proxy.AABB.LowerBound.Y)} {Bits(proxy.AABB.UpperBound.X)} {Bits(proxy.AABB.UpperBound.Y)}");
                }
                text.Append(']');
            }
            text.Append(" edges");
            // Walks the body's linked list of contacts as it stands, without sorting, so the order
            // of the edges is compared too.
            for (var edge = body.ContactList; edge != null; edge = edge.Next) text.Append(' ').Append(index[edge.Other]);
            text.Append('\n');
        }
        foreach (var contact in world.LibraryContacts)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"contact {Name(contact.FixtureA.Body)}/{contact.ChildIndexA} {Name(contact.FixtureB.Body)}/{contact.ChildIndexB} {(contact.IsTouching ? "touching" : "apart")} {contact.Enabled}\n");
        }
        return text.ToString();
    }

    static string Name(Body body) => body.Tag switch
    {
        Component c => c.GameObject.IsDestroyed ? "(destroyed)" : c.Name,
        _ => "?",
    };

    /// <summary>
    /// Eight hex digits that keep every bit: 1 becomes 3f800000, and 0 and -0 come out different,
    /// which an ordinary comparison would call equal.
    /// </summary>
    static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>
    /// The level and its random operations. Walls, zone and loner stay out of the objects list, so
    /// random operations never pick them and the play always keeps a floor to fall on.
    /// </summary>
    sealed class Run(Random random)
    {
        /// <summary>
        /// Holds units and their children alike, so an operation can hit a child on its own.
        /// Destroyed objects must leave the list, as Any picks from it blindly.
        /// </summary>
        readonly List<GameObject> objects = [];
        readonly List<GameObject> shrinking = [];
        GameObject? loner;
        /// <summary>
        /// Counts children as well as units, so names stay unique but unit numbers have gaps: if
        /// unit0 has one child, the next unit is unit2.
        /// </summary>
        int made;

        public Random Random { get; } = random;

        public void Build()
        {
            Wall("Floor", 0f, -4.5f, 12f, 1.5f);
            Wall("LeftWall", -6f, 0f, 0.5f, 10f);
            Wall("RightWall", 6f, 0f, 0.5f, 10f);
            var zone = new GameObject("Zone");
            zone.Transform.Position = new Vector3(0f, -2f, 0f);
            zone.Box(4f, 1f, trigger: true);
            // As the cannon's trigger: on a layer that collides with nothing, and moved every frame.
            loner = new GameObject("Loner") { Layer = 2 };
            loner.Box(1.2f, 1.2f, trigger: true);
            for (var i = 0; i < 12; i++) Spawn();
        }

        static void Wall(string name, float x, float y, float width, float height)
        {
            var wall = new GameObject(name);
            wall.Transform.Position = new Vector3(x, y, 0f);
            wall.Box(width, height);
        }

        /// <summary>
        /// Picks one of five kinds: a box without a body, a falling ball, a body with two trigger
        /// probes, a body with a second solid box on a child, or a bare root whose only collider is
        /// on its child.
        /// </summary>
        void Spawn()
        {
            var root = Make($"unit{made}", null);
            switch (Random.Next(5))
            {
                case 0:
                    root.Box(0.6f, 0.6f);
                    break;
                case 1:
                    root.Body();
                    root.Circle(0.3f);
                    break;
                case 2:
                    root.Body();
                    root.Box(0.8f, 0.4f);
                    Make($"{root.Name}.probe", root).Circle(0.05f, trigger: true);
                    Make($"{root.Name}.probe2", root).Circle(0.05f, trigger: true);
                    break;
                case 3:
                    root.Body(gravity: Random.Next(4) != 0);
                    root.Box(0.5f, 0.5f);
                    Make($"{root.Name}.arm", root).Box(0.3f, 0.3f);
                    break;
                default:
                    Make($"{root.Name}.part", root).Circle(0.25f, trigger: Random.Next(2) == 0);
                    break;
            }
        }

        GameObject Make(string name, GameObject? parent)
        {
            made++;
            var go = new GameObject(name);
            if (parent != null) go.Transform.SetParent(parent.Transform, keepWorld: false);
            go.Transform.LocalPosition = Point();
            objects.Add(go);
            return go;
        }

        /// <summary>
        /// Half-unit steps from -4 to 4 across and -3 to 4 up. For a child this is an offset from
        /// its parent, so compound units can be spread wide.
        /// </summary>
        Vector3 Point() => new(Random.Next(-8, 9) * 0.5f, Random.Next(-6, 9) * 0.5f, 0f);

        GameObject Any() => objects[Random.Next(objects.Count)];

        public void EveryFrame(int frame)
        {
            // First true in frame 39 and then every 40 frames. Without the reset, layer pairs
            // switched off at random could leave little colliding for the rest of the play.
            if (frame % 40 == 39)
            {
                // The collision table back to all colliding, and a new unit to fall.
                for (var a = 0; a < 2; a++)
                    for (var b = 0; b < 2; b++) ShadowShot.Engine.Physics.Physics.Layers.SetCollision(a, b, true);
                Spawn();
            }
            // The position differs from one frame to the next, so the loner is marked for every
            // sync: x swings between -4 and 4, and y steps through seven heights from -3 to -2.94.
            loner!.Transform.Position = new Vector3(MathF.Sin(frame * 0.05f) * 4f, -3f + 0.01f * (frame % 7), 0f);
            foreach (var go in shrinking)
                if (!go.IsDestroyed) go.Transform.LocalScale *= 0.97f;
            // An object that starts at scale 1 and is not rescaled meanwhile drops out after 99
            // frames, when 0.97 to that power falls below 0.05. Destroyed ones are tested first,
            // so their transform is not read.
            shrinking.RemoveAll(go => go.IsDestroyed || go.Transform.LocalScale.X < 0.05f);
        }

        /// <summary>
        /// Does one operation and returns its journal text. An operation that finds no fitting
        /// component does nothing and says so.
        /// </summary>
        public string RandomOperation()
        {
            var go = Any();
            switch (Random.Next(18))
            {
                case 0:
                    go.SetActive(!go.ActiveSelf);
                    return $"{go} active {go.ActiveSelf}";
                case 1:
                    {
                        // The object itself and everything below it are left out, as hanging it
                        // there would close a loop in the hierarchy.
                        var candidates = objects.Where(o => o != go && !o.Transform.IsChildOf(go.Transform)).ToList();
                        var parent = Random.Next(3) == 0 || candidates.Count == 0 ? null : candidates[Random.Next(candidates.Count)];
                        var keepWorld = Random.Next(2) == 0;
                        go.Transform.SetParent(parent?.Transform, keepWorld);
                        return $"{go} under {parent?.Name ?? "nothing"} keeping world {keepWorld}";
                    }
                case 2:
                    go.Transform.LocalScale = new Vector3(0.5f + Random.Next(4) * 0.25f, 0.5f + Random.Next(4) * 0.25f, 1f);
                    return $"{go} scaled {go.Transform.LocalScale}";
                case 3:
                    go.Transform.LocalPosition = Point();
                    return $"{go} moved to {go.Transform.LocalPosition}";
                case 4:
                    go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Random.Next(8) * 0.4f);
                    return $"{go} turned";
                case 5:
                    {
                        // A child is swapped for another random pick, which may be a child too;
                        // its new position is then relative to its parent.
                        var root = go.Transform.Parent == null ? go : Any();
                        var back = !root.ActiveSelf;
                        // The move happens while the object is switched off in both directions:
                        // after switching off on return, before switching on when taken. The sync
                        // must therefore pick up a pose that changed during inactivity.
                        if (!back) root.SetActive(false);
                        root.Transform.LocalPosition = Point();
                        if (back) root.SetActive(true);
                        return $"{root} {(back ? "taken from" : "returned to")} the pool";
                    }
                case 6:
                    {
                        var now = Random.Next(2) == 0;
                        if (now) GameObject.DestroyImmediate(go);
                        else GameObject.Destroy(go);
                        // Children go with their parent. With Destroy the object still exists
                        // until the end of the frame, so it is removed by identity and its
                        // children by ancestry, not only by their destroyed flag.
                        objects.RemoveAll(o => o == go || o.Transform.IsChildOf(go.Transform) || o.IsDestroyed);
                        // Replaces what was lost, which also keeps the list from running empty, as
                        // Any could not pick from an empty one.
                        Spawn();
                        return $"{go} destroyed {(now ? "now" : "at the end of the frame")}";
                    }
                case 7:
                    // Adds a body or takes it away, so colliders on the object and below it change
                    // the body they belong to.
                    if (go.GetComponent<Rigidbody>() is { } had)
                    {
                        GameObject.DestroyImmediate(had);
                        return $"{go} loses its body";
                    }
                    go.Body(gravity: Random.Next(3) != 0);
                    return $"{go} given a body";
                case 8:
                    // One time in five the object goes to layer 2, where it touches nothing;
                    // otherwise it goes to layer 0 or 1.
                    go.Layer = Random.Next(5) == 0 ? 2 : Random.Next(2);
                    return $"{go} on layer {go.Layer}";
                case 9:
                    switch (go.GetComponent<Collider>())
                    {
                        case BoxCollider box:
                            box.Size = new Vector3(0.3f + Random.Next(4) * 0.2f, 0.3f + Random.Next(4) * 0.2f, 1f);
                            return $"{go} box resized";
                        case CircleCollider circle:
                            circle.Radius = 0.1f + Random.Next(4) * 0.1f;
                            return $"{go} circle resized";
                    }
                    return "nothing";
                case 10:
                    if (go.GetComponent<Rigidbody>() is { } rb)
                    {
                        rb.IsKinematic = !rb.IsKinematic;
                        return $"{go} kinematic {rb.IsKinematic}";
                    }
                    return "nothing";
                case 11:
                    {
                        var a = Random.Next(2);
                        var b = Random.Next(2);
                        // Colliding is three times as likely as not, so that contacts keep forming
                        // between the resets in EveryFrame.
                        var collide = Random.Next(4) != 0;
                        ShadowShot.Engine.Physics.Physics.Layers.SetCollision(a, b, collide);
                        return $"layers {a} and {b} collide {collide}";
                    }
                case 12:
                    if (go.GetComponent<Rigidbody>() is { } pushed)
                    {
                        pushed.Velocity = new Vector3(Random.Next(-3, 4), Random.Next(-3, 4), 0f);
                        return $"{go} pushed";
                    }
                    return "nothing";
                case 13:
                    if (go.GetComponent<Collider>() is { } trig)
                    {
                        trig.IsTrigger = !trig.IsTrigger;
                        return $"{go} trigger {trig.IsTrigger}";
                    }
                    return "nothing";
                case 14:
                    // Listed only once, or the object would shrink by 0.97 twice in each frame.
                    if (!shrinking.Contains(go)) shrinking.Add(go);
                    return $"{go} shrinks";
                case 15:
                    if (go.GetComponent<Collider>() is { } gone)
                    {
                        GameObject.DestroyImmediate(gone);
                        return $"{go} loses its collider";
                    }
                    go.Circle(0.2f, trigger: Random.Next(3) == 0);
                    return $"{go} given a collider";
                case 16:
                    if (go.GetComponent<Collider>() is { } dense)
                    {
                        dense.Density = 0.5f + Random.Next(3);
                        dense.Friction = Random.Next(3) * 0.3f;
                        return $"{go} density and friction changed";
                    }
                    return "nothing";
                default:
                    // Gravity points down with a strength of 5 to 11 and leans sideways by up to
                    // 2, so bodies keep falling onto the floor but also drift into the walls.
                    ShadowShot.Engine.Physics.Physics.Gravity = new Vector3(Random.Next(-2, 3), -Random.Next(5, 12), 0f);
                    return "gravity changed";
            }
        }
    }
}
