using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Cameras;

/// <summary>
/// The orbit camera rig of the play scene: a root "CameraRig" with <see cref="MyCamera"/>, the clip
/// protection and an animation controller; under it the "Crane" that the controller moves (a slow
/// crane-up when the hero dies, a small shake while he fires), the "Main Camera" with its listener and
/// post effects, and the "ShootCenter" at the pivot, so that shots go where the view looks.
/// </summary>
public sealed class CameraRig
{
    /// <summary>The camera's resting state.</summary>
    public const string StillState = "CamIdle";

    /// <summary>The slow crane up and away while the death screen shows.</summary>
    public const string WastedState = "Wasted";

    /// <summary>The shooting layer's jolt.</summary>
    public const string ShakeState = "Shake";

    /// <summary>Name of the animated object between the rig and the camera.</summary>
    public const string CraneName = "Crane";

    private CameraRig(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    public MyCamera Orbit { get; private set; } = null!;
    public PlayerCameraFix ClipFix { get; private set; } = null!;
    public AnimationController Animator { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public Transform ShootCenter { get; private set; } = null!;
    public GrayscaleFilter Grayscale { get; private set; } = null!;
    public BrightnessFilter Brightness { get; private set; } = null!;

    /// <summary>Builds the rig behind <paramref name="player"/> and wires it both ways (camera target, player's camera and shoot centre).</summary>
    public static CameraRig Build(GameEngine engine, MyPlayer player)
    {
        var root = engine.CreateObject("CameraRig");
        var hero = player.Transform;
        root.Transform.Position = hero.Position + hero.Right * 0.6f + Vector3.UnitY * 1.7f;
        root.Transform.Rotation = Mathx.Euler(0f, hero.EulerAngles.Y, 0f);
        var rig = new CameraRig(root);

        var crane = root.CreateChild(CraneName);
        var camObj = crane.CreateChild("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        rig.Camera = camObj.AddComponent<Camera>();
        rig.Camera.FieldOfView = 55f;
        rig.Camera.Near = 0.1f;
        rig.Camera.Far = 400f;
        camObj.AddComponent<AudioListener>();
        var bloom = camObj.AddComponent<BloomEffect>();
        bloom.Intensity = 0.35f;
        bloom.Threshold = 0.82f;
        camObj.AddComponent<ColorGradingEffect>();
        var lens = camObj.AddComponent<LensEffect>();
        lens.ChromaticAberration = 12f;
        rig.Grayscale = camObj.AddComponent<GrayscaleFilter>();
        rig.Grayscale.Amount = 0f;
        rig.Grayscale.Enabled = false;
        rig.Brightness = camObj.AddComponent<BrightnessFilter>();
        rig.Brightness.Brightness = 1f;
        rig.Brightness.Enabled = false;

        var shootCenter = root.CreateChild("ShootCenter");
        rig.ShootCenter = shootCenter.Transform;

        rig.Animator = root.AddComponent<AnimationController>();
        BuildAnimation(rig.Animator);

        // Late updates run in creation order, and this pair relies on it: MyCamera follows the hero and writes
        // the wanted camera distance, then PlayerCameraFix probes from the pivot where it now stands and places
        // the camera in the same frame. Added the other way round, the protection would probe from last frame's
        // pivot with last frame's distance, and the camera would trail the rig by a frame.
        var orbit = root.AddComponent<MyCamera>();
        orbit.target = player;
        orbit.normalOffsets = [new Vector3(0.6f, 1.7f, 3.2f), new Vector3(0f, 2.2f, 5.5f)];
        orbit.aimOffsets = [new Vector3(0.55f, 1.6f, 1.6f), new Vector3(0.6f, 1.9f, 3f)];
        orbit.focusOffset = new Vector3(0f, 2f, 4.5f);
        orbit.lockCursor = true;
        orbit.anim = rig.Animator;
        orbit.lensEffect = lens;
        rig.Orbit = orbit;

        var fix = root.AddComponent<PlayerCameraFix>();
        fix.m_Pivot = root.Transform;
        fix.m_Cam = camObj.Transform;
        fix.mask = LayerMask.Of(GameLayers.Ground, GameLayers.Scenery);
        fix.m_OriginalDist = 3f;
        rig.ClipFix = fix;

        player.camControl = orbit;
        player.shootCenter = shootCenter.Transform;
        return rig;
    }

    /// <summary>Layer 0: "CamIdle" (still) and "Wasted" (the crane rises slowly and looks down); layer 1: the firing shake.</summary>
    private static void BuildAnimation(AnimationController anim)
    {
        var still = new AnimationClip("CamIdle", 1f)
            .KeyPosition(CraneName, 0f, Vector3.Zero)
            .Key(CraneName, 0f, Vector3.Zero);
        var wasted = new AnimationClip("Wasted", 6f, loop: false)
            .KeyPosition(CraneName, 0f, Vector3.Zero)
            .Key(CraneName, 0f, Vector3.Zero)
            .KeyPosition(CraneName, 2.5f, new Vector3(0f, 0.9f, 0.2f))
            .Key(CraneName, 2.5f, new Vector3(16f, 8f, -2f))
            .KeyPosition(CraneName, 6f, new Vector3(0f, 1.8f, 0.5f))
            .Key(CraneName, 6f, new Vector3(30f, 15f, -3f));
        var layer = anim.AddLayer("Camera");
        layer.AddState(StillState, still);
        layer.AddState(WastedState, wasted);

        var shake = new AnimationClip("Shake", 0.24f);
        Vector3[] jolts = [new(0f, 0f, 0f), new(-2.4f, 1.2f, 1.5f), new(1.6f, -1.5f, -1f), new(-1.8f, -0.6f, 1.2f), new(1.2f, 1.4f, -1.4f), new(-0.6f, -1f, 0.6f)];
        for (var i = 0; i < jolts.Length; i++)
        {
            shake.Key(CraneName, i * 0.04f, jolts[i]);
            shake.KeyPosition(CraneName, i * 0.04f, new Vector3(jolts[i].Y, -jolts[i].X, 0f) * 0.01f);
        }
        var shooting = anim.AddLayer("Shooting", 0f);
        shooting.AddState(ShakeState, shake);
    }
}
