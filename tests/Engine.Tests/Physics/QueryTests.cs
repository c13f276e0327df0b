/*
 * Checks the physics queries for what they hit, in which order, at what distance and without
 * allocating. Most tests share Scene, which lays out a ground, a wall, a trigger, a ball and a
 * mover at known places and steps once so that queries can see them. Expected distances follow
 * from that layout, mainly along a line from z = -5 towards +Z at height 1. Queries that report
 * several results fill a buffer given by the caller and return the count, so the tests read only
 * that many entries. Triggers are left out unless TriggerQuery.Collide is passed.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class QueryTests : OwnsEngines
{
    /// <summary>
    /// In two's complement -1 has all 32 bits set, so the mask takes in every layer. These masks
    /// are plain int constants because attribute arguments must be compile-time constants; the
    /// tests wrap them in LayerMask.
    /// </summary>
    private const int All = -1;
    private const int Floor = 1 << TestLayers.Floor;
    private const int Walls = 1 << TestLayers.Wall;
    private const int Targets = 1 << TestLayers.Target;
    private const int Walkers = 1 << TestLayers.Walker;

    // Ground top at y 0; a wall across z 4.75..5.25; a trigger across z 1.5..2.5; an alien ball at z 10;
    // the player's capsule at x 5 (radius 0.4, feet at y 0).
    private GameEngine Scene()
    {
        var e = Own(PhysicsScene.Create(out var run));
        PhysicsScene.Ground(e);
        PhysicsScene.Box(e, "wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 0.5f), TestLayers.Wall);
        PhysicsScene.Box(e, "trigger", new Vector3(0f, 1f, 2f), new Vector3(2f, 2f, 1f), trigger: true);
        PhysicsScene.Sphere(e, "alien", new Vector3(0f, 1f, 10f), 0.5f, TestLayers.Target);
        PhysicsScene.Mover(e, new Vector3(5f, 0f, 0f));
        run.Step();
        return e;
    }

    /// <summary>
    /// From z = -5 the near faces lie at 1.5 for the trigger, 4.75 for the wall and 9.5 for the
    /// ball, which gives 6.5, 9.75 and 14.5. A collider that contains the origin is not reported:
    /// from z = 5 the ray leaves the wall and finds the ball after 4.5. A null name means no hit,
    /// and the distance in that row is not read.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, 100f, All, false, "wall", 9.75f)]
    [InlineData(0f, 1f, -5f, 0f, 0f, 3f, 100f, All, false, "wall", 9.75f)] // direction is normalised
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, 100f, All, true, "trigger", 6.5f)]
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, 100f, Targets, false, "alien", 14.5f)]
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, 100f, Floor, false, null, 0f)]
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, 9.5f, All, false, null, 0f)] // wall is beyond the reach
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 100f, Floor, false, "ground", 5f)]
    [InlineData(0f, 1f, 5f, 0f, 0f, 1f, 100f, Walls, false, null, 0f)] // starts inside the wall
    [InlineData(0f, 1f, 5f, 0f, 0f, 1f, 100f, All, false, "alien", 4.5f)]
    [InlineData(5f, 1f, -5f, 0f, 0f, 1f, 100f, Walkers, false, "player", 4.6f)] // the mover's capsule
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, 100f, 0, false, null, 0f)]
    public void Raycast_HitsNearestAcceptedCollider(float ox, float oy, float oz, float dx, float dy, float dz, float max, int mask, bool triggers, string? expected, float distance)
    {
        var e = Scene();
        var origin = new Vector3(ox, oy, oz);
        var found = e.Physics.Raycast(origin, new Vector3(dx, dy, dz), out var hit, max, new LayerMask(mask), triggers ? TriggerQuery.Collide : TriggerQuery.Ignore);
        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.Object.Name);
        Assert.Equal(distance, hit.Distance, 2);
        // The direction is normalised here because one row passes a length of 3, while the
        // distance is in metres.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(new Vector3(dx, dy, dz)) * distance, hit.Point) < 0.01f);
        // The rays that hit in these rows strike their surface head-on, so the normal must point
        // almost straight back along the ray.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(new Vector3(dx, dy, dz))) < -0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void RaycastAll_ReportsEveryColliderOnce_NearestFirst_AndKeepsTheNearestWhenTheBufferIsShort()
    {
        var e = Scene();
        var buffer = new RaycastHit[8];
        var n = e.Physics.RaycastAll(new Vector3(0f, 1f, -5f), Vector3.UnitZ, 100f, LayerMask.Everything, buffer, TriggerQuery.Collide);
        Assert.Equal(new[] { "trigger", "wall", "alien" }, buffer.Take(n).Select(h => h.Collider.Object.Name));
        // The distances are rounded because the arrays are compared for exact equality.
        Assert.Equal(new[] { 6.5f, 9.75f, 14.5f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 2)));

        var small = new RaycastHit[2];
        // With no TriggerQuery argument the trigger at 6.5 is missing from the result.
        n = e.Physics.RaycastAll(new Vector3(0f, 1f, -5f), Vector3.UnitZ, 100f, LayerMask.Everything, small);
        Assert.Equal(new[] { "wall", "alien" }, small.Take(n).Select(h => h.Collider.Object.Name));
    }

    [Fact]
    public void SphereCast_StopsWhereTheSphereTouches_AndReportsAnOverlapAtTheStartAsDistanceZero()
    {
        var e = Scene();
        Assert.True(e.Physics.SphereCast(new Vector3(0f, 1f, -5f), 0.5f, Vector3.UnitZ, out var hit, 100f, LayerMask.Everything));
        Assert.Equal("wall", hit.Collider.Object.Name);
        // The distance is how far the sphere's centre travels: it stops 0.5 m before the face at z
        // = 4.75, so at 4.25. The hit point lies on the wall itself.
        Assert.Equal(9.25f, hit.Distance, 2);
        Assert.Equal(4.75f, hit.Point.Z, 2);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), hit.Normal) < 0.01f);

        // The sphere reaches down to y = -0.2 and so overlaps the ground from the start. Such a
        // hit has distance exactly 0, the origin as its point and a normal against the cast.
        var origin = new Vector3(0f, 0.3f, 0f);
        Assert.True(e.Physics.SphereCast(origin, 0.5f, -Vector3.UnitY, out hit, 2f, new LayerMask(Floor)));
        Assert.Equal("ground", hit.Collider.Object.Name);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // At height 3 the sphere's lowest point is 2.5, which clears the wall's top at 2 and the
        // ball's at 1.5.
        Assert.False(e.Physics.SphereCast(new Vector3(0f, 3f, -5f), 0.5f, Vector3.UnitZ, out _, 100f, LayerMask.Everything));
    }

    [Fact]
    public void SphereCastAll_IncludesTriggersOnlyWhenAsked_InDistanceOrder()
    {
        var e = Scene();
        var buffer = new RaycastHit[8];
        var n = e.Physics.SphereCastAll(new Vector3(0f, 1f, -5f), 0.5f, Vector3.UnitZ, 100f, LayerMask.Everything, buffer, TriggerQuery.Collide);
        Assert.Equal(new[] { "trigger", "wall", "alien" }, buffer.Take(n).Select(h => h.Collider.Object.Name));
        // Each value is the ray's distance less the 0.5 m radius. For the ball the two radii add
        // up to 1, so the centre stops at z = 9.
        Assert.Equal(new[] { 6f, 9.25f, 14f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 2)));
        n = e.Physics.SphereCastAll(new Vector3(0f, 1f, -5f), 0.5f, Vector3.UnitZ, 100f, LayerMask.Everything, buffer);
        Assert.Equal(new[] { "wall", "alien" }, buffer.Take(n).Select(h => h.Collider.Object.Name));
    }

    /// <summary>
    /// The wall spans z 4.75 to 5.25. A radius of 0.6 at z = 5.8 reaches back to 5.2 and touches
    /// it; at 6.5 it reaches only 5.9. At height 1 a radius of 0.9 stays clear of the ground, and
    /// at height 0 it meets both.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 5f, 0.9f, All, false, "wall")]
    [InlineData(0f, 1f, 5.8f, 0.6f, All, false, "wall")] // touches the wall's back face only
    [InlineData(0f, 1f, 6.5f, 0.6f, All, false, "")]
    [InlineData(0f, 1f, 2.5f, 0.6f, All, true, "trigger")]
    [InlineData(0f, 1f, 2.5f, 0.6f, All, false, "")]
    [InlineData(0f, 1f, 5f, 0.9f, Floor, false, "")]
    [InlineData(0f, 0f, 5f, 0.9f, All, false, "ground,wall")]
    public void OverlapSphere_FindsTheCollidersItTouches(float x, float y, float z, float radius, int mask, bool triggers, string expected)
    {
        var e = Scene();
        var buffer = new Collider[8];
        var n = e.Physics.OverlapSphere(new Vector3(x, y, z), radius, buffer, new LayerMask(mask), triggers ? TriggerQuery.Collide : TriggerQuery.Ignore);
        // Names are sorted so that the test does not depend on the order in which overlaps are
        // reported.
        Assert.Equal(expected, string.Join(",", buffer.Take(n).Select(c => c.Object.Name).Order()));
    }

    [Fact]
    public void Hit_OnAChildColliderOfARigidBody_NamesTheBodyAndItsTransform()
    {
        using var e = PhysicsScene.Create(out var run);
        var root = e.CreateObject("alien");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        // The body's own object has no collider; its only shape is the arm, which spans x 1.5 to
        // 2.5. A hit must therefore keep the arm as its collider but give the body and the body's
        // transform.
        var rb = root.AddComponent(new RigidBody { IsKinematic = true });
        var arm = e.CreateObject("arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        arm.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.2f, 0.2f) });
        run.Step();
        Assert.True(e.Physics.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Equal("arm", hit.Collider.Object.Name);
        Assert.Same(rb, hit.RigidBody);
        Assert.Same(root.Transform, hit.Transform);
        Assert.Same(rb, hit.Collider.AttachedBody);

        // Nothing is hit at the body's own position, as only the arm has a shape.
        Assert.False(e.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit, 10f, LayerMask.Everything));
    }

    [Fact]
    public void Queries_AllocateNothing()
    {
        var e = Scene();
        var hits = new RaycastHit[8];
        var cols = new Collider[8];
        // The buffers are made outside this function, since an array created inside would count as
        // an allocation of the queries.
        void RunAll()
        {
            e.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out _, 100f, LayerMask.Everything);
            e.Physics.RaycastAll(new Vector3(0f, 1f, -5f), Vector3.UnitZ, 100f, LayerMask.Everything, hits, TriggerQuery.Collide);
            e.Physics.SphereCast(new Vector3(0f, 1f, -5f), 0.5f, Vector3.UnitZ, out _, 100f, LayerMask.Everything);
            e.Physics.SphereCastAll(new Vector3(0f, 1f, -5f), 0.5f, Vector3.UnitZ, 100f, LayerMask.Everything, hits);
            e.Physics.OverlapSphere(new Vector3(0f, 0f, 5f), 0.9f, cols, LayerMask.Everything);
        }
        // Runs the queries beforehand so that one-time costs fall outside the measured part.
        for (var i = 0; i < 50; i++) RunAll();
        Assert.Equal(0, Allocations.LeastOf(() => { for (var i = 0; i < 100; i++) RunAll(); }));
    }
}
