/*
 * Builds a small, fully wired world for the hero tests, so that each test only scripts input,
 * steps frames and reads state. The constructor creates the engine first, then the scene objects,
 * the hero's components and last the player that refers to them. Tests drive time through Run,
 * feed sticks and buttons through Input, and observe results on Player, Anim and the hero's
 * transform. Dispose hands clean-up to the engine, so a test holds the fixture in a using
 * declaration.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Hero;

/// <summary>
/// A flat ground box and a hero standing on it: character mover, ground probe, an animation controller with
/// a tiny rig (three layers; "Idle", "Walk", "Run" and a "Stop"-tagged "Land" on the base layer), the two bone
/// overrides, and the player component looking along +Z through a free-standing shoot centre.
/// </summary>
internal sealed class HeroFixture : IDisposable
{
    /// <summary>
    /// Assigned to playerSpeed below, so tests can compute expected distances from it: one
    /// full-stick frame at 60 frames per second covers 4 / 60 = 0.0667 units.
    /// </summary>
    public const float Speed = 4f;

    public readonly GameEngine Engine;
    public readonly FrameStepper Run;
    public readonly ScriptedInput Input;
    public readonly SceneObject Ground;
    public readonly SceneObject Hero;
    public readonly CharacterMover Mover;
    public readonly GroundDitector Probe;
    public readonly AnimationController Anim;
    public readonly MyPlayer Player;
    public readonly Transform ShootCenter;
    public readonly RunTimeBoneUpdate RunFix;
    public readonly RunTimeBoneUpdate Fixer;
    public readonly SceneObject Gun;
    public readonly SceneObject Hint;

    public void Dispose() => Engine.Dispose();

    public HeroFixture(Vector3? start = null, bool withGround = true, float frameTime = 1f / 60f)
    {
        Engine = GameTestEngine.Create(out Run, frameTime);
        Input = ScriptedInput.AttachTo(Engine);

        Ground = Engine.CreateObject("Ground");
        Ground.Layer = GameLayers.Ground;
        // A box one unit high centred at -0.5 has its top face at height 0, where the hero's feet
        // start by default. Without ground the object still exists but has no collider, so the
        // hero falls.
        Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        if (withGround) Ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });

        var center = Engine.CreateObject("ShootCenter");
        ShootCenter = center.Transform;
        // Not parented to the hero, so walking or turning does not carry it along; a test that
        // wants another aim must set it directly.
        ShootCenter.Position = new Vector3(0f, 1.5f, -3f);

        Hero = Engine.CreateObject("Hero");
        Hero.Layer = GameLayers.Player;
        Hero.Tag = "Player";
        Hero.Transform.Position = start ?? Vector3.Zero;
        // Half the height equals the centre's height (0.9), which puts the bottom of the mover at
        // the hero's own origin.
        Mover = Hero.AddComponent(new CharacterMover { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        Probe = Hero.AddComponent(new GroundDitector { groundLayer = LayerMask.Of(GameLayers.Ground), radius = 0.25f });

        // Offsets are local to each parent, so they add up: hips at 1, spine at 1.1, chest at 1.3
        // and head at 1.6 above the hero's origin.
        var hips = Bone(Hero.Transform, "Hips", new Vector3(0f, 1f, 0f));
        var spine = Bone(hips, "Spine", new Vector3(0f, 0.1f, 0f));
        var chest = Bone(spine, "Chest", new Vector3(0f, 0.2f, 0f));
        Bone(chest, "Head", new Vector3(0f, 0.3f, 0f));

        Anim = Hero.AddComponent<AnimationController>();
        Anim.AddFloat(HeroParams.MoveX).AddFloat(HeroParams.MoveY).AddFloat(HeroParams.VelX).AddFloat(HeroParams.Look).AddBool(HeroParams.Run).AddBool(HeroParams.Focus);
        // Tests address layers by index, so the order matters: 0 is the base layer, 1 is "Aim" and
        // 2 is "AimHands".
        var baseLayer = Anim.AddLayer("Base");
        baseLayer.AddState("Idle");
        baseLayer.AddState("Walk");
        baseLayer.AddState("Run");
        baseLayer.AddState("Land").Tagged("Stop");
        Anim.AddLayer("Aim", 0f);
        Anim.AddLayer("AimHands", 0f);

        RunFix = Hero.AddComponent(new RunTimeBoneUpdate { weight = 0f });
        // Five entries are needed because the tests read the weights at indexes 3 and 4.
        Fixer = Hero.AddComponent(new RunTimeBoneUpdate
        {
            behaviors = Enumerable.Range(0, 5).Select(_ => new RunTimeBoneUpdate.BoneInfos { Bone = RunTimeBoneUpdate.bone.Spine }).ToArray(),
        });

        Gun = Engine.CreateObject("Gun");
        Hint = Engine.CreateObject("Hint");
        Hint.SetActive(false);
        Player = Hero.AddComponent(new MyPlayer
        {
            playerSpeed = Speed,
            shootCenter = ShootCenter,
            runAnimFix = RunFix,
            animFixer = Fixer,
            gun = Gun,
            tutorialRot = Hint,
        });
    }

    public float DeltaTime => Run.FrameTime;

    public Vector3 Position => Hero.Transform.Position;

    public float Yaw => Hero.Transform.EulerAngles.Y;

    /// <summary>Horizontal distance the hero covers in one frame.</summary>
    public float StepFrame()
    {
        // Height is left out of the result, so falling or settling on the ground does not count as
        // walking.
        var before = Position;
        Run.Step();
        var d = Position - before;
        return new Vector2(d.X, d.Z).Length();
    }

    private static Transform Bone(Transform parent, string name, Vector3 local)
    {
        var t = parent.Object.Engine.CreateObject(name, parent).Transform;
        t.LocalPosition = local;
        return t;
    }
}
