using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using PhysicsApi = ShadowShot.Engine.Physics.Physics;

namespace ShadowShot.Engine.Tests.Physics;

public sealed class QueryTests
{
    const int NearLayer = 8, FarLayer = 9, SensorLayer = 10, CoverLayer = 11;
    const int All = ~0;
    const int Near = 1 << NearLayer, Far = 1 << FarLayer, Sensor = 1 << SensorLayer, Cover = 1 << CoverLayer;

    /// <summary>
    /// Along +x from the origin: a trigger circle "Sensor" (r 0.25 at x 1.5), a box "Near" (x 2.5 to 3.5) and a box
    /// "Far" (x 5.5 to 6.5). Up at y 5: a trigger "Cover" (2 by 2) made before a solid "Plate" (1 by 1) inside it.
    /// </summary>
    static void BuildRange()
    {
        PhysicsKit.Object("Sensor", 1.5f, 0f, SensorLayer).Circle(0.25f, trigger: true);
        PhysicsKit.Object("Near", 3f, 0f, NearLayer).Box(1f, 1f);
        PhysicsKit.Object("Far", 6f, 0f, FarLayer).Box(1f, 1f);
        PhysicsKit.Object("Cover", 0f, 5f, CoverLayer).Box(2f, 2f, trigger: true);
        PhysicsKit.Object("Plate", 0f, 5f, NearLayer).Box(1f, 1f);
    }

    [Theory]
    // Rays in the play plane: closest hit, triggers included, mask and distance honoured.
    [InlineData("ray", 0f, 0f, All, 100f, "Sensor", 1.25f)]
    [InlineData("ray", 0f, 0f, Near | Far, 100f, "Near", 2.5f)]
    [InlineData("ray", 0f, 0f, Far, 100f, "Far", 5.5f)]
    [InlineData("ray", 0f, 0f, Near, 2.4f, null, 0f)]
    [InlineData("ray", 0f, 0f, Near, 2.6f, "Near", 2.5f)]
    [InlineData("ray", 0f, 0f, 0, 100f, null, 0f)]
    [InlineData("ray", 0f, 0f, Near, float.PositiveInfinity, "Near", 2.5f)]
    [InlineData("ray", 3f, 0f, Near | Far, 100f, "Far", 2.5f)]
    // Rays along the view axis: what lies under the point, at the distance of the play plane.
    [InlineData("down", 3f, 0f, All, 100f, "Near", 10f)]
    [InlineData("down", 3f, 0f, Far, 100f, null, 0f)]
    [InlineData("down", 3f, 0f, Near, 9f, null, 0f)]
    [InlineData("down", 1.5f, 0f, All, 100f, "Sensor", 10f)]
    [InlineData("down", 0f, 5f, All, 100f, "Plate", 10f)]
    [InlineData("down", 0f, 5f, Cover, 100f, "Cover", 10f)]
    [InlineData("down", 0.8f, 5f, All, 100f, "Cover", 10f)]
    [InlineData("up", 3f, 0f, All, 100f, "Near", 10f)]
    // Circle sweeps of radius 0.5: the exact swept circle, stopping where it touches.
    [InlineData("sweep", 0f, 0f, All, 100f, "Sensor", 0.75f)]
    [InlineData("sweep", 0f, 0f, Near, 100f, "Near", 2f)]
    [InlineData("sweep", 0f, 0f, Far, 100f, "Far", 5f)]
    [InlineData("sweep", 0f, 0f, Near, 1.9f, null, 0f)]
    [InlineData("sweep", 0f, 0f, Near, 2.1f, "Near", 2f)]
    [InlineData("sweep", 0f, 0.9f, Near, 100f, "Near", 2.2f)]
    [InlineData("sweep", 0f, 1.1f, Near, 100f, null, 0f)]
    [InlineData("sweep", 3f, 0f, Near, 100f, "Near", 0f)]
    [InlineData("sweep", 2.2f, 0f, Near, 100f, "Near", 0f)]
    public void Casts_honour_layer_mask_and_distance(string kind, float x, float y, int mask, float maxDistance, string? expected, float distance)
    {
        using var scene = new Scene();
        BuildRange();
        scene.Frames(1);

        RaycastHit hit;
        var didHit = kind switch
        {
            "ray" => PhysicsApi.Raycast(new Ray(new Vector3(x, y, 0f), Vector3.UnitX), out hit, maxDistance, mask),
            "down" => PhysicsApi.Raycast(new Ray(new Vector3(x, y, -10f), Vector3.UnitZ), out hit, maxDistance, mask),
            "up" => PhysicsApi.Raycast(new Ray(new Vector3(x, y, 10f), -Vector3.UnitZ), out hit, maxDistance, mask),
            _ => PhysicsApi.SphereCast(new Vector3(x, y, 0f), 0.5f, Vector3.UnitX, out hit, maxDistance, mask),
        };
        var found = didHit ? hit : (RaycastHit?)null;
        Assert.Equal(didHit, hit.Collider != null);

        Assert.Equal(expected, found?.Collider?.Name);
        if (found is { } h) Assert.Equal(distance, h.Distance, 0.02f);
    }

    [Fact]
    public void Hits_report_point_and_normal_of_the_surface()
    {
        using var scene = new Scene();
        BuildRange();
        var ball = PhysicsKit.Object("Ball", 0f, -4f, NearLayer);
        ball.Circle(1f);
        scene.Frames(1);

        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var ray, 100f, Near));
        Assert.Equal(new Vector3(2.5f, 0f, 0f), ray.Point);
        Assert.Equal(new Vector3(-1f, 0f, 0f), ray.Normal);

        // Bodies rest on a box's thin skin (0.01 beyond its outline); a sweep stops there, never inside.
        Assert.True(PhysicsApi.SphereCast(new Vector3(0f, 0.2f, 0f), 0.5f, Vector3.UnitX * 3f, out var box, 100f, Near));
        Assert.InRange(box.Distance, 1.985f, 2f);
        Assert.InRange(box.Point.X, 2.485f, 2.5f);
        Assert.Equal(0.2f, box.Point.Y, 0.001f);
        Assert.Equal(-1f, box.Normal.X, 0.001f);

        // Sweeping down past the ball's side: the touching point lies on the ball, the normal along the centres.
        Assert.True(PhysicsApi.SphereCast(new Vector3(1f, 0f, 0f), 0.5f, new Vector3(0f, -1f, 0f), out var round, 100f, Near));
        var centre = new Vector3(1f, -round.Distance, 0f);
        var expectedNormal = Vector3.Normalize(centre - ball.Transform.Position);
        Assert.Equal(expectedNormal.X, round.Normal.X, 0.01f);
        Assert.Equal(expectedNormal.Y, round.Normal.Y, 0.01f);
        Assert.Equal(1.5f, Vector3.Distance(centre, ball.Transform.Position), 0.001f);
        Assert.Equal(1f, Vector3.Distance(round.Point, ball.Transform.Position), 0.001f);
        Assert.Same(ball.GetComponent<CircleCollider>(), round.Collider);
    }

    [Fact]
    public void Queries_see_objects_made_and_removed_since_the_last_step()
    {
        using var scene = new Scene();
        scene.Frames(1);
        var late = PhysicsKit.Object("Late", 0f, 0f);
        var box = late.Box(1f, 1f);
        Assert.Same(box, PhysicsKit.ColliderAt(0f, 0f));
        late.SetActive(false);
        Assert.Null(PhysicsKit.ColliderAt(0f, 0f));
        late.SetActive(true);
        GameObject.DestroyImmediate(late);
        Assert.Null(PhysicsKit.ColliderAt(0f, 0f));
    }
}
