/*
 * Checks two components of the hero on small hand-made scenes: GroundDitector, which tells whether
 * there is ground under the feet, and RunTimeBoneUpdate, which turns and shifts bones on top of
 * the animation. The probe is moved by hand and read after a step or after RaycastNow. The bone
 * tests set entries or an aim correction on a rig, step a frame and compare the bones with values
 * worked out from offsets and weights. Angles go through Signed first, so that a small negative
 * turn compares as such.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Hero;

public class GroundDitectorTests
{
    /// <summary>Counts the physics steps of the frame.</summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void PhysicsStep() => Steps++;
    }

    [Theory]
    [InlineData(GroundDitector.updateType.Update)]
    [InlineData(GroundDitector.updateType.LateUpdate)]
    [InlineData(GroundDitector.updateType.PhysicsStep)]
    public void Probe_RunsInTheChosenHook_AtPhysicsStepsOnlyForType2(GroundDitector.updateType type)
    {
        // Frames of 1/120 s against physics steps of 1/50 s: most frames have no step.
        using var e = GameTestEngine.Create(out var run, 1f / 120f);
        var ground = e.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(10f, 1f, 10f) });
        var probeObj = e.CreateObject("Probe");
        var counter = probeObj.AddComponent<StepCounter>();
        var probe = probeObj.AddComponent(new GroundDitector { UpdateType = type, groundLayer = LayerMask.Of(GameLayers.Ground), radius = 0.25f });

        var stepFrames = 0;
        // The probe is on the ground in even frames and 3 units up in odd ones, so the right
        // answer flips every frame and a result left from the frame before shows up at once.
        for (var i = 0; i < 40; i++)
        {
            var onGround = i % 2 == 0;
            probeObj.Transform.Position = new Vector3(0f, onGround ? 0f : 3f, 0f);
            var before = probe.isGrounded;
            counter.Steps = 0;
            run.Step();
            // The physics mode may answer only in a frame that had a step; in the others it has to
            // keep its last result, even though the probe has moved. The other two modes have to
            // be right in every frame.
            if (type != GroundDitector.updateType.PhysicsStep || counter.Steps > 0)
                Assert.Equal(onGround, probe.isGrounded);
            else
                Assert.Equal(before, probe.isGrounded);
            if (counter.Steps > 0) stepFrames++;
        }
        // 40 frames of 1/120 s are a third of a second, which holds 16 or 17 steps of 1/50 s. The
        // range also proves that the physics mode met both kinds of frame.
        Assert.InRange(stepFrames, 15, 18);
    }

    [Fact]
    public void Probe_ReachesItsRadiusLessTheHeightOffsetBelowTheFeet_OnItsLayersOnly()
    {
        using var e = GameTestEngine.Create(out _);
        var ground = e.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(10f, 1f, 10f) });
        var probe = e.CreateObject("Probe").AddComponent(new GroundDitector { groundLayer = LayerMask.Of(GameLayers.Ground), radius = 0.25f, yAxis = 0.1f });

        // Origin at y + yAxis + 2r; sphere and ray both end r − yAxis = 0.15 below the feet.
        foreach (var (height, grounded) in new[] { (0f, true), (0.05f, true), (0.2f, false), (-0.2f, true) })
        {
            // With a reach of 0.15, heights 0 and 0.05 touch and 0.2 does not. At -0.2 the feet
            // are inside the ground, but the origin is at -0.2 + 0.1 + 0.5 = 0.4, above its top,
            // so it still counts as grounded.
            probe.Transform.Position = new Vector3(0f, height, 0f);
            probe.RaycastNow();
            Assert.True(grounded == probe.isGrounded, $"at {height}");
            Assert.Equal(grounded ? new Vector4(1, 0, 0, 1) : new Vector4(0, 0, 1, 1), probe.DebugColor);
        }

        // The same place was grounded a moment ago, so only the layer mask can make the
        // difference.
        probe.groundLayer = LayerMask.Of(GameLayers.Scenery);
        probe.Transform.Position = Vector3.Zero;
        probe.RaycastNow();
        Assert.False(probe.isGrounded);
    }
}

public class RunTimeBoneUpdateTests
{
    /// <summary>A rig with hips, spine, chest and head but no neck, its bone override, and a camera.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly FrameStepper Run;
        public readonly Transform Spine, Chest, Head;
        public readonly RunTimeBoneUpdate Fix;
        public readonly Transform Camera;

        public void Dispose() => Engine.Dispose();

        public Rig()
        {
            Engine = GameTestEngine.Create(out Run);
            var body = Engine.CreateObject("Body");
            // Local offsets add up along the chain: the hips are at height 1, the spine at 1.1,
            // the chest at 1.3 and the head at 1.6.
            var hips = Bone(body.Transform, "Hips", new Vector3(0f, 1f, 0f));
            Spine = Bone(hips, "Spine", new Vector3(0f, 0.1f, 0f));
            Chest = Bone(Spine, "Chest", new Vector3(0f, 0.2f, 0f));
            Head = Bone(Chest, "Head", new Vector3(0f, 0.3f, 0f));
            body.AddComponent<AnimationController>().AddLayer("Base").AddState("Idle");
            Fix = body.AddComponent<RunTimeBoneUpdate>();
            Camera = Engine.CreateObject("Camera").Transform;
        }

        private static Transform Bone(Transform parent, string name, Vector3 local)
        {
            var t = parent.Object.Engine.CreateObject(name, parent).Transform;
            t.LocalPosition = local;
            return t;
        }
    }

    /// <summary>
    /// Brings an angle from 0 to 360 into the range from -180 to 180: 350 becomes -10, while 180
    /// stays as it is.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void Entries_AddWeightedOffsets_InOrder_SkippingMissingBonesAndZeroWeights_FreshEachFrame()
    {
        using var rig = new Rig();
        rig.Fix.weight = 0.5f;
        // The missing Neck stands between the two entries for the Head, so skipping it must not
        // end the pass. The Chest entry has offsets but leaves both weights at zero, and 42 is no
        // member of the enum.
        rig.Fix.behaviors =
        [
            new() { Bone = RunTimeBoneUpdate.bone.Head, RotationOffset = new Vector3(20f, 0f, 0f), RotationWeight = 1f },
            new() { Bone = RunTimeBoneUpdate.bone.Neck, RotationOffset = new Vector3(90f, 0f, 0f), RotationWeight = 1f, PositionOffset = Vector3.One, PositionWeight = 1f },
            new() { Bone = RunTimeBoneUpdate.bone.Head, RotationOffset = new Vector3(10f, 0f, 0f), RotationWeight = 0.5f },
            new() { Bone = RunTimeBoneUpdate.bone.Spine, PositionOffset = new Vector3(0f, 0f, 0.4f), PositionWeight = 1f },
            new() { Bone = RunTimeBoneUpdate.bone.Chest, RotationOffset = new Vector3(45f, 0f, 0f), PositionOffset = Vector3.One },
            new() { Bone = (RunTimeBoneUpdate.bone)42, RotationOffset = Vector3.One, RotationWeight = 1f },
        ];
        // The same values are expected three times, because the offsets start from the unchanged
        // pose in each frame. If they piled up, the head would be at 25 degrees in the second
        // frame.
        for (var frame = 0; frame < 3; frame++)
        {
            rig.Run.Step();
            Assert.Equal(12.5f, Signed(rig.Head.LocalEulerAngles.X), 3); // 20·0.5 + 10·0.5·0.5
            // The entry moves the spine by 0.4 · 1 · 0.5 = 0.2 along Z, on top of its own height
            // of 0.1.
            Assert.Equal(new Vector3(0f, 0.1f, 0.2f), rig.Spine.LocalPosition);
            Assert.Equal(0f, Signed(rig.Chest.LocalEulerAngles.X), 3);
            Assert.Equal(new Vector3(0f, 0.2f, 0f), rig.Chest.LocalPosition);
        }
        Assert.Null(RunTimeBoneUpdate.getBone((RunTimeBoneUpdate.bone)42, rig.Engine.Objects[0].GetComponent<AnimationController>()!));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]        // level with the chest: nothing
    [InlineData(1f, 1f, 22.5f)]     // 1 m above and 1 m behind: looking down 45 degrees, at half weight
    [InlineData(1f, 0f, 22.5f)]     // the overall weight does not apply to the aim correction
    [InlineData(-0.36397f, 1f, -10f)] // below, looking up 20 degrees: the signed pitch is scaled, not 340
    public void AimCorrection_PitchesTheChestFromTheCamera_IgnoringTheOverallWeight(float rise, float overallWeight, float expectedPitch)
    {
        using var rig = new Rig();
        rig.Fix.weight = overallWeight;
        rig.Fix.behaviors = [new() { Bone = RunTimeBoneUpdate.bone.Head, RotationOffset = new Vector3(30f, 0f, 0f), RotationWeight = 1f }];
        rig.Run.Step();
        // The camera is 1 behind the chest, so the pitch towards the chest is the arctangent of
        // rise: 45 degrees for 1, and -20 for -0.36397. At half weight these give 22.5 and -10;
        // scaling 340 instead of -20 would give 170.
        rig.Camera.Position = rig.Chest.Position + new Vector3(0f, rise, -1f);
        rig.Fix.aimBehavior = new RunTimeBoneUpdate.AimIKInfos { camera = rig.Camera, weight = 0.5f };
        rig.Run.Step();
        Assert.Equal(expectedPitch, Signed(rig.Chest.EulerAngles.X), 2);
        // The head's local angle leaves out the pitch of the chest above it in the chain, so it
        // shows the entry alone: 30 degrees or 0.
        Assert.Equal(30f * overallWeight, Signed(rig.Head.LocalEulerAngles.X), 2); // weight 0 switches the entries off
    }

    [Fact]
    public void AimCorrection_IsOffWithoutACameraOrWithoutWeight_AndAddsItsOffset()
    {
        using var rig = new Rig();
        rig.Run.Step();
        // Straight behind the chest and level with it, the camera gives no pitch or turn of its
        // own, so whatever the chest shows comes from the offset.
        rig.Camera.Position = rig.Chest.Position + new Vector3(0f, 0f, -2f);
        rig.Fix.aimBehavior = new RunTimeBoneUpdate.AimIKInfos { camera = null, weight = 1f, offset = new Vector3(10f, 20f, 0f) };
        rig.Run.Step();
        // A missing camera switches the whole correction off, the offset included, even at full
        // weight.
        Assert.Equal(Quaternion.Identity, rig.Chest.LocalRotation);

        rig.Fix.aimBehavior = new RunTimeBoneUpdate.AimIKInfos { camera = rig.Camera, weight = 0f, offset = new Vector3(10f, 20f, 0f) };
        rig.Run.Step();
        Assert.Equal(Quaternion.Identity, rig.Chest.LocalRotation);

        // Camera and weight are both there now, so the offset counts, scaled by the weight: 10 ·
        // 0.5 = 5 degrees of pitch and 20 · 0.5 = 10 of turn.
        rig.Fix.aimBehavior = new RunTimeBoneUpdate.AimIKInfos { camera = rig.Camera, weight = 0.5f, offset = new Vector3(10f, 20f, 0f) };
        rig.Run.Step();
        var e = rig.Chest.EulerAngles;
        Assert.Equal(5f, Signed(e.X), 2);
        Assert.Equal(10f, Signed(e.Y), 2);
    }

    [Fact]
    public void WithoutAnAnimationController_LogsOnce_AndDoesNothing()
    {
        using var e = GameTestEngine.Create(out var run);
        var o = e.CreateObject("Loose");
        var bone = e.CreateObject("Head", o.Transform);
        var fix = o.AddComponent(new RunTimeBoneUpdate
        {
            behaviors = [new() { Bone = RunTimeBoneUpdate.bone.Head, RotationOffset = new Vector3(30f, 0f, 0f), RotationWeight = 1f }],
        });
        run.Step(3);
        // There is a child named Head, but without a controller the entry must not reach it, and
        // stepping must not throw.
        Assert.Equal(Quaternion.Identity, bone.Transform.LocalRotation);
        Assert.True(e.Log.Contains("Loose has no animation controller"));
    }

    [Fact]
    public void FindsTheControllerOnTheParentOrTheRoot()
    {
        using var e = GameTestEngine.Create(out var run);
        var root = e.CreateObject("Root");
        var head = e.CreateObject("Head", root.Transform);
        root.AddComponent<AnimationController>().AddLayer("Base").AddState("Idle");
        // Deep sits two levels below the controller and its parent Mid has none, so the search has
        // to go on to the root. Head is on another branch and is found through that controller.
        var deep = e.CreateObject("Deep", e.CreateObject("Mid", root.Transform).Transform);
        deep.AddComponent(new RunTimeBoneUpdate
        {
            behaviors = [new() { Bone = RunTimeBoneUpdate.bone.Head, RotationOffset = new Vector3(30f, 0f, 0f), RotationWeight = 1f }],
        });
        run.Step();
        // The overall weight is left alone here, so the full 30 degrees also show that it starts
        // at 1.
        Assert.Equal(30f, Signed(head.Transform.LocalEulerAngles.X), 3);
    }
}
