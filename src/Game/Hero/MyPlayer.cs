using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>
/// The player character: reads the sticks and buttons, moves the capsule, turns, drives the animation
/// parameters, layer weights and corrective bone offsets, plays footsteps, and aims.
/// </summary>
public sealed partial class MyPlayer : Component
{
    public CharacterMover? characterController;
    public GroundDitector? groundD;
    /// <summary>The orbit camera rig.</summary>
    public MyCamera? camControl;
    public AnimationController? anim;
    /// <summary>World units per second at full stick deflection.</summary>
    public float playerSpeed;
    /// <summary>Aim mode; read by the camera.</summary>
    public bool aiming;
    /// <summary>Held by an alien's beam.</summary>
    public bool isFocusing;

    /// <summary>The hold an alien has on him while <see cref="isFocusing"/> (see <see cref="Grab"/>).</summary>
    public Grab? grab;
    public bool isDead;
    /// <summary>Looping footstep sound whose volume and pitch are driven (may be unassigned).</summary>
    public AudioEmitter? footsteps;
    /// <summary>x: pitch offset while running; y: pitch offset otherwise; z: footstep volume while walking.</summary>
    public Vector3 footstepFix;
    /// <summary>The hero's voice.</summary>
    public AudioEmitter? vocal;
    public AudioClip[] startComments = Array.Empty<AudioClip>();
    public AudioClip[] attackComments = Array.Empty<AudioClip>();
    public AudioClip[] focusComment = Array.Empty<AudioClip>();
    /// <summary>Right-hand IK target on the gun.</summary>
    public Transform? rightHandPos;
    /// <summary>Bone override used while running.</summary>
    public RunTimeBoneUpdate? runAnimFix;
    /// <summary>Bone override with at least five entries blended here.</summary>
    public RunTimeBoneUpdate? animFixer;
    /// <summary>The gun's rotating barrel.</summary>
    public Transform? rotWheel;
    public float maxRotW = 10f;
    public float fireRate = HeroTuningTable.Gun.FireInterval;
    public LayerMask gunMask;
    public Vector2 recoil = new(HeroTuningTable.Gun.ScatterMin, HeroTuningTable.Gun.ScatterMax);
    /// <summary>Origin and direction of shots; its yaw is the aim yaw.</summary>
    public Transform? shootCenter;
    public AudioEmitter? gunStart, gunLoop, gunEnd;
    /// <summary>The gun model, shown only while the player can act.</summary>
    public SceneObject? gun;
    public ParticleEffect? muzzle;
    public ObjectTemplate? impact, AlienImpact, waterImpact;
    public ObjectTemplate? trail;
    public Transform? shellPos;
    public Vector3 shellVelocity, shellVelocityRandom;
    /// <summary>Crosshair, shown while aiming.</summary>
    public SceneObject? AimPoint;
    /// <summary>Hit marker flashed when a shot hits a living alien.</summary>
    public UiGroup? killX;
    public bool killXstart;
    /// <summary>Damage flash overlay.</summary>
    public UiGroup? damRect;
    public float health;
    public UiImage? healthBar;
    public SceneObject? minimap, controls;
    /// <summary>Hint shown while the player is held by a beam.</summary>
    public SceneObject? tutorialRot;
    /// <summary>The death screen is requested.</summary>
    public bool wasted;
    public UiText? missionFailedInfo;
    public UiGroup? effectWS;
    public SceneObject? missionFailedWS;
    public AudioEmitter? wastedSound;
    public SceneObject? wastedButtons;

    private bool wastedOnce;
    private Vector3 moveDir;
    private float _rotYvel;
    private float inputY, inputX;
    private float damTemp;
    private float smoothAimY;
    private GameTuning? _tuning;

    /// <summary>The engine's table of designer values.</summary>
    private GameTuning Tuning => _tuning ??= GameTuning.Of(Engine);

    /// <summary>True on frames without the death screen; lets the death set-up run once per death.</summary>
    internal bool WastedOnce => wastedOnce;

    /// <summary>The move vector of the last movement step (horizontal from input, vertical from gravity, scaled).</summary>
    public Vector3 MoveDirection => moveDir;

