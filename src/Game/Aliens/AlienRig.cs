using System.Collections.Immutable;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>
/// The parts of one alien that its behaviour is wired to: the root (capsule collider, animation
/// controller, beam line and ragdoll switch on it), the hips with the body parts below, the head with its
/// glow effect, the beam flash, and the first child that goes when the alien dies.
/// </summary>
public sealed record AlienParts(
    SceneObject Root,
    Transform Hips,
    Transform Head,
    ParticleEffect HeadAurora,
    ParticleEffect FlashBlue,
    LineRenderer Line,
    AnimationController Animator,
    RagdollSwitch Ragdoll,
    CapsuleCollider Capsule,
    SceneObject FirstChild)
{
    /// <summary>The rigid bodies of the body parts, hips first, parents before children.</summary>
    public IReadOnlyList<RigidBody> Bodies => Ragdoll.Parts;

    /// <summary>The parts of an alien built by <see cref="AlienRig"/> (for instance a copy of its template).</summary>
    public static AlienParts Of(SceneObject root)
    {
        var hips = root.Transform.FindDeep(AlienRig.HipsName) ?? throw new ArgumentException($"'{root.Name}' has no alien hips.", nameof(root));
        var head = root.Transform.FindDeep(AlienRig.HeadName)!;
        return new AlienParts(
            root,
            hips,
            head,
            root.Transform.FindDeep(AlienRig.HeadAuroraName)!.Object.GetComponent<ParticleEffect>()!,
            root.Transform.FindDeep(AlienRig.FlashBlueName)!.Object.GetComponent<ParticleEffect>()!,
            root.GetComponent<LineRenderer>()!,
            root.GetComponent<AnimationController>()!,
            root.GetComponent<RagdollSwitch>()!,
            root.GetComponent<CapsuleCollider>()!,
            root.Transform.GetChild(0).Object);
    }
}

/// <summary>
/// The alien: a tall, thin figure about 2.4 m high with long arms that hang to its knees and a large,
/// glowing egg-shaped head, on a rig whose bones carry the names the ragdoll's joint limits go by
/// ("mixamorig:Spine", "mixamorig:LeftUpLeg", "mixamorig:LeftLeg", "mixamorig:LeftArm",
/// "mixamorig:LeftForeArm", "mixamorig:Head", and the right-hand ones). Every body part under the hips has a
/// collider, a kinematic rigid body while animated and (below the hips) a configurable joint to its parent
/// part, on the "AlienBody" layer. The root, on the "Alien" layer, carries the capsule the walking agent
/// uses, the animation controller, the beam line and the ragdoll switch. Its first child is a dark blob
/// under the feet. The "Alien" template starts at a tenth of full size so that the alien grows in.
/// </summary>
public static class AlienRig
{
    public const string TemplateName = "Alien";
    public const string HipsName = "mixamorig:Hips";
    public const string SpineName = "mixamorig:Spine";
    public const string HeadName = "mixamorig:Head";
    public const string HeadAuroraName = "HeadAurora";
    public const string FlashBlueName = "FlashBlue";
    public const string FirstChildName = "GroundShadow";

    /// <summary>Scale of a fresh copy of the template; the behaviour grows it to 1.</summary>
    public const float SpawnScale = 0.1f;

    /// <summary>Full height of the alien, metres.</summary>
    public const float Height = 2.4f;

    /// <summary>Width of the torso, and how far out from the spine the shoulders carry the arms, metres.</summary>
    public const float TorsoWidth = 0.48f, ShoulderX = 0.29f;

    /// <summary>The hips' place above the root at rest.</summary>
    public static readonly Vector3 HipsRest = new(0f, 1.22f, 0f);

