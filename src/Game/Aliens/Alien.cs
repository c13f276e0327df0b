using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>
/// An alien of the battle: it grows in, chases the hero over the walkable ground, watches him along a sight
/// ray from its head, and after enough time in sight and view fires a burning beam (ordinary alien) or, when
/// close, seizes him (grab alien). One hit anywhere kills it (see <see cref="AlienImpact"/>).
/// </summary>
public sealed partial class Alien : Component
{
    public const string HoldLostReason = "Corvane was abducted and returned to Earth.";

    /// <summary>The beam's material colour property.</summary>
    public const string TintColor = "_TintColor";

    public NavigationAgent? agent;
    public EscapeTaps? taps;
    public MyPlayer? player;
    public AnimationController? anim;
    public float currentDistance;
    public float lasttaps;
    public float tapTimes;
    public bool isShooting;
    public Vector3 lastAttackPos;
    public Vector3 tempLastPos;
    public Vector3 rayDir;
    public Vector3 lastPlayerPos;
    public LineRenderer? line;
    public bool isRayHitted;
    public bool shrink;
    public bool thisIsFocusing;
    public float rnxtShoot;
    public float shootSmooth;
    public float attackLevel;
    public Color col;
    public List<Collider> colsInBody = new();
    public List<ConfigurableJoint> joints = new();
    public SequenceHandle? attack;
    public bool tapFail;
    public bool tapSucess;
    public float moveSpeed;
    public float rotSpeed;
    public bool isDead;
    public float bulletForce = AlienTuningTable.Alien.PushForce;
    public Transform? hips;
    public AudioClip[] deathSounds = Array.Empty<AudioClip>();
    public AudioClip[] spawnSounds = Array.Empty<AudioClip>();
    public float angle;
    public float radius;
    public bool FocusAlien;
    public LayerMask attackMask;
    public float attactDelay = 3f;
    public ParticleEffect? headAurora;
    public ParticleEffect? flashBlue;
    public ObjectTemplate? deadParticlesYellow;
    public ObjectTemplate? deadParticlesRed;

    /// <summary>The object a cry plays from (named after the alien with <see cref="VoiceSuffix"/>); without it one is made.</summary>
    public ObjectTemplate? voice;

    /// <summary>What a cry's object adds to the alien's name.</summary>
    public const string VoiceSuffix = " source#";

    /// <summary>Casts the sight ray every frame at its full reach, as the check of the cheaper rule does.</summary>
    public bool checkSightEveryFrame;

    private readonly List<Collider> _colliderScratch = new();
    /// <summary>This alien's hold on the hero, from the seizing on (see <see cref="Grab"/>).</summary>
    public Grab? grab;

    private Func<bool>? _holdEnded, _playerAlive;
    private AlienTuning? _tuning;

    private AlienTuning Tuning => _tuning ??= GameTuning.Of(Engine).Alien;

    protected override void Start()
    {
        agent = GetComponent<NavigationAgent>();
        if (agent != null) agent.UpdateRotation = false;
        player = Engine.FindSingle<MyPlayer>();
        anim = GetComponent<AnimationController>();
        line = GetComponent<LineRenderer>();
        shootSmooth = Tuning.BeamEndFirstSpeed;
        if (line != null) col = line.GetColor(TintColor);
        taps = Engine.FindSingle<EscapeTaps>();

        colsInBody.Clear();
        if (hips != null)
        {
            _colliderScratch.Clear();
            hips.Object.GetComponentsInChildren(_colliderScratch);
            foreach (var c in _colliderScratch)
            {
                if (!c.IsActiveAndEnabled) continue;
                colsInBody.Add(c);
                if (c.GetComponent<AlienImpact>() == null) c.Object.AddComponent<AlienImpact>();
            }
        }
        joints.Clear();
        Object.GetComponentsInChildren(joints);
        joints.RemoveAll(j => !j.IsActiveAndEnabled);
        SetUpLimits();

        ApplyDifficulty(Engine.Settings.GetInt(SettingsKeys.Mode));
        if (Time.TimeScale == 1f) PlayOneShot(spawnSounds);
    }

