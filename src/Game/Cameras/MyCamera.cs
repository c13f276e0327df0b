using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Cameras;

/// <summary>
/// The third-person orbit camera rig: turns under mouse or touch look input, follows the player with a
/// view offset per camera set (normal, aiming, held), drives the field of view, the shooting layer of its
/// animation controller, recoil and post effects, and the held and dead views.
/// </summary>
public sealed class MyCamera : Component
{
    /// <summary>The player that is followed.</summary>
    public MyPlayer? target;
    /// <summary>Lock and hide the system cursor when the camera starts.</summary>
    public bool lockCursor;
    /// <summary>Degrees per mouse axis unit.</summary>
    public float mouseSensitivity = 10f;
    /// <summary>Smooth time of the rotation smoothing.</summary>
    public float rotationSmoothTime = 0.12f;
    /// <summary>Range of each random recoil kick in degrees.</summary>
    public Vector2 recoilLimits = new(-0.2f, 0.2f);
    /// <summary>Normal-view offset of each camera set (x right, y up, z distance behind).</summary>
    public Vector3[] normalOffsets = Array.Empty<Vector3>();
    /// <summary>Aiming offset of each camera set.</summary>
    public Vector3[] aimOffsets = Array.Empty<Vector3>();
    /// <summary>Offset while an alien holds the player.</summary>
    public Vector3 focusOffset;
    /// <summary>Index of the active camera set.</summary>
    public int current;
    /// <summary>Offset the rig is moving towards.</summary>
    public Vector3 currentOffset;
    /// <summary>The rig's animation controller; layer 1 is the shooting layer.</summary>
    public AnimationController? anim;
    /// <summary>Effect whose chromatic aberration flickers.</summary>
    public LensEffect? lensEffect;
    /// <summary>The alien that holds the player.</summary>
    public Transform? lastAlien;
    /// <summary>The player is firing (written every frame by the player).</summary>
    public bool shoot;
    /// <summary>Wanted orientation of the rig, degrees.</summary>
    public float yaw, pitch;

    private Vector2 pitchMinMax = new(-40f, 85f);
    private Vector3 currentRotation;
    private Vector3 rotationSmoothVelocity;
    private Vector3 smoothOffset;
    private float smooth2;
    private float fov;
    private float startSmooth;
    private float sens = 1f;
    private Camera? cam;
    private PlayerCameraFix? fix;
    private Transform? currentTarget;

    /// <summary>The clamp range the next late update applies to the pitch.</summary>
    public Vector2 PitchRange => pitchMinMax;
    /// <summary>The offset in effect this frame.</summary>
    public Vector3 SmoothOffset => smoothOffset;
    /// <summary>Field-of-view bias of the current view (0, −10 or −15).</summary>
    public float FovBias => fov;
    /// <summary>Start-up blend; look input is accepted once it exceeds 25.</summary>
    public float StartSmooth => startSmooth;
    /// <summary>Touch sensitivity read at start.</summary>
    public float Sensitivity => sens;
    public Camera? ViewCamera => cam;