    protected override void Start()
    {
        anim = GetComponent<AnimationController>();
        characterController = GetComponent<CharacterMover>();
        health = GameTuning.Of(Engine).Hero.StartHealth;
        groundD = GetComponent<GroundDitector>();

        GameLayers.ApplyCollisions(Engine.Physics);

        var i = KALDOUtility.RandomInt(SettingsKeys.StartComments, 0, startComments.Length - 1);
        if (vocal != null && startComments.Length > 0)
        {
            vocal.Clip = startComments[i];
            vocal.PlayDelayed(1f);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        SmoothSticks(dt);
        ShowGunOrGrabHint();
        DamageFlashStep(dt);

        // A held or dead hero neither moves nor aims; the sticks keep easing meanwhile.
        if (isFocusing || isDead)
        {
            aiming = false;
            AimPoint?.SetActive(false);
        }
        else
        {
            Movement(inputX, inputY);
            AimState();
            Shoot();
        }

        anim?.SetBool(HeroParams.Focus, isFocusing);
        DeathScreenStep();
        FootstepStep(dt);
    }

    /// <summary>Eases the stick values so full deflection is reached and released in 0.2 s (<see cref="HeroTuning.StickEase"/>).</summary>
    private void SmoothSticks(float dt)
    {
        var input = Engine.Input;
        var ease = Tuning.Hero.StickEase * dt;
        inputX = Mathx.MoveTowards(inputX, input.GetAxisRaw(InputNames.Horizontal), ease);
        inputY = Mathx.MoveTowards(inputY, input.GetAxisRaw(InputNames.Vertical), ease);
    }

    /// <summary>The gun is shown while the hero acts; the escape hint while an alien holds him.</summary>
    private void ShowGunOrGrabHint()
    {
        // The death screen takes the place of the escape hint.
        tutorialRot?.SetActive(isFocusing && !wasted);
        gun?.SetActive(!isFocusing && !isDead);
    }

    /// <summary>The red overlay flashes up on the frame the health changes and fades while it holds.</summary>
    private void DamageFlashStep(float dt)
    {
        if (damRect == null) return;
        if (health != damTemp)
        {
            damRect.Alpha = Mathx.Lerp(damRect.Alpha, 1f, 5f * dt);
            damTemp = health;
        }
        else damRect.Alpha = Mathx.Lerp(damRect.Alpha, 0f, 5f * dt);
    }

    private void FootstepStep(float dt)
    {
        if (footsteps == null) return;
        var v = characterController != null ? characterController.Velocity : Vector3.Zero;
        var speed = new Vector3(v.X, 0f, v.Z).Length();
        var grounded = groundD != null && groundD.isGrounded;
        if (grounded && anim != null && anim.GetFloat(HeroParams.MoveY) > 0f && !isDead && !isFocusing)
        {
            footsteps.Volume = Mathx.Lerp(footsteps.Volume, footstepFix.Z, 9f * dt);
            footsteps.Pitch = speed + (anim.GetBool(HeroParams.Run) ? footstepFix.X : footstepFix.Y);
        }
        else footsteps.Volume = Mathx.Lerp(footsteps.Volume, 0f, 9f * dt);
    }

    private bool InState(string name) => anim != null && KALDOUtility.AnimationName(anim, 0, name);

    /// <summary>The movement step with the smoothed stick values.</summary>
    public void Movement(float x, float y)
    {
        var dt = Time.DeltaTime;
        var mover = characterController;
        var a = anim;
        var t = Tuning.Hero;

        // At rest the move eases to nothing; its walking part is set afresh from the sticks below, so this eases the fall.
        if (x == 0f && y == 0f)
            moveDir = Mathx.MoveTowards(moveDir, Vector3.Zero, t.StopEase * dt);

        if (a != null)
        {
            BlendAimLayers(a, dt);
            LookStep(a, dt);
        }

        // Camera-relative while walking, so "up" is into the picture; character-relative while aiming,
        // so the sticks strafe around the aim.
        Vector3 d;
        if (!aiming)
        {
            var f = shootCenter != null ? shootCenter.Forward : Transform.Forward;
            f = new Vector3(f.X, 0f, f.Z);
            f = f.LengthSquared() > 0f ? Vector3.Normalize(f) : Vector3.Zero;
            var right = new Vector3(f.Z, 0f, -f.X);
            d = right * x + f * y;
        }
        else d = Transform.Forward * y + Transform.Right * x;
        moveDir = new Vector3(d.X, moveDir.Y, d.Z);

        // Either the mover's own contact or the probe's ray keeps the hero on the ground; both must miss to fall.
        var moverGrounded = mover != null && mover.IsGrounded;
        var probeGrounded = groundD != null && groundD.isGrounded;
        if (!moverGrounded && !probeGrounded)
            moveDir.Y -= t.FallAcceleration * dt;

        TurnStep(mover, a, dt);

        // The turn-on-the-spot and stopping animations carry the hero themselves.
        if (a != null && a.GetCurrentStateInfo(0).IsTag("Stop"))
        {
            moveDir.X = 0f;
            moveDir.Z = 0f;
        }

        moveDir *= playerSpeed;
        if (mover != null && mover.Enabled)
            mover.Move(moveDir * dt);

        // The sideways share of the movement in the hero's own frame drives the turning blend.
        var l = Transform.InverseTransformDirection(moveDir);
        var lx = l.LengthSquared() > 0f ? Vector3.Normalize(l).X : 0f;
        _rotYvel = Mathx.MoveTowards(_rotYvel, lx, 3f * dt);

        var m = Mathx.Clamp01(new Vector2(x, y).Length());
        if (a != null)
        {
            a.SetFloat(HeroParams.VelX, Mathx.MoveTowards(a.GetFloat(HeroParams.VelX), _rotYvel, 8f * dt));
            a.SetBool(HeroParams.Run, probeGrounded && Engine.Input.GetButton(InputNames.Run) && !aiming);
            if (aiming)
            {
                a.SetFloat(HeroParams.MoveY, Mathx.MoveTowards(a.GetFloat(HeroParams.MoveY), y, 4f * dt));
                a.SetFloat(HeroParams.MoveX, Mathx.MoveTowards(a.GetFloat(HeroParams.MoveX), x, 4f * dt));
            }
            else a.SetFloat(HeroParams.MoveY, Mathx.MoveTowards(a.GetFloat(HeroParams.MoveY), m, 15f * dt));
        }

        // Kept from frame to frame as the fall speed: never upwards and never faster than the fastest fall.
        moveDir.Y = Math.Clamp(moveDir.Y, -t.MaxFallSpeed, 0f);

        // The running pose leans too far on its own; its correction fades in only while running.
        if (runAnimFix != null)
            runAnimFix.weight = InState("Run") && !aiming
                ? Mathx.Lerp(runAnimFix.weight, 1f, 4f * dt)
                : Mathx.Lerp(runAnimFix.weight, 0f, 5f * dt);

        BlendCorrections(a, dt);
    }

    /// <summary>The upper-body aim layers follow the aim mode; the look layer goes with them.</summary>
    private void BlendAimLayers(AnimationController a, float dt)
    {
        if (a.LayerCount <= 1) return;
        a.SetLayerWeight(1, Mathx.MoveTowards(a.GetLayerWeight(1), aiming ? 1f : 0f, Tuning.Hero.AimPoseBlend * dt));
        if (a.LayerCount > 2) a.SetLayerWeight(2, a.GetLayerWeight(1));
    }

    /// <summary>While aiming the upper body pitches with the view rig behind the hero; otherwise it eases back to level.</summary>
    private void LookStep(AnimationController a, float dt)
    {
        if (shootCenter == null) return;
        var r = shootCenter.Root;
        var q = r.Position + r.Forward * -1.65f;
        var lookPitch = Mathx.ToEuler(Mathx.LookRotation(Transform.Position - q, Vector3.UnitY)).X;
        a.SetFloat(HeroParams.Look, Mathx.Lerp(a.GetFloat(HeroParams.Look), aiming ? lookPitch : HeroAnimation.LevelLook, Tuning.Hero.LookBlend * dt));
    }

    /// <summary>Aiming swings the hero round to the aim; walking turns him towards where he goes, faster when running.</summary>
    private void TurnStep(CharacterMover? mover, AnimationController? a, float dt)
    {
        var horizontal = new Vector3(moveDir.X, 0f, moveDir.Z);
        if ((horizontal == Vector3.Zero && !aiming) || mover == null || !mover.Enabled) return;
        var t = Tuning.Hero;
        if (aiming)
        {
            smoothAimY = Mathx.Lerp(smoothAimY, t.AimTurnRate, t.AimTurnEase * dt);
            var aimYaw = (shootCenter != null ? shootCenter.EulerAngles.Y : 0f) + t.AimYawOffset;
            Transform.Rotation = Mathx.Nlerp(Transform.Rotation, Mathx.Euler(0f, aimYaw, 0f), smoothAimY * dt);
        }
        else
        {
            var running = a != null && a.GetBool(HeroParams.Run);
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(horizontal, Vector3.UnitY), (running ? t.RunTurnSpeed : t.WalkTurnSpeed) * dt);
            smoothAimY = 0f;
        }
    }

