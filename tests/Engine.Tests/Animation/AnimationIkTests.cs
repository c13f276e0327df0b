/*
 * Drives a two-bone arm of the test rig through the engine's IK pass and measures where the hand
 * ends up. Build puts an animation controller and a HandGoal on the same body. When the stepper
 * runs a frame, the controller poses the bones and calls IkPass, which hands the goal back to the
 * controller. The tests step once before placing a target, because the target is relative to the
 * shoulder or hand as the clip leaves it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class AnimationIkTests : OwnsEngines
{
    /// <summary>Sets the right-hand goal in the IK pass, as the player's gun hand does.</summary>
    private sealed class HandGoal : Component
    {
        public Vector3 Target;
        public Quaternion Rotation = Quaternion.Identity;
        public float PositionWeight = 1f;
        public float RotationWeight;
        public bool Active = true;
        public List<int> Passes = new();

        protected internal override void IkPass(int layer)
        {
            // The layer is recorded before the Active check, so a pass that sets no goal is still
            // counted.
            Passes.Add(layer);
            if (!Active) return;
            var a = GetComponent<AnimationController>()!;
            a.SetIKPosition(IkGoal.RightHand, Target);
            a.SetIKRotation(IkGoal.RightHand, Rotation);
            a.SetIKPositionWeight(IkGoal.RightHand, PositionWeight);
            a.SetIKRotationWeight(IkGoal.RightHand, RotationWeight);
        }
    }

    private (AnimationController Anim, HandGoal Goal, FrameStepper Run) Build(bool bentElbow)
    {
        var e = Own(TestEngine.Create(out var run));
        var (body, a) = TestRig.Create(e, bentElbow);
        var baseLayer = a.AddLayer("Base");
        // Turns on the IK callback for this layer, which is index 0 because it is added first.
        baseLayer.IkPass = true;
        baseLayer.AddState("Idle", TestRig.Pose("idle", HumanBone.Chest, 10f));
        var goal = body.AddComponent(new HandGoal());
        return (a, goal, run);
    }

    private static Vector3 Shoulder(AnimationController a) => a.GetBoneTransform(HumanBone.RightUpperArm)!.Position;

    private static Vector3 Hand(AnimationController a) => a.GetBoneTransform(HumanBone.RightHand)!.Position;

    /// <summary>
    /// The arm reaches 0.3 + 0.3 = 0.6, and the targets lie inside that: (0.2, 0.2, 0.3) is about
    /// 0.41 from the shoulder.
    /// </summary>
    [Theory]
    [InlineData(true, 0.2f, 0.2f, 0.3f)]
    [InlineData(true, 0f, -0.3f, 0.25f)]
    [InlineData(false, 0.1f, 0.1f, 0.4f)] // a straight arm has to choose a bend
    [InlineData(false, 0.45f, 0f, 0f)]
    public void ReachableTarget_IsReachedByTheHand_KeepingBoneLengths(bool bentElbow, float dx, float dy, float dz)
    {
        var (a, goal, run) = Build(bentElbow);
        run.Step();
        goal.Target = Shoulder(a) + new Vector3(dx, dy, dz);
        for (var i = 0; i < 3; i++)
        {
            run.Step();
            Assert.True(Vector3.Distance(goal.Target, Hand(a)) < 1e-3f, $"hand at {Hand(a)}, target {goal.Target}");
        }
        var elbow = a.GetBoneTransform(HumanBone.RightLowerArm)!.Position;
        Assert.Equal(TestRig.UpperArm, Vector3.Distance(Shoulder(a), elbow), 4);
        Assert.Equal(TestRig.LowerArm, Vector3.Distance(elbow, Hand(a)), 4);
    }

    [Fact]
    public void TargetOutOfReach_StretchesTheArmTowardsIt()
    {
        var (a, goal, run) = Build(bentElbow: true);
        run.Step();
        var dir = Vector3.Normalize(new Vector3(0.3f, 0.5f, 1f));
        // A distance of 2 is well past the 0.6 reach, so the arm can match the direction but not
        // the point.
        goal.Target = Shoulder(a) + dir * 2f;
        run.Step();
        var reach = Hand(a) - Shoulder(a);
        Assert.Equal(TestRig.UpperArm + TestRig.LowerArm, reach.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(reach), dir) > 0.9999f);
    }

    [Fact]
    public void Weights_MoveHalfWay_TurnTheHand_AndGoalsLapseWhenThePassStopsSettingThem()
    {
        var (a, goal, run) = Build(bentElbow: true);
        goal.Active = false;
        run.Step();
        var animated = Hand(a);
        goal.Active = true;
        // At weight 0.5 the hand should cover half of this offset, (-0.1, 0.05, 0.05).
        goal.Target = animated + new Vector3(-0.2f, 0.1f, 0.1f);
        goal.PositionWeight = 0.5f;
        goal.Rotation = Mathx.Euler(0, 90, 30);
        goal.RotationWeight = 1f;
        run.Step();
        Assert.True(Vector3.Distance(animated + new Vector3(-0.1f, 0.05f, 0.05f), Hand(a)) < 1e-3f);
        Assert.True(Mathx.Angle(goal.Rotation, a.GetBoneTransform(HumanBone.RightHand)!.Rotation) < 0.1f);
        Assert.Equal(new[] { 0, 0 }, goal.Passes); // one pass per frame, for layer 0

        goal.Active = false;
        // No goal is set in this frame. The clip holds a constant pose, so the hand position saved
        // from the first frame is still the right comparison.
        run.Step();
        Assert.True(Vector3.Distance(animated, Hand(a)) < 1e-4f);
    }
}
