/*
 * Checks the alien made by the game's own content registration: its limb hierarchy, joints,
 * effects, beam line, animation controller and ragdoll. Scene builds a fresh engine with a ground
 * slab and registers the content, then each test instantiates the alien template and inspects the
 * copy, through AlienParts where it needs more than the joints. The caller of Scene owns the
 * engine and disposes it. LimitRows and RestOffsets are read-only tables of expected facts about
 * the joints, so a bone that is renamed or moved must be changed there too.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Aliens;

public class AlienContentTests
{
    // The ragdoll's joint-limit rows, by their name tests.
    private static readonly (string Row, Func<string, bool> Holds)[] LimitRows =
    [
        ("UpLeg", n => n.Contains("UpLeg", StringComparison.Ordinal)),
        ("Leg", n => n.Contains("LeftLeg", StringComparison.Ordinal) || n.Contains("RightLeg", StringComparison.Ordinal)),
        ("Spine", n => n == "mixamorig:Spine"),
        ("Arm", n => n.Contains("Arm", StringComparison.Ordinal)),
        ("ForeArm", n => n.Contains("ForeArm", StringComparison.Ordinal)),
        ("Head", n => n.Contains("Head", StringComparison.Ordinal)),
    ];

    /// <summary>
    /// The ground box is 1 high and centred at -0.5, so its top face lies at height 0; the ragdoll
    /// test's height checks count on that.
    /// </summary>
    private static (GameEngine, FrameStepper, AlienContent) Scene()
    {
        var e = GameTestEngine.Create(out var run, 0.02f);
        var ground = e.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        return (e, run, AlienContent.Register(e, new ContentShapes()));
    }

    /// <summary>
    /// A forearm's name also contains "Arm", so it matches two rows. An upper leg matches only
    /// "UpLeg", because "LeftUpLeg" does not contain "LeftLeg".
    /// </summary>
    [Theory]
    [InlineData("mixamorig:Spine", "Spine")]
    [InlineData("mixamorig:Head", "Head")]
    [InlineData("mixamorig:LeftArm", "Arm")]
    [InlineData("mixamorig:RightArm", "Arm")]
    [InlineData("mixamorig:LeftForeArm", "Arm ForeArm")]
    [InlineData("mixamorig:RightForeArm", "Arm ForeArm")]
    [InlineData("mixamorig:LeftUpLeg", "UpLeg")]
    [InlineData("mixamorig:RightUpLeg", "UpLeg")]
    [InlineData("mixamorig:LeftLeg", "Leg")]
    [InlineData("mixamorig:RightLeg", "Leg")]
    public void EveryJoint_MatchesExactlyItsLimitRows(string jointName, string rows)
    {
        var (e, _, content) = Scene();
        // A deconstructed variable cannot be declared with using, so a second local takes over
        // disposing the engine.
        using var owner = e;
        var alien = e.Instantiate(content.Alien, Vector3.Zero, Quaternion.Identity);
        var joints = new List<ConfigurableJoint>();
        alien.GetComponentsInChildren(joints);
        // Fails both when no joint sits on the bone and when two do.
        var joint = Assert.Single(joints, j => j.Object.Name == jointName);
        // The matching rows are joined in table order, so the expected text must use that order:
        // "Arm ForeArm", not "ForeArm Arm".
        var matched = string.Join(' ', LimitRows.Where(r => r.Holds(joint.Object.Name)).Select(r => r.Row));
        Assert.Equal(rows, matched);
        Assert.NotNull(joint.ConnectedBody);
        Assert.True(joint.Transform.IsChildOf(joint.ConnectedBody!.Transform));
    }

    /// <summary>
    /// The hips are the root of the ragdoll: they carry a collider and a body but no joint, so each
    /// count of parts is one more than the count of joints.
    /// </summary>
    [Fact]
    public void Rig_HasOneJointPerPartBelowTheHips_AndEveryPartAKinematicBodyOnTheAlienBodyLayer()
    {
        var (e, run, content) = Scene();
        using var owner = e;
        var root = e.Instantiate(content.Alien, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var parts = AlienParts.Of(root);
        run.Step();
        var joints = new List<ConfigurableJoint>();
        root.GetComponentsInChildren(joints);
        // Both lists are sorted, so the order of the hierarchy does not matter, but a missing,
        // extra or doubled joint still fails.
        Assert.Equal(AlienRig.JointBones.Select(j => j.Name).Order(), joints.Select(j => j.Object.Name).Order());
        Assert.All(joints, j => Assert.True(j.IsJoined));

        var colliders = new List<Collider>();
        // The search starts at the hips rather than the root, which keeps the root's own capsule
        // out of the count.
        parts.Hips.Object.GetComponentsInChildren(colliders);
        // With the ten joints listed in RestOffsets this expects eleven colliders, the extra one
        // being the hips.
        Assert.Equal(joints.Count + 1, colliders.Count);
        Assert.All(colliders, c =>
        {
            Assert.Equal(GameLayers.AlienBody, c.Object.Layer);
            Assert.True(c.GetComponent<RigidBody>()!.IsKinematic);
            // A collider must belong to the body on its own object; attached to a parent's body,
            // the limb would not move by itself once ragdolled.
            Assert.Same(c.GetComponent<RigidBody>(), c.AttachedBody);
        });
        Assert.Equal(colliders.Count, parts.Bodies.Count);
        Assert.Equal(GameLayers.Alien, root.Layer);
        Assert.Same(root.GetComponent<CapsuleCollider>(), parts.Capsule);
        // The first child is found by position, so adding another child ahead of it in the rig
        // breaks this.
        Assert.Equal(AlienRig.FirstChildName, root.Transform.GetChild(0).Object.Name);
        Assert.Same(parts.FirstChild, root.Transform.GetChild(0).Object);
        Assert.True(parts.HeadAurora.Transform.IsChildOf(parts.Head));
    }

    [Fact]
    public void Template_StartsBelowFullSize_EffectsIdle_BeamClear()
    {
        var (e, run, content) = Scene();
        using var owner = e;
        var root = e.Instantiate(content.Alien, Vector3.Zero, Quaternion.Identity);
        var parts = AlienParts.Of(root);
        Assert.True(root.Transform.LocalScale.X < 1f);
        Assert.Equal(root.Transform.LocalScale.X, root.Transform.LocalScale.Y);
        run.Step(3);
        Assert.False(parts.HeadAurora.IsPlaying);
        Assert.False(parts.FlashBlue.IsPlaying);
        Assert.True(parts.Line.HasColor("_TintColor"));
        // Zero alpha keeps the beam invisible on a fresh alien, even though its line already has
        // both of its points.
        Assert.Equal(0f, parts.Line.GetColor("_TintColor").A);
        Assert.Equal(2, parts.Line.PositionCount);

        // The charging tell: the head glow plays once asked and shows particles.
        parts.HeadAurora.Play();
        run.Step(5);
        Assert.True(parts.HeadAurora.ParticleCount > 0);
    }

    [Fact]
    public void Controller_HasTheNamedParameters_AndStates()
    {
        var (e, _, content) = Scene();
        using var owner = e;
        var parts = AlienParts.Of(e.Instantiate(content.Alien, Vector3.Zero, Quaternion.Identity));
        foreach (var p in new[] { "x", "y", "crouch", "Shoot", "ShootNow" }) Assert.True(parts.Animator.HasParameter(p), p);
        foreach (var s in new[] { "Move", "focus", "focusDeath" }) Assert.True(parts.Animator.HasState(s), s);
        Assert.IsType<BlendTree2D>(parts.Animator.GetLayer(0).FindState("Move")!.Motion);
    }

    /// <summary>
    /// Walks the controller through cowering, charging, firing and back to moving by setting only
    /// its bools. The steps after each change leave time for the transition, since the state is
    /// read only once it should have settled.
    /// </summary>
    [Fact]
    public void Controller_BoolsLeadToTheirPoses()
    {
        var (e, run, content) = Scene();
        using var owner = e;
        var parts = AlienParts.Of(e.Instantiate(content.Alien, Vector3.Zero, Quaternion.Identity));
        run.Step();
        var anim = parts.Animator;
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Move"));
        anim.SetBool("crouch", true);
        run.Step(30);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Crouch"));
        // The state's name alone would not show that its clip moves any bones, so the hips must
        // also sink more than 0.3 below their rest height.
        Assert.True(parts.Hips.LocalPosition.Y < AlienRig.HipsRest.Y - 0.3f, "cowering lowers the body");
        anim.SetBool("crouch", false);
        // Crouch goes off and Shoot comes on with no step between, so the controller must get from
        // the crouch to the charging pose on its own.
        anim.SetBool("Shoot", true);
        run.Step(30);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Shoot"));
        anim.SetBool("ShootNow", true);
        run.Step(30);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("ShootNow"));
        // Both bools are cleared before the next step, so this covers leaving the firing pose with
        // neither of them set.
        anim.SetBool("ShootNow", false);
        anim.SetBool("Shoot", false);
        run.Step(40);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Move"));
    }

    /// <summary>
    /// Grows the alien as in play, lets it animate, then drops it as a ragdoll and measures the gap
    /// at each joint. Joints that kept anchors from the small spawn size would show up here as
    /// limbs pulled apart.
    /// </summary>
    [Fact]
    public void GrownAlien_Ragdolled_FallsInOnePiece()
    {
        var (e, run, content) = Scene();
        using var owner = e;
        var root = e.Instantiate(content.Alien, Vector3.Zero, Quaternion.Identity);
        var parts = AlienParts.Of(root);
        run.Step();
        // Grows in increments of 0.12 with a step after each, so the bodies and joints live
        // through many scales instead of one jump.
        for (var s = AlienRig.SpawnScale; s < 1f; s += 0.12f)
        {
            root.Transform.LocalScale = new Vector3(MathF.Min(1f, s));
            run.Step();
        }
        // The loop stops at the last value below 1, so full size has to be set separately.
        root.Transform.LocalScale = Vector3.One;
        parts.Animator.SetFloat("y", 1f);
        run.Step(30);
        // The dying step takes the capsule away before the body falls.
        parts.Capsule.Enabled = false;
        parts.Ragdoll.EnterRagdoll();
        // An animator left running would go on posing the bones against the physics.
        Assert.False(parts.Animator.Enabled);
        run.Step(200);

        var joints = new List<ConfigurableJoint>();
        root.GetComponentsInChildren(joints);
        foreach (var j in joints)
        {
            // The joint's anchor and the bone's rest offset in its parent name the same spot, so
            // their world positions coincide while the joint holds; 0.06 allows for solver slack.
            var own = j.Transform.TransformPoint(j.Anchor);
            var parent = j.ConnectedBody!.Transform;
            // RestOffsets are measured in the direct parent's space, so they apply only if the
            // connected body is that parent.
            Assert.Same(parent, j.Transform.Parent);
            var fromParent = parent.TransformPoint(RestOffsets[j.Object.Name]);
            Assert.True(Vector3.Distance(own, fromParent) < 0.06f, $"{j.Object.Name} came apart by {Vector3.Distance(own, fromParent):0.000} m");
        }
        Assert.True(parts.Head.Position.Y < 1f, "the body lies on the ground");
        // The ground's top is at 0; a part's origin may dip up to 0.15 below it before it counts
        // as sunk.
        Assert.All(parts.Bodies, b => Assert.True(b.Transform.Position.Y > -0.15f, $"{b.Object.Name} sank through the ground"));
    }

    // Where each joint sits in its parent part at rest (every bone hangs directly under its parent part).
    private static readonly Dictionary<string, Vector3> RestOffsets = new()
    {
        ["mixamorig:Spine"] = new(0f, 0.1f, 0f),
        ["mixamorig:Head"] = new(0f, 0.72f, 0f),
        ["mixamorig:LeftArm"] = new(-AlienRig.ShoulderX, 0.55f, 0f),
        ["mixamorig:RightArm"] = new(AlienRig.ShoulderX, 0.55f, 0f),
        ["mixamorig:LeftForeArm"] = new(0f, -0.5f, 0f),
        ["mixamorig:RightForeArm"] = new(0f, -0.5f, 0f),
        ["mixamorig:LeftUpLeg"] = new(-0.11f, -0.06f, 0f),
        ["mixamorig:RightUpLeg"] = new(0.11f, -0.06f, 0f),
        ["mixamorig:LeftLeg"] = new(0f, -0.55f, 0f),
        ["mixamorig:RightLeg"] = new(0f, -0.55f, 0f),
    };
}
