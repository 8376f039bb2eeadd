using System.Numerics;
using System.Reflection;
using nkast.Aether.Physics2D;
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
/// Triggers are ordinary fixtures whose contacts are switched off before the solver sees them, not the library's
/// sensors: its sensor overlap test allocates on every step, its solid contacts do not.
/// Continuous collision is off (it allocates in every step): scenes size bodies, speeds and walls so that a
/// discrete step cannot tunnel, and <see cref="Rigidbody.IsBullet"/> has no effect. As in the library, pairs of
/// a kinematic body with a static collider or another kinematic body never touch, so they report nothing.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    // The library looks for new pairs only when a fixture is created or at the end of a step, so a body enabled or
    // teleported between steps would touch its neighbours one step late. Newer versions of the engine it ports flag
    // this case themselves; here its internal search is called directly (bound once; a no-op should it vanish).
    static readonly Action<ContactManager>? FindNewContacts =
        typeof(ContactManager).GetMethod("FindNewContacts", BindingFlags.NonPublic | BindingFlags.Instance)
            ?.CreateDelegate<Action<ContactManager>>();

    readonly AWorld world;
    readonly List<Rigidbody> bodies = [];
    readonly List<Collider> colliders = [];
    readonly List<Shape> shapeBuffer = [];
    readonly QueryReportFixtureDelegate wakeReport;
    readonly PhysicsQueries queries;
    Vector3 gravity = new(0f, -9.81f, 0f);
    bool rebindPending;
    bool pairsMayBeNew;
    bool disposed;
    int colliderIds;

    internal PhysicsWorld(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Settings.ContinuousPhysics = false;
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
            foreach (var rb in bodies)
                if (rb.ActiveBody is { } body) body.Awake = true;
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

    internal int NextColliderId() => ++colliderIds;

    internal void Track(Collider collider)
    {
        if (disposed || collider.Tracked) return;
        collider.Tracked = true;
        colliders.Add(collider);
    }

    internal void Track(Rigidbody rigidbody)
    {
        if (disposed || rigidbody.Tracked) return;
        rigidbody.Tracked = true;
        bodies.Add(rigidbody);
    }

    /// <summary>Asks for every collider's body to be looked up again (a body came or went, or a parent changed).</summary>
    internal void RebindColliders() => rebindPending = true;

    internal void Step(float dt)
    {
        if (disposed) return;
        Synchronize();
        world.Step(dt);
        WriteBack();
        Contacts.Collect(world);
        Contacts.Dispatch();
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

    /// <summary>Brings the library's bodies and fixtures in line with the components. Never runs inside a step.</summary>
    void Synchronize()
    {
        if (world.IsLocked) return;
        var kept = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (SyncBody(rb)) bodies[kept++] = rb;
            else rb.Tracked = false;
        }
        bodies.RemoveRange(kept, bodies.Count - kept);

        var rebindAll = rebindPending;
        rebindPending = false;
        kept = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsLive && (rebindAll || c.BindPending)) Rebind(c);
            if (SyncCollider(c)) colliders[kept++] = c;
            else c.Tracked = false;
        }
        colliders.RemoveRange(kept, colliders.Count - kept);

        if (pairsMayBeNew)
        {
            pairsMayBeNew = false;
            FindNewContacts?.Invoke(world.ContactManager);
        }
    }

    /// <summary>Returns whether the body still needs watching.</summary>
    bool SyncBody(Rigidbody rb)
    {
        if (rb.IsDestroyedComponent)
        {
            if (rb.Body is { } gone)
            {
                ForgetFixtures(gone);
                world.Remove(gone);
                rb.Body = null;
            }
            return false;
        }
        if (!rb.IsLive)
        {
            if (rb.Body is { Enabled: true } body)
            {
                body.Enabled = false;
                rb.ForgetVelocity();
            }
            return false;
        }

        var tf = rb.Transform;
        if (rb.Body == null)
        {
            ReadPose(tf, out var position, out var angle);
            var created = world.CreateBody(AetherConvert.ToAether(position), angle, BodyType.Dynamic);
            created.Tag = rb;
            rb.Body = created;
            rb.ApplySettings(created);
            rb.ApplyMass();
            Synced(rb, tf, position, angle);
            return true;
        }
        var existing = rb.Body;
        if (!existing.Enabled)
        {
            ReadPose(tf, out var position, out var angle);
            existing.SetTransform(AetherConvert.ToAether(position), angle);
            rb.ApplySettings(existing);
            existing.Enabled = true;
            rb.ApplyMass();
            existing.Awake = true;
            pairsMayBeNew = true;
            Synced(rb, tf, position, angle);
            return true;
        }
        if (tf.Version != rb.SyncedVersion || tf.Parent != null)
        {
            ReadPose(tf, out var position, out var angle);
            if (tf.Version != rb.SyncedVersion || position != rb.SyncedPosition || angle != rb.SyncedAngle)
            {
                existing.SetTransform(AetherConvert.ToAether(position), angle);
                existing.Awake = true;
                pairsMayBeNew = true;
                Synced(rb, tf, position, angle);
            }
        }
        return true;
    }

    void Rebind(Collider c)
    {
        c.BindPending = false;
        var owner = FindOwner(c);
        if (owner == c.AttachedRigidbody) return;
        c.AttachedRigidbody = owner;
        c.FitDirty = true;
        if (owner != null && c.StaticBody is { } own)
        {
            if (c.FittedBody == own) RemoveFixtures(c);
            WakeAround(own);
            world.Remove(own);
            c.StaticBody = null;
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

    /// <summary>Returns whether the collider still needs watching.</summary>
    bool SyncCollider(Collider c)
    {
        if (c.IsDestroyedComponent)
        {
            RemoveFixtures(c);
            if (c.StaticBody is { } gone)
            {
                WakeAround(gone);
                world.Remove(gone);
                c.StaticBody = null;
            }
            return false;
        }
        if (!c.IsLive)
        {
            if (c.StaticBody is { Enabled: true } resting)
            {
                WakeAround(resting);
                resting.Enabled = false;
            }
            if (c.FittedBody == null || c.FittedBody == c.StaticBody) return false;
            // On a body that is still simulated the shape must go; on a switched-off body (an object pooled
            // away with its parts) it stays, ready for when the body comes back, and is watched meanwhile.
            if (!c.FittedBody.Enabled) return true;
            RemoveFixtures(c);
            return false;
        }

        Body target;
        ShapeFrame frame;
        if (c.AttachedRigidbody is { } rb)
        {
            if (rb.ActiveBody is not { } body)
            {
                RemoveFixtures(c);
                return true;
            }
            target = body;
            frame = FrameInBody(c.Transform, rb.Transform);
        }
        else
        {
            target = SyncStaticBody(c);
            var scale = c.Transform.LossyScale;
            frame = new ShapeFrame(NVector2.Zero, 0f, new NVector2(scale.X, scale.Y));
        }

        if (c.FitDirty || c.FittedBody != target || c.FittedFrame != frame || c.FittedSettings != c.SettingsVersion)
            Refit(c, target, frame);
        else if (c.FittedLayer != c.GameObject.Layer || c.FittedLayerTable != Layers.Version)
            ApplyFilter(c);
        return true;
    }

    Body SyncStaticBody(Collider c)
    {
        ReadPose(c.Transform, out var position, out var angle);
        if (c.StaticBody == null)
        {
            var created = world.CreateBody(AetherConvert.ToAether(position), angle, BodyType.Static);
            created.Tag = c;
            c.StaticBody = created;
        }
        else if (!c.StaticBody.Enabled)
        {
            c.StaticBody.SetTransform(AetherConvert.ToAether(position), angle);
            c.StaticBody.Enabled = true;
            WakeAround(c.StaticBody);
            pairsMayBeNew = true;
        }
        else if (position != c.StaticPosition || angle != c.StaticAngle)
        {
            WakeAround(c.StaticBody);
            c.StaticBody.SetTransform(AetherConvert.ToAether(position), angle);
            WakeAround(c.StaticBody);
            pairsMayBeNew = true;
        }
        c.StaticPosition = position;
        c.StaticAngle = angle;
        return c.StaticBody;
    }

    void Refit(Collider c, Body target, ShapeFrame frame)
    {
        RemoveFixtures(c);
        shapeBuffer.Clear();
        c.BuildShapes(frame, c.IsTrigger ? 0f : MathF.Max(c.Density, 0f), shapeBuffer);
        foreach (var shape in shapeBuffer)
        {
            var fixture = target.CreateFixture(shape);
            fixture.Friction = c.Friction;
            fixture.Restitution = c.Bounciness;
            fixture.Tag = new FixtureInfo(c, fixture);
            c.Fixtures.Add(fixture);
        }
        shapeBuffer.Clear();
        c.FittedBody = target;
        c.FittedFrame = frame;
        c.FittedSettings = c.SettingsVersion;
        c.FitDirty = false;
        ApplyFilter(c);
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

    void ApplyFilter(Collider c)
    {
        var layer = PhysicsQueries.Layer(c);
        var category = (Category)(1 << layer);
        var collidesWith = (Category)(int)Layers.CollisionMask(layer);
        foreach (var fixture in c.Fixtures)
        {
            if (fixture.CollisionCategories == category && fixture.CollidesWith == collidesWith) continue;
            fixture.CollisionCategories = category;
            fixture.CollidesWith = collidesWith;
            pairsMayBeNew = true;
        }
        c.FittedLayer = c.GameObject.Layer;
        c.FittedLayerTable = Layers.Version;
        if (c.FittedBody != null) WakeAround(c.FittedBody);
    }

    void RemoveFixtures(Collider c)
    {
        var body = c.FittedBody;
        if (body != null && c.Fixtures.Count > 0)
        {
            WakeAround(body);
            foreach (var fixture in c.Fixtures)
                if (fixture.Body == body) body.Remove(fixture);
            if (body.Tag is Rigidbody { IsDestroyedComponent: false } rb) rb.ApplyMass();
        }
        c.Fixtures.Clear();
        c.FittedBody = null;
        c.FitDirty = true;
    }

    /// <summary>Drops the engine's record of the fixtures on a body about to be removed.</summary>
    static void ForgetFixtures(Body body)
    {
        foreach (var fixture in body.FixtureList)
        {
            if (fixture.Tag is not FixtureInfo { Collider: var c } || c.FittedBody != body) continue;
            c.Fixtures.Clear();
            c.FittedBody = null;
            c.FitDirty = true;
        }
    }

    /// <summary>Wakes the bodies touching or overlapping <paramref name="body"/>: a sleeping body would not notice
    /// a shape appearing, moving or vanishing next to it.</summary>
    void WakeAround(Body body)
    {
        if (!body.Enabled) return;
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

    bool WakeFixtureBody(Fixture fixture)
    {
        if (fixture.Body.BodyType != BodyType.Static) fixture.Body.Awake = true;
        return true;
    }

    /// <summary>Writes the pose of every moving body back to its transform.</summary>
    void WriteBack()
    {
        foreach (var rb in bodies)
        {
            if (rb.ActiveBody is not { Awake: true } body) continue;
            var tf = rb.Transform;
            var p = body.Position;
            tf.Position = new Vector3(p.X, p.Y, tf.Position.Z);
            tf.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation);
            ReadPose(tf, out var position, out var angle);
            Synced(rb, tf, position, angle);
        }
    }

    static void Synced(Rigidbody rb, Transform tf, NVector2 position, float angle)
    {
        rb.SyncedPosition = position;
        rb.SyncedAngle = angle;
        rb.SyncedVersion = tf.Version;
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
