using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

#pragma warning disable CS8981 // the bone enumeration keeps its lower-case name

/// <summary>
/// Corrects an animated humanoid pose after animation each frame: adds weighted position and rotation
/// offsets to chosen bones, and can pitch the chest towards where a camera looks.
/// </summary>
public sealed class RunTimeBoneUpdate : Component
{
    /// <summary>The humanoid bones an entry can correct.</summary>
    public enum bone
    {
        Head = 0,
        Neck = 1,
        Chest = 2,
        Spine = 3,
        LeftUpperArm = 4,
        LeftLowerArm = 5,
        RightUpperArm = 6,
        RightLowerArm = 7,
        LeftLowerLeg = 8,
        LeftUpperLeg = 9,
        RightLowerLeg = 10,
        RightUpperLeg = 11,
    }

    /// <summary>One bone correction.</summary>
    public sealed class BoneInfos
    {
        public bone Bone;
        /// <summary>Added to the bone's local position at full weight.</summary>
        public Vector3 PositionOffset;
        /// <summary>Euler degrees added to the bone's local Euler angles at full weight.</summary>
        public Vector3 RotationOffset;
        public float PositionWeight;
        public float RotationWeight;
    }

    /// <summary>The chest aim correction.</summary>
    public sealed class AimIKInfos
    {
        /// <summary>The camera whose position sets the aim direction; none switches the correction off.</summary>
        public Transform? camera;
        /// <summary>Euler degrees added to the correction.</summary>
        public Vector3 offset;
        /// <summary>Strength; 0 or less switches it off.</summary>
        public float weight;
    }

    private AnimationController? animator;

    /// <summary>Overall factor of every entry of <see cref="behaviors"/>.</summary>
    public float weight = 1f;
    /// <summary>Bone corrections, applied in order.</summary>
    public BoneInfos[] behaviors = Array.Empty<BoneInfos>();
    public AimIKInfos aimBehavior = new();

    protected override void Start() => GetAnimator();

    /// <summary>Finds the animation controller on this object, its parent or the hierarchy's root.</summary>
    public void GetAnimator()
    {
        animator = GetComponent<AnimationController>()
            ?? Transform.Parent?.Object.GetComponent<AnimationController>()
            ?? Transform.Root.Object.GetComponent<AnimationController>();
        if (animator == null)
            Engine.Log.Warn(Object.Name + " has no animation controller component; its bone corrections are off.");
    }

    /// <summary>The transform of a humanoid bone, or none for an unknown value or a bone the rig lacks.</summary>
    public static Transform? getBone(bone boneType, AnimationController anims)
    {
        HumanBone? b = boneType switch
        {
            bone.Head => HumanBone.Head,
            bone.Neck => HumanBone.Neck,
            bone.Chest => HumanBone.Chest,
            bone.Spine => HumanBone.Spine,
            bone.LeftUpperArm => HumanBone.LeftUpperArm,
            bone.LeftLowerArm => HumanBone.LeftLowerArm,
            bone.RightUpperArm => HumanBone.RightUpperArm,
            bone.RightLowerArm => HumanBone.RightLowerArm,
            bone.LeftLowerLeg => HumanBone.LeftLowerLeg,
            bone.LeftUpperLeg => HumanBone.LeftUpperLeg,
            bone.RightLowerLeg => HumanBone.RightLowerLeg,
            bone.RightUpperLeg => HumanBone.RightUpperLeg,
            _ => null,
        };
        return b.HasValue ? anims.GetBoneTransform(b.Value) : null;
    }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        for (var i = 0; i < behaviors.Length; i++)
        {
            var info = behaviors[i];
            if (info.PositionWeight == 0f && info.RotationWeight == 0f) continue;
            var t = getBone(info.Bone, animator);
            if (t == null) continue;
            if (info.PositionWeight != 0f)
                t.LocalPosition += info.PositionOffset * (info.PositionWeight * weight);
            if (info.RotationWeight != 0f)
                t.LocalEulerAngles += info.RotationOffset * (info.RotationWeight * weight);
        }

        if (aimBehavior.weight > 0f && aimBehavior.camera != null)
        {
            var chest = animator.GetBoneTransform(HumanBone.Chest);
            if (chest == null) return;
            var a = Mathx.ToEuler(Mathx.LookRotation(chest.Position - aimBehavior.camera.Position, Vector3.UnitY));
            // The pitch is taken as a signed angle: a camera below the chest looks up (350 is −10), and a weight
            // below 1 must scale those −10 degrees, not 350.
            var pitch = a.X > 180f ? a.X - 360f : a.X;
            var v = new Vector3(pitch + aimBehavior.offset.X, aimBehavior.offset.Y, aimBehavior.offset.Z);
            chest.EulerAngles += v * aimBehavior.weight;
        }
    }
}