    protected override void Start()
    {
        var input = Engine.Input;
        if (lockCursor)
        {
            input.CursorLocked = true;
            input.CursorVisible = false;
        }
        cam = GetComponentInChildren<Camera>();
        fix = GetComponent<PlayerCameraFix>();
        currentTarget = target?.Transform;
        ScheduleRepeating(nameof(lenss), lenss, 0.1f, 0.1f);

        var settings = Engine.Settings;
        var bloom = GetComponentInChildren<BloomEffect>(includeInactive: true);
        if (bloom != null) bloom.Enabled = settings.GetInt(SettingsKeys.Bloom) == 1;
        var lut = GetComponentInChildren<ColorGradingEffect>(includeInactive: true);
        if (lut != null) lut.Enabled = settings.GetInt(SettingsKeys.Lut) == 1;
        if (lensEffect != null) lensEffect.Enabled = settings.GetInt(SettingsKeys.Lens) == 1;

        yaw = currentTarget != null ? currentTarget.EulerAngles.Y : 0f;
        pitch = 0f;
        if (settings.HasKey(SettingsKeys.Camera))
        {
            current = settings.GetInt(SettingsKeys.Camera);
            if (current < 0 || current >= normalOffsets.Length || current >= aimOffsets.Length)
            {
                // A stored camera set that these offsets do not have: fall back to the first set.
                Engine.Log.Warn($"Stored camera set {current} does not exist; using 0.");
                current = 0;
                settings.SetInt(SettingsKeys.Camera, current);
            }
        }
        sens = settings.HasKey(SettingsKeys.Sensitivity) ? settings.GetFloat(SettingsKeys.Sensitivity) : 1f;
        PlaceAtRest();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (!Engine.Platform.IsMobile && input.GetButtonDown(InputNames.Cancel))
        {
            input.CursorVisible = true;
            input.CursorLocked = false;
        }
    }

    protected override void LateUpdate()
    {
        if (target == null || currentTarget == null) return;
        var dt = Time.DeltaTime;
        var held = target.isFocusing;
        var dead = target.isDead;

        // The start-up blend keeps the first frames steady while the scene settles.
        if (!dead && !held && startSmooth > 25f) TurnByLookInput();
        if (held && !dead) LookAtTheHoldingAlien(dt);

        pitch = Math.Clamp(pitch, pitchMinMax.X, pitchMinMax.Y);
        currentRotation = Mathx.SmoothDamp(currentRotation, new Vector3(pitch, yaw, 0f), ref rotationSmoothVelocity, rotationSmoothTime, dt);
        // While held or dead the rig's rotation is driven by the held or the dead view instead.
        if (!held && !dead)
            Transform.Rotation = Mathx.Euler(currentRotation);

        FollowThePlayer(dt);
        if (fix != null) fix.m_OriginalDist = smoothOffset.Z;

        OffsetManager();
    }

    /// <summary>
    /// Puts the rig where it rests behind the player in the active camera set, so the first frame is
    /// already seen from outside the hero rather than from the middle of his body.
    /// </summary>
    private void PlaceAtRest()
    {
        if (currentTarget == null) return;
        if (current >= 0 && current < normalOffsets.Length)
            currentOffset = smoothOffset = normalOffsets[current];
        currentRotation = new Vector3(pitch, yaw, 0f);
        Transform.Rotation = Mathx.Euler(currentRotation);
        Transform.Position = TargetPoint();
        if (fix != null) fix.m_OriginalDist = smoothOffset.Z;
    }

    private Vector3 TargetPoint() =>
        currentTarget!.Position + Transform.Right * smoothOffset.X + Vector3.UnitY * smoothOffset.Y;

