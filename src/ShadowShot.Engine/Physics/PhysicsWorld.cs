using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ShadowShot.Engine.Core;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using NVector2 = System.Numerics.Vector2;
using Transform = ShadowShot.Engine.Core.Transform;

namespace ShadowShot.Engine.Physics;

/// <summary>
/// The scene's physics: bodies, fixed steps and the contact and overlap callbacks after each step.
/// Bodies and fixtures are created, refitted and removed only between steps, when the next step or query begins:
/// a component switched on or off, rescaled or reparented takes effect then. Each step: bring the library's world in
/// line with the components (teleporting bodies that code moved), step it, write body poses back to the
/// transforms, then dispatch contacts and overlaps.
/// </summary>
/// <remarks>
/// What the world keeps of each body and collider (its library body and fixtures, what they were fitted from, what
/// must be done at the next sync) lives in a <see cref="BodyProxy"/> or <see cref="ColliderProxy"/> that the world
/// makes and owns; a component only links to its proxy and tells the world when it changes.
/// Triggers are ordinary fixtures whose contacts are switched off before the solver sees them, not the library's
/// sensors: its sensor overlap test allocates on every step, its solid contacts do not.
/// Continuous collision is off (it allocates in every step): scenes size bodies, speeds and walls so that a
/// discrete step cannot tunnel, and <see cref="Rigidbody.IsBullet"/> has no effect. As in the library, pairs of
/// a kinematic body with a static collider or another kinematic body never touch, so they report nothing.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    readonly Scene scene;
    readonly AWorld world;
    readonly List<BodyProxy> bodies = [];
    readonly List<ColliderProxy> colliders = [];
    readonly List<BodyProxy> dirtyBodies = [];
    readonly List<ColliderProxy> dirtyColliders = [];
    readonly List<Shape> shapeBuffer = [];
    readonly QueryReportFixtureDelegate wakeReport;
    readonly PhysicsQueries queries;
    Vector3 gravity = new(0f, -9.81f, 0f);
    bool pairsMayBeNew;
    bool everyBodyAwake;
    bool writingBack;
    bool disposed;
    int colliderIds;
    long joins;
    int seenLayerTable = -1;
    bool rebindEverything;

    internal PhysicsWorld(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.scene = scene;
        PhysicsLibrary.EnsureConfigured();
        world = new AWorld(AetherConvert.ToAether(gravity));
        Layers = new LayerTable();
        Contacts = new ContactTracker();
        queries = new PhysicsQueries(world);
        wakeReport = WakeFixtureBody;
        world.ContactManager.PreSolve = ContactTracker.DisableTriggerResponse;
    }

    /// <summary>Setting it wakes every body, so that bodies resting under zero gravity start to fall.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = new Vector3(value.X, value.Y, 0f);
            world.Gravity = AetherConvert.ToAether(gravity);
            foreach (var proxy in bodies)
                if (proxy.ActiveBody is { } body) body.Awake = true;
        }
    }

    /// <summary>Named layers and the collision table; changes apply before the next step.</summary>
    public LayerTable Layers { get; }

    internal ContactTracker Contacts { get; }

    /// <summary>Bodies in the simulation's world, enabled or not (for tests and diagnostics).</summary>
    public int BodyCount => world.BodyList.Count;

    /// <summary>Bodies taking part in the simulation now (for tests and diagnostics).</summary>
    public int ActiveBodyCount
    {
        get
        {
            var n = 0;
            foreach (var body in world.BodyList)
                if (body.Enabled) n++;
            return n;
        }
    }

    /// <summary>The library's bodies, enabled or not (for tests).</summary>
    internal BodyCollection LibraryBodies => world.BodyList;

    /// <summary>How many times a sync has looked at a body's or a collider's record (for tests).</summary>
    internal long RecordsSynced { get; private set; }

    /// <summary>The library's contacts, in its order (for tests).</summary>
    internal IEnumerable<nkast.Aether.Physics2D.Dynamics.Contacts.Contact> LibraryContacts => world.ContactManager.ContactList;

    /// <summary>For tests, the way the world worked before it learnt to skip: every sync looks at every watched
    /// record, a change of any body or parent has every live collider look up its body again, and every teleport
    /// and sync ends with the library's pair search. It must come to the same world, to the bit.</summary>
    internal bool Exhaustive { get; set; }

    /// <summary>The fixtures a collider has now (for tests).</summary>
    internal static IReadOnlyList<Fixture> FixturesOf(Collider collider) => collider.Proxy?.Fixtures ?? [];

    internal int NextColliderId() => ++colliderIds;

    /// <summary>The collider's live, enabled, disabled or destroyed state changed: look at it at the next sync.</summary>
    internal void Watch(Collider collider)
    {
        if (disposed) return;
        if (collider.Proxy is not { } proxy)
        {
            collider.Proxy = proxy = new ColliderProxy(collider);
            collider.Transform.CountPhysics(1, body: false);
        }
        if (!proxy.Watched)
        {
            proxy.Watched = true;
            proxy.Order = ++joins;
            colliders.Add(proxy);
        }
        MarkDirty(proxy);
    }

    /// <summary>The collider has just become live: its rigid body may have changed meanwhile.</summary>
    internal void ColliderEnabled(Collider collider)
    {
        if (disposed) return;
        Watch(collider);
        collider.Proxy!.RebindPending = true;
    }

    /// <summary>The collider's object or an ancestor changed its parent: its body and shape frame may differ.</summary>
    internal void ColliderReparented(Collider collider)
    {
        if (disposed) return;
        Watch(collider);
        collider.Proxy!.RebindPending = true;
        collider.Proxy.RefitPending = true;
        rebindEverything = true;
    }

    /// <summary>A setting that shapes the collider's fixtures changed: look at it at the next sync.</summary>
    internal void ColliderChanged(Collider collider)
    {
        if (!disposed && collider.Proxy is { } proxy) MarkDirty(proxy);
    }

    /// <summary>The object's layer changed: its colliders' filters are looked at again at the next sync.</summary>
    internal void LayerChanged(GameObject gameObject)
    {
        if (disposed) return;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Proxy: { } proxy }) MarkDirty(proxy);
    }

    /// <summary>The body came, went, or moved in the hierarchy: the colliders on its object and below it, the only
    /// ones whose body it can be, look up their body again (and see it come or go).</summary>
    internal void Watch(Rigidbody rigidbody)
    {
        if (disposed) return;
        if (rigidbody.Proxy is not { } proxy)
        {
            rigidbody.Proxy = proxy = new BodyProxy(rigidbody);
            rigidbody.Transform.CountPhysics(1, body: true);
        }
        if (!proxy.Watched)
        {
            proxy.Watched = true;
            proxy.Order = ++joins;
            bodies.Add(proxy);
        }
        MarkDirty(proxy);
        RebindBelow(rigidbody.Transform);
        rebindEverything = true;
    }

    void RebindBelow(Transform t)
    {
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { Proxy: { Watched: true } proxy }) continue;
            proxy.RebindPending = true;
            MarkDirty(proxy);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.PhysicsBelow > 0) RebindBelow(child);
        }
    }

    /// <summary>
    /// A transform changed its position or rotation, or (<paramref name="scaleOrParent"/>) its scale or parent: the
    /// bodies and colliders that follow it are looked at at the next sync. A body follows every transform on its
    /// chain; a static collider too; a collider of a body follows the links between itself and its body's
    /// transform, and the scale of that transform and those above it, not their pose (the body's own motion never
    /// changes the shape). A sync looks at nothing else, so this must reach every record whose sync could do
    /// something: marking one that then does nothing is only wasted work.
    /// </summary>
    internal void TransformChanged(Transform changed, bool scaleOrParent)
    {
        if (disposed || writingBack) return;
        MarkBelow(changed, changed, scaleOrParent);
    }

    void MarkBelow(Transform t, Transform changed, bool scaleOrParent)
    {
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Rigidbody { Proxy: { } body }:
                    MarkDirty(body);
                    break;
                case Collider { Proxy: { } collider } when scaleOrParent || FollowsPoseOf(collider, changed):
                    MarkDirty(collider);
                    break;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.PhysicsBelow > 0) MarkBelow(child, changed, scaleOrParent);
        }
    }

    /// <summary>Whether the collider's shapes or static pose can move when <paramref name="changed"/>, on its chain,
    /// moves or turns: unless its body's transform is <paramref name="changed"/> or below it.</summary>
    static bool FollowsPoseOf(ColliderProxy collider, Transform changed)
    {
        if (collider.Owner is not { } owner) return true;
        var root = owner.Transform;
        for (var t = changed.Parent; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    void MarkDirty(BodyProxy proxy)
    {
        if (!proxy.Watched || proxy.Dirty) return;
        proxy.Dirty = true;
        dirtyBodies.Add(proxy);
    }

    void MarkDirty(ColliderProxy proxy)
    {
        if (!proxy.Watched || proxy.Dirty) return;
        proxy.Dirty = true;
        dirtyColliders.Add(proxy);
    }

    internal void Step(float dt)
    {
        if (disposed) return;
        Synchronize();
        world.Step(dt);
        WriteBack();
        Contacts.Collect(world);
        Contacts.Dispatch();
    }

    /// <summary>Brings the library's world in line with the components, as a step or query does first.</summary>
    internal void SynchronizeNow()
    {
        if (disposed) return;
        Synchronize();
    }

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (disposed) return false;
        Synchronize();
        return queries.Raycast(ray, out hit, maxDistance, layerMask);
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (disposed) return false;
        Synchronize();
        return queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
    }

    /// <summary>Brings the library's bodies and fixtures in line with the components: bodies first, so that
    /// colliders find their bodies' state settled. Never runs inside a step.</summary>
    /// <remarks>It looks only at the records marked since the last sync (<see cref="BodyProxy.Dirty"/>), in the order
    /// of the lists of watched ones, as a walk of the whole lists would: a record nothing marked would do nothing in
    /// that walk, so the library sees the very same calls in the same order.</remarks>
    void Synchronize()
    {
        if (world.IsLocked) return;
        everyBodyAwake = false;
        if (seenLayerTable != Layers.Version)
        {
            seenLayerTable = Layers.Version;
            foreach (var proxy in colliders) MarkDirty(proxy);
        }
        var rebindAll = rebindEverything && Exhaustive;
        rebindEverything = false;
        if (Exhaustive)
        {
            foreach (var proxy in bodies) MarkDirty(proxy);
            foreach (var proxy in colliders) MarkDirty(proxy);
        }

        if (dirtyBodies.Count > 0)
        {
            CollectionsMarshal.AsSpan(dirtyBodies).Sort(BodyOrder);
            var dropped = false;
            for (var i = 0; i < dirtyBodies.Count; i++)
            {
                var proxy = dirtyBodies[i];
                proxy.Dirty = false;
                RecordsSynced++;
                if (SyncBody(proxy)) continue;
                proxy.Watched = false;
                dropped = true;
            }
            dirtyBodies.Clear();
            if (dropped) bodies.RemoveAll(NotWatchedBody);
        }

        if (dirtyColliders.Count > 0)
        {
            CollectionsMarshal.AsSpan(dirtyColliders).Sort(ColliderOrder);
            var dropped = false;
            for (var i = 0; i < dirtyColliders.Count; i++)
            {
                var proxy = dirtyColliders[i];
                proxy.Dirty = false;
                RecordsSynced++;
                if (SyncCollider(proxy, rebindAll)) continue;
                proxy.Watched = false;
                dropped = true;
            }
            dirtyColliders.Clear();
            if (dropped) colliders.RemoveAll(NotWatchedCollider);
        }

        if (pairsMayBeNew)
        {
            pairsMayBeNew = false;
            if (Exhaustive || PhysicsLibrary.SearchCouldPair(world.ContactManager.BroadPhase)) PhysicsLibrary.FindNewContacts?.Invoke(world.ContactManager);
        }
    }

    static readonly Predicate<BodyProxy> NotWatchedBody = static p => !p.Watched;
    static readonly Predicate<ColliderProxy> NotWatchedCollider = static p => !p.Watched;
    static readonly Comparison<BodyProxy> BodyOrder = static (a, b) => a.Order.CompareTo(b.Order);
    static readonly Comparison<ColliderProxy> ColliderOrder = static (a, b) => a.Order.CompareTo(b.Order);

    /// <summary>Moves a body and its fixtures as the library's own teleport does, which then searches for new pairs
    /// at once; the search is left out where it could make no contact (<see cref="PhysicsLibrary.SearchCouldPair"/>),
    /// as when the cannon's trigger, which collides with nothing, follows the cannon every frame.</summary>
    void Teleport(Body body, NVector2 position, float angle)
    {
        var at = AetherConvert.ToAether(position);
        if (Exhaustive || PhysicsLibrary.FindNewContacts is not { } search)
        {
            body.SetTransform(ref at, angle);
            return;
        }
        body.SetTransformIgnoreContacts(ref at, angle);
        if (PhysicsLibrary.SearchCouldPair(world.ContactManager.BroadPhase)) search(world.ContactManager);
    }

    // Bodies: Unbuilt -> Simulated <-> Parked, and any -> Removed when the component is destroyed.

    /// <summary>Returns whether the body still needs watching.</summary>
    bool SyncBody(BodyProxy proxy)
    {
        var rb = proxy.Rigidbody;
        if (rb.IsDestroyedComponent)
        {
            RemoveBody(proxy);
            return false;
        }
        if (!rb.IsLive)
        {
            if (proxy.State == BodyState.Simulated) Park(proxy);
            return false;
        }
        switch (proxy.State)
        {
            case BodyState.Unbuilt: Build(proxy); break;
            case BodyState.Parked: Unpark(proxy); break;
            case BodyState.Simulated: FollowTransform(proxy); break;
        }
        return true;
    }

    void Build(BodyProxy proxy)
    {
        var rb = proxy.Rigidbody;
        ReadPose(rb.Transform, out var position, out var angle);
        var created = world.CreateBody(AetherConvert.ToAether(position), angle, BodyType.Dynamic);
        created.Tag = rb;
        proxy.Body = created;
        proxy.State = BodyState.Simulated;
        rb.ApplySettings(created);
        rb.ApplyMass();
        Synced(proxy, position, angle);
    }

    void Park(BodyProxy proxy)
    {
        MarkFittedOn(proxy.Body!);
        proxy.Body!.Enabled = false;
        proxy.State = BodyState.Parked;
        proxy.Rigidbody.ForgetVelocity();
    }

    void Unpark(BodyProxy proxy)
    {
        var rb = proxy.Rigidbody;
        var body = proxy.Body!;
        ReadPose(rb.Transform, out var position, out var angle);
        Teleport(body, position, angle);
        rb.ApplySettings(body);
        body.Enabled = true;
        MarkFittedOn(body);
        proxy.State = BodyState.Simulated;
        rb.ApplyMass();
        body.Awake = true;
        pairsMayBeNew = true;
        Synced(proxy, position, angle);
    }

    /// <summary>Teleports the body to where code moved its transform (a parent's move counts too).</summary>
    void FollowTransform(BodyProxy proxy)
    {
        var tf = proxy.Rigidbody.Transform;
        if (tf.LatestChangeBelow(null) <= proxy.SyncedAt) return;
        ReadPose(tf, out var position, out var angle);
        if (tf.Version == proxy.SyncedVersion && position == proxy.SyncedPosition && angle == proxy.SyncedAngle) return;
        var body = proxy.Body!;
        Teleport(body, position, angle);
        body.Awake = true;
        pairsMayBeNew = true;
        Synced(proxy, position, angle);
    }

    void RemoveBody(BodyProxy proxy)
    {
        if (proxy.Body is { } gone)
        {
            ForgetFixtures(gone);
            world.Remove(gone);
            proxy.Body = null;
        }
        if (proxy.State != BodyState.Removed) proxy.Rigidbody.Transform.CountPhysics(-1, body: true);
        proxy.State = BodyState.Removed;
    }

    // Colliders: Unfitted -> Fitted; a collider that stops being live goes Resting (static), Parked (with its
    // switched-off body) or back to Unfitted; any -> Removed when the component is destroyed.

    /// <summary>Returns whether the collider still needs watching.</summary>
    bool SyncCollider(ColliderProxy proxy, bool rebindAll)
    {
        var c = proxy.Collider;
        if (c.IsDestroyedComponent)
        {
            RemoveCollider(proxy);
            return false;
        }
        if (!c.IsLive) return SyncNotLive(proxy);
        if (rebindAll || proxy.RebindPending) Rebind(proxy);
        return SyncLive(proxy);
    }

    bool SyncNotLive(ColliderProxy proxy)
    {
        switch (proxy.State)
        {
            case ColliderState.Fitted when proxy.FittedBody == proxy.StaticBody:
                WakeAround(proxy.StaticBody!);
                proxy.StaticBody!.Enabled = false;
                proxy.State = ColliderState.Resting;
                return false;
            case ColliderState.Fitted when !proxy.FittedBody!.Enabled:
                proxy.State = ColliderState.Parked;
                return true;
            case ColliderState.Parked when !proxy.FittedBody!.Enabled:
                return true;
            case ColliderState.Fitted or ColliderState.Parked:
                // The body is simulated without this collider: its shape must go.
                RemoveFixtures(proxy);
                return false;
            default:
                return false;
        }
    }

    bool SyncLive(ColliderProxy proxy)
    {
        var c = proxy.Collider;
        Body target;
        ShapeFrame frame;
        var settled = proxy.State == ColliderState.Fitted && !proxy.RefitPending;
        if (proxy.Owner is { } rb)
        {
            if (rb.ActiveBody is not { } body)
            {
                RemoveFixtures(proxy);
                return true;
            }
            target = body;
            // The body's own motion never changes the frame: only the links below it and its world scale count.
            var unmoved = settled && proxy.FittedBody == body && proxy.SyncedAt >= c.Transform.LatestChangeBelow(rb.Transform)
                && proxy.SyncedAt >= rb.Transform.LatestScaleChange();
            frame = unmoved ? proxy.FittedFrame : FrameInBody(c.Transform, rb.Transform);
        }
        else if (settled && proxy.StaticBody is { Enabled: true } still && proxy.FittedBody == still
                 && proxy.SyncedAt >= c.Transform.LatestChangeBelow(null))
        {
            target = still;
            frame = proxy.FittedFrame;
        }
        else
        {
            target = SyncStaticBody(proxy);
            var scale = c.Transform.LossyScale;
            frame = new ShapeFrame(NVector2.Zero, 0f, new NVector2(scale.X, scale.Y));
        }
        proxy.SyncedAt = scene.TransformClock;

        if (proxy.RefitPending || proxy.FittedBody != target || proxy.FittedFrame != frame || proxy.FittedSettings != c.SettingsVersion)
            Refit(proxy, target, frame);
        else if (proxy.FittedLayer != c.GameObject.Layer || proxy.FittedLayerTable != Layers.Version)
            ApplyFilter(proxy);
        proxy.State = ColliderState.Fitted;
        return true;
    }

    void RemoveCollider(ColliderProxy proxy)
    {
        RemoveFixtures(proxy);
        if (proxy.StaticBody is { } gone)
        {
            WakeAround(gone);
            world.Remove(gone);
            proxy.StaticBody = null;
        }
        if (proxy.State != ColliderState.Removed) proxy.Collider.Transform.CountPhysics(-1, body: false);
        proxy.State = ColliderState.Removed;
    }

    void Rebind(ColliderProxy proxy)
    {
        proxy.RebindPending = false;
        var owner = FindOwner(proxy.Collider);
        if (owner == proxy.Owner) return;
        proxy.Owner = owner;
        proxy.RefitPending = true;
        if (owner != null && proxy.StaticBody is { } own)
        {
            if (proxy.FittedBody == own) RemoveFixtures(proxy);
            WakeAround(own);
            world.Remove(own);
            proxy.StaticBody = null;
        }
    }

    static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { IsDestroyedComponent: false } rb) return rb;
        }
        return null;
    }

    Body SyncStaticBody(ColliderProxy proxy)
    {
        ReadPose(proxy.Collider.Transform, out var position, out var angle);
        if (proxy.StaticBody is not { } body)
        {
            body = world.CreateBody(AetherConvert.ToAether(position), angle, BodyType.Static);
            body.Tag = proxy.Collider;
            proxy.StaticBody = body;
        }
        else if (!body.Enabled)
        {
            Teleport(body, position, angle);
            body.Enabled = true;
            WakeAround(body);
            pairsMayBeNew = true;
        }
        else if (position != proxy.StaticPosition || angle != proxy.StaticAngle)
        {
            WakeAround(body);
            Teleport(body, position, angle);
            WakeAround(body);
            pairsMayBeNew = true;
        }
        proxy.StaticPosition = position;
        proxy.StaticAngle = angle;
        return body;
    }

    void Refit(ColliderProxy proxy, Body target, ShapeFrame frame)
    {
        var c = proxy.Collider;
        RemoveFixtures(proxy);
        shapeBuffer.Clear();
        c.BuildShapes(frame, c.IsTrigger ? 0f : MathF.Max(c.Density, 0f), shapeBuffer);
        foreach (var shape in shapeBuffer)
        {
            var fixture = target.CreateFixture(shape);
            fixture.Friction = c.Friction;
            fixture.Restitution = c.Bounciness;
            fixture.Tag = new FixtureInfo(c, fixture);
            proxy.Fixtures.Add(fixture);
        }
        shapeBuffer.Clear();
        proxy.FittedBody = target;
        proxy.FittedFrame = frame;
        proxy.FittedSettings = c.SettingsVersion;
        proxy.RefitPending = false;
        ApplyFilter(proxy);
        if (target.Tag is Rigidbody rb)
        {
            rb.ApplyMass();
            target.Awake = true;
        }
        else
        {
            WakeAround(target);
        }
    }

    void ApplyFilter(ColliderProxy proxy)
    {
        var c = proxy.Collider;
        var layer = PhysicsQueries.Layer(c);
        var category = (Category)(1 << layer);
        var collidesWith = (Category)(int)Layers.CollisionMask(layer);
        foreach (var fixture in proxy.Fixtures)
        {
            if (fixture.CollisionCategories == category && fixture.CollidesWith == collidesWith) continue;
            fixture.CollisionCategories = category;
            fixture.CollidesWith = collidesWith;
            pairsMayBeNew = true;
        }
        proxy.FittedLayer = c.GameObject.Layer;
        proxy.FittedLayerTable = Layers.Version;
        if (proxy.FittedBody != null) WakeAround(proxy.FittedBody);
    }

    void RemoveFixtures(ColliderProxy proxy)
    {
        var body = proxy.FittedBody;
        if (body != null && proxy.Fixtures.Count > 0)
        {
            WakeAround(body);
            foreach (var fixture in proxy.Fixtures)
                if (fixture.Body == body) body.Remove(fixture);
            if (body.Tag is Rigidbody { IsDestroyedComponent: false } rb) rb.ApplyMass();
        }
        Unfitted(proxy);
    }

    /// <summary>The body is switched off or on: the colliders with fixtures on it are looked at in this sync, also
    /// one kept there while it was off that has left the body's object since (it takes its fixtures off when the
    /// body comes back without it).</summary>
    void MarkFittedOn(Body body)
    {
        foreach (var fixture in body.FixtureList)
            if (fixture.Tag is FixtureInfo { Collider.Proxy: { } proxy }) MarkDirty(proxy);
    }

    /// <summary>Drops the engine's record of the fixtures on a body about to be removed; their colliders are looked
    /// at in this sync.</summary>
    void ForgetFixtures(Body body)
    {
        foreach (var fixture in body.FixtureList)
        {
            if (fixture.Tag is not FixtureInfo { Collider.Proxy: { } proxy } || proxy.FittedBody != body) continue;
            Unfitted(proxy);
            MarkDirty(proxy);
        }
    }

    static void Unfitted(ColliderProxy proxy)
    {
        proxy.Fixtures.Clear();
        proxy.FittedBody = null;
        proxy.RefitPending = true;
        if (proxy.State != ColliderState.Removed) proxy.State = ColliderState.Unfitted;
    }

    /// <summary>Wakes the bodies touching or overlapping <paramref name="body"/>: a sleeping body would not notice
    /// a shape appearing, moving or vanishing next to it.</summary>
    void WakeAround(Body body)
    {
        if (!body.Enabled || EveryBodyAwake()) return;
        for (var edge = body.ContactList; edge != null; edge = edge.Next) edge.Other.Awake = true;
        foreach (var fixture in body.FixtureList)
        {
            for (var i = 0; i < fixture.ProxyCount; i++)
            {
                var aabb = fixture.Proxies[i].AABB;
                world.QueryAABB(wakeReport, ref aabb);
            }
        }
    }

    /// <summary>Whether no body that can sleep is asleep, when waking would change nothing. Only a step puts bodies
    /// to sleep, and a sync enables bodies (awake) before it wakes any, so once true it holds for the rest of the
    /// sync. A static body's own awake flag plays no part in the simulation.</summary>
    bool EveryBodyAwake()
    {
        if (everyBodyAwake) return true;
        var list = world.BodyList;
        for (var i = 0; i < list.Count; i++)
        {
            var body = list[i];
            if (!body.Awake && body.Enabled && body.BodyType != BodyType.Static) return false;
        }
        everyBodyAwake = true;
        return true;
    }

    bool WakeFixtureBody(Fixture fixture)
    {
        if (fixture.Body.BodyType != BodyType.Static) fixture.Body.Awake = true;
        return true;
    }

    /// <summary>Writes the pose of every moving body back to its transform. The body itself is in line with it
    /// afterwards, and its colliders follow only its scale, so of what follows the transform only bodies below it
    /// are marked for the next sync.</summary>
    void WriteBack()
    {
        writingBack = true;
        try
        {
            foreach (var proxy in bodies)
            {
                if (proxy.ActiveBody is not { Awake: true } body) continue;
                var tf = proxy.Rigidbody.Transform;
                var p = body.Position;
                tf.Position = new Vector3(p.X, p.Y, tf.Position.Z);
                tf.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation);
                ReadPose(tf, out var position, out var angle);
                Synced(proxy, position, angle);
                if (tf.BodiesBelow > 1) MarkBodiesBelow(tf, proxy);
            }
        }
        finally
        {
            writingBack = false;
        }
    }

    void MarkBodiesBelow(Transform t, BodyProxy except)
    {
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Rigidbody { Proxy: { } proxy } && proxy != except) MarkDirty(proxy);
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.BodiesBelow > 0) MarkBodiesBelow(child, except);
        }
    }

    void Synced(BodyProxy proxy, NVector2 position, float angle)
    {
        proxy.SyncedPosition = position;
        proxy.SyncedAngle = angle;
        proxy.SyncedVersion = proxy.Rigidbody.Transform.Version;
        proxy.SyncedAt = scene.TransformClock;
    }

    static void ReadPose(Transform tf, out NVector2 position, out float angle)
    {
        var p = tf.Position;
        position = new NVector2(p.X, p.Y);
        angle = Transform.AngleZ(tf.Rotation);
    }

    /// <summary>Where a collider's local frame sits in its body's frame, from local values only, so that the
    /// body's own motion never shows up as a change of shape.</summary>
    static ShapeFrame FrameInBody(Transform collider, Transform body)
    {
        RelativePose(collider, body, out var position, out var rotation, out var scale);
        return new ShapeFrame(new NVector2(position.X, position.Y), Transform.AngleZ(rotation), new NVector2(scale.X, scale.Y));
    }

    static void RelativePose(Transform t, Transform root, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (t == root || t.Parent == null)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            scale = t.LossyScale;
            return;
        }
        RelativePose(t.Parent, root, out var parentPosition, out var parentRotation, out var parentScale);
        position = parentPosition + Vector3.Transform(parentScale * t.LocalPosition, parentRotation);
        rotation = parentRotation * t.LocalRotation;
        scale = parentScale * t.LocalScale;
    }

    /// <summary>Removes every body; the world accepts nothing afterwards.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Clear();
        bodies.Clear();
        colliders.Clear();
        dirtyBodies.Clear();
        dirtyColliders.Clear();
        Contacts.Clear();
    }
}