    /// <summary>The joint names of the rig, each with the humanoid bone it drives.</summary>
    public static readonly ImmutableArray<(string Name, HumanBone Bone)> JointBones =
    [
        (SpineName, HumanBone.Spine),
        (HeadName, HumanBone.Head),
        ("mixamorig:LeftArm", HumanBone.LeftUpperArm),
        ("mixamorig:LeftForeArm", HumanBone.LeftLowerArm),
        ("mixamorig:RightArm", HumanBone.RightUpperArm),
        ("mixamorig:RightForeArm", HumanBone.RightLowerArm),
        ("mixamorig:LeftUpLeg", HumanBone.LeftUpperLeg),
        ("mixamorig:LeftLeg", HumanBone.LeftLowerLeg),
        ("mixamorig:RightUpLeg", HumanBone.RightUpperLeg),
        ("mixamorig:RightLeg", HumanBone.RightLowerLeg),
    ];

    private static readonly Color Skin = Color.FromHex("8A86A6");
    private static readonly Color SkinDark = Color.FromHex("545070");
    private static readonly Color Glow = Color.FromHex("9FF3FF");
    private static readonly Color GlowDeep = Color.FromHex("4FB8E8");
    private static readonly Color Eye = Color.FromHex("0B0A14");

    /// <summary>Registers the "Alien" template (a body without behaviour; the alien's components join it).</summary>
    public static ObjectTemplate Register(GameEngine engine, ContentShapes shapes) =>
        engine.Templates.Register(TemplateName, e => Build(e, shapes, Vector3.Zero, SpawnScale).Root);

    /// <summary>Builds an alien standing at <paramref name="position"/> at a uniform <paramref name="scale"/>.</summary>
    public static AlienParts Build(GameEngine engine, ContentShapes s, Vector3 position, float scale = 1f)
    {
        var root = engine.CreateObject(TemplateName);
        root.Layer = GameLayers.Alien;
        root.Transform.Position = position;
        root.Transform.LocalScale = new Vector3(scale);

        // Child 0: what the dying step takes away first.
        var shadow = root.CreateChild(FirstChildName);
        shadow.Layer = GameLayers.Effects;
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        shadow.Transform.LocalScale = new Vector3(0.95f, 0.01f, 0.95f);
        var blob = MeshRenderer.AddTo(shadow, s.Tube, Color.FromHex("1B1626"));
        blob.Unlit = true;
        blob.CastShadows = false;

        var bones = new Dictionary<HumanBone, SceneObject>();
        SceneObject Bone(string name, HumanBone bone, SceneObject parent, Vector3 local)
        {
            var o = parent.CreateChild(name);
            o.Layer = GameLayers.AlienBody;
            o.Transform.LocalPosition = local;
            bones[bone] = o;
            return o;
        }

        var hips = Bone(HipsName, HumanBone.Hips, root, HipsRest);
        ContentShapes.Part(hips, "Pelvis", s.Ball, new Vector3(0f, -0.02f, 0f), new Vector3(0.3f, 0.22f, 0.2f), SkinDark);
        Body(hips, 9f, new BoxCollider { Size = new Vector3(0.3f, 0.22f, 0.2f) });

        var spine = Bone(SpineName, HumanBone.Spine, hips, new Vector3(0f, 0.1f, 0f));
        ContentShapes.Part(spine, "Torso", s.Limb, new Vector3(0f, 0.3f, 0f), new Vector3(TorsoWidth * 2f, 0.66f, 0.44f), Skin);
        ContentShapes.Part(spine, "Ribs", s.Box, new Vector3(0f, 0.4f, 0.04f), new Vector3(0.34f, 0.22f, 0.17f), SkinDark);
        ContentShapes.Part(spine, "Shoulders", s.Limb, new Vector3(0f, 0.55f, 0f), new Vector3(0.32f, 2f * ShoulderX + 0.06f, 0.32f), Skin, new Vector3(0f, 0f, 90f));
        ContentShapes.Part(spine, "Neck", s.Limb, new Vector3(0f, 0.64f, 0f), new Vector3(0.2f, 0.26f, 0.2f), Skin);
        var core = ContentShapes.Part(spine, "Core", s.Ball, new Vector3(0f, 0.4f, 0.12f), new Vector3(0.09f, 0.09f, 0.05f), Glow);
        core.Unlit = true;
        Body(spine, 12f, new BoxCollider { Size = new Vector3(TorsoWidth, 0.66f, 0.22f), Center = new Vector3(0f, 0.3f, 0f) });
        Join(spine, hips, new Vector3(0f, 0f, 0f));

        var head = Bone(HeadName, HumanBone.Head, spine, new Vector3(0f, 0.72f, 0f));
        var dome = ContentShapes.Part(head, "Cranium", s.Ball, new Vector3(0f, 0.3f, -0.04f), new Vector3(0.46f, 0.6f, 0.52f), Glow);
        dome.Unlit = true;
        ContentShapes.Part(head, "Face", s.Ball, new Vector3(0f, 0.13f, 0.07f), new Vector3(0.24f, 0.26f, 0.24f), Skin);
        ContentShapes.Part(head, "LeftEye", s.Ball, new Vector3(-0.075f, 0.19f, 0.17f), new Vector3(0.1f, 0.07f, 0.05f), Eye, new Vector3(0f, 0f, -25f));
        ContentShapes.Part(head, "RightEye", s.Ball, new Vector3(0.075f, 0.19f, 0.17f), new Vector3(0.1f, 0.07f, 0.05f), Eye, new Vector3(0f, 0f, 25f));
        ContentShapes.Part(head, "Ridge", s.Box, new Vector3(0f, 0.46f, 0.06f), new Vector3(0.05f, 0.2f, 0.34f), GlowDeep, new Vector3(-20f, 0f, 0f)).Unlit = true;
        Body(head, 4f, new SphereCollider { Radius = 0.27f, Center = new Vector3(0f, 0.3f, -0.03f) });
        Join(head, spine, new Vector3(0f, 0f, 0f));

        var aurora = head.CreateChild(HeadAuroraName);
        aurora.Layer = GameLayers.Effects;
        aurora.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.05f);
        var auroraFx = aurora.AddComponent<ParticleEffect>();
        auroraFx.PlayOnEnable = false;
        auroraFx.Rate = 70f;
        auroraFx.Burst = 12;
        auroraFx.ShapeRadius = 0.32f;
        auroraFx.SpreadAngle = 180f;
        auroraFx.Speed = new Vector2(0.15f, 0.7f);
        auroraFx.Gravity = -0.6f;
        auroraFx.Lifetime = new Vector2(0.4f, 0.9f);
        auroraFx.Size = new Vector2(0.14f, 0.32f);
        auroraFx.EndSizeFactor = 1.8f;
        auroraFx.Color = Color.FromHex("8CF6FF");
        auroraFx.EndColor = Color.FromHex("3A5CFF00");
        auroraFx.Additive = true;

