using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// The soldier of the trailer shots: the hero's own rig and clothes, a phone in the right hand and the hero's gun
/// that appears in it, and a controller with the states "Idle",
/// "PhoneOut" (the phone raised, then lowered to the pocket) and "Gun" (the gun brought up).
/// </summary>
public sealed class TrailerFigure
{
    public required AnimationController Animator { get; init; }
    public required SceneObject Phone { get; init; }
    public required SceneObject Gun { get; init; }
    public required Transform Hand { get; init; }

    public static TrailerFigure Build(GameEngine engine, ContentShapes s, Vector3 position)
    {
        var root = engine.CreateObject("TrailerSoldier");
        root.Transform.Position = position;
        // The hero's own skeleton and clothes: legs, hips and chest joined as in the battle.
        var bones = HeroRig.BuildBody(root, s, Layers.Default);
        var hand = bones[HumanBone.RightHand].Transform;
        var phone = hand.Object.CreateChild("Phone");
        ContentShapes.Part(phone, "Case", s.Box, new Vector3(0f, -0.08f, 0.04f), new Vector3(0.07f, 0.14f, 0.015f), Color.FromHex("202225"));
        // The hero's gun, held by its rear grip with the barrels along the forearm's forward.
        var holder = hand.Object.CreateChild("GunInHand");
        holder.Transform.LocalPosition = new Vector3(0f, -0.1f, 0.02f);
        holder.Transform.LocalEulerAngles = new Vector3(-80f, 0f, 0f);
        var (gun, _) = HeroRig.BuildGunModel(holder, s);
        gun.SetActive(false);

        var anim = root.AddComponent<AnimationController>();
        foreach (var (bone, o) in bones) anim.BindBone(bone, o.Transform);
        var layer = anim.AddLayer("Base");
        layer.DefaultState = layer.AddState("Idle", Arm("TrailerIdle", 2f, new Vector3(-60f, 0f, 10f), new Vector3(-40f, 0f, 0f), true));
        layer.AddState("PhoneOut", Arm("TrailerPhoneOut", 1f, new Vector3(-10f, 0f, 20f), new Vector3(-10f, 0f, 0f), false));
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

}