    /// <summary>Beam damage per second and the delay before a beam, from the engine's table for difficulty 1 to 4; other values keep 0 and 3 s.</summary>
    public void ApplyDifficulty(int mode)
    {
        if (GameTuning.Of(Engine).Difficulty(mode) is not { } d) return;
        attackLevel = d.AttackLevel;
        attactDelay = d.AttackDelay;
    }

    /// <summary>Plays one clip of <paramref name="clips"/> once, from an object of its own that goes 2 s later.</summary>
    private void PlayOneShot(AudioClip[] clips)
    {
        if (clips.Length == 0) return;
        SceneObject o;
        AudioEmitter emitter;
        if (voice != null && Object.Name == AlienRig.TemplateName)
        {
            o = Engine.Instantiate(voice, Transform.Position, Quaternion.Identity);
            emitter = o.GetComponent<AudioEmitter>()!;
        }
        else
        {
            o = Engine.CreateObject(Object.Name + VoiceSuffix);
            o.Transform.Position = Transform.Position;
            emitter = o.AddComponent<AudioEmitter>();
        }
        emitter.Clip = clips[Engine.Random.Range(0, clips.Length)];
        emitter.Volume = Engine.Random.Range(0.05f, 0.15f);
        emitter.Pitch = Engine.Random.Range(0.9f, 1.1f);
        emitter.Play();
        Engine.Destroy(o, 2f);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (!isDead)
        {
            Movement();
            if (agent != null) agent.Enabled = Transform.LocalScale.X > 0.99f;
            Transform.LocalScale = Mathx.MoveTowards(Transform.LocalScale, Vector3.One, Tuning.GrowRate * dt);
        }
        else if (shrink && hips != null)
        {
            hips.LocalScale = Mathx.MoveTowards(hips.LocalScale, Vector3.Zero, Tuning.GrowRate * dt);
            if (hips.LocalScale.X < 0.02f) Engine.Destroy(Object);
        }
    }

    /// <summary>The per-frame behaviour of a living alien: measure, look, decide, chase, animate and draw the beam.</summary>
    public void Movement()
    {
        if (player == null) return;
        var dt = Time.DeltaTime;
        var me = Transform.Position;
        var target = player.Transform.Position;
        var held = player.isFocusing;

        currentDistance = Vector3.Distance(target, new Vector3(me.X, target.Y, me.Z));
        anim?.SetBool(AlienParams.Crouch, held && !thisIsFocusing);
        var inView = lookingAngle(target, Transform.Forward, angle, radius);
        if (held) agent?.SetDestination(me);

        var shootNow = anim != null && anim.GetBool(AlienParams.ShootNow);
        if (!shootNow && headAurora != null)
        {
            rayDir = target + 1.2f * Vector3.UnitY - headAurora.Transform.Position;
            lastPlayerPos = target;
            lastAttackPos.Y = me.Y;
        }
        if (checkSightEveryFrame || SightMatters(shootNow, inView, held)) SightRay(shootNow);
        if (thisIsFocusing) grab?.Step(dt);
        Decide(dt, inView, held);
        if (held && isShooting) CancelBeam(me);
        Chase(dt, me, target, held);
        WalkAnimation(dt);
        BeamStep(dt);
    }

    /// <summary>
    /// Whether this frame's sight answer can change what the alien does, now or once it fires: it hurts while the
    /// beam burns, starts an attack or a grab in view, keeps a close alien standing, and the charge before the beam
    /// keeps the beam's end up to date. Otherwise the ray is not cast and the last answer stands unread.
    /// </summary>
    private bool SightMatters(bool shootNow, bool inView, bool held)
    {
        if (shootNow || isShooting || inView) return true;
        return agent != null && agent.IsActiveAndEnabled && !held && currentDistance <= radius;
    }