        foreach (var left in new[] { true, false })
        {
            var side = left ? -1f : 1f;
            var sideName = left ? "Left" : "Right";
            var upperArm = Bone($"mixamorig:{sideName}Arm", left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, spine, new Vector3(ShoulderX * side, 0.55f, 0f));
            ContentShapes.Part(upperArm, "UpperArmSkin", s.Limb, new Vector3(0f, -0.25f, 0f), new Vector3(0.3f, 0.56f, 0.3f), Skin);
            Body(upperArm, 2f, new CapsuleCollider { Radius = 0.075f, Height = 0.6f, Center = new Vector3(0f, -0.25f, 0f) });
            Join(upperArm, spine, Vector3.Zero);

            var foreArm = Bone($"mixamorig:{sideName}ForeArm", left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, upperArm, new Vector3(0f, -0.5f, 0f));
            ContentShapes.Part(foreArm, "ForeArmSkin", s.Limb, new Vector3(0f, -0.26f, 0f), new Vector3(0.22f, 0.56f, 0.22f), Skin);
            ContentShapes.Part(foreArm, "Palm", s.Ball, new Vector3(0f, -0.55f, 0f), new Vector3(0.09f, 0.11f, 0.05f), SkinDark);
            for (var f = -1; f <= 1; f++)
                ContentShapes.Part(foreArm, "Finger", s.Box, new Vector3(0.03f * f, -0.66f, 0f), new Vector3(0.022f, 0.2f, 0.022f), SkinDark, new Vector3(0f, 0f, 6f * f));
            Body(foreArm, 1.5f, new CapsuleCollider { Radius = 0.06f, Height = 0.8f, Center = new Vector3(0f, -0.36f, 0f) });
            Join(foreArm, upperArm, Vector3.Zero);

            var thigh = Bone($"mixamorig:{sideName}UpLeg", left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, new Vector3(0.11f * side, -0.06f, 0f));
            ContentShapes.Part(thigh, "ThighSkin", s.Limb, new Vector3(0f, -0.27f, 0f), new Vector3(0.28f, 0.62f, 0.28f), SkinDark);
            Body(thigh, 5f, new CapsuleCollider { Radius = 0.075f, Height = 0.64f, Center = new Vector3(0f, -0.27f, 0f) });
            Join(thigh, hips, Vector3.Zero);

            var shin = Bone($"mixamorig:{sideName}Leg", left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, thigh, new Vector3(0f, -0.55f, 0f));
            ContentShapes.Part(shin, "ShinSkin", s.Limb, new Vector3(0f, -0.29f, 0f), new Vector3(0.22f, 0.64f, 0.22f), SkinDark);
            ContentShapes.Part(shin, "Foot", s.Box, new Vector3(0f, -0.6f, 0.07f), new Vector3(0.1f, 0.05f, 0.26f), SkinDark);
            Body(shin, 3.5f, new CapsuleCollider { Radius = 0.06f, Height = 0.7f, Center = new Vector3(0f, -0.31f, 0f) });
            Join(shin, thigh, Vector3.Zero);
        }

