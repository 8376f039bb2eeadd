using System.Numerics;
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
    readonly List<Shape> shapeBuffer = [];
    readonly QueryReportFixtureDelegate wakeReport;
    readonly PhysicsQueries queries;
    Vector3 gravity = new(0f, -9.81f, 0f);
    bool rebindPending;
    bool pairsMayBeNew;
    bool everyBodyAwake;
    bool disposed;
    int colliderIds;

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

    /// <summary>The fixtures a collider has now (for tests).</summary>
    internal static IReadOnlyList<Fixture> FixturesOf(Collider collider) => collider.Proxy?.Fixtures ?? [];

    internal int NextColliderId() => ++colliderIds;

    /// <summary>The collider's live, enabled, disabled or destroyed state changed: look at it at the next sync.</summary>
    internal void Watch(Collider collider)
    {
        if (disposed) return;
        var proxy = collider.Proxy ??= new ColliderProxy(collider);
        if (proxy.Watched) return;
        proxy.Watched = true;
        colliders.Add(proxy);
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
        rebindPending = true;
    }

    /// <summary>The body came, went, or moved in the hierarchy: every collider's body is looked up again.</summary>
    internal void Watch(Rigidbody rigidbody)
    {
        if (disposed) return;
        rebindPending = true;
        var proxy = rigidbody.Proxy ??= new BodyProxy(rigidbody);
        if (proxy.Watched) return;
        proxy.Watched = true;
        bodies.Add(proxy);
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
    void Synchronize()
    {
        if (world.IsLocked) return;
        everyBodyAwake = false;
        var kept = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var proxy = bodies[i];
            if (SyncBody(proxy)) bodies[kept++] = proxy;
            else proxy.Watched = false;
        }
        bodies.RemoveRange(kept, bodies.Count - kept);

        var rebindAll = rebindPending;
        rebindPending = false;
        kept = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var proxy = colliders[i];
            if (SyncCollider(proxy, rebindAll)) colliders[kept++] = proxy;
            else proxy.Watched = false;
        }
        colliders.RemoveRange(kept, colliders.Count - kept);

        if (pairsMayBeNew)
        {
            pairsMayBeNew = false;
            if (PhysicsLibrary.SearchCouldPair(world.ContactManager.BroadPhase)) PhysicsLibrary.FindNewContacts?.Invoke(world.ContactManager);
        }
    }

    /// <summary>Moves a body and its fixtures as the library's own teleport does, which then searches for new pairs
    /// at once; the search is left out where it could make no contact (<see cref="PhysicsLibrary.SearchCouldPair"/>),
    /// as when the cannon's trigger, which collides with nothing, follows the cannon every frame.</summary>
    void Teleport(Body body, NVector2 position, float angle)
    {
        var at = AetherConvert.ToAether(position);
        if (PhysicsLibrary.FindNewContacts is not { } search)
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

    static void Park(BodyProxy proxy)
    {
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

    /// <summary>Drops the engine's record of the fixtures on a body about to be removed.</summary>
    static void ForgetFixtures(Body body)
    {
        foreach (var fixture in body.FixtureList)
            if (fixture.Tag is FixtureInfo { Collider.Proxy: { } proxy } && proxy.FittedBody == body) Unfitted(proxy);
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

    /// <summary>Writes the pose of every moving body back to its transform.</summary>
    void WriteBack()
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
        Contacts.Clear();
    }
}
