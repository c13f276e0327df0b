using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Cameras;

/// <summary>
/// A camera rig following a hero: the rig carries the orbit camera, the clip protection and an animation
/// controller with a shooting layer; its child carries the camera and the bloom, colour-grading and lens effects.
/// The hero's player component is switched off, so the tests set its flags by hand.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public static readonly Vector3[] TwoSets = [new(0.5f, 1.6f, 3f), new(-0.5f, 1.8f, 4f)];
    public static readonly Vector3[] TwoAimSets = [new(0.8f, 1.5f, 1.5f), new(-0.8f, 1.5f, 2f)];

    public readonly GameEngine Engine;
    public readonly FrameStepper Run;
    public readonly ScriptedInput Input;
    public readonly SceneObject Hero;
    public readonly MyPlayer Player;
    public readonly SceneObject Rig;
    public readonly MyCamera Cam;
    public readonly PlayerCameraFix Fix;
    public readonly Camera View;
    public readonly AnimationController RigAnim;
    public readonly BloomEffect Bloom;
    public readonly ColorGradingEffect Lut;
    public readonly LensEffect Lens;

    public void Dispose() => Engine.Dispose();

    public CameraRig(Vector3[]? normal = null, Vector3[]? aim = null, bool mobile = false, string? settingsPath = null,
        float frameTime = 1f / 60f, float heroYaw = 30f, Action<SettingsStore>? stored = null)
    {
        Engine = new GameEngine(new EngineOptions { Seed = 3, StrictHooks = true, LogToConsole = false, Mobile = mobile, SettingsPath = settingsPath });
        GameLayers.Register(Engine);
        Run = new FrameStepper(Engine, frameTime);
        Input = ScriptedInput.AttachTo(Engine);
        stored?.Invoke(Engine.Settings);

        Hero = Engine.CreateObject("Hero");
        Hero.Transform.EulerAngles = new Vector3(0f, heroYaw, 0f);
        Player = Hero.AddComponent(new MyPlayer());
        Player.Enabled = false;

        Rig = Engine.CreateObject("Rig");
        RigAnim = Rig.AddComponent<AnimationController>();
        RigAnim.AddLayer("Base").AddState("CamIdle");
        RigAnim.AddLayer("Shoot", 0f);
        var camObj = Engine.CreateObject("Camera", Rig.Transform);
        View = camObj.AddComponent<Camera>();
        Bloom = camObj.AddComponent<BloomEffect>();
        Lut = camObj.AddComponent<ColorGradingEffect>();
        Lens = camObj.AddComponent<LensEffect>();
        Cam = Rig.AddComponent(new MyCamera
        {
            target = Player,
            normalOffsets = normal ?? TwoSets,
            aimOffsets = aim ?? TwoAimSets,
            focusOffset = new Vector3(0f, 2f, 4f),
            anim = RigAnim,
            lensEffect = Lens,
        });
        Fix = Rig.AddComponent(new PlayerCameraFix { m_Pivot = Rig.Transform, m_Cam = camObj.Transform, mask = LayerMask.Of(GameLayers.Scenery) });
    }

    /// <summary>Runs until the start-up blend is over and the view has settled.</summary>
    public void Settle(float seconds = 2f)
    {
        Assert.True(Run.StepUntil(() => Cam.StartSmooth > 25f, 1000));
        Run.StepSeconds(seconds);
    }

    public Vector3 RigEuler => Rig.Transform.EulerAngles;
}

/// <summary>Writes the camera's wanted pitch in every frame update, before the camera's late update reads it.</summary>
internal sealed class PitchWriter : Component
{
    public MyCamera? Cam;
    public float? Pitch;

    protected override void Update()
    {
        if (Pitch is { } p) Cam!.pitch = p;
    }
}
