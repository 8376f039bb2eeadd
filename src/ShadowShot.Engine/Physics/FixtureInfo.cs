using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace ShadowShot.Engine.Physics;

/// <summary>What the engine keeps on each fixture (as its tag): the owning collider, whether it was fitted as a
/// trigger, and a prebuilt distance proxy, so that sphere casts allocate nothing.</summary>
internal sealed class FixtureInfo(Collider collider, Fixture fixture)
{
    public Collider Collider { get; } = collider;
    public Fixture Fixture { get; } = fixture;
    public bool Trigger { get; } = collider.IsTrigger;
    public DistanceProxy Proxy = new(fixture.Shape, 0);
}