        var flash = root.CreateChild(FlashBlueName);
        flash.Layer = GameLayers.Effects;
        var flashFx = flash.AddComponent<ParticleEffect>();
        flashFx.PlayOnEnable = false;
        flashFx.Rate = 90f;
        flashFx.Burst = 10;
        flashFx.SpreadAngle = 180f;
        flashFx.Speed = new Vector2(1f, 4f);
        flashFx.Lifetime = new Vector2(0.08f, 0.25f);
        flashFx.Size = new Vector2(0.25f, 0.55f);
        flashFx.EndSizeFactor = 0.3f;
        flashFx.Color = Color.FromHex("A6DCFF");
        flashFx.EndColor = Color.FromHex("2040FF00");
        flashFx.Additive = true;
        // It burns where the beam ends, often on the hero right in front of the camera: never more than a spark on screen.
        flashFx.MaxScreenSize = BeamGlowScreenSize;

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = Height;
        capsule.Center = new Vector3(0f, Height / 2f, 0f);
        // The hero's mover and the queries meet it; nothing else does, and it moves every frame at no cost.
        capsule.QueryOnly = true;

        var animator = root.AddComponent<AnimationController>();
        foreach (var (bone, obj) in bones) animator.BindBone(bone, obj.Transform);
        AlienAnimation.Build(animator);

        var line = root.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.Width = 0.1f;
        line.EndWidth = 0.28f;
        line.Additive = true;
        line.SetColor(LineRenderer.TintColorName, Color.FromHex("7FD8FF").WithAlpha(0f));

        var ragdoll = root.AddComponent<RagdollSwitch>();
        ragdoll.Animator = animator;

        return new AlienParts(root, hips.Transform, head.Transform, auroraFx, flashFx, line, animator, ragdoll, capsule, shadow);
    }

    /// <summary>The largest the glow at a beam's end looks, as a fraction of the view's height.</summary>
    public const float BeamGlowScreenSize = 0.06f;

    private static void Body(SceneObject bone, float mass, Collider collider)
    {
        bone.AddComponent(collider);
        bone.AddComponent(new RigidBody { Mass = mass, IsKinematic = true });
    }

    // The joint turns about the bone's sideways axis (bending forwards and back); it swings about the
    // bone's length and its forward axis.
    private static void Join(SceneObject bone, SceneObject parent, Vector3 anchor) =>
        bone.AddComponent(new ConfigurableJoint
        {
            ConnectedBody = parent.GetComponent<RigidBody>(),
            Anchor = anchor,
            Axis = Vector3.UnitX,
            SecondaryAxis = Vector3.UnitY,
        });
}