    private void SightRay(bool shootNow)
    {
        if (headAurora == null || player == null)
        {
            isRayHitted = false;
            return;
        }
        var from = headAurora.Transform.Position;
        // The ray aims at the hero's chest, inside him, so whatever it meets first lies no farther than that: a ray of
        // that length gives the answer of the full one, and only when it meets nothing does the rest need a look.
        var range = Tuning.SightRange;
        var reach = checkSightEveryFrame ? range : MathF.Min(range, rayDir.Length() + 0.01f);
        if (Engine.Physics.Raycast(from, rayDir, out var hit, reach, attackMask)
            || (reach < range && Engine.Physics.Raycast(from, rayDir, out hit, range, attackMask)))
        {
            isRayHitted = hit.Collider.Object.Tag == "Player";
            lastAttackPos = hit.Point;
            if (shootNow && isRayHitted && !player.isDead) player.TakeDamage(attackLevel);
        }
        else isRayHitted = false;
    }

    private void Decide(float dt, bool inView, bool held)
    {
        if (!isRayHitted || !inView || isShooting)
        {
            rnxtShoot = 0f;
            return;
        }
        if (FocusAlien)
        {
            if (!held && currentDistance < radius && !thisIsFocusing && player != null)
            {
                grab = Grab.Seize(this, player, taps);
                StartSequence(startFocus());
            }
            return;
        }
        rnxtShoot += dt;
        if (rnxtShoot > attactDelay)
        {
            isShooting = true;
            attack = StartSequence(ReadyToAttack());
        }
    }

    private void CancelBeam(Vector3 me)
    {
        if (attack != null)
        {
            attack.Stop();
            anim?.CrossFade(AlienParams.States.Move, 0.1f);
            if (line != null)
            {
                line.SetPosition(0, me);
                line.SetPosition(1, me);
            }
            anim?.SetBool(AlienParams.ShootNow, false);
            StopEffect(headAurora);
            StopEffect(flashBlue);
            attack = null;
        }
        isShooting = false;
    }

    private void Chase(float dt, Vector3 me, Vector3 target, bool held)
    {
        if (agent == null || !agent.IsActiveAndEnabled || isShooting || held) return;
        agent.Speed = moveSpeed;
        agent.SetDestination(currentDistance > radius || !isRayHitted ? target : me);
        TurnTowards(target - me, rotSpeed * dt);
    }

    private void WalkAnimation(float dt)
    {
        if (agent == null || !agent.IsActiveAndEnabled || anim == null) return;
        var v = agent.Velocity;
        var local = Transform.InverseTransformDirection(v);
        var ln = local.LengthSquared() > 1e-12f ? Vector3.Normalize(local) : Vector3.Zero;
        anim.SetFloat(AlienParams.X, Mathx.MoveTowards(anim.GetFloat(AlienParams.X), ln.X, dt));
        var worldLen = v.LengthSquared() > 1e-12f ? 1f : 0f;
        anim.SetFloat(AlienParams.Y, Mathx.MoveTowards(anim.GetFloat(AlienParams.Y), worldLen, dt));
        anim.SetBool(AlienParams.Shoot, isShooting);
    }

    private void BeamStep(float dt)
    {
        if (line == null) return;
        float alpha;
        if (anim != null && anim.GetBool(AlienParams.ShootNow) && anim.IsActiveAndEnabled)
        {
            TurnTowards(lastPlayerPos - Transform.Position, Tuning.BeamTurnSpeed * dt);
            if (headAurora != null) line.SetPosition(0, headAurora.Transform.Position);
            shootSmooth = Mathx.Lerp(shootSmooth, Tuning.BeamEndTopSpeed, dt);
            tempLastPos = Mathx.MoveTowards(tempLastPos, lastAttackPos, shootSmooth * dt);
            if (flashBlue != null && flashBlue.Exists) flashBlue.Transform.Position = tempLastPos;
            line.SetPosition(1, tempLastPos);
            alpha = Engine.Random.Range(0.5f, 1f);
        }
        else alpha = Mathx.Lerp(col.A, 0f, 10f * dt);
        col = col.WithAlpha(alpha);
        line.SetColor(TintColor, col);
    }

