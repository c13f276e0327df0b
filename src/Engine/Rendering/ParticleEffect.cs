using System.Numerics;

namespace Corvane.Engine;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Life01 => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Sparks, flashes, smoke and bursts: emits particles from its object (a burst when it starts playing,
/// then a steady rate), moves them with their speed and gravity and retires them after their lifetime.
/// It is simulated by the engine after the frame updates, so headless runs see the same particles the
/// window shows; the host draws them as camera-facing quads.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = [];
    private int _count;
    private float _emitClock;
    private float _emitDebt;
    private bool _emitting;
    private bool _playing;
    private bool _burstPending;
    private uint _rng;

    /// <summary>Start playing whenever the component becomes enabled and active.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Emit for ever; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds of emission of a non-looping effect.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles emitted at once when the effect starts playing.</summary>
    public int Burst { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Seconds a particle lives, drawn between the two values.</summary>
    public Vector2 Lifetime { get; set; } = new(0.8f, 1.2f);

    /// <summary>Start speed in units per second, drawn between the two values.</summary>
    public Vector2 Speed { get; set; } = new(1.5f, 2.5f);

    /// <summary>Half-angle in degrees of the cone around the object's forward axis; 180 emits in every direction.</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere around the object in which particles are born.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the end of a particle's life (by default the start colour fully faded).</summary>
    public Color? EndColor { get; set; }

    /// <summary>World size at birth, drawn between the two values.</summary>
    public Vector2 Size { get; set; } = new(0.15f, 0.25f);

    /// <summary>Size factor at the end of life.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Adds light (glows, flashes) instead of covering what is behind.</summary>
    public bool Additive { get; set; }

    /// <summary>
    /// The largest a particle may look, as a fraction of the view's height (0: no limit). A particle close to the eye
    /// is drawn smaller so that it never fills the view, however near it comes.
    /// </summary>
    public float MaxScreenSize { get; set; }

    /// <summary>The world size to draw a particle of <paramref name="size"/> at <paramref name="distance"/> from an eye with this vertical field of view (degrees).</summary>
    public float BoundedSize(float size, float distance, float fieldOfView)
    {
        if (MaxScreenSize <= 0f) return size;
        var viewHeight = 2f * MathF.Max(0f, distance) * MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        return MathF.Min(size, MaxScreenSize * viewHeight);
    }

    /// <summary>Runs on real time (keeps moving while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public int MaxParticles { get; set; } = 256;

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping effect has emitted everything and its particles are gone.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next frame).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Colour of a particle at a point of its life.</summary>
    public Color ColorAt(float life01) => Color.Lerp(Color, EndColor ?? Color.WithAlpha(0f), life01);

    /// <summary>Starts (or restarts) emission; the burst is emitted now.</summary>
    public void Play()
    {
        _playing = true;
        _emitting = true;
        _emitClock = 0f;
        _emitDebt = 0f;
        _burstPending = false;
        EmitBurst();
    }

    /// <summary>Ends emission; particles already out live their lives.</summary>
    public void Stop()
    {
        _playing = false;
        _emitting = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    protected internal override void OnEnabled()
    {
        Engine.Rendering.Particles.Add(this);
        if (PlayOnEnable)
        {
            // Emission waits for the first simulated frame so the burst leaves from the placed object.
            _playing = true;
            _emitting = true;
            _emitClock = 0f;
            _emitDebt = 0f;
            _burstPending = true;
        }
    }

    protected internal override void OnDisabled()
    {
        Engine.Rendering.Particles.Remove(this);
        Stop();
        Clear();
    }

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void Destroyed() => Engine.Rendering.Particles.Remove(this);

    /// <summary>
    /// Back to a new effect's state: no particles, not playing, its random sequence drawn again from the new
    /// creation index. The settings are the template's (the game sets them only when it builds an effect).
    /// </summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        // A copy kept for reuse has its particles' room from the start, so that its first play allocates nothing either.
        if (firstBuild && _particles.Length < MaxParticles) _particles = new Particle[Math.Max(0, MaxParticles)];
        _count = 0;
        _emitClock = 0f;
        _emitDebt = 0f;
        _emitting = false;
        _playing = false;
        _burstPending = false;
        _rng = 0;
        return true;
    }

    protected internal override void LateUpdate()
    {
        var dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // Older particles move first; new ones are drawn where they are born.
        Simulate(dt);
        if (_burstPending)
        {
            _burstPending = false;
            EmitBurst();
        }
        if (_emitting)
        {
            _emitClock += dt;
            var emitTime = dt;
            if (!Looping && _emitClock >= Duration)
            {
                emitTime -= _emitClock - Duration;
                _emitting = false;
            }
            _emitDebt += MathF.Max(0f, emitTime) * MathF.Max(0f, Rate);
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        var keep = MathF.Max(0f, 1f - Drag * dt);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EmitBurst()
    {
        for (var i = 0; i < Burst; i++) Emit();
    }

    private void Emit()
    {
        if (MaxParticles <= 0) return;
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        if (_count >= MaxParticles) return;
        if (_rng == 0) _rng = Seed();
        var t = Transform;
        var dir = Vector3.Transform(RandomInCone(SpreadAngle), t.Rotation);
        var pos = t.Position;
        if (ShapeRadius > 0f) pos += RandomInSphere() * ShapeRadius;
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * Between(Speed),
            Age = 0f,
            Lifetime = MathF.Max(0.01f, Between(Lifetime)),
            Size = Between(Size),
        };
    }

    private uint Seed()
    {
        // Deterministic per effect and seed, and independent of the game's own random draws.
        var h = 2166136261u ^ (uint)Engine.Random.Seed;
        foreach (var ch in Object.Name) h = (h ^ ch) * 16777619u;
        h ^= (uint)(CreationIndex * 2654435761L);
        return h == 0 ? 1u : h;
    }

    private float Next01()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }

    private float Between(Vector2 range) => range.X + (range.Y - range.X) * Next01();

    private Vector3 RandomInCone(float halfAngleDeg)
    {
        var cosMax = MathF.Cos(Mathx.Clamp(halfAngleDeg, 0f, 180f) * Mathx.Deg2Rad);
        var z = 1f - Next01() * (1f - cosMax);
        var phi = Next01() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private Vector3 RandomInSphere()
    {
        var d = RandomInCone(180f);
        return d * MathF.Cbrt(Next01());
    }
}