    /// <summary>The corrective rotations of the spine and arms, blended by what the hero is doing.</summary>
    private void BlendCorrections(AnimationController? a, float dt)
    {
        if (animFixer != null && animFixer.behaviors.Length >= 5 && a != null)
        {
            var fx = animFixer.behaviors;
            var layer1 = a.LayerCount > 1 ? a.GetLayerWeight(1) : 0f;
            if (aiming)
            {
                Blend(fx[0], 0f, 7f, dt);
                Blend(fx[1], 0f, 7f, dt);
                Blend(fx[2], 0f, 7f, dt);
                Blend(fx[3], layer1, 7f, dt);
                Blend(fx[4], Mathx.Clamp01(1f - a.GetFloat(HeroParams.MoveY)), 8f, dt);
            }
            else
            {
                var walk = InState("Walk");
                var run = InState("Run");
                Blend(fx[0], walk ? Mathx.Clamp01(_rotYvel) : 0f, 7f, dt);
                Blend(fx[1], run ? Mathx.Clamp01(_rotYvel) : 0f, 7f, dt);
                Blend(fx[2], run ? Mathx.Clamp01(-_rotYvel) : 0f, 7f, dt);
                Blend(fx[3], layer1, 7f, dt);
                var idle = InState("Idle");
                Blend(fx[4], idle ? 1f : 0f, idle ? 7f : 8f, dt);
            }
        }
    }