    private void TurnTowards(Vector3 direction, float maxDegrees)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(direction), maxDegrees);
    }

    /// <summary>
    /// The view test: <paramref name="target"/> within <paramref name="distance"/> and, on the ground plane,
    /// inside the cone about <paramref name="dir"/> whose half-angle <paramref name="fov"/> goes into the cosine as radians.
    /// </summary>
    public bool lookingAngle(Vector3 target, Vector3 dir, float fov, float distance)
    {
        var me = Transform.Position;
        if (Vector3.Distance(me, target) > distance) return false;
        var v = new Vector3(target.X - me.X, 0f, target.Z - me.Z);
        if (v.LengthSquared() > 0f) v = Vector3.Normalize(v);
        return Vector3.Dot(v, dir) >= MathF.Cos(fov);
    }

    private static void StopEffect(ParticleEffect? effect)
    {
        if (effect != null && effect.Exists) effect.Stop();
    }

    private static void PlayEffect(ParticleEffect? effect)
    {
        if (effect != null && effect.Exists) effect.Play();
    }

    private void PlaceEffect(ObjectTemplate? template, Vector3 at)
    {
        if (template != null) Engine.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>The beam attack: charge 0.65 s, fire 14 to 18 s, fade 1 s, vanish.</summary>
    public IEnumerator<Wait> ReadyToAttack()
    {
        isShooting = true;
        PlayEffect(headAurora);
        if (headAurora != null) tempLastPos = headAurora.Transform.Position;
        var t = Tuning;
        yield return Wait.Seconds(t.BeamChargeSeconds);

        PlayEffect(flashBlue);
        anim?.SetBool(AlienParams.ShootNow, true);
        yield return Wait.Seconds(Engine.Random.Range(t.BeamDrawMin, t.BeamDrawMax) - 1);

        if (isDead) yield break;
        anim?.SetBool(AlienParams.ShootNow, false);
        StopEffect(headAurora);
        StopEffect(flashBlue);
        yield return Wait.Seconds(t.BeamFadeSeconds);

        if (isDead) yield break;
        DeadComponents();
        shrink = true;
        PlaceEffect(deadParticlesYellow, Transform.Position);
    }

    /// <summary>The grab: hold the hero until he taps free or pauses too long.</summary>
    public IEnumerator<Wait> startFocus()
    {
        anim?.CrossFade(AlienParams.States.Focus, 0.1f);
        if (agent != null) agent.Enabled = false;
        if (player != null)
        {
            var comments = player.focusComment;
            if (player.vocal != null && comments.Length > 0)
            {
                player.vocal.Clip = comments[KALDOUtility.RandomInt(SettingsKeys.FocusComment, 0, comments.Length - 1)];
                player.vocal.Play();
            }
            PlaceEffect(deadParticlesYellow, player.Transform.Position);
        }
        yield return Wait.Until(_holdEnded ??= () => tapSucess || tapFail);

        isDead = true;
        if (tapSucess) Engine.Log.Info("sucess");
        else if (tapFail)
        {
            Engine.Log.Info("fail");
            player?.WastedScreen(HoldLostReason);
            yield return Wait.Seconds(GameTuning.Of(Engine).Grab.AfterSeconds);
            yield return Wait.Until(_playerAlive ??= () => player == null || !player.isDead);
        }
        else yield break;

        anim?.CrossFade(AlienParams.States.FocusDeath, 0.1f);
        if (grab != null) grab.Release();
        else if (player != null) player.isFocusing = false;
        yield return Wait.Seconds(GameTuning.Of(Engine).Grab.AfterSeconds);

        DeadComponents();
        shrink = true;
        PlaceEffect(deadParticlesYellow, Transform.Position);
    }
}
