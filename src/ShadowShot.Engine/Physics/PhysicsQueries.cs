using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;

namespace ShadowShot.Engine.Physics;

/// <summary>
/// Ray casts, point queries and circle sweeps over the library's broad phase. Every delegate, proxy and buffer is
/// made once, so a query made every frame allocates nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    /// <summary>A direction within this (as a fraction of its length) of an axis counts as along it.</summary>
    const float AxisTolerance = 1e-3f;

    /// <summary>Queries with an unbounded distance stop here; the play field is a few dozen units across.</summary>
    const float MaxQueryDistance = 10000f;

    // The solver stops that much short of touching; a cast proxy grown by it touches where bodies come to rest.
    const float CastSkin = 3f * Settings.LinearSlop;

    const int CachedCastRadii = 8;

    /// <summary>Grows the reach of a cast beyond the circle's radius, far more than rounding can stray.</summary>
    const float ReachMargin = 0.01f;

    readonly World world;
    readonly QueryReportFixtureDelegate pointReport;
    readonly RayCastReportFixtureDelegate rayReport;
    readonly QueryReportFixtureDelegate candidateReport;
    readonly List<CastCandidate> candidates = new(64);
    TOIInput toiInput = new();
    readonly float[] castRadii = new float[CachedCastRadii];
    readonly DistanceProxy[] castProxies = new DistanceProxy[CachedCastRadii];
    int castProxyCount;
    int castProxyNext;

    int mask;
    AVector2 point;
    Collider? best;
    float bestFraction;
    AVector2 bestPoint;
    AVector2 bestNormal;

    public PhysicsQueries(World world)
    {
        this.world = world;
        pointReport = ReportPoint;
        rayReport = ReportRay;
        candidateReport = ReportCandidate;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var length = ray.Direction.Length();
        if (!(length > 0f) || !(maxDistance >= 0f)) return false;
        var d = ray.Direction / length;
        var planar = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        var o = ray.Origin;

        if (planar <= AxisTolerance)
            return PointQuery(new NVector2(o.X, o.Y), MathF.Abs(o.Z), new Vector3(0f, 0f, -MathF.Sign(d.Z)), maxDistance, layerMask, out hit);
        if (MathF.Abs(d.Z) <= AxisTolerance)
            return PlaneRaycast(new NVector2(o.X, o.Y), new NVector2(d.X, d.Y) / planar, maxDistance, layerMask, out hit);

        // An oblique ray finds what lies where it meets the play plane.
        var t = -o.Z / d.Z;
        if (t < 0f) return false;
        var onPlane = o + d * t;
        return PointQuery(new NVector2(onPlane.X, onPlane.Y), t, new Vector3(0f, 0f, -MathF.Sign(d.Z)), maxDistance, layerMask, out hit);
    }

    bool PointQuery(NVector2 at, float distance, Vector3 normal, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (distance > maxDistance) return false;
        mask = layerMask;
        point = AetherConvert.ToAether(at);
        best = null;
        var aabb = new AABB(point - new AVector2(Settings.Epsilon), point + new AVector2(Settings.Epsilon));
        world.QueryAABB(pointReport, ref aabb);
        if (best == null) return false;
        hit = new RaycastHit { Point = new Vector3(at, 0f), Normal = normal, Distance = distance, Collider = best };
        best = null;
        return true;
    }

    bool ReportPoint(Fixture fixture)
    {
        if (fixture.Tag is not FixtureInfo info || !Accepts(info.Collider)) return true;
        if (!fixture.TestPoint(ref point)) return true;
        if (best == null || Precedes(info.Collider, best)) best = info.Collider;
        return true;
    }

    bool PlaneRaycast(NVector2 origin, NVector2 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var length = MathF.Min(maxDistance, MaxQueryDistance);
        if (!(length > 0f)) return false;
        mask = layerMask;
        best = null;
        bestFraction = float.PositiveInfinity;
        var from = AetherConvert.ToAether(origin);
        var to = AetherConvert.ToAether(origin + direction * length);
        world.RayCast(rayReport, from, to);
        if (best == null) return false;
        hit = new RaycastHit
        {
            Point = AetherConvert.ToVector3(bestPoint),
            Normal = AetherConvert.ToVector3(bestNormal),
            Distance = bestFraction * length,
            Collider = best,
        };
        best = null;
        return true;
    }

    float ReportRay(Fixture fixture, AVector2 at, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not FixtureInfo info || !Accepts(info.Collider)) return -1f;
        if (fraction < bestFraction || (fraction == bestFraction && best != null && Precedes(info.Collider, best)))
        {
            best = info.Collider;
            bestFraction = fraction;
            bestPoint = at;
            bestNormal = normal;
        }
        // Clips the ray to the closest hit so far; the library reports fixtures in no particular order.
        return fraction;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        radius = MathF.Max(radius, 0f);
        var d = new NVector2(direction.X, direction.Y);
        var dLength = d.Length();
        var travel = dLength > 1e-6f ? MathF.Min(MathF.Max(maxDistance, 0f), MaxQueryDistance) : 0f;
        if (float.IsNaN(travel)) return false;
        d = dLength > 1e-6f ? d / dLength : NVector2.Zero;

        var start = new NVector2(origin.X, origin.Y);
        var end = start + d * travel;
        var reach = radius + CastSkin + Settings.AABBExtension;
        var aabb = new AABB(
            new AVector2(MathF.Min(start.X, end.X) - reach, MathF.Min(start.Y, end.Y) - reach),
            new AVector2(MathF.Max(start.X, end.X) + reach, MathF.Max(start.Y, end.Y) + reach));
        mask = layerMask;
        candidates.Clear();
        world.QueryAABB(candidateReport, ref aabb);
        if (candidates.Count == 0) return false;

        var castRadius = radius + CastSkin;
        var castProxy = CastProxy(castRadius);
        toiInput.ProxyA = castProxy;
        toiInput.SweepA = new Sweep { C0 = AetherConvert.ToAether(start), C = AetherConvert.ToAether(end) };
        toiInput.TMax = 1f;
        OrderByReach(start, end, castRadius);

        FixtureInfo? bestInfo = null;
        var bestOrder = 0;
        var bestT = float.PositiveInfinity;
        for (var i = 0; i < candidates.Count; i++)
        {
            var (info, earliest, order) = candidates[i];
            // Nearest first: a shape the circle cannot reach before the best hit so far cannot be hit first.
            if (earliest > bestT) break;
            var body = info.Fixture.Body;
            toiInput.ProxyB = info.Proxy;
            toiInput.SweepB = new Sweep { C0 = body.Position, C = body.Position, A0 = body.Rotation, A = body.Rotation };
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref toiInput);
            float t;
            switch (output.State)
            {
                case TOIOutputState.Overlapped: t = 0f; break;
                case TOIOutputState.Touching:
                case TOIOutputState.Failed: t = output.T; break;
                default: continue;
            }
            if (bestInfo == null || t < bestT || (t == bestT && Precedes(info.Collider, order, bestInfo.Collider, bestOrder)))
            {
                bestT = t;
                bestInfo = info;
                bestOrder = order;
            }
        }
        candidates.Clear();
        toiInput.ProxyB = default;
        if (bestInfo == null) return false;

        var centre = start + d * (travel * bestT);
        var normal = SurfaceNormal(castProxy, centre, bestInfo, d);
        hit = new RaycastHit
        {
            Point = new Vector3(centre - normal * radius, 0f),
            Normal = new Vector3(normal, 0f),
            Distance = travel * bestT,
            Collider = bestInfo.Collider,
        };
        return true;
    }

    bool ReportCandidate(Fixture fixture)
    {
        if (fixture.Tag is FixtureInfo info && Accepts(info.Collider)) candidates.Add(new CastCandidate(info, 0f, candidates.Count));
        return true;
    }

    /// <summary>Sorts the candidates by the earliest fraction of the sweep at which the circle could touch each
    /// (its centre entering the shape's bounds grown by the circle), in found order where equal.</summary>
    /// <remarks>The library's answer is never earlier than that: a touch puts the centre within the circle's radius
    /// of the shape. Its one other answer, a search that gave up, has not been seen in these casts (the search
    /// stops well before its limit of iterations).</remarks>
    void OrderByReach(NVector2 start, NVector2 end, float castRadius)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var fixture = c.Info.Fixture;
            var pose = fixture.Body.GetTransform();
            fixture.Shape.ComputeAABB(out var bounds, ref pose, 0);
            candidates[i] = c with { Reach = EntryFraction(start, end, bounds, castRadius + ReachMargin) };
        }
        for (var i = 1; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var j = i - 1;
            while (j >= 0 && candidates[j].Reach > c.Reach)
            {
                candidates[j + 1] = candidates[j];
                j--;
            }
            candidates[j + 1] = c;
        }
    }

    /// <summary>The first fraction of the segment inside <paramref name="bounds"/> grown by <paramref name="grow"/>;
    /// infinity if the segment misses it.</summary>
    static float EntryFraction(NVector2 start, NVector2 end, in AABB bounds, float grow)
    {
        var enter = 0f;
        var leave = 1f;
        if (!Slab(start.X, end.X - start.X, bounds.LowerBound.X - grow, bounds.UpperBound.X + grow, ref enter, ref leave)
            || !Slab(start.Y, end.Y - start.Y, bounds.LowerBound.Y - grow, bounds.UpperBound.Y + grow, ref enter, ref leave))
            return float.PositiveInfinity;
        return enter;
    }

    static bool Slab(float from, float delta, float low, float high, ref float enter, ref float leave)
    {
        if (delta == 0f) return from >= low && from <= high;
        var a = (low - from) / delta;
        var b = (high - from) / delta;
        if (a > b) (a, b) = (b, a);
        enter = MathF.Max(enter, a);
        leave = MathF.Min(leave, b);
        return enter <= leave;
    }

    static NVector2 SurfaceNormal(in DistanceProxy castProxy, NVector2 centre, FixtureInfo target, NVector2 direction)
    {
        var input = new DistanceInput
        {
            ProxyA = castProxy,
            ProxyB = target.Proxy,
            TransformA = new ATransform(AetherConvert.ToAether(centre), 0f),
            TransformB = target.Fixture.Body.GetTransform(),
            UseRadii = false,
        };
        Distance.ComputeDistance(out var output, out _, input);
        var away = AetherConvert.ToVector2(output.PointA - output.PointB);
        var length = away.Length();
        if (length > 1e-6f) return away / length;
        // Centre on or inside the shape's core: face back along the cast.
        return direction == NVector2.Zero ? new NVector2(0f, 1f) : -direction;
    }

    DistanceProxy CastProxy(float radius)
    {
        for (var i = 0; i < castProxyCount; i++)
            if (castRadii[i] == radius) return castProxies[i];
        var slot = castProxyCount < CachedCastRadii ? castProxyCount++ : castProxyNext++ % CachedCastRadii;
        castRadii[slot] = radius;
        castProxies[slot] = new DistanceProxy(new CircleShape(radius, 0f), 0);
        return castProxies[slot];
    }

    bool Accepts(Collider collider) => collider.IsLive && (mask & (1 << Layer(collider))) != 0;

    internal static int Layer(Collider collider)
    {
        var layer = collider.GameObject.Layer;
        return (uint)layer < 32u ? layer : 0;
    }

    /// <summary>Solid before trigger, then earlier created first.</summary>
    static bool Precedes(Collider a, Collider b) =>
        a.IsTrigger != b.IsTrigger ? !a.IsTrigger : a.Id < b.Id;

    /// <summary>As <see cref="Precedes(Collider, Collider)"/>, then (two parts of one collider) found first.</summary>
    static bool Precedes(Collider a, int orderA, Collider b, int orderB) =>
        Precedes(a, b) || (!Precedes(b, a) && orderA < orderB);

    readonly record struct CastCandidate(FixtureInfo Info, float Reach, int Order);
}
