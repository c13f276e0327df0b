using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class RagdollTests
{
    /// <summary>
    /// A character of two parts: an upper box on the root that the animation swings about X, and a lower
    /// box hanging from it by a joint. The root stands with its upper part 3 m above the ground.
    /// </summary>
    private sealed class Chain
    {
        public required SceneObject Root;
        public required RigidBody Upper;
        public required RigidBody Lower;
        public required ConfigurableJoint Joint;
        public required AnimationController Animator;
        public required RagdollSwitch Switch;

        /// <summary>Distance between the joint point as the upper part and as the lower part see it.</summary>
        public float JointGap()
        {
            var fromLower = Lower.Transform.TransformPoint(Joint.Anchor);
            var fromUpper = Upper.Transform.TransformPoint(new Vector3(0f, -0.5f, 0f));
            return Vector3.Distance(fromLower, fromUpper);
        }
    }

    private static Chain Build(GameEngine e, float scale = 1f)
    {
        PhysicsScene.Ground(e);
        var root = e.CreateObject("Character");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        root.Transform.LocalScale = new Vector3(scale);
        var upper = root.CreateChild("Upper");
        upper.Layer = TestLayers.Limb;
        upper.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 1f, 0.3f) });
        var upperBody = upper.AddComponent(new RigidBody { Mass = 4f });
        var lower = upper.CreateChild("Lower");
        lower.Layer = TestLayers.Limb;
        lower.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        lower.AddComponent(new BoxCollider { Size = new Vector3(0.25f, 1f, 0.25f) });
        var lowerBody = lower.AddComponent(new RigidBody { Mass = 2f });
        var joint = lower.AddComponent(new ConfigurableJoint { ConnectedBody = upperBody, Anchor = new Vector3(0f, 0.5f, 0f) });

        var swing = new AnimationClip("Swing", 1f, loop: true)
            .Key("Upper", 0f, new Vector3(0f, 0f, 0f))
            .Key("Upper", 0.5f, new Vector3(-60f, 0f, 0f))
            .Key("Upper", 1f, new Vector3(0f, 0f, 0f));
        var animator = root.AddComponent<AnimationController>();
        animator.AddLayer("Base").DefaultState = animator.GetLayer(0).AddState("Swing", swing);
        var ragdoll = root.AddComponent<RagdollSwitch>();
        return new Chain { Root = root, Upper = upperBody, Lower = lowerBody, Joint = joint, Animator = animator, Switch = ragdoll };
    }

    private static bool HitsAt(GameEngine e, Vector3 point, Collider expected)
    {
        var from = point + new Vector3(-2f, 0f, 0f);
        return e.Physics.Raycast(from, Vector3.UnitX, out var hit, 4f, LayerMask.Of(TestLayers.Limb)) && hit.Collider == expected;
    }

    [Fact]
    public void Animated_PartsAreKinematic_AndQueriesHitThePoseDrawn()
    {
        using var e = PhysicsScene.Create(out var run);
        var c = Build(e);
        run.Step(13); // a quarter into the swing and beyond: the lower part has swung forward and up
        Assert.False(c.Switch.IsRagdoll);
        Assert.All(c.Switch.Parts, p => Assert.True(p.IsKinematic));
        Assert.Equal(2, c.Switch.Parts.Count);

        // The lower part's centre as drawn after the last frame; the next physics step drives the body there.
        var drawn = c.Lower.Transform.Position;
        Assert.True(drawn.Z > 0.5f, $"the swing should carry the lower part forward, z = {drawn.Z}");
        var lowerCollider = c.Lower.GetComponent<BoxCollider>()!;
        var seen = false;
        c.Root.AddComponent(new Probe(() => seen = HitsAt(e, drawn, lowerCollider)));
        run.Step();
        Assert.True(seen, "a ray through the drawn pose should hit the lower part");
        Assert.False(HitsAt(e, new Vector3(0f, 1.5f, 0f), lowerCollider), "nothing should remain at the rest pose");
    }

    [Fact]
    public void Ragdoll_FallsFromTheAnimatedPose_JointHolds_AnimatorOff()
    {
        using var e = PhysicsScene.Create(out var run);
        var c = Build(e);
        run.Step(13);
        var upperBefore = c.Upper.Transform.Position;
        var lowerBefore = c.Lower.Transform.Position;
        c.Switch.EnterRagdoll();
        Assert.True(c.Switch.IsRagdoll);
        Assert.False(c.Animator.Enabled);
        Assert.All(c.Switch.Parts, p => Assert.False(p.IsKinematic));

        run.Step();
        // The first step starts where the pose was drawn, not at the rest pose.
        Assert.True(Vector3.Distance(lowerBefore, c.Lower.Transform.Position) < 0.15f);
        Assert.True(Vector3.Distance(upperBefore, c.Upper.Transform.Position) < 0.15f);

        var worstGap = 0f;
        for (var i = 0; i < 150; i++)
        {
            run.Step();
            worstGap = MathF.Max(worstGap, c.JointGap());
        }
        Assert.True(c.Upper.Transform.Position.Y < 1f, $"the body should have fallen to the ground, y = {c.Upper.Transform.Position.Y}");
        Assert.True(c.Lower.Transform.Position.Y > -0.1f, "the body rests on the ground, not through it");
        Assert.True(worstGap < 0.05f, $"the joint should hold, worst gap {worstGap:0.000} m");
        Assert.False(c.Animator.Enabled);
    }

    [Fact]
    public void Ragdoll_KeepsTheVelocityOfTheAnimation_AndAVelocityChangeMovesAPart()
    {
        using var e = PhysicsScene.Create(out var run);
        var c = Build(e);
        run.Step(5); // early in the swing: the lower part moves forward fast
        c.Switch.EnterRagdoll();
        Assert.True(c.Lower.Velocity.Z > 0.5f, $"the swing's speed should carry over, vz = {c.Lower.Velocity.Z}");

        // A part at rest on the ground is moved by a velocity change.
        for (var i = 0; i < 150; i++) run.Step();
        var before = c.Lower.Transform.Position;
        c.Lower.AddForce(new Vector3(6f, 0f, 0f), ForceMode.VelocityChange);
        run.Step(10);
        Assert.True(c.Lower.Transform.Position.X - before.X > 0.3f, "the pushed part should move along the push");
    }

    [Fact]
    public void BackToAnimation_PartsKinematicAgain_AnimatorOn_GivenPartsOnly()
    {
        using var e = PhysicsScene.Create(out var run);
        var c = Build(e);
        c.Switch.SetParts([c.Lower]);
        c.Switch.EnterRagdoll();
        Assert.True(c.Upper.IsKinematic, "a body left out of the parts stays as it was");
        Assert.False(c.Lower.IsKinematic);
        run.Step(20);
        c.Switch.ExitRagdoll();
        Assert.True(c.Animator.Enabled);
        Assert.True(c.Lower.IsKinematic);
        run.Step(3);
        Assert.True(c.JointGap() < 0.02f, "the animated pose is whole again");
    }

    [Fact]
    public void CharacterThatGrewIn_FallsWithJointsOfItsFullSize()
    {
        using var e = PhysicsScene.Create(out var run);
        var c = Build(e, scale: 0.1f);
        run.Step(); // the joint is made now, at a tenth of the size
        for (var i = 0; i < 10; i++)
        {
            c.Root.Transform.LocalScale = new Vector3(MathF.Min(1f, 0.1f + 0.1f * (i + 1)));
            run.Step();
        }
        c.Switch.EnterRagdoll();
        var worstGap = 0f;
        for (var i = 0; i < 100; i++)
        {
            run.Step();
            worstGap = MathF.Max(worstGap, c.JointGap());
        }
        Assert.True(worstGap < 0.05f, $"the joint should hold the parts at their full size, worst gap {worstGap:0.000} m");
    }

    /// <summary>Runs a check in its frame update, after that frame's physics step.</summary>
    private sealed class Probe(Action check) : Component
    {
        protected internal override void Update() => check();
    }
}