    private static void Blend(RunTimeBoneUpdate.BoneInfos info, float target, float rate, float dt) =>
        info.RotationWeight = Mathx.Lerp(info.RotationWeight, target, rate * dt);

    /// <summary>The aim step: toggles aim mode (or, when the player chose it, aims while the input is held), shows the crosshair and flashes the hit marker.</summary>
    public void AimState()
    {
        var dt = Time.DeltaTime;
        if (PlayerOptions.AimHold(Engine.Settings))
            aiming = Engine.Input.GetButton(InputNames.Aim);
        else if (Engine.Input.GetButtonDown(InputNames.Aim))
            aiming = !aiming;
        AimPoint?.SetActive(aiming);
        if (killX != null)
        {
            if (killXstart)
            {
                killX.Alpha = Mathx.Lerp(killX.Alpha, 1f, 5f * dt);
                if (killX.Alpha > 0.95f) killXstart = false;
            }
            else killX.Alpha = Mathx.Lerp(killX.Alpha, 0f, 6f * dt);
        }
    }

    /// <summary>Pins the right hand to the gun; released at once while held by a beam.</summary>
    protected override void IkPass(int layer)
    {
        if (anim == null || rightHandPos == null) return;
        anim.SetIKPosition(IkGoal.RightHand, rightHandPos.Position);
        anim.SetIKRotation(IkGoal.RightHand, rightHandPos.Rotation);
        var w = isFocusing ? 0f : 1f;
        anim.SetIKPositionWeight(IkGoal.RightHand, w);
        anim.SetIKRotationWeight(IkGoal.RightHand, w);
    }
}
