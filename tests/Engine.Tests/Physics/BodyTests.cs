/*
 * Checks how rigid bodies and colliders move with, and write back to, their object's transform,
 * and how they react to forces, layer switches, teleports and destruction. Each test builds a
 * small scene through PhysicsScene, advances it with the FrameStepper, then reads transforms,
 * velocities or ray hits. Changes to transforms and destroyed objects are picked up by a step, or
 * for transforms by SyncTransforms, so the order of change, step and assertion matters. A step
 * lasts 0.02 s, which the expected distances rely on.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class BodyTests
{
    [Fact]
    public void DynamicBall_FallsOntoTheGround_AndWritesItsTransform()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        var ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 3f, 0f));
        run.Step(2);
        Assert.True(ball.Transform.Position.Y < 3f);
        run.StepSeconds(3f);
        // The ball comes to rest with its centre about 0.5 m up; the range leaves 3 cm for sinking
        // into the ground.
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void LayerPairSwitch_LetsBodiesPassThrough_EvenOneAlreadyResting()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        var resting = PhysicsScene.Ball(e, "resting", new Vector3(0f, 0.5f, 0f), layer: TestLayers.Limb);
        var other = PhysicsScene.Ball(e, "other", new Vector3(3f, 0.5f, 0f), layer: TestLayers.Debris);
        run.StepSeconds(1f);
        Assert.InRange(resting.Transform.Position.Y, 0.45f, 0.51f);

        // The ball already lies on the ground here, so the switch has to undo an existing contact
        // and not just filter new ones. The pair is set as Floor, Limb and read back as Limb,
        // Floor, because the order of the two layers must not matter.
        e.Physics.SetLayerCollision(TestLayers.Floor, TestLayers.Limb, false);
        Assert.False(e.Physics.GetLayerCollision(TestLayers.Limb, TestLayers.Floor));
        Assert.True(e.Physics.GetLayerCollision(TestLayers.Debris, TestLayers.Floor));
        run.StepSeconds(1f);
        Assert.True(resting.Transform.Position.Y < -1f);
        // The Debris ball still rests, which shows that only the switched pair was affected.
        Assert.InRange(other.Transform.Position.Y, 0.45f, 0.51f);

        e.Physics.SetLayerCollision(TestLayers.Limb, TestLayers.Floor, true);
        Assert.True(e.Physics.GetLayerCollision(TestLayers.Floor, TestLayers.Limb));
    }

    /// <summary>
    /// An impulse is divided by the mass, so 10 gives 10 / 2 = 5 m/s or 10 / 0.5 = 20 m/s. A
    /// velocity change ignores the mass and gives 10 m/s both times.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.Impulse, 0.5f, 20f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    [InlineData(ForceMode.VelocityChange, 0.5f, 10f)]
    public void AddForce_ChangesVelocityAtOnce(ForceMode mode, float mass, float expected)
    {
        using var e = PhysicsScene.Create(out var run);
        var ball = PhysicsScene.Ball(e, "shell", new Vector3(0f, 10f, 0f), mass: mass);
        ball.UseGravity = false;
        run.Step();
        // Put to sleep on purpose: the force must wake the body, or the new velocity would not
        // move it in the steps below.
        ball.Sleep();
        ball.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(expected, ball.Velocity.X, 3);
        Assert.False(ball.IsSleeping);
        run.Step(10);
        // Ten steps are 0.2 s, so at 5 m/s the ball should have moved close to 1 m.
        Assert.InRange(ball.Transform.Position.X, expected * 0.2f * 0.97f, expected * 0.2f * 1.01f);
    }

    [Fact]
    public void AddForce_IsIgnoredWhileKinematic()
    {
        using var e = PhysicsScene.Create(out var run);
        var ball = PhysicsScene.Ball(e, "bone", new Vector3(0f, 1f, 0f));
        ball.IsKinematic = true;
        run.Step();
        ball.AddForce(new Vector3(10f, 0f, 0f), ForceMode.VelocityChange);
        run.Step(5);
        Assert.Equal(new Vector3(0f, 1f, 0f), ball.Transform.Position);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransformByVelocity_AndKeepsItsMotionWhenItTurnsDynamic()
    {
        using var e = PhysicsScene.Create(out var run);
        var bone = PhysicsScene.Ball(e, "bone", Vector3.Zero, 0.2f);
        bone.IsKinematic = true;
        bone.UseGravity = false;
        var driver = bone.Object.AddComponent(new Driver { Speed = new Vector3(2f, 0f, 0f) });
        run.Step(10);
        // Nobody sets this velocity: it follows from the transform moving 0.04 m in each 0.02 s
        // step.
        Assert.Equal(2f, bone.Velocity.X, 2);
        Assert.True(e.Physics.Raycast(new Vector3(bone.Transform.Position.X, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Same(bone.Object, hit.Collider.Object);

        // The driver has to stop before the body turns dynamic, since its transform writes would
        // go on moving the ball and hide whether the ball kept its own speed.
        driver.Enabled = false;
        bone.IsKinematic = false;
        var x = bone.Transform.Position.X;
        run.Step(25);
        // At the kept 2 m/s, 25 steps of 0.02 s cover 1 m. Gravity is off, so nothing else pulls
        // on the ball.
        Assert.InRange(bone.Transform.Position.X - x, 0.95f, 1.01f);
    }

    [Fact]
    public void StaticCollider_FollowsItsMovedTransform_AndLeavesQueriesWhenDestroyed()
    {
        using var e = PhysicsScene.Create(out var run);
        var box = PhysicsScene.Box(e, "crate", Vector3.Zero, Vector3.One);
        run.Step();
        box.Transform.Position = new Vector3(5f, 0f, 0f);
        run.Step();
        Assert.False(e.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f, LayerMask.Everything));
        Assert.True(e.Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        // The ray starts at y = 5 and the unit box has its top at 0.5, hence 4.5.
        Assert.Equal(4.5f, hit.Distance, 2);

        box.Transform.LocalScale = new Vector3(1f, 4f, 1f);
        // Makes the new scale visible to queries without a step. The box is now 4 m tall with its
        // top at y = 2, so the distance falls to 3.
        e.Physics.SyncTransforms();
        Assert.True(e.Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out hit, 10f, LayerMask.Everything));
        Assert.Equal(3f, hit.Distance, 2);

        e.Destroy(box.Object);
        run.Step();
        Assert.False(e.Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out _, 10f, LayerMask.Everything));
        // The crate was the only thing in this scene, so a count of zero shows that its body was
        // released too.
        Assert.Equal(0, e.Physics.BodyCount);
    }

    [Fact]
    public void DestroyingTheRigidBody_LeavesItsColliderAsAStillShape()
    {
        using var e = PhysicsScene.Create(out var run);
        var ball = PhysicsScene.Ball(e, "part", new Vector3(0f, 5f, 0f));
        run.Step(10);
        // Destroys the RigidBody component, not its object, so the collider stays behind. The step
        // after it lets the removal take effect before the height is noted.
        e.Destroy(ball);
        run.Step();
        var y = ball.Object.Transform.Position.Y;
        run.Step(20);
        Assert.Equal(y, ball.Object.Transform.Position.Y);
        Assert.True(e.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f, LayerMask.Everything));
        Assert.Null(hit.RigidBody);
        Assert.Same(ball.Object, hit.Transform.Object);
    }

    [Fact]
    public void MovingADynamicBodysTransform_TeleportsIt()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        var ball = PhysicsScene.Ball(e, "shell", new Vector3(0f, 0.5f, 0f));
        run.StepSeconds(0.5f);
        ball.Transform.Position = new Vector3(10f, 4f, 0f);
        run.Step();
        Assert.Equal(10f, ball.Transform.Position.X, 2);
        // Slightly below 4 means that the ball was placed at the new spot and went on falling from
        // there, instead of being put back by the simulation.
        Assert.True(ball.Transform.Position.Y is < 4f and > 3.5f);
    }

    [Fact]
    public void Step_AllocatesNothing_WithBodiesAndATrigger()
    {
        using var e = PhysicsScene.Create(out var run);
        PhysicsScene.Ground(e);
        PhysicsScene.Box(e, "zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true);
        // The zone reaches x = 3, so the balls at x = 0 to 2 land inside it and keep trigger
        // overlaps alive while allocations are measured.
        for (var i = 0; i < 5; i++) PhysicsScene.Ball(e, "ball" + i, new Vector3(i, 2f + i, 0f));
        // The balls land and settle first: the physics library grows its contact storage once, as new pairs touch.
        run.Step(250);
        Assert.Equal(0, Allocations.LeastOf(() => run.Step(20)));
    }

    /// <summary>
    /// Moves its object in the physics step, so that a kinematic body sees an even 2 m/s, not jumps
    /// that depend on the frame rate.
    /// </summary>
    private sealed class Driver : Component
    {
        public Vector3 Speed;

        protected internal override void PhysicsStep() => Transform.Position += Speed * Time.DeltaTime;
    }
}
