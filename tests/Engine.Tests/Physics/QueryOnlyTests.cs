/*
 * Checks that a query-only collider is found by rays, sphere casts, overlaps and character movers,
 * yet neither stops a falling ball nor sets off a trigger. Post builds the same box either as a
 * static collider or as a kinematic body, and the theories run once for each kind. The tests move
 * the box, change its layer or turn its body dynamic, then compare what queries and movers meet
 * with distances worked out from the box's size. Position changes are followed by an engine step
 * before they are queried, while the layer test queries straight after the change.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>Query-only colliders and bodies: queries and character movers meet them where they stand; bodies and triggers do not.</summary>
public class QueryOnlyTests
{
    /// <summary>
    /// Post compares against the first string exactly and treats anything else as the kinematic
    /// body, so a renamed or added kind must be changed there too.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "static collider", "kinematic body" };

    /// <summary>A 2 m box at <paramref name="at"/>, query-only as a static collider or as a kinematic body.</summary>
    private static BoxCollider Post(GameEngine e, string kind, Vector3 at)
    {
        var box = PhysicsScene.Box(e, "post", at, new Vector3(2f, 2f, 2f));
        if (kind == "static collider") box.QueryOnly = true;
        else box.Object.AddComponent(new RigidBody { IsKinematic = true, QueryOnlyWhileKinematic = true });
        return box;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void QueriesAndMovers_MeetItWhereItWasMoved_BallsAndTriggersDoNot(string kind)
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        // The post is first stepped at x = 0 and only then moved, so the later checks prove that
        // the physics world follows the move. The zone spans x 4 to 8 and will enclose the post's
        // new place.
        var post = Post(e, kind, new Vector3(0f, 1f, 0f));
        var zone = PhysicsScene.Box(e, "zone", new Vector3(6f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var entered = new List<Collider>();
        zone.Object.AddComponent(new TriggerCounter(entered.Add));
        // The ball hangs above the post's future place and above the zone, but far enough to the
        // side that the ray down x = 6, z = 0 passes it.
        var ball = PhysicsScene.Ball(e, "ball", new Vector3(6.5f, 4f, 0.5f), 0.3f);
        run.Step();

        post.Transform.Position = new Vector3(6f, 1f, 0f);
        run.Step();
        Assert.True(e.Physics.Raycast(new Vector3(6f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Same(post, hit.Collider);
        // The ray starts at y = 5 and the post's top is at y = 2. The zone's top at y = 3 would
        // have given 2, so the trigger is left out by default.
        Assert.Equal(3f, hit.Distance, 2);
        // The ground is still hit here, so the check is about which collider was found and not
        // whether there was a hit.
        Assert.False(e.Physics.Raycast(new Vector3(0f, 5f, 1f), -Vector3.UnitY, out hit, 10f, LayerMask.Everything) && hit.Collider == post);
        var overlaps = new Collider[4];
        // OverlapSphere returns how many slots it filled; Take keeps the unused ones out of the
        // comparison.
        Assert.Contains(post, overlaps.Take(e.Physics.OverlapSphere(new Vector3(6f, 1f, 0f), 0.5f, overlaps, LayerMask.Everything)));

        run.Step(60);
        // A ball resting on the ground has its centre at y = 0.3; one held up by the post would
        // stop at 2.3.
        Assert.True(ball.Transform.Position.Y < 0.5f, $"the ball should fall through to the ground, y = {ball.Transform.Position.Y}");
        Assert.Contains(ball.GetComponent<SphereCollider>()!, entered);
        Assert.DoesNotContain(post, entered);

        var mover = PhysicsScene.Mover(e, new Vector3(2f, 0f, 0f));
        run.Step();
        for (var i = 0; i < 30; i++)
        {
            mover.Move(new Vector3(0.1f, 0f, 0f));
            run.Step();
        }
        // Thirty free moves would reach x = 5. The post's near face is at 5 and the mover's radius
        // is 0.4, so it should stop near 4.6.
        Assert.True(mover.Transform.Position.X < 4.7f, $"the mover should stop at the post, x = {mover.Transform.Position.X}");
    }

    [Fact]
    public void KinematicQueryOnlyBody_TurnedDynamic_FallsWithTheSpeedOfItsLastMove()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        var post = Post(e, "kinematic body", new Vector3(0f, 3f, 0f));
        var body = post.GetComponent<RigidBody>()!;
        for (var i = 1; i <= 5; i++)
        {
            post.Transform.Position = new Vector3(0.1f * i, 3f, 0f); // 5 m/s along x at 50 frames a second
            run.Step();
        }
        // The velocity is read before another step, so it must come from the moves made while the
        // body was kinematic.
        body.IsKinematic = false;
        Assert.Equal(5f, body.Velocity.X, 1);
        run.Step(100);
        // The box is 2 m high, so at rest on the ground its centre is at y = 1; the two bounds
        // bracket that.
        Assert.True(post.Transform.Position.Y < 1.1f, $"the box should have fallen onto the ground, y = {post.Transform.Position.Y}");
        Assert.True(post.Transform.Position.Y > 0.8f, "it rests on the ground, not through it");

        // Made kinematic again, the body must once more be found where its transform is put.
        body.IsKinematic = true;
        post.Transform.Position = new Vector3(10f, 1f, 0f);
        run.Step();
        Assert.True(e.Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Same(post, hit.Collider);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void QueriesFindIt_OnTheLayerItIsOnNow(string kind)
    {
        using var e = PhysicsScene.Create(out var run);
        var post = Post(e, kind, new Vector3(0f, 1f, 0f));
        post.Object.Layer = 3;
        run.Step();
        // There is no step between this change and the queries below, so they must go by the
        // object's present layer and not the one it had at the last step.
        post.Object.Layer = 7;
        var three = LayerMask.Of(3);
        var seven = LayerMask.Of(7);
        var overlaps = new Collider[4];
        var all = new RaycastHit[4];
        var down = -Vector3.UnitY;
        var top = new Vector3(0f, 5f, 0f);

        Assert.False(e.Physics.Raycast(top, down, out _, 10f, three));
        Assert.False(e.Physics.SphereCast(top, 0.2f, down, out _, 10f, three));
        Assert.Equal(0, e.Physics.RaycastAll(top, down, 10f, three, all));
        Assert.Equal(0, e.Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 0.5f, overlaps, three));
        Assert.True(e.Physics.Raycast(top, down, out var hit, 10f, seven));
        Assert.Same(post, hit.Collider);
        Assert.True(e.Physics.SphereCast(top, 0.2f, down, out hit, 10f, seven));
        Assert.Same(post, hit.Collider);
        Assert.Equal(1, e.Physics.RaycastAll(top, down, 10f, seven, all));
        Assert.Equal(1, e.Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 0.5f, overlaps, seven));

        // A mover whose layer does not meet the post's walks through it, and is stopped once the post is on a layer it meets.
        e.Physics.SetLayerCollision(TestLayers.Walker, 7, false);
        var mover = PhysicsScene.Mover(e, new Vector3(-3f, 0f, 0f));
        run.Step();
        // Twenty moves of 0.1 m end at x = -1 if nothing is in the way, but at about -1.4 if the
        // post's face at -1 stops the 0.4 m radius. The limits -1.2 and -1.3 tell the two apart.
        for (var i = 0; i < 20; i++) mover.Move(new Vector3(0.1f, 0f, 0f));
        Assert.True(mover.Transform.Position.X > -1.2f, $"the mover should pass the post on layer 7, x = {mover.Transform.Position.X}");
        post.Object.Layer = 3;
        mover.Transform.Position = new Vector3(-3f, 0f, 0f);
        run.Step();
        for (var i = 0; i < 20; i++) mover.Move(new Vector3(0.1f, 0f, 0f));
        Assert.True(mover.Transform.Position.X < -1.3f, $"the mover should stop at the post on layer 3, x = {mover.Transform.Position.X}");
    }

    private sealed class TriggerCounter(Action<Collider> entered) : Component
    {
        protected internal override void TriggerEntered(Collider other) => entered(other);
    }
}