    private void TurnByLookInput()
    {
        var input = Engine.Input;
        if (!Engine.Platform.IsMobile)
        {
            yaw += input.GetAxis(InputNames.MouseX) * mouseSensitivity;
            pitch -= input.GetAxis(InputNames.MouseY) * mouseSensitivity;
            return;
        }
        // The left half of the screen belongs to the joystick; every finger on the right half turns the view.
        var half = Engine.Screen.Width / 2;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Position.X > half)
            {
                pitch += sens * (t.DeltaPosition.Y / -2.5f);
                yaw += sens * (t.DeltaPosition.X * 0.5f);
            }
        }
    }

    /// <summary>Turns the rig towards the alien that holds the player; look input gives way to it.</summary>
    private void LookAtTheHoldingAlien(float dt)
    {
        if (lastAlien == null || !lastAlien.Exists) return;
        var look = Mathx.LookRotation(lastAlien.Position + Vector3.UnitY - Transform.Position, Vector3.UnitY);
        Transform.Rotation = Mathx.Nlerp(Transform.Rotation, look, 7f * dt);
        var e = Transform.EulerAngles;
        pitch = e.X;
        yaw = e.Y;
    }

    /// <summary>Eases the rig onto the player during the start-up blend, then locks it to the target point.</summary>
    private void FollowThePlayer(float dt)
    {
        var targetPoint = TargetPoint();
        if (startSmooth > 25f)
        {
            Transform.Position = targetPoint;
            return;
        }
        startSmooth = Mathx.Lerp(startSmooth, 30f, 4f * dt);
        Transform.Position = Mathx.Lerp(Transform.Position, targetPoint, startSmooth * dt);
    }

    private void OffsetManager()
    {
        var realDt = Time.UnscaledDeltaTime;
        if (Engine.Input.GetButtonDown(InputNames.Cam)) NextCameraSet();

        // View offsets and the field of view run on real time so they keep moving while the game is slowed.
        smooth2 = Mathx.Lerp(smooth2, 20f, 3f * realDt);
        smoothOffset = Mathx.MoveTowards(smoothOffset, currentOffset, smooth2 * realDt);
        EaseFieldOfView(realDt);
        if (anim != null && anim.LayerCount > 1)
            anim.SetLayerWeight(1, Mathx.Lerp(anim.GetLayerWeight(1), shoot ? 0.2f : 0f, 6f * Time.DeltaTime));

        if (target!.isDead)
        {
            LookAtTheBody(realDt);
            return;
        }
        ChooseView();
    }

    private void NextCameraSet()
    {
        current++;
        if (current >= normalOffsets.Length) current = 0;
        Engine.Settings.SetInt(SettingsKeys.Camera, current);
    }

    /// <summary>Base 55 degrees, up to 3 wider at speed, narrowed by the view's bias, plus the player's offset.</summary>
    private void EaseFieldOfView(float realDt)
    {
        if (cam == null) return;
        var mover = target!.characterController;
        var speed = mover != null ? mover.Velocity.Length() : 0f;
        var bonus = Math.Clamp(2f * speed, 0f, 3f);
        cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, 55f + bonus + fov + PlayerOptions.FovOffset(Engine.Settings), 6f * realDt);
    }

    /// <summary>After death the rig keeps turning towards the fallen body's hips; the pitch range stays as it was.</summary>
    private void LookAtTheBody(float realDt)
    {
        var hips = target!.anim?.GetBoneTransform(HumanBone.Hips);
        if (hips == null) return;
        var look = Mathx.LookRotation(hips.Position - Transform.Position, Vector3.UnitY);
        Transform.Rotation = Mathx.Nlerp(Transform.Rotation, look, 5f * realDt);
    }

    /// <summary>
    /// Picks the offset, field-of-view bias and pitch range of the view the player's flags ask for. A new
    /// offset restarts its approach slowly; the bias changes only together with the offset.
    /// </summary>
    private void ChooseView()
    {
        if (normalOffsets.Length == 0 || aimOffsets.Length == 0) return;
        if (target!.aiming)
        {
            EnterView(aimOffsets[current], -10f);
            pitchMinMax = new Vector2(-20f, 30f);
            return;
        }
        if (target.isFocusing) EnterView(focusOffset, -15f);
        else EnterView(normalOffsets[current], 0f);
        pitchMinMax = new Vector2(-40f, 45f);
    }

    private void EnterView(Vector3 offset, float fovBias)
    {
        if (Mathx.Approximately(currentOffset, offset)) return;
        smooth2 = 5f;
        currentOffset = offset;
        fov = fovBias;
    }

    /// <summary>Flickers the chromatic aberration of the lens effect (every 0.1 s).</summary>
    public void lenss()
    {
        if (lensEffect != null) lensEffect.ChromaticAberration = Engine.Random.Range(10f, 30f);
    }

    /// <summary>Kicks the view by one random amount in yaw and another in pitch.</summary>
    public void Recoil()
    {
        yaw += Engine.Random.Range(recoilLimits.X, recoilLimits.Y);
        pitch += Engine.Random.Range(recoilLimits.X, recoilLimits.Y);
    }
}
