using System.Collections.Immutable;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>
/// The hero: a soldier about 1.8 m tall on a humanoid rig of named bones (root at the feet), dressed in
/// shared primitive meshes, carrying a spinning-barrel gun on a holder under the chest. The root carries the
/// character mover, ground probe, animation controller, <see cref="MyPlayer"/>, the two bone overrides and
/// the grip of the supporting hand and the fall guard; children carry the footstep, voice and gun sounds.
/// </summary>
public sealed class HeroRig
{
    /// <summary>Every bone the rig has, each an object named after it.</summary>
    public static readonly ImmutableArray<HumanBone> Bones = [.. Enum.GetValues<HumanBone>()];

    /// <summary>Name of the animated object under the chest that holds the gun.</summary>
    public const string GunHolderName = "GunHolder";

    private HeroRig(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    public MyPlayer Player { get; private set; } = null!;
    public AnimationController Animator { get; private set; } = null!;
    public CharacterMover Mover { get; private set; } = null!;
    public GroundDitector Ground { get; private set; } = null!;
    public RunTimeBoneUpdate RunFix { get; private set; } = null!;
    public RunTimeBoneUpdate PoseFix { get; private set; } = null!;
    public HeroGrip Grip { get; private set; } = null!;
    public SceneObject Gun { get; private set; } = null!;
    public GunEffects Effects { get; private set; } = null!;
    public FallGuard FallGuard { get; private set; } = null!;

    private readonly Dictionary<HumanBone, SceneObject> _bones = new();

    /// <summary>The object of a bone.</summary>
    public SceneObject Bone(HumanBone bone) => _bones[bone];

    /// <summary>Builds the hero standing at <paramref name="position"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public static HeroRig Build(GameEngine engine, ContentShapes shapes, GameSounds sounds, Vector3 position, float yaw = 0f)
    {
        var root = engine.CreateObject("Hero");
        root.Tag = "Player";
        root.Layer = GameLayers.Player;
        root.Transform.Position = position;
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var hero = new HeroRig(root);
        hero.BuildSkeleton(shapes);
        hero.BuildGun(engine, shapes, sounds);
        hero.BuildComponents(GameTuning.Of(engine), sounds);
        return hero;
    }

    // ---- skeleton and clothes ----

    private static readonly Color Jacket = Color.FromHex("5A6B3C");
    private static readonly Color Vest = Color.FromHex("3F4A2C");
    private static readonly Color Trousers = Color.FromHex("6F6A4E");
    private static readonly Color Boots = Color.FromHex("2D261F");
    private static readonly Color Belt = Color.FromHex("3B2F22");
    private static readonly Color Skin = Color.FromHex("C98F6B");
    private static readonly Color Gloves = Color.FromHex("2F2F2C");
    private static readonly Color Helmet = Color.FromHex("4E5C35");
    private static readonly Color Pack = Color.FromHex("4B5433");

    private void BuildSkeleton(ContentShapes s)
    {
        foreach (var (bone, o) in BuildBody(Root, s, GameLayers.Player)) _bones[bone] = o;
    }

    /// <summary>
    /// The hero's skeleton and clothes under <paramref name="root"/> (at the feet): every bone an object named after it
    /// on <paramref name="layer"/>, dressed in the hero's shapes. Other figures of the game (the trailer's soldier) are
    /// built from it too, so they look and move as he does.
    /// </summary>
    public static Dictionary<HumanBone, SceneObject> BuildBody(SceneObject root, ContentShapes s, int layer)
    {
        var bones = new Dictionary<HumanBone, SceneObject>();
        SceneObject AddBone(HumanBone bone, SceneObject parent, Vector3 localPosition)
        {
            var o = parent.CreateChild(bone.ToString());
            o.Layer = layer;
            o.Transform.LocalPosition = localPosition;
            bones[bone] = o;
            return o;
        }
        var hips = AddBone(HumanBone.Hips, root, new Vector3(0f, 0.95f, 0f));
        ContentShapes.Part(hips, "Pelvis", s.Box, new Vector3(0f, -0.03f, 0f), new Vector3(0.34f, 0.2f, 0.22f), Trousers);
        ContentShapes.Part(hips, "Belt", s.Box, new Vector3(0f, 0.07f, 0f), new Vector3(0.36f, 0.06f, 0.24f), Belt);
        ContentShapes.Part(hips, "Pouch", s.Box, new Vector3(-0.15f, 0.02f, 0.12f), new Vector3(0.08f, 0.09f, 0.06f), Vest);

        var spine = AddBone(HumanBone.Spine, hips, new Vector3(0f, 0.12f, 0f));
        ContentShapes.Part(spine, "Belly", s.Box, new Vector3(0f, 0.09f, 0f), new Vector3(0.33f, 0.22f, 0.21f), Jacket);

        var chest = AddBone(HumanBone.Chest, spine, new Vector3(0f, 0.2f, 0f));
        ContentShapes.Part(chest, "Torso", s.Box, new Vector3(0f, 0.1f, 0f), new Vector3(0.42f, 0.3f, 0.24f), Jacket);
        ContentShapes.Part(chest, "VestFront", s.Box, new Vector3(0f, 0.07f, 0.11f), new Vector3(0.36f, 0.26f, 0.06f), Vest);
        ContentShapes.Part(chest, "VestPouches", s.Box, new Vector3(0f, -0.03f, 0.14f), new Vector3(0.3f, 0.08f, 0.05f), Pack);
        ContentShapes.Part(chest, "Backpack", s.Box, new Vector3(0f, 0.08f, -0.17f), new Vector3(0.3f, 0.32f, 0.13f), Pack);
        ContentShapes.Part(chest, "Bedroll", s.Tube, new Vector3(0f, 0.27f, -0.17f), new Vector3(0.1f, 0.32f, 0.1f), Trousers, new Vector3(0f, 0f, 90f));

        var neck = AddBone(HumanBone.Neck, chest, new Vector3(0f, 0.22f, 0f));
        ContentShapes.Part(neck, "NeckSkin", s.Limb, new Vector3(0f, 0.03f, 0f), new Vector3(0.22f, 0.14f, 0.22f), Skin);
        var head = AddBone(HumanBone.Head, neck, new Vector3(0f, 0.08f, 0f));
        ContentShapes.Part(head, "Face", s.Box, new Vector3(0f, 0.1f, 0.015f), new Vector3(0.16f, 0.2f, 0.17f), Skin);
        ContentShapes.Part(head, "Helmet", s.Ball, new Vector3(0f, 0.175f, -0.005f), new Vector3(0.26f, 0.2f, 0.28f), Helmet);
        ContentShapes.Part(head, "Brim", s.Tube, new Vector3(0f, 0.15f, 0f), new Vector3(0.27f, 0.03f, 0.29f), Helmet);
        ContentShapes.Part(head, "Goggles", s.Box, new Vector3(0f, 0.19f, 0.12f), new Vector3(0.17f, 0.045f, 0.03f), Color.FromHex("2A2A2A"));
        // The chin strap wraps the face 1.5 cm clear of it on every side: a face shared with the head's box
        // fights for depth and flickers in the close views.
        ContentShapes.Part(head, "Strap", s.Box, new Vector3(0f, 0.03f, 0.015f), new Vector3(0.19f, 0.02f, 0.2f), Belt);

        foreach (var left in new[] { true, false })
        {
            var side = left ? -1f : 1f;
            var shoulder = AddBone(left ? HumanBone.LeftShoulder : HumanBone.RightShoulder, chest, new Vector3(0.08f * side, 0.17f, 0f));
            ContentShapes.Part(shoulder, "ShoulderPad", s.Ball, new Vector3(0.12f * side, 0.01f, 0f), new Vector3(0.16f, 0.12f, 0.16f), Vest);
            var upperArm = AddBone(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, shoulder, new Vector3(0.13f * side, 0f, 0f));
            ContentShapes.Part(upperArm, "Sleeve", s.Limb, new Vector3(0f, -0.14f, 0f), new Vector3(0.26f, 0.38f, 0.26f), Jacket);
            var lowerArm = AddBone(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, upperArm, new Vector3(0f, -0.3f, 0f));
            ContentShapes.Part(lowerArm, "Forearm", s.Limb, new Vector3(0f, -0.12f, 0f), new Vector3(0.22f, 0.32f, 0.22f), Jacket);
            var hand = AddBone(left ? HumanBone.LeftHand : HumanBone.RightHand, lowerArm, new Vector3(0f, -0.27f, 0f));
            ContentShapes.Part(hand, "Glove", s.Box, new Vector3(0f, -0.05f, 0f), new Vector3(0.08f, 0.11f, 0.1f), Gloves);

            var upperLeg = AddBone(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, new Vector3(0.1f * side, -0.05f, 0f));
            ContentShapes.Part(upperLeg, "Thigh", s.Limb, new Vector3(0f, -0.2f, 0f), new Vector3(0.34f, 0.52f, 0.34f), Trousers);
            ContentShapes.Part(upperLeg, "LegPocket", s.Box, new Vector3(0.085f * side, -0.2f, 0.01f), new Vector3(0.04f, 0.12f, 0.1f), Vest);
            var lowerLeg = AddBone(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, upperLeg, new Vector3(0f, -0.42f, 0f));
            ContentShapes.Part(lowerLeg, "Shin", s.Limb, new Vector3(0f, -0.17f, 0f), new Vector3(0.28f, 0.4f, 0.28f), Trousers);
            ContentShapes.Part(lowerLeg, "BootTop", s.Tube, new Vector3(0f, -0.33f, 0f), new Vector3(0.14f, 0.16f, 0.15f), Boots);
            var foot = AddBone(left ? HumanBone.LeftFoot : HumanBone.RightFoot, lowerLeg, new Vector3(0f, -0.42f, 0f));
            ContentShapes.Part(foot, "Boot", s.Box, new Vector3(0f, -0.015f, 0.05f), new Vector3(0.12f, 0.09f, 0.27f), Boots);
        }
        return bones;
    }

    // ---- the gun ----

    private void BuildGun(GameEngine engine, ContentShapes s, GameSounds sounds)
    {
        var holder = _bones[HumanBone.Chest].CreateChild(GunHolderName);
        holder.Transform.LocalPosition = HeroAnimation.GunCarryPosition;
        var (gun, wheel) = BuildGunModel(holder, s);
        Gun = gun;
        Player0.rotWheel = wheel.Transform;

        var muzzle = gun.CreateChild("Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.79f);
        var flash = muzzle.AddComponent<ParticleEffect>();
        flash.PlayOnEnable = false;
        flash.Rate = 70f;
        flash.Burst = 3;
        flash.SpreadAngle = 22f;
        flash.Speed = new Vector2(0.5f, 2.5f);
        flash.Lifetime = new Vector2(0.03f, 0.07f);
        flash.Size = new Vector2(0.07f, 0.16f);
        flash.EndSizeFactor = 0.3f;
        flash.Color = Color.FromHex("FFC04DB3");
        flash.EndColor = Color.FromHex("FF6A1A00");
        flash.Additive = true;
        Player0.muzzle = flash;

        Effects = GunEffects.Register(engine, s, sounds);
        var shellPos = gun.CreateChild("ShellEject");
        shellPos.Transform.LocalPosition = new Vector3(0.085f, 0.02f, 0.02f);
        shellPos.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var pool = shellPos.AddComponent<InstancePoolingSystem>();
        pool.InstanceObject = Effects.Shell;
        pool.poolCount = 24;
        Player0.shellPos = shellPos.Transform;

        // Where the wrists go: the right hand on the rear grip, the left on the carry handle.
        var rightHand = gun.CreateChild("RightHandGrip");
        rightHand.Transform.LocalPosition = new Vector3(0.01f, -0.07f, -0.17f);
        rightHand.Transform.LocalEulerAngles = new Vector3(-80f, 0f, 0f);
        Player0.rightHandPos = rightHand.Transform;
        var leftHand = gun.CreateChild("LeftHandGrip");
        leftHand.Transform.LocalPosition = new Vector3(-0.02f, 0.2f, 0.03f);
        leftHand.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 90f);
        _leftGrip = leftHand.Transform;
    }

    private Transform? _leftGrip;

    /// <summary>The hero's spinning-barrel gun as a model under <paramref name="parent"/>, its barrel cluster turning about the gun's forward.</summary>
    public static (SceneObject Gun, SceneObject Barrels) BuildGunModel(SceneObject parent, ContentShapes s)
    {
        var metal = Color.FromHex("3A3D40");
        var dark = Color.FromHex("222325");
        var gun = parent.CreateChild("Gun");
        ContentShapes.Part(gun, "Body", s.Box, new Vector3(0f, 0f, 0.02f), new Vector3(0.13f, 0.15f, 0.42f), metal);
        ContentShapes.Part(gun, "Motor", s.Tube, new Vector3(0f, 0.02f, -0.2f), new Vector3(0.12f, 0.08f, 0.12f), dark, new Vector3(90f, 0f, 0f));
        ContentShapes.Part(gun, "AmmoBox", s.Box, new Vector3(-0.11f, -0.05f, -0.02f), new Vector3(0.1f, 0.15f, 0.22f), Color.FromHex("4E5631"));
        ContentShapes.Part(gun, "Feed", s.Box, new Vector3(-0.06f, -0.01f, 0.02f), new Vector3(0.04f, 0.04f, 0.12f), dark);
        ContentShapes.Part(gun, "RearGrip", s.Box, new Vector3(0f, -0.1f, -0.12f), new Vector3(0.045f, 0.13f, 0.05f), dark, new Vector3(-12f, 0f, 0f));
        ContentShapes.Part(gun, "CarryHandle", s.Box, new Vector3(0f, 0.13f, 0.04f), new Vector3(0.035f, 0.035f, 0.22f), dark);
        ContentShapes.Part(gun, "HandlePostA", s.Box, new Vector3(0f, 0.1f, -0.06f), new Vector3(0.03f, 0.06f, 0.03f), dark);
        ContentShapes.Part(gun, "HandlePostB", s.Box, new Vector3(0f, 0.1f, 0.14f), new Vector3(0.03f, 0.06f, 0.03f), dark);

        // The barrel cluster spins about its own X axis; the mount turns that axis onto the gun's forward.
        var mount = gun.CreateChild("BarrelMount");
        mount.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.23f);
        mount.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        var wheel = mount.CreateChild("BarrelCluster");
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            ContentShapes.Part(wheel, "Barrel", s.Tube, new Vector3(0.27f, MathF.Cos(a) * 0.035f, MathF.Sin(a) * 0.035f), new Vector3(0.024f, 0.54f, 0.024f), dark, new Vector3(0f, 0f, 90f));
        }
        ContentShapes.Part(wheel, "Hub", s.Tube, new Vector3(0.27f, 0f, 0f), new Vector3(0.03f, 0.54f, 0.03f), metal, new Vector3(0f, 0f, 90f));
        ContentShapes.Part(wheel, "ClampRear", s.Tube, new Vector3(0.04f, 0f, 0f), new Vector3(0.11f, 0.04f, 0.11f), metal, new Vector3(0f, 0f, 90f));
        ContentShapes.Part(wheel, "ClampFront", s.Tube, new Vector3(0.47f, 0f, 0f), new Vector3(0.1f, 0.03f, 0.1f), metal, new Vector3(0f, 0f, 90f));
        return (gun, wheel);
    }

    // The player component is made first so the gun can be wired into it as it is built; it joins
    // the root with the other components.
    private MyPlayer Player0 { get; } = new();

    // ---- components and sounds ----

    private void BuildComponents(GameTuning tuning, GameSounds sounds)
    {
        Mover = Root.AddComponent<CharacterMover>();
        Mover.Radius = 0.35f;
        Mover.Height = 1.8f;
        Mover.Center = new Vector3(0f, 0.9f, 0f);
        Mover.StepOffset = 0.35f;

        Animator = Root.AddComponent<AnimationController>();
        HeroAnimation.Build(Animator);

        Ground = Root.AddComponent<GroundDitector>();
        Ground.groundLayer = LayerMask.Of(GameLayers.Ground, GameLayers.Scenery);
        Ground.radius = 0.3f;
        Ground.yAxis = 0.2f;

        var p = Player0;
        p.playerSpeed = tuning.Hero.Speed;
        p.fireRate = tuning.Gun.FireInterval;
        p.recoil = new Vector2(tuning.Gun.ScatterMin, tuning.Gun.ScatterMax);
        // Footstep pitch is the ground speed plus an offset: at the shipped walking speed (3.5 m/s) the loop plays
        // at its own pitch when walking and a little faster when running.
        p.footstepFix = new Vector3(-2.2f, -2.5f, 0.35f);
        p.gunMask = LayerMask.Of(Layers.Default, GameLayers.Water, GameLayers.AlienBody, GameLayers.Ground, GameLayers.Scenery);
        p.shellVelocity = new Vector3(0.8f, 1.2f, -0.3f);
        p.shellVelocityRandom = new Vector3(1.6f, 2.2f, 0.3f);
        p.gun = Gun;
        p.trail = Effects.Trail;
        p.impact = Effects.Impact;
        p.waterImpact = Effects.WaterImpact;
        p.AlienImpact = Effects.AlienImpact;
        p.startComments = sounds.StartComments;
        p.attackComments = sounds.AttackComments;
        p.focusComment = sounds.FocusComments;

        p.footsteps = Emitter("Footsteps", sounds.Footsteps, loop: true, volume: 0f);
        p.vocal = Emitter("Voice", null, loop: false, volume: 0.8f);
        p.vocal.Bus = AudioBus.Voice;
        p.gunStart = Emitter("GunStart", sounds.GunStart, loop: false, volume: 0.45f);
        p.gunLoop = Emitter("GunLoop", sounds.GunLoop, loop: true, volume: 0f);
        p.gunEnd = Emitter("GunEnd", sounds.GunEnd, loop: false, volume: 0.4f);
        p.wastedSound = Emitter("WastedSting", sounds.WastedSting, loop: false, volume: 0.6f);
        Player = Root.AddComponent(p);

        RunFix = Root.AddComponent<RunTimeBoneUpdate>();
        RunFix.weight = 0f;
        RunFix.behaviors = HeroAnimation.RunLean();
        PoseFix = Root.AddComponent<RunTimeBoneUpdate>();
        PoseFix.behaviors = HeroAnimation.PoseCorrections();
        p.runAnimFix = RunFix;
        p.animFixer = PoseFix;

        Grip = Root.AddComponent<HeroGrip>();
        Grip.player = p;
        Grip.leftHandPos = _leftGrip;

        FallGuard = Root.AddComponent<FallGuard>();
    }

    private AudioEmitter Emitter(string name, AudioClip? clip, bool loop, float volume)
    {
        var o = Root.CreateChild(name);
        var e = o.AddComponent<AudioEmitter>();
        e.Clip = clip;
        e.Loop = loop;
        e.Volume = volume;
        e.PlayOnEnable = loop;
        return e;
    }
}

/// <summary>
/// Pins the hero's supporting (left) hand to the gun's carry handle in every IK pass while the gun is
/// shown; the hand is free while the hero is held by a beam or dead.
/// </summary>
public sealed class HeroGrip : Component
{
    /// <summary>The hero whose state frees the hand.</summary>
    public MyPlayer? player;
    /// <summary>Where the left wrist goes.</summary>
    public Transform? leftHandPos;

    protected override void IkPass(int layer)
    {
        var anim = player?.anim;
        if (anim == null || leftHandPos == null) return;
        var free = player!.isFocusing || player.isDead || (player.gun != null && !player.gun.ActiveSelf);
        anim.SetIKPosition(IkGoal.LeftHand, leftHandPos.Position);
        anim.SetIKRotation(IkGoal.LeftHand, leftHandPos.Rotation);
        var w = free ? 0f : 1f;
        anim.SetIKPositionWeight(IkGoal.LeftHand, w);
        anim.SetIKRotationWeight(IkGoal.LeftHand, w);
    }
}
