using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ShadowShot.Engine.Core;
using LibraryContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace ShadowShot.Engine.Physics;

/// <summary>
/// Turns the library's touching contacts into engine callbacks. After each step it walks every touching contact,
/// folds them into pairs of colliders (several fixtures of one collider make one pair), compares with the pairs of
/// the step before, and dispatches: ended overlaps first, then began and stays, each to both sides. The library
/// reuses its contact objects, so everything a callback needs is copied into a small value first; nothing is
/// dispatched while the library's world is locked.
/// </summary>
internal sealed class ContactTracker
{
    enum Kind : byte
    {
        ContactBegan,
        ContactStays,
        OverlapBegan,
        OverlapStays,
        OverlapEnded,
    }

    readonly record struct PairKey(int Low, int High, bool Trigger);

    struct PairState
    {
        public Collider Low;
        public Collider High;
        public int SeenStep;
    }

    readonly struct PairEvent(Kind kind, Collider low, Collider high, Vector3 point, Vector3 normalTowardsLow)
    {
        public readonly Kind Kind = kind;
        public readonly Collider Low = low;
        public readonly Collider High = high;
        public readonly Vector3 Point = point;
        public readonly Vector3 NormalTowardsLow = normalTowardsLow;
    }

    static readonly Action<Behaviour> ContactBeganCall = static b => b.ContactBegan(in Of(b).dispatchContact);
    static readonly Action<Behaviour> ContactStaysCall = static b => b.ContactStays(in Of(b).dispatchContact);
    static readonly Action<Behaviour> OverlapBeganCall = static b => b.OverlapBegan(Of(b).dispatchContact.Other);
    static readonly Action<Behaviour> OverlapStaysCall = static b => b.OverlapStays(Of(b).dispatchContact.Other);
    static readonly Action<Behaviour> OverlapEndedCall = static b => b.OverlapEnded(Of(b).dispatchContact.Other);

    readonly Dictionary<PairKey, PairState> pairs = new(256);
    readonly List<PairKey> vanished = new(64);
    readonly List<PairEvent> endedEvents = new(64);
    readonly List<PairEvent> currentEvents = new(256);
    int step;

    // The contact being dispatched; the cached callbacks above read it, so a dispatch allocates no closure.
    Contact dispatchContact;

    /// <summary>Runs inside the library's step for every touching solid contact: one with a trigger on either side
    /// takes no part in the solver this step (the library enables every contact again before the next).</summary>
    public static readonly PreSolveDelegate DisableTriggerResponse = static (LibraryContact contact, ref Manifold _) =>
    {
        if (contact.FixtureA.Tag is FixtureInfo { Trigger: true } || contact.FixtureB.Tag is FixtureInfo { Trigger: true })
            contact.Enabled = false;
    };

    /// <summary>Pairs touching after the last step (for tests and diagnostics).</summary>
    public int PairCount => pairs.Count;

    /// <summary>The pairs touching after the last step, each as (lower id, higher id) (for tests).</summary>
    internal IEnumerable<(Collider Low, Collider High)> TouchingPairs()
    {
        foreach (var state in pairs.Values) yield return (state.Low, state.High);
    }

    static ContactTracker Of(Behaviour b) => b.GameObject.Scene.Physics.Contacts;

    /// <summary>Reads the touching contacts after a step; call only while the world is not locked.</summary>
    public void Collect(World world)
    {
        step++;
        currentEvents.Clear();
        endedEvents.Clear();
        vanished.Clear();

        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not FixtureInfo infoA || c.FixtureB.Tag is not FixtureInfo infoB) continue;
            var a = infoA.Collider;
            var b = infoB.Collider;
            if (a == b) continue;

            var flipped = a.Id > b.Id;
            var low = flipped ? b : a;
            var high = flipped ? a : b;
            var trigger = infoA.Trigger || infoB.Trigger;
            ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, new PairKey(low.Id, high.Id, trigger), out var existed);
            if (existed && state.SeenStep == step) continue;
            state.Low = low;
            state.High = high;
            state.SeenStep = step;

            if (trigger)
            {
                currentEvents.Add(new PairEvent(existed ? Kind.OverlapStays : Kind.OverlapBegan, low, high, default, default));
                continue;
            }
            c.GetWorldManifold(out var normal, out var points);
            var point = c.Manifold.PointCount > 1 ? (points[0] + points[1]) * 0.5f : points[0];
            // The manifold normal points from fixture A to fixture B.
            var towardsLow = flipped ? normal : -normal;
            currentEvents.Add(new PairEvent(existed ? Kind.ContactStays : Kind.ContactBegan, low, high,
                AetherConvert.ToVector3(point), AetherConvert.ToVector3(towardsLow)));
        }

        foreach (var (key, state) in pairs)
        {
            if (state.SeenStep == step) continue;
            vanished.Add(key);
            if (key.Trigger) endedEvents.Add(new PairEvent(Kind.OverlapEnded, state.Low, state.High, default, default));
        }
        foreach (var key in vanished) pairs.Remove(key);
        vanished.Clear();
    }

    /// <summary>Calls the behaviours of both sides for what <see cref="Collect"/> found: ended overlaps, then began
    /// and stays in the order the library keeps its contacts.</summary>
    public void Dispatch()
    {
        for (var i = 0; i < endedEvents.Count; i++) DispatchPair(endedEvents[i]);
        for (var i = 0; i < currentEvents.Count; i++) DispatchPair(currentEvents[i]);
        endedEvents.Clear();
        currentEvents.Clear();
        dispatchContact = default;
    }

    public void Clear()
    {
        pairs.Clear();
        endedEvents.Clear();
        currentEvents.Clear();
        vanished.Clear();
        dispatchContact = default;
    }

    void DispatchPair(in PairEvent e)
    {
        DispatchSide(e.Kind, e.Low, e.High, e.Point, e.NormalTowardsLow);
        DispatchSide(e.Kind, e.High, e.Low, e.Point, -e.NormalTowardsLow);
    }

    void DispatchSide(Kind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        if (!CanReceive(self, kind)) return;
        var own = self.GameObject;
        dispatchContact = new Contact(self, other, point, normal);
        DispatchTo(own, kind);
        var bodyObject = self.AttachedRigidbody?.GameObject;
        if (bodyObject == null || bodyObject == own || !CanReceive(self, kind)) return;
        DispatchTo(bodyObject, kind);
    }

    // A deactivated or destroyed side gets nothing more this step, except that an overlap which ends because
    // its collider was deactivated is still reported to its body's object; destroyed sides never hear of it.
    static bool CanReceive(Collider c, Kind kind) =>
        kind == Kind.OverlapEnded ? !c.IsDestroyedComponent && !c.GameObject.IsDestroyed : c.IsLive;

    static void DispatchTo(GameObject target, Kind kind)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (target.IsDestroyed) return;
            if (components[i] is not Behaviour { IsLive: true } b) continue;
            switch (kind)
            {
                case Kind.ContactBegan: Scene.Guard(b, "contact began", ContactBeganCall); break;
                case Kind.ContactStays: Scene.Guard(b, "contact stays", ContactStaysCall); break;
                case Kind.OverlapBegan: Scene.Guard(b, "overlap began", OverlapBeganCall); break;
                case Kind.OverlapStays: Scene.Guard(b, "overlap stays", OverlapStaysCall); break;
                default: Scene.Guard(b, "overlap ended", OverlapEndedCall); break;
            }
        }
    }
}
