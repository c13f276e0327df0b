/*
 * Turns phase-driven pose functions into keyed animation clips and wires them into the hero's
 * layered controller. Build is the entry point: it hands pose functions to Cycle, which samples
 * them over a phase from 0 towards 1, while Still and DeathClip key poses written out by hand. All
 * three send their poses through Write, which fills in what a pose leaves out, so the keys of a
 * clip cover the same bones. The order of the AddLayer calls matters, because DropUpperLayers
 * addresses the aim and look layers by index. RunLean and PoseCorrections stand apart from the
 * clips: they return fresh arrays of bone offsets that HeroRig gives to two separate
 * RunTimeBoneUpdate components.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>
/// The hero's animation, authored in code: the clips (idle breathing, walk, run, strafes and a backward
/// walk, the aim pose and its pitch poses, the fall of death and the struggle while held) and the
/// controller that plays them. Layer 0 moves the whole body; layer 1 ("Aim", upper body) raises the gun
/// and runs the IK pass; layer 2 ("Look", additive) pitches the upper body with "look" (41 is level).
/// </summary>
public static class HeroAnimation
{
    /// <summary>Where the gun holder rests under the chest (at the hip).</summary>
    public static readonly Vector3 GunCarryPosition = new(0.15f, -0.19f, 0.24f);

    /// <summary>Where the gun holder sits while aiming (raised to the chest).</summary>
    public static readonly Vector3 GunAimPosition = new(0.22f, -0.05f, 0.3f);

    /// <summary>
    /// Equals the local position HeroRig.BuildBody gives the hips bone, so the two must change
    /// together. The looping poses add small offsets to it, and Write falls back to it when a pose
    /// places no hips.
    /// </summary>
    private static readonly Vector3 HipsRest = new(0f, 0.95f, 0f);

    /// <summary>Seconds of one walking cycle (two steps); the strafes and the backward walk share it.</summary>
    public const float WalkCycle = 0.5f;

    /// <summary>Seconds of one running cycle.</summary>
    public const float RunCycle = 0.62f;

    /// <summary>The value of "look" at which the upper body is level (the look layer's middle pose).</summary>
    public const float LevelLook = 41f;

    /// <summary>Declares the parameters, layers and states on the hero's controller.</summary>
    public static void Build(AnimationController anim)
    {
        // Look starts at LevelLook because zero would lie below the look tree's lowest point, 21,
        // which is the upward pose.
        anim.AddFloat(HeroParams.MoveX).AddFloat(HeroParams.MoveY).AddFloat(HeroParams.VelX).AddFloat(HeroParams.Look, LevelLook);
        anim.AddBool(HeroParams.Run).AddBool(HeroParams.Focus).AddBool(HeroParams.Shoot);

        // The idle pose squeezed into WalkCycle, so that the five clips blended in the Walk state
        // have one length and their steps stay in phase. The slow breathing clip of the Idle state
        // is separate.
        var stand = Cycle("Stand", WalkCycle, p => Idle(p).Carry(p));
        var walk = Cycle("Walk", WalkCycle, p => Walk(p).Carry(p));
        // Running the phase backwards makes the legs step in reverse, with thighs swinging 21
        // degrees instead of 28. Carry still gets the forward phase: at p = 0.25 the legs take
        // phase 0.75 while the gun sways as at 0.25.
        var back = Cycle("WalkBack", WalkCycle, p => Walk(1f - p, 0.75f).Carry(p));
        var right = Cycle("StrafeRight", WalkCycle, p => StrafeRight(p).Carry(p));
        // Mirror has to come before Carry. Carry bends the two arms differently towards a gun that
        // stays on the same side, so mirroring afterwards would swap the arms away from it.
        var left = Cycle("StrafeLeft", WalkCycle, p => StrafeRight(p).Mirror().Carry(p));

        var baseLayer = anim.AddLayer("Base");
        var idle = baseLayer.AddState("Idle", Cycle("Idle", 3.2f, p => Idle(p).Carry(p), 9));
        var moving = baseLayer.AddState("Walk", new BlendTree2D(HeroParams.VelX, HeroParams.MoveY)
            .Add(new Vector2(0f, 0f), stand)
            .Add(new Vector2(0f, 1f), walk)
            .Add(new Vector2(0f, -1f), back)
            .Add(new Vector2(1f, 0f), right)
            .Add(new Vector2(-1f, 0f), left));
        // The lean of 22 tips the gun's pitch from 9 to -13 degrees, and the sway of 0.5 adds up
        // to 1 degree either way.
        var run = baseLayer.AddState("Run", Cycle("Run", RunCycle, p => Run(p).Carry(p, 0.5f, 22f)));
        var focus = baseLayer.AddState("Focus", Cycle("Focus", 0.9f, Struggle)).Tagged("Stop");
        // No transition here leads to or from this state. Code reaches it by cross-fading to its
        // name, which is why the name comes from HeroParams.
        var death = baseLayer.AddState(HeroParams.States.Death, DeathClip()).Tagged("Stop");
        focus.AddBehaviour(new DropUpperLayers());
        death.AddBehaviour(new DropUpperLayers());

        idle.AddTransition("Focus", 0.08f).When(HeroParams.Focus);
        idle.AddTransition("Run", 0.25f).When(HeroParams.Run).WhenGreater(HeroParams.MoveY, 0.1f);
        // Conditions chained on one transition must hold together, so walking forward, back, right
        // or left takes four transitions as alternatives. Their thresholds mirror those of the way
        // back from Walk to Idle.
        idle.AddTransition("Walk", 0.25f).WhenGreater(HeroParams.MoveY, 0.1f);
        idle.AddTransition("Walk", 0.25f).WhenLess(HeroParams.MoveY, -0.1f);
        idle.AddTransition("Walk", 0.25f).WhenGreater(HeroParams.VelX, 0.3f);
        idle.AddTransition("Walk", 0.25f).WhenLess(HeroParams.VelX, -0.3f);
        moving.AddTransition("Focus", 0.08f).When(HeroParams.Focus);
        moving.AddTransition("Run", 0.3f).When(HeroParams.Run).WhenGreater(HeroParams.MoveY, 0.1f);
        // All four conditions must hold, which means both axes are inside their dead zones. MoveY
        // 0.05 with VelX 0.2 returns to Idle, while VelX 0.4 keeps the hero walking.
        moving.AddTransition("Idle", 0.06f).WhenLess(HeroParams.MoveY, 0.1f).WhenGreater(HeroParams.MoveY, -0.1f).WhenLess(HeroParams.VelX, 0.3f).WhenGreater(HeroParams.VelX, -0.3f);
        run.AddTransition("Focus", 0.08f).When(HeroParams.Focus);
        // Backward input also satisfies this, so going from a run to MoveY -1 passes through Idle,
        // whose own transition below -0.1 then starts the backward walk.
        run.AddTransition("Idle", 0.06f).WhenLess(HeroParams.MoveY, 0.1f);
        run.AddTransition("Walk", 0.3f).When(HeroParams.Run, false);
        focus.AddTransition("Idle", 0.1f).When(HeroParams.Focus, false);

        // The chest, neck, head and arms hang below the spine, whereas the legs hang from the
        // hips. The upper layers therefore leave the legs to the base layer.
        var upper = new BoneMask().Add(HumanBone.Spine, withChildren: true);
        var aimLayer = anim.AddLayer("Aim", 0f);
        aimLayer.Mask = upper;
        // HeroGrip sets the left hand's target in the IK pass; without it the hand would only
        // follow the arm angles keyed in the clips.
        aimLayer.IkPass = true;
        // Blends on MoveX, not the eased VelX of the base layer. Five keys fall at phases 0, 0.2,
        // 0.4, 0.6 and 0.8, so the sampled sine peaks at about 0.95 rather than 1.
        aimLayer.AddState("Aim", new BlendTree2D(HeroParams.MoveX, HeroParams.MoveY)
            .Add(new Vector2(0f, 0f), Cycle("AimIdle", 2.4f, p => Aim(p, 0f, 0f), 5))
            .Add(new Vector2(0f, 1f), Cycle("AimForward", WalkCycle, p => Aim(p, 1f, 0f), 5))
            .Add(new Vector2(0f, -1f), Cycle("AimBack", WalkCycle, p => Aim(p, -1f, 0f), 5))
            .Add(new Vector2(1f, 0f), Cycle("AimRight", WalkCycle, p => Aim(p, 0f, 1f), 5))
            .Add(new Vector2(-1f, 0f), Cycle("AimLeft", WalkCycle, p => Aim(p, 0f, -1f), 5)));
        aimLayer.AddState("Non").AddTransition("Aim", 0.2f);

        var lookLayer = anim.AddLayer("Look", 0f, LayerBlending.Additive);
        lookLayer.Mask = upper;
        // The spine and chest share the pitch: -14 and -26 make 40 degrees up at 21, and 14 and 26
        // make 40 down at 62. The level pose is all zeros because this layer is additive and must
        // add nothing there.
        lookLayer.AddState("Look", new BlendTree1D(HeroParams.Look)
            .Add(21f, Still("AimUp", new Pose().Set(HumanBone.Spine, -14f, 0f, 0f).Set(HumanBone.Chest, -26f, 0f, 0f)))
            .Add(LevelLook, Still("AimLevel", new Pose().Set(HumanBone.Spine, 0f, 0f, 0f).Set(HumanBone.Chest, 0f, 0f, 0f)))
            .Add(62f, Still("AimDown", new Pose().Set(HumanBone.Spine, 14f, 0f, 0f).Set(HumanBone.Chest, 26f, 0f, 0f))));
        lookLayer.AddState("NullD").AddTransition("Look", 0.2f);
    }

    /// <summary>The forward lean added while running (the player blends its weight).</summary>
    public static RunTimeBoneUpdate.BoneInfos[] RunLean() =>
    [
        new() { Bone = RunTimeBoneUpdate.bone.Spine, RotationOffset = new Vector3(9f, 0f, 0f), RotationWeight = 1f },
        new() { Bone = RunTimeBoneUpdate.bone.Chest, RotationOffset = new Vector3(5f, 0f, 0f), RotationWeight = 1f },
        new() { Bone = RunTimeBoneUpdate.bone.Head, RotationOffset = new Vector3(-10f, 0f, 0f), RotationWeight = 1f },
    ];

    /// <summary>
    /// The pose corrections the player blends, in its order: 0 lean into a turn while walking, 1 and 2 lean
    /// right and left while running, 3 turn the chest back onto the aim while aiming, 4 a wider stance with
    /// the head bowed to the gun while standing.
    /// </summary>
    public static RunTimeBoneUpdate.BoneInfos[] PoseCorrections() =>
    [
        new() { Bone = RunTimeBoneUpdate.bone.Spine, RotationOffset = new Vector3(0f, 0f, -7f) },
        new() { Bone = RunTimeBoneUpdate.bone.Spine, RotationOffset = new Vector3(0f, 0f, -13f) },
        new() { Bone = RunTimeBoneUpdate.bone.Spine, RotationOffset = new Vector3(0f, 0f, 13f) },
        new() { Bone = RunTimeBoneUpdate.bone.Chest, RotationOffset = new Vector3(2f, -5f, 0f) },
        new() { Bone = RunTimeBoneUpdate.bone.RightUpperLeg, RotationOffset = new Vector3(-3f, 0f, 7f) },
    ];

    // ---- poses ----

    /// <summary>Local rotations (Euler degrees) of some bones, the hips' place and the gun holder's pose.</summary>
    private sealed class Pose
    {
        /// <summary>
        /// A bone missing here counts as zero rotation, both in Add and in Write.
        /// </summary>
        public readonly Dictionary<HumanBone, Vector3> Rotations = new();
        /// <summary>
        /// Null means the pose does not place the hips. Write then keys HipsRest if another pose of
        /// the clip does, and otherwise no hip position at all.
        /// </summary>
        public Vector3? Hips;
        public Vector3? GunPosition;
        /// <summary>
        /// Has no null state of its own: Write keys it only when the clip also keys a gun position,
        /// so a rotation set alone is dropped.
        /// </summary>
        public Vector3 GunRotation;

        public Pose Set(HumanBone bone, float x, float y, float z)
        {
            Rotations[bone] = new Vector3(x, y, z);
            return this;
        }

        public Pose Add(HumanBone bone, float x, float y, float z)
        {
            // Sums with what is already there, where Set replaces it. Euler angles are added per
            // axis, which is not the same as composing two rotations.
            Rotations[bone] = Rotations.GetValueOrDefault(bone) + new Vector3(x, y, z);
            return this;
        }

        /// <summary>The same pose for the other side: left and right swapped, turns and rolls reversed.</summary>
        public Pose Mirror()
        {
            var m = new Pose { Hips = Hips is { } h ? h with { X = -h.X } : null, GunPosition = GunPosition, GunRotation = GunRotation };
            // Pitch is kept while yaw and roll change sign. StrafeRight at phase 0.25 has the
            // right thigh at (-26, 0, 18), which becomes the left thigh at (-26, 0, -18). Bones
            // without a side keep their place but still have turn and roll reversed.
            foreach (var (bone, e) in Rotations)
                m.Rotations[Opposite(bone)] = new Vector3(e.X, -e.Y, -e.Z);
            return m;
        }

        /// <summary>The gun carried at the hip, arms bent to it (the hands are pinned by IK); some sway with the step.</summary>
        public Pose Carry(float phase, float sway = 0.3f, float lean = 0f)
        {
            var s = MathF.Sin(phase * MathF.Tau);
            // The poses passed in set no arms or neck, so these added angles land as absolute
            // values. A base pose that did set them would shift the hands' starting bend.
            Add(HumanBone.LeftUpperArm, -38f, 28f, -6f).Add(HumanBone.LeftLowerArm, -75f, 0f, 0f);
            Add(HumanBone.RightUpperArm, -14f, -8f, 10f).Add(HumanBone.RightLowerArm, -80f, 0f, 0f);
            // Adding zero to the head still enters it in Rotations, so the clip keys the head even
            // for the strafes, which leave it out.
            Add(HumanBone.Neck, 2f, 0f, 0f).Add(HumanBone.Head, 0f, 0f, 0f);
            // With the default sway of 0.3 the gun rises and falls 3 mm and pitches 0.6 degrees
            // around 9.
            GunPosition = GunCarryPosition + new Vector3(0f, 0.01f * s * sway, 0f);
            GunRotation = new Vector3(9f - lean + 2f * s * sway, 0f, 0f);
            return this;
        }
    }

    private static HumanBone Opposite(HumanBone b)
    {
        // Works on the enum names, so LeftFoot gives "Foot" and then RightFoot. A sided name
        // without a counterpart in HumanBone would make Enum.Parse throw.
        var name = b.ToString();
        if (name.StartsWith("Left", StringComparison.Ordinal)) return Enum.Parse<HumanBone>("Right" + name[4..]);
        if (name.StartsWith("Right", StringComparison.Ordinal)) return Enum.Parse<HumanBone>("Left" + name[5..]);
        return b;
    }

    /// <summary>
    /// Clamps negatives to zero. The knee formulas raise the result to a fractional power, and
    /// MathF.Pow returns NaN for a negative base there.
    /// </summary>
    private static float Pos(float v) => v > 0f ? v : 0f;

    private static Pose Idle(float phase)
    {
        var b = MathF.Sin(phase * MathF.Tau);
        // The hips breathe between 0.931 and 0.939 m. Thigh, knee and foot pitch of -5, 9 and -4
        // sum to zero, which keeps the soles level. The head's half-rate sine goes from 0 to 2
        // degrees and back within one cycle, so the loop still joins.
        return new Pose { Hips = HipsRest + new Vector3(0f, -0.015f + 0.004f * b, 0f) }
            .Set(HumanBone.Hips, 0f, 0f, 0f)
            .Set(HumanBone.Spine, 2f + 1.2f * b, 0f, 0f)
            .Set(HumanBone.Chest, -1f + 1.6f * b, 0f, 0f)
            .Set(HumanBone.Head, -2f + 1.5f * MathF.Sin(phase * MathF.Tau + 0.6f), 2f * MathF.Sin(phase * MathF.Tau * 0.5f), 0f)
            .Set(HumanBone.LeftUpperLeg, -5f, 0f, -3f).Set(HumanBone.RightUpperLeg, -5f, 0f, 3f)
            .Set(HumanBone.LeftLowerLeg, 9f, 0f, 0f).Set(HumanBone.RightLowerLeg, 9f, 0f, 0f)
            .Set(HumanBone.LeftFoot, -4f, 0f, 3f).Set(HumanBone.RightFoot, -4f, 0f, -3f);
    }

    private static Pose Walk(float phase, float stride = 1f)
    {
        var a = phase * MathF.Tau;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Negative pitch swings a thigh forward, so at phase 0 the left leg leads by 28 degrees
        // and the right trails by as much.
        var lThigh = -28f * c * stride;
        var rThigh = 28f * c * stride;
        // The left knee bends while the sine is negative, which is when its thigh travels from
        // back to front. At phase 0.75 and full stride it reaches 61 degrees while the right is at
        // 14; half a cycle later they swap.
        var lKnee = 6f + 55f * MathF.Pow(Pos(-s), 1.3f) * stride + 8f * Pos(s);
        var rKnee = 6f + 55f * MathF.Pow(Pos(s), 1.3f) * stride + 8f * Pos(-s);
        // The squared sine lifts the hips twice a cycle, from 0.92 m at the widest stride to 0.955
        // m as the legs pass. Each foot cancels 70% of its leg's pitch: at phase 0 the left gets
        // -(-28 + 6) * 0.7 = 15.4.
        return new Pose { Hips = HipsRest + new Vector3(0f, -0.03f + 0.035f * s * s, 0f) }
            .Set(HumanBone.Hips, 2f, 6f * c, 3f * s)
            .Set(HumanBone.Spine, 4f, -4f * c, -2f * s)
            .Set(HumanBone.Chest, 1f, -3f * c, 0f)
            .Set(HumanBone.Head, -3f, 2f * c, 0f)
            .Set(HumanBone.LeftUpperLeg, lThigh, 0f, -2f).Set(HumanBone.RightUpperLeg, rThigh, 0f, 2f)
            .Set(HumanBone.LeftLowerLeg, lKnee, 0f, 0f).Set(HumanBone.RightLowerLeg, rKnee, 0f, 0f)
            .Set(HumanBone.LeftFoot, -(lThigh + lKnee) * 0.7f, 0f, 0f).Set(HumanBone.RightFoot, -(rThigh + rKnee) * 0.7f, 0f, 0f);
    }

    private static Pose Run(float phase)
    {
        var a = phase * MathF.Tau;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Same phase layout as Walk, with the left leg leading at 0, but the swing is centred on
        // -8, so a thigh goes from 46 degrees forward to 30 back. The knee folds to 106 at
        // mid-swing.
        var lThigh = -8f - 38f * c;
        var rThigh = -8f + 38f * c;
        var lKnee = 18f + 88f * MathF.Pow(Pos(-s), 1.2f) + 16f * Pos(s);
        var rKnee = 18f + 88f * MathF.Pow(Pos(s), 1.2f) + 16f * Pos(-s);
        return new Pose { Hips = HipsRest + new Vector3(0f, -0.07f + 0.06f * s * s, 0f) }
            .Set(HumanBone.Hips, 6f, 9f * c, 3f * s)
            .Set(HumanBone.Spine, 8f, -6f * c, -2f * s)
            .Set(HumanBone.Chest, 4f, -5f * c, 0f)
            .Set(HumanBone.Head, -8f, 3f * c, 0f)
            .Set(HumanBone.LeftUpperLeg, lThigh, 0f, -2f).Set(HumanBone.RightUpperLeg, rThigh, 0f, 2f)
            .Set(HumanBone.LeftLowerLeg, lKnee, 0f, 0f).Set(HumanBone.RightLowerLeg, rKnee, 0f, 0f)
            .Set(HumanBone.LeftFoot, -(lThigh + lKnee) * 0.55f, 0f, 0f).Set(HumanBone.RightFoot, -(rThigh + rKnee) * 0.55f, 0f, 0f);
    }

    private static Pose StrafeRight(float phase)
    {
        var a = phase * MathF.Tau;
        var s = MathF.Sin(a);
        // The sign of the sine picks the stepping leg: the right lifts in the first half of the
        // cycle, the left in the second. At 0.25 the thighs spread to rolls of 18 and -16; at 0.75
        // they close to -8 and 6. The feet take the opposite roll of their thighs to stay flat.
        var rLift = Pos(s);
        var lLift = Pos(-s);
        return new Pose { Hips = HipsRest + new Vector3(0f, -0.035f + 0.025f * s * s, 0f) }
            .Set(HumanBone.Hips, 2f, 0f, -3f * s)
            .Set(HumanBone.Spine, 4f, 0f, 2f * s)
            .Set(HumanBone.Chest, 1f, 0f, 0f)
            .Set(HumanBone.RightUpperLeg, -22f * rLift - 4f, 0f, 5f + 13f * s)
            .Set(HumanBone.LeftUpperLeg, -22f * lLift - 4f, 0f, -5f - 11f * s)
            .Set(HumanBone.RightLowerLeg, 10f + 45f * rLift, 0f, 0f)
            .Set(HumanBone.LeftLowerLeg, 10f + 45f * lLift, 0f, 0f)
            .Set(HumanBone.RightFoot, -6f - 10f * rLift, 0f, -5f - 13f * s)
            .Set(HumanBone.LeftFoot, -6f - 10f * lLift, 0f, 5f + 11f * s);
    }

    /// <summary>The gun raised to the chest, head down to the sights; leans a little the way the hero moves.</summary>
    private static Pose Aim(float phase, float forward, float sideways)
    {
        var b = MathF.Sin(phase * MathF.Tau);
        var bob = forward != 0f || sideways != 0f ? 0.012f : 0.004f;
        // Neither hips nor legs are set, so the aim clips carry no keys for them. Moving forward
        // bends the spine to 8 degrees and backward to 2; moving right rolls spine and chest 5
        // degrees together to that side.
        return new Pose
        {
            GunPosition = GunAimPosition + new Vector3(0f, bob * b, 0f),
            GunRotation = new Vector3(0.6f * b, -5f, 0f),
        }
            .Set(HumanBone.Spine, 5f + 3f * forward + 1f * b, 0f, -3f * sideways)
            .Set(HumanBone.Chest, 2f, 0f, -2f * sideways)
            .Set(HumanBone.Neck, 6f, 4f, 0f)
            .Set(HumanBone.Head, 6f, 4f, -3f)
            .Set(HumanBone.LeftShoulder, 0f, 8f, 0f)
            .Set(HumanBone.LeftUpperArm, -55f, 35f, -10f).Set(HumanBone.LeftLowerArm, -85f, 0f, 0f)
            .Set(HumanBone.RightUpperArm, -25f, -10f, 22f).Set(HumanBone.RightLowerArm, -90f, 0f, 0f);
    }

    private static Pose Struggle(float phase)
    {
        var a = phase * MathF.Tau;
        // The doubled sine makes the hips jerk twice for every kick of the legs. At phase 0.25 the
        // left thigh is at 14 and the right at -38 with its knee bent to 55.
        float s = MathF.Sin(a), c = MathF.Cos(a), s2 = MathF.Sin(2f * a);
        // Giving the gun position makes Write key the holder, with zero rotation, so this state
        // brings the gun back to its carry place.
        return new Pose { Hips = HipsRest + new Vector3(0f, 0.04f + 0.03f * s2, 0f), GunPosition = GunCarryPosition }
            .Set(HumanBone.Hips, -6f + 4f * s2, 8f * s, 0f)
            .Set(HumanBone.Spine, -12f, 10f * s, 5f * c)
            .Set(HumanBone.Chest, -8f, 8f * s2, 0f)
            .Set(HumanBone.Head, -20f + 8f * c, 14f * s, 0f)
            .Set(HumanBone.LeftUpperArm, -150f + 18f * s, 0f, -28f + 12f * c)
            .Set(HumanBone.RightUpperArm, -150f - 18f * s, 0f, 28f - 12f * c)
            .Set(HumanBone.LeftLowerArm, -30f - 25f * Pos(s), 0f, 0f)
            .Set(HumanBone.RightLowerArm, -30f - 25f * Pos(-s), 0f, 0f)
            .Set(HumanBone.LeftUpperLeg, -12f + 26f * s, 0f, -6f)
            .Set(HumanBone.RightUpperLeg, -12f - 26f * s, 0f, 6f)
            .Set(HumanBone.LeftLowerLeg, 25f + 30f * Pos(-s), 0f, 0f)
            .Set(HumanBone.RightLowerLeg, 25f + 30f * Pos(s), 0f, 0f)
            .Set(HumanBone.LeftFoot, 25f, 0f, 0f).Set(HumanBone.RightFoot, 25f, 0f, 0f);
    }

    private static AnimationClip DeathClip()
    {
        // Plays once. The hips positions below are absolute, not offsets from HipsRest: they drop
        // from about 0.94 m to 0.15 and move 0.72 back as the body tips over backwards.
        var clip = new AnimationClip("Death", 1.3f, loop: false);
        (float T, Pose P)[] keys =
        [
            (0f, Idle(0f).Carry(0f)),
            (0.3f, new Pose { Hips = new Vector3(0f, 0.74f, -0.05f) }
                .Set(HumanBone.Hips, -10f, 8f, 0f).Set(HumanBone.Spine, 22f, 0f, 0f).Set(HumanBone.Chest, 12f, 0f, 0f).Set(HumanBone.Head, 25f, 0f, 0f)
                .Set(HumanBone.LeftUpperLeg, -45f, 0f, -4f).Set(HumanBone.RightUpperLeg, -30f, 0f, 6f)
                .Set(HumanBone.LeftLowerLeg, 80f, 0f, 0f).Set(HumanBone.RightLowerLeg, 60f, 0f, 0f)
                .Set(HumanBone.LeftUpperArm, -40f, 0f, -25f).Set(HumanBone.RightUpperArm, -30f, 0f, 25f)
                .Set(HumanBone.LeftLowerArm, -40f, 0f, 0f).Set(HumanBone.RightLowerArm, -40f, 0f, 0f)),
            (0.75f, new Pose { Hips = new Vector3(0f, 0.32f, -0.45f) }
                .Set(HumanBone.Hips, -62f, 10f, 4f).Set(HumanBone.Spine, -4f, 0f, 0f).Set(HumanBone.Chest, 0f, 0f, 0f).Set(HumanBone.Head, -10f, 10f, 0f)
                .Set(HumanBone.LeftUpperLeg, -45f, 0f, -8f).Set(HumanBone.RightUpperLeg, -25f, 0f, 8f)
                .Set(HumanBone.LeftLowerLeg, 60f, 0f, 0f).Set(HumanBone.RightLowerLeg, 25f, 0f, 0f)
                .Set(HumanBone.LeftUpperArm, -70f, 0f, -55f).Set(HumanBone.RightUpperArm, -60f, 0f, 55f)
                .Set(HumanBone.LeftLowerArm, -30f, 0f, 0f).Set(HumanBone.RightLowerArm, -30f, 0f, 0f)),
            (1.15f, new Pose { Hips = new Vector3(0f, 0.15f, -0.72f) }
                .Set(HumanBone.Hips, -86f, 12f, 6f).Set(HumanBone.Spine, -3f, 0f, 0f).Set(HumanBone.Chest, -2f, 0f, 0f).Set(HumanBone.Head, -22f, 25f, 0f)
                .Set(HumanBone.LeftUpperLeg, -12f, 0f, -10f).Set(HumanBone.RightUpperLeg, -40f, 0f, 10f)
                .Set(HumanBone.LeftLowerLeg, 18f, 0f, 0f).Set(HumanBone.RightLowerLeg, 65f, 0f, 0f)
                .Set(HumanBone.LeftFoot, 25f, 0f, 0f).Set(HumanBone.RightFoot, 10f, 0f, 0f)
                .Set(HumanBone.LeftUpperArm, -15f, 0f, -80f).Set(HumanBone.RightUpperArm, -25f, 0f, 70f)
                .Set(HumanBone.LeftLowerArm, -25f, 0f, 0f).Set(HumanBone.RightLowerArm, -35f, 0f, 0f)),
        ];
        // The first pose serves as the union since it already holds every bone the later ones use.
        // Feet, neck and gun that a later pose omits are thus keyed at rest. A bone new to a later
        // pose must be added to the first as well, or it would be keyed only where it is set.
        foreach (var (t, p) in keys) Write(clip, t, p, keys[0].P);
        return clip;
    }

    // ---- clips from poses ----

    /// <summary>A looping clip sampled from a pose function at <paramref name="keys"/> evenly spaced phases.</summary>
    private static AnimationClip Cycle(string name, float length, Func<float, Pose> pose, int keys = 8)
    {
        var clip = new AnimationClip(name, length, loop: true);
        var all = new Pose[keys];
        // The phase stops short of 1: eight keys end at 0.875, and the loop leads back to the
        // first. Pose functions must therefore return to their starting pose at phase 1, or the
        // clip jumps.
        for (var i = 0; i < keys; i++) all[i] = pose((float)i / keys);
        // Only records what the clip touches. Write reads its bone names and whether its positions
        // are null, never its values, so zeros and the first position found are enough.
        var union = new Pose();
        foreach (var p in all)
        {
            foreach (var bone in p.Rotations.Keys) union.Rotations[bone] = Vector3.Zero;
            union.Hips ??= p.Hips;
            union.GunPosition ??= p.GunPosition;
        }
        for (var i = 0; i < keys; i++) Write(clip, length * i / keys, all[i], union);
        return clip;
    }

    /// <summary>A clip that holds one pose.</summary>
    private static AnimationClip Still(string name, Pose pose)
    {
        var clip = new AnimationClip(name, 1f, loop: true);
        Write(clip, 0f, pose, pose);
        return clip;
    }

    // Keys every bone that any key of the clip moves (those the pose leaves out at rest), so blends stay whole.
    private static void Write(AnimationClip clip, float time, Pose pose, Pose union)
    {
        // Union yields each bone once even when both poses hold it. Without the zero keys for
        // omitted bones, the clip would interpolate straight past this moment for them.
        foreach (var bone in union.Rotations.Keys.Union(pose.Rotations.Keys))
            clip.Key(bone, time, pose.Rotations.GetValueOrDefault(bone));
        if (union.Hips != null || pose.Hips != null)
            clip.KeyPosition(HumanBone.Hips, time, pose.Hips ?? HipsRest);
        if (union.GunPosition != null || pose.GunPosition != null)
        {
            clip.KeyPosition(HeroRig.GunHolderName, time, pose.GunPosition ?? GunCarryPosition);
            clip.Key(HeroRig.GunHolderName, time, pose.GunRotation);
        }
    }

    /// <summary>Lets the aiming layers go at once when the hero dies or is seized (the player no longer moves them then).</summary>
    private sealed class DropUpperLayers : StateBehaviour
    {
        public override void StateEntered(AnimationController controller, AnimationStateInfo info, int layerIndex)
        {
            // Build adds Aim as layer 1 and Look as layer 2; a controller lacking either is left
            // untouched. The weights are zeroed once, on entry, and leaving the state does not
            // restore them here.
            if (controller.LayerCount < 3) return;
            controller.SetLayerWeight(1, 0f);
            controller.SetLayerWeight(2, 0f);
        }
    }
}
