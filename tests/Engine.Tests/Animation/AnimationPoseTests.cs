/*
 * Checks the numbers that come out of posing: layer blending, masks, blend tree weights, key
 * interpolation and bone lookup. Most tests build the rig, add layers whose clips hold one bone at
 * a fixed pitch, step the engine and read the pitch back, so an expected value is plain arithmetic
 * on the clip angles. The blend tree weight tests and the rotation test need no engine and call
 * the type directly. The warm-up test measures memory allocated when a layer first gains weight.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class AnimationPoseTests
{
    /// <summary>Adds offsets to bones in its late update, as the game's bone corrections do.</summary>
    private sealed class LateOffset : Component
    {
        public Transform[] Bones = [];

        /// <summary>
        /// Adds to whatever the bone holds now, so it relies on the controller writing the pose
        /// afresh before each late update. Without that, 20 frames would turn the chest by 200
        /// degrees instead of 10.
        /// </summary>
        protected internal override void LateUpdate()
        {
            foreach (var b in Bones)
            {
                b.LocalEulerAngles += new Vector3(10f, 0, 0);
                b.LocalPosition += new Vector3(0, 0, 0.05f);
            }
        }
    }

    [Fact]
    public void OffsetsAddedInLateUpdate_DoNotAccumulate_OnAnimatedAndRestingBones()
    {
        using var e = TestEngine.Create(out var run);
        var (body, a) = TestRig.Create(e);
        a.AddLayer("Base").AddState("Idle", TestRig.Pose("idle", HumanBone.Chest, 30f));
        var chest = a.GetBoneTransform(HumanBone.Chest)!;
        var head = a.GetBoneTransform(HumanBone.Head)!; // no clip moves the head
        var headRest = head.LocalPosition;
        body.AddComponent(new LateOffset { Bones = [chest, head] });

        // The chest expects 30 from the clip plus 10 from the offset. The head has no key, so it
        // must return to its rest pose before the offset is added again: pitch 0 + 10, z at rest +
        // 0.05.
        for (var frame = 0; frame < 20; frame++)
        {
            run.Step();
            Assert.Equal(40f, TestRig.Pitch(chest), 2);
            Assert.Equal(10f, TestRig.Pitch(head), 2);
            Assert.Equal(headRest.Z + 0.05f, head.LocalPosition.Z, 5);
        }
    }

    /// <summary>
    /// Override moves from the base pose towards the upper one: 30 + (50 - 30) × 0.5 = 40. Additive
    /// puts the weighted upper rotation on top: 30 + 50 × 0.5 = 55, or 80 at full weight. With the
    /// arm mask the chest keeps the base layer's 30.
    /// </summary>
    [Theory]
    [InlineData(LayerBlending.Override, 0f, false, 30f)]
    [InlineData(LayerBlending.Override, 0.5f, false, 40f)]
    [InlineData(LayerBlending.Override, 1f, false, 50f)]
    [InlineData(LayerBlending.Override, 1f, true, 30f)]
    [InlineData(LayerBlending.Additive, 1f, false, 80f)]
    [InlineData(LayerBlending.Additive, 0.5f, false, 55f)]
    public void UpperLayer_BlendsByWeight_OnlyInsideItsMask(LayerBlending blending, float weight, bool maskArmsOnly, float expectedChest)
    {
        using var e = TestEngine.Create(out var run);
        var (_, a) = TestRig.Create(e);
        a.AddLayer("Base").AddState("Idle", TestRig.Pose("idle", HumanBone.Chest, 30f));
        var upper = a.AddLayer("Aim", weight, blending);
        upper.AddState("Aim", TestRig.Pose("aim", HumanBone.Chest, 50f).Key(HumanBone.RightUpperArm, 0f, new Vector3(0, 45f, 0)));
        // The mask starts at the upper arm and goes down to its children. The chest is the arm's
        // parent, so it stays outside although the aim clip has a key for it.
        if (maskArmsOnly) upper.Mask = new BoneMask().Add(HumanBone.RightUpperArm, withChildren: true);
        run.Step();
        Assert.Equal(expectedChest, TestRig.Pitch(a.GetBoneTransform(HumanBone.Chest)!), 1);
        Assert.Equal(weight, a.GetLayerWeight(1));
    }

    [Fact]
    public void EmptyStateOnUpperLayer_KeepsThePoseBeneath_AndFadesIntoAClip()
    {
        using var e = TestEngine.Create(out var run, 0.25f);
        var (_, a) = TestRig.Create(e);
        a.AddLayer("Base").AddState("Idle", TestRig.Pose("idle", HumanBone.Chest, 30f));
        var upper = a.AddLayer("Upper");
        // The first state added is the one the layer starts in, and this one has no motion, so the
        // layer has full weight but nothing to write.
        upper.AddState("Non");
        upper.AddState("Aim", TestRig.Pose("aim", HumanBone.Chest, 90f));
        var chest = a.GetBoneTransform(HumanBone.Chest)!;
        run.Step();
        Assert.Equal(30f, TestRig.Pitch(chest), 2);
        a.CrossFade("Aim", 1f); // 1 s
        // Two frames of 0.25 s are half of the fade, so the chest is half way from the pose
        // beneath to the clip: 30 + (90 - 30) × 0.5 = 60.
        run.Step(2);
        Assert.Equal(60f, TestRig.Pitch(chest), 0);
        run.Step(2);
        Assert.Equal(90f, TestRig.Pitch(chest), 2);
    }

    /// <summary>
    /// Values outside the thresholds clamp to the nearest end, so -1 gives everything to the motion
    /// at 0. Between two thresholds the share is linear: 1.5 lies half way from 1 to 2 and gives
    /// 0.5 to both.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(1.5f, 0f, 0.5f, 0.5f)]
    [InlineData(3f, 0f, 0f, 1f)]
    public void BlendTree1D_WeighsTheTwoNeighbouringThresholds(float value, float w0, float w1, float w2)
    {
        // The motions are added out of order on purpose: the weights come back sorted by threshold
        // (0, 1, 2), not in the order of the Add calls.
        var tree = new BlendTree1D("moveY")
            .Add(2f, TestRig.Pose("run", HumanBone.Spine, 60f))
            .Add(0f, TestRig.Pose("idle", HumanBone.Spine, 0f))
            .Add(1f, TestRig.Pose("walk", HumanBone.Spine, 30f));
        Span<float> w = stackalloc float[3];
        tree.Weights(value, w);
        Assert.Equal(new[] { w0, w1, w2 }, w.ToArray());
    }

    [Fact]
    public void BlendTree1D_PoseFollowsTheParameter_AndLengthBlendsToo()
    {
        using var e = TestEngine.Create(out var run, 0.25f);
        var (_, a) = TestRig.Create(e);
        a.AddFloat("moveY");
        // The clips differ in length as well as in angle. At 0.5 the pitch is 40 × 0.5 = 20 and
        // the state's length is 1 × 0.5 + 3 × 0.5 = 2 seconds.
        var tree = new BlendTree1D("moveY")
            .Add(0f, TestRig.Pose("idle", HumanBone.Spine, 0f, length: 1f))
            .Add(1f, TestRig.Pose("walk", HumanBone.Spine, 40f, length: 3f));
        a.AddLayer("Base").AddState("Move", tree);
        var spine = a.GetBoneTransform(HumanBone.Spine)!;
        a.SetFloat("moveY", 0.5f);
        run.Step();
        Assert.Equal(20f, TestRig.Pitch(spine), 1);
        Assert.Equal(2f, a.GetCurrentStateInfo(0).Length, 4);
        a.SetFloat("moveY", 1f);
        run.Step();
        Assert.Equal(40f, TestRig.Pitch(spine), 2);
    }

    [Fact]
    public void BlendTree2D_PlaysAMotionAloneOnItsPoint_AndSharesEquallyBetweenEqualNeighbours()
    {
        var tree = new BlendTree2D("x", "y")
            .Add(new Vector2(0, 0), TestRig.Pose("idle", HumanBone.Spine, 0f))
            .Add(new Vector2(0, 1), TestRig.Pose("fwd", HumanBone.Spine, 20f))
            .Add(new Vector2(1, 0), TestRig.Pose("right", HumanBone.Spine, 40f))
            .Add(new Vector2(-1, 0), TestRig.Pose("left", HumanBone.Spine, 60f));
        // One slot per motion, here in the order of the Add calls: idle, fwd, right, left.
        Span<float> w = stackalloc float[4];
        tree.Weights(new Vector2(0, 1), w);
        Assert.Equal(new[] { 0f, 1f, 0f, 0f }, w.ToArray());
        // From (0, -0.5) the distance to idle is 0.5, to right and left about 1.12, and to fwd
        // 1.5. The weights must follow that order, with right and left equal by symmetry.
        tree.Weights(new Vector2(0, -0.5f), w);
        Assert.Equal(1f, w[0] + w[1] + w[2] + w[3], 5);
        Assert.Equal(w[2], w[3], 5);
        Assert.True(w[0] > w[2] && w[2] > w[1]);
    }

    /// <summary>
    /// The clip is 1 s long with keys at 0 and 0.5, so 0.25 lies half way up to 90 degrees. When
    /// looping, 0.75 is half way from the key at 0.5 to the first key of the next round, again 45,
    /// and 1.25 wraps to 0.25.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f, 45f)]
    [InlineData(true, 0.75f, 45f)] // wraps from the last key back to the first
    [InlineData(true, 1.25f, 45f)]
    [InlineData(false, 0.75f, 90f)] // holds the last key
    [InlineData(false, 2f, 90f)]
    public void Clip_InterpolatesBetweenKeys_LoopingBackOrHolding(bool loop, float normalizedTime, float expected)
    {
        using var e = TestEngine.Create(out var run);
        var (_, a) = TestRig.Create(e);
        var clip = new AnimationClip("nod", 1f, loop)
            .Key(HumanBone.Head, 0f, new Vector3(0, 0, 0))
            .Key(HumanBone.Head, 0.5f, new Vector3(90, 0, 0));
        a.AddLayer("Base").AddState("Nod", clip);
        // With speed 0 the step samples the pose without moving the clock, so the result belongs
        // to exactly the time given to Play.
        a.Speed = 0f;
        a.Play("Nod", 0, normalizedTime);
        run.Step();
        Assert.Equal(expected, TestRig.Pitch(a.GetBoneTransform(HumanBone.Head)!), 2);
    }

    [Fact]
    public void Bones_AreFoundByName_BoundByHand_OrMissing_AndClipsMayNameOtherObjects()
    {
        using var e = TestEngine.Create(out var run);
        var (body, a) = TestRig.Create(e);
        var gun = e.CreateObject("Gun", a.GetBoneTransform(HumanBone.RightHand)).Transform;
        var altHead = e.CreateObject("Skull", body.Transform).Transform;
        // An explicit binding wins over the rig's own bone named Head.
        a.BindBone(HumanBone.Head, altHead);
        // String keys address objects by name, so a clip can move the gun, which hangs below the
        // hand and is no humanoid bone. The key for Body names the controller's own object and
        // must have no effect.
        a.AddLayer("Base").AddState("Hold", new AnimationClip("hold")
            .Key("Gun", 0f, new Vector3(0, 90, 0))
            .KeyPosition("Gun", 0f, new Vector3(0, 0, 0.2f))
            .Key("Body", 0f, new Vector3(0, 45, 0)));
        run.Step();
        Assert.Equal("RightHand", a.GetBoneTransform(HumanBone.RightHand)!.Name);
        Assert.Same(altHead, a.GetBoneTransform(HumanBone.Head));
        // The rig has no legs, so the lookup gives null.
        Assert.Null(a.GetBoneTransform(HumanBone.LeftFoot));
        Assert.Equal(90f, gun.LocalEulerAngles.Y, 2);
        Assert.Equal(0.2f, gun.LocalPosition.Z, 5);
        Assert.Equal(Quaternion.Identity, body.Transform.LocalRotation); // the controller's own object is never animated
    }
}

public class AnimationWarmUpTests
{
    [Fact]
    public void AMaskedLayerAndAClipPlayedForTheFirstTime_AllocateNothing()
    {
        // A first rig weighs its aim layer in once, so that the code itself is compiled and its types set up;
        // what is measured is the second rig's own first time.
        Assert.Equal(0, FirstAimWeighIn(measure: false));
        Assert.Equal(0, FirstAimWeighIn(measure: true));
    }

    /// <summary>
    /// Builds a fresh rig and brings its aim layer from weight 0 to 1. The rehearsal run returns 0
    /// without measuring; the measured run returns the bytes reported by Allocations. Both runs
    /// take the same path, so what the first one sets up once per process is no longer counted in
    /// the second.
    /// </summary>
    private static long FirstAimWeighIn(bool measure)
    {
        using var e = TestEngine.Create(out var run, 1f / 60f);
        var (_, anim) = TestRig.Create(e);
        anim.AddFloat("aimX");
        var baseLayer = anim.AddLayer("Base");
        baseLayer.AddState("Idle", TestRig.Pose("idle", HumanBone.Spine, 5f));
        var aim = anim.AddLayer("Aim", 0f);
        aim.Mask = new BoneMask().Add(HumanBone.Chest, withChildren: true);
        aim.AddState("Aim", new BlendTree1D("aimX")
            .Add(0f, TestRig.Pose("aim-left", HumanBone.RightUpperArm, -30f))
            .Add(1f, TestRig.Pose("aim-right", HumanBone.RightUpperArm, 30f)));
        // Thirty frames at aim weight 0 put the rig's start-up outside the measured part.
        run.Step(30);
        // The aim layer is weighed in for the first time now: its clips and mask were bound with the rig.
        void WeighIn()
        {
            anim.SetLayerWeight(1, 1f);
            // 0.5 lies between the two thresholds, so both aim clips are sampled in the measured
            // frame.
            anim.SetFloat("aimX", 0.5f);
            run.Step();
        }
        if (!measure)
        {
            WeighIn();
            return 0;
        }
        // One trial, because a layer can be weighed in for the first time just once per rig; a
        // repeat would measure a warm layer and hide an allocation.
        return Allocations.LeastOf(WeighIn, trials: 1);
    }
}

public class RotationSpanTests
{
    [Fact]
    public void ABlendBetweenTwoKeys_IsTheLibrarysSlerp_BitForBit()
    {
        // Poses feed the bones that rays and shots meet, and replays must repeat: the shortcut may not move a single bit.
        var random = new Random(5);
        // Four components between -1 and 1, scaled to unit length. The seed is fixed, so a failure
        // comes back with the same rotations.
        Quaternion Any() => Quaternion.Normalize(new Quaternion(
            random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f));
        for (var i = 0; i < 20_000; i++)
        {
            var from = Any();
            // Far apart, nearly the same (the straight blend), and on opposite sides (the short way round).
            var to = (i % 3) switch
            {
                0 => Any(),
                1 => Quaternion.Normalize(from + Any() * 1e-4f),
                _ => -Any(),
            };
            var span = new RotationSpan(from, to);
            // Both ends of the range are tested besides two random amounts, as a shortcut could
            // differ from the library there.
            foreach (var amount in new[] { 0f, 1f, random.NextSingle(), random.NextSingle() })
            {
                var expected = Quaternion.Slerp(from, to, amount);
                var got = span.At(amount);
                // Comparing bits is stricter than comparing floats: it tells 0 from -0, which ==
                // treats as equal.
                Assert.True(
                    BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(got.X)
                    && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(got.Y)
                    && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(got.Z)
                    && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(got.W),
                    $"{from} to {to} at {amount}: {expected} from the library, {got} from the span");
            }
        }
    }
}
