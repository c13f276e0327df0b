/*
 * Builds a jointed soldier out of simple shapes and hands back the parts that a shot needs to
 * drive. Build makes a chain of bone objects with Bone, hangs coloured shapes on them, puts a
 * phone and a gun in the right hand, then adds an animation layer whose clips come from Arm. Each
 * clip holds a single pose, so the pose changes only when the animator changes state. The states
 * don't touch the props: showing the gun or hiding the phone is a separate step through the
 * returned objects.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>
/// The soldier of the trailer shots: a light rig (hips, chest, head, arms) dressed in the hero's colours,
/// a phone in the right hand and a gun that appears in it, and a controller with the states "Idle",
/// "PhoneOut" (the phone raised, then lowered to the pocket) and "Gun" (the gun brought up).
/// </summary>
public sealed class TrailerFigure
{
    public required AnimationController Animator { get; init; }
    /// <summary>
    /// Active from the start, while Gun starts inactive; both are children of Hand, so they follow
    /// the right arm's pose.
    /// </summary>
    public required SceneObject Phone { get; init; }
    public required SceneObject Gun { get; init; }
    public required Transform Hand { get; init; }

    private static readonly Color Jacket = Color.FromHex("5A6B3C");
    private static readonly Color Trousers = Color.FromHex("6F6A4E");
    private static readonly Color Skin = Color.FromHex("C98F6B");
    private static readonly Color Helmet = Color.FromHex("4E5C35");

    public static TrailerFigure Build(GameEngine engine, ContentShapes s, Vector3 position)
    {
        var root = engine.CreateObject("TrailerSoldier");
        root.Transform.Position = position;
        // Bone offsets are relative to the parent and add up: hips at 0.95, chest at 1.25 and head
        // at 1.70 above the root.
        var hips = Bone(root, HumanBone.Hips, new Vector3(0f, 0.95f, 0f));
        ContentShapes.Part(hips, "Legs", s.Box, new Vector3(0f, -0.45f, 0f), new Vector3(0.34f, 0.95f, 0.22f), Trousers);
        var chest = Bone(hips, HumanBone.Chest, new Vector3(0f, 0.3f, 0f));
        ContentShapes.Part(chest, "Torso", s.Box, new Vector3(0f, 0.1f, 0f), new Vector3(0.42f, 0.5f, 0.24f), Jacket);
        var head = Bone(chest, HumanBone.Head, new Vector3(0f, 0.45f, 0f));
        ContentShapes.Part(head, "Face", s.Box, new Vector3(0f, 0.05f, 0.015f), new Vector3(0.16f, 0.2f, 0.17f), Skin);
        ContentShapes.Part(head, "Helmet", s.Ball, new Vector3(0f, 0.13f, 0f), new Vector3(0.26f, 0.2f, 0.28f), Helmet);
        // Filled on the right-hand pass of the loop below, which must run before the props are
        // attached.
        Transform hand = null!;
        foreach (var left in new[] { true, false })
        {
            // Mirrors the shoulder offset: x is -0.26 for the left arm and 0.26 for the right.
            var side = left ? -1f : 1f;
            var upper = Bone(chest, left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, new Vector3(0.26f * side, 0.3f, 0f));
            ContentShapes.Part(upper, "Sleeve", s.Limb, new Vector3(0f, -0.14f, 0f), new Vector3(0.2f, 0.36f, 0.2f), Jacket);
            var lower = Bone(upper, left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, new Vector3(0f, -0.3f, 0f));
            ContentShapes.Part(lower, "Forearm", s.Limb, new Vector3(0f, -0.12f, 0f), new Vector3(0.18f, 0.3f, 0.18f), Jacket);
            var h = Bone(lower, left ? HumanBone.LeftHand : HumanBone.RightHand, new Vector3(0f, -0.27f, 0f));
            ContentShapes.Part(h, "Glove", s.Box, new Vector3(0f, -0.04f, 0f), new Vector3(0.08f, 0.1f, 0.1f), Color.FromHex("2F2F2C"));
            if (!left) hand = h.Transform;
        }
        var phone = hand.Object.CreateChild("Phone");
        ContentShapes.Part(phone, "Case", s.Box, new Vector3(0f, -0.08f, 0.04f), new Vector3(0.07f, 0.14f, 0.015f), Color.FromHex("202225"));
        var gun = hand.Object.CreateChild("Gun");
        ContentShapes.Part(gun, "Body", s.Box, new Vector3(0f, -0.06f, 0.15f), new Vector3(0.1f, 0.12f, 0.42f), Color.FromHex("3A3D40"));
        // The quarter turn about X lays the tube's long Y axis (0.3) along Z, in line with the
        // gun's body.
        ContentShapes.Part(gun, "Barrel", s.Tube, new Vector3(0f, -0.04f, 0.45f), new Vector3(0.07f, 0.3f, 0.07f), Color.FromHex("222325"), new Vector3(90f, 0f, 0f));
        gun.SetActive(false);

        var anim = root.AddComponent<AnimationController>();
        var layer = anim.AddLayer("Base");
        // Passing true for loop also makes Arm pitch the head by 18 degrees; the two clips below
        // pass false and keep it level.
        layer.DefaultState = layer.AddState("Idle", Arm("TrailerIdle", 2f, new Vector3(-60f, 0f, 10f), new Vector3(-40f, 0f, 0f), true));
        layer.AddState("PhoneOut", Arm("TrailerPhoneOut", 1f, new Vector3(-10f, 0f, 20f), new Vector3(-10f, 0f, 0f), false));
        // An upper arm angle of -85 is close to a right angle from the hanging rest pose, against
        // -60 in Idle and -10 in PhoneOut.
        layer.AddState("Gun", Arm("TrailerGun", 0.6f, new Vector3(-85f, 0f, 0f), new Vector3(-10f, 0f, 0f), false));
        return new TrailerFigure { Animator = anim, Phone = phone, Gun = gun, Hand = hand };
    }

    /// <summary>A clip that moves the right arm from its held pose to <paramref name="upper"/>/<paramref name="lower"/>.</summary>
    private static AnimationClip Arm(string name, float length, Vector3 upper, Vector3 lower, bool loop) =>
        new AnimationClip(name, length, loop)
            .Key(HumanBone.RightUpperArm, 0f, upper)
            .Key(HumanBone.RightUpperArm, length, upper)
            .Key(HumanBone.RightLowerArm, 0f, lower)
            .Key(HumanBone.RightLowerArm, length, lower)
            .Key(HumanBone.Head, 0f, new Vector3(loop ? 18f : 0f, 0f, 0f))
            .Key(HumanBone.Head, length, new Vector3(loop ? 18f : 0f, 0f, 0f));

    private static SceneObject Bone(SceneObject parent, HumanBone bone, Vector3 at)
    {
        // The object takes the enum member's name, such as "RightHand", so renaming a member
        // renames the object too.
        var o = parent.CreateChild(bone.ToString());
        o.Transform.LocalPosition = at;
        return o;
    }
}
