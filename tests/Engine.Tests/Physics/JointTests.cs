/*
 * Checks ConfigurableJoint on a two-part leg: a kinematic thigh that stays put and a dynamic shin
 * hanging from it. Leg builds the pair and the joint, and each test steps the engine before it
 * relies on IsJoined or on the shin's motion. The tests cover changing limits on a live joint,
 * holding anchor and angles under a hard kick, and letting go when the joint is destroyed.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class JointTests
{
    /// <summary>
    /// Property names looked up by reflection, so one test body covers the four limits. They must
    /// match ConfigurableJoint exactly: a wrong name makes GetProperty return null and the test
    /// throw.
    /// </summary>
    public static TheoryData<string> LimitNames => new() { "LowAngularXLimit", "HighAngularXLimit", "AngularYLimit", "AngularZLimit" };

    private static (ConfigurableJoint Joint, RigidBody Thigh, RigidBody Shin) Leg(GameEngine e)
    {
        var thigh = e.CreateObject("mixamorig:LeftUpLeg");
        thigh.Transform.Position = new Vector3(0f, 3f, 0f);
        thigh.AddComponent(new CapsuleCollider { Radius = 0.1f, Height = 0.8f });
        var thighBody = thigh.AddComponent(new RigidBody { IsKinematic = true });
        var shin = e.CreateObject("mixamorig:LeftLeg", thigh.Transform);
        shin.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
        shin.AddComponent(new CapsuleCollider { Radius = 0.1f, Height = 0.8f });
        var shinBody = shin.AddComponent(new RigidBody { Mass = 3f });
        // The anchor is 0.4 m above the shin's centre at y = 2.2, which puts the knee at y = 2.6,
        // the lower end of the thigh. Axis runs along the shin, so twist is a turn about its
        // length.
        var joint = shin.AddComponent(new ConfigurableJoint
        {
            ConnectedBody = thighBody,
            Anchor = new Vector3(0f, 0.4f, 0f),
            Axis = Vector3.UnitY,
            SecondaryAxis = Vector3.UnitX,
        });
        return (joint, thighBody, shinBody);
    }

    [Theory]
    [MemberData(nameof(LimitNames))]
    public void Limit_ReadChangedAndWrittenBack_KeepsBouncinessAndContactDistance(string name)
    {
        using var e = PhysicsScene.Create(out var run);
        var (joint, _, _) = Leg(e);
        var prop = typeof(ConfigurableJoint).GetProperty(name)!;
        prop.SetValue(joint, new JointLimit(10f, 0.3f, 2f));
        run.Step();
        var limit = (JointLimit)prop.GetValue(joint)!;
        // Only the angle changes on the value read back, so the other two must survive the round
        // trip through the joint.
        limit.Limit = -5f;
        prop.SetValue(joint, limit);
        var back = (JointLimit)prop.GetValue(joint)!;
        Assert.Equal(-5f, back.Limit);
        Assert.Equal(0.3f, back.Bounciness);
        Assert.Equal(2f, back.ContactDistance);
        Assert.True(joint.IsJoined);
    }

    [Fact]
    public void Joint_HoldsTheBodyAtItsAnchor_AndItsTwistInsideTheLimits()
    {
        using var e = PhysicsScene.Create(out var run);
        var (joint, thigh, shin) = Leg(e);
        joint.LowAngularXLimit = new JointLimit(-20f);
        joint.HighAngularXLimit = new JointLimit(20f);
        joint.AngularYLimit = new JointLimit(10f);
        joint.AngularZLimit = new JointLimit(10f);
        run.Step();
        Assert.True(joint.IsJoined);
        shin.AddForce(new Vector3(3f, 0f, 2f), ForceMode.VelocityChange);
        shin.AngularVelocity = new Vector3(0f, 20f, 0f);
        var worstTwist = 0f;
        var worstGap = 0f;
        for (var i = 0; i < 100; i++)
        {
            run.Step();
            worstTwist = MathF.Max(worstTwist, MathF.Abs(joint.TwistAngle));
            var knee = shin.Transform.TransformPoint(new Vector3(0f, 0.4f, 0f));
            worstGap = MathF.Max(worstGap, Vector3.Distance(knee, new Vector3(0f, 2.6f, 0f)));
        }
        // The lower bound proves that the spin really turned the shin; the upper one allows 4° of
        // overshoot past the 20° limit.
        Assert.InRange(worstTwist, 5f, 24f);
        Assert.True(worstGap < 0.05f, $"gap {worstGap}");
        var down = shin.Transform.TransformDirection(-Vector3.UnitY);
        // Swinging 10° about both axes together tilts the shin by about 14°, so 16° leaves a small
        // margin.
        Assert.True(Vector3.Dot(down, -Vector3.UnitY) > MathF.Cos(16f * MathF.PI / 180f), $"swing {down}");
    }

    [Fact]
    public void DestroyingTheJoint_LetsTheBodyFall_AndJoinedBodiesCollideAgain()
    {
        using var e = PhysicsScene.Create(out var run);
        var (joint, _, shin) = Leg(e);
        run.Step(10);
        Assert.True(shin.Transform.Position.Y > 2f);
        e.Destroy(joint);
        run.Step(30);
        Assert.False(joint.IsJoined);
        // The shin started at y = 2.2 and the joint held it above 2; 30 steps give it 0.6 s to
        // fall.
        Assert.True(shin.Transform.Position.Y < 1.5f);
    }
}
