namespace Corvane.Engine;

/// <summary>
/// Plays a clip from a scene object: volume, pitch (negative plays backwards), looping, a start delay,
/// and optional 3D placement heard from the <see cref="AudioListener"/>. The playback state (playing,
/// position) is kept by the engine's <see cref="AudioSystem"/> in real time, so it is right with no sound
/// device; a host device only mirrors it. An emitter plays only while it is enabled on an active object, whatever
/// the order in which the components of that object were added and are enabled.
/// </summary>
public sealed class AudioEmitter : Component
{
    /// <summary>Highest pitch factor in either direction.</summary>
    public const float MaxPitch = 3f;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 50f;
    private double _position;
    private double _delay;
    private long _startFrame = -1;

    internal int Slot = -1;

    // The mixer's memory of this emitter: the playback it last mixed and the gains it ended that block on.
    internal int MixedStart;
    internal float MixGainLeft, MixGainRight;

    /// <summary>The clip to play; changing it stops the current playback.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness from 0 to 1 (values outside are clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Playback speed factor from -3 to 3: 1 is normal, 0.5 an octave lower and half as fast, 0 holds the
    /// position, and a negative pitch plays backwards.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, -MaxPitch, MaxPitch);
    }

    /// <summary>Start again from the beginning when the clip ends, instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the clip each time the emitter becomes enabled and active.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Placed in 3D: the volume falls with the distance to the listener.</summary>
    public bool Spatial { get; set; }

    /// <summary>Distance within which a spatial sound is heard at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 0.01f : Math.Max(0.01f, value);
    }

    /// <summary>Distance from which a spatial sound is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 0.01f : Math.Max(0.01f, value);
    }

    /// <summary>Destroy this emitter's object once a non-looping playback reaches its end (one-shot sounds).</summary>
    public bool DestroyObjectWhenDone { get; set; }

    /// <summary>True from <see cref="Play"/> or <see cref="PlayDelayed"/> (the delay included) until the clip ends or is stopped.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing, but still waiting for its start delay to run out.</summary>
    public bool IsDelayed => IsPlaying && _delay > 0;

    /// <summary>Real seconds left before a delayed playback starts.</summary>
    public float DelayRemaining => IsPlaying ? (float)_delay : 0f;

    /// <summary>Counts the playbacks started; a host device restarts its sound when the count changes.</summary>
    public int StartCount { get; private set; }

    /// <summary>Playback position in seconds of the clip, 0 to its length; setting it moves the position. (The frame clock is <c>Engine.Time</c>.)</summary>
    public new float Time
    {
        get => (float)_position;
        set
        {
            var length = _clip?.Length ?? 0f;
            _position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, length);
        }
    }

    /// <summary>The group of the mix this emitter plays in (its gain is <see cref="AudioSystem.BusVolume"/>); effects unless set.</summary>
    public AudioBus Bus
    {
        get => _bus;
        set => _bus = value == AudioBus.Master ? AudioBus.Effects : value;
    }

    private AudioBus _bus = AudioBus.Effects;

    /// <summary>Starts the clip now, from its beginning (from its end when the pitch is negative).</summary>
    public void Play() => Begin(0f);

    /// <summary>Starts the clip after <paramref name="seconds"/> of real time; it counts as playing during the delay.</summary>
    public void PlayDelayed(float seconds) => Begin(float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds));

    /// <summary>Stops playback and rewinds to the beginning.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _delay = 0;
        _position = 0;
    }

    private void Begin(float delay)
    {
        if (_clip == null) return;
        if (Slot < 0)
        {
            // Another component's enabled hook may play this emitter before the emitter's own enabled hook
            // has run (it was added later to the object); it is enabled and active already, so it joins now.
            if (IsActiveAndEnabled) Engine.Audio.Register(this);
            else
            {
                var name = IsAttached ? Object.Name : "(unattached)";
                (IsAttached ? Engine.Log : null)?.Warn($"Audio emitter on '{name}' cannot play while it is disabled or inactive.");
                return;
            }
        }
        IsPlaying = true;
        StartCount++;
        _delay = delay;
        _position = _pitch < 0f ? _clip.Length : 0;
        _startFrame = Engine.Time.FrameCount;
    }

    /// <summary>Playback position in seconds, at full precision.</summary>
    internal double ClockPosition => _position;

    /// <summary>Real seconds of start delay left, at full precision.</summary>
    internal double ClockDelay => IsPlaying ? _delay : 0;

    /// <summary>The frame in which the current playback started.</summary>
    internal long StartFrame => _startFrame;

    /// <summary>Moves the playback clock on by <paramref name="realSeconds"/>, as a sound device playing the clip would.</summary>
    internal void AdvanceClock(double realSeconds, long frame)
    {
        if (!IsPlaying || _startFrame == frame) return; // a playback started this frame begins counting next frame
        var clip = _clip;
        if (clip == null || clip.Frames == 0)
        {
            Finish();
            return;
        }
        var step = realSeconds;
        if (_delay > 0)
        {
            if (step < _delay)
            {
                _delay -= step;
                return;
            }
            step -= _delay;
            _delay = 0;
        }
        if (_pitch == 0f) return;
        double length = clip.Length;
        _position += step * _pitch;
        const double tolerance = 1e-9;
        if (Loop)
        {
            if (_position >= length || _position < 0)
            {
                _position %= length;
                if (_position < 0) _position += length;
            }
        }
        else if ((_pitch > 0f && _position >= length - tolerance) || (_pitch < 0f && _position <= tolerance))
        {
            Finish();
        }
    }

    private void Finish()
    {
        Stop();
        if (DestroyObjectWhenDone && Exists && !Object.DestroyRequested) Engine.Destroy(Object);
    }

    /// <summary>Joins the engine's audio and plays when <see cref="PlayOnEnable"/> is set.</summary>
    protected internal override void OnEnabled()
    {
        Engine.Audio.Register(this);
        if (PlayOnEnable) Play();
    }

    /// <summary>Stops playback and leaves the engine's audio.</summary>
    protected internal override void OnDisabled()
    {
        Stop();
        Engine.Audio.Unregister(this);
    }

    /// <summary>Leaves the engine's audio.</summary>
    protected internal override void Destroyed()
    {
        Stop();
        Engine.Audio.Unregister(this);
    }

    private readonly record struct Designer(AudioClip? Clip, float Volume, float Pitch, float MinDistance, float MaxDistance,
        bool Loop, bool PlayOnEnable, bool Spatial, bool DestroyObjectWhenDone, AudioBus Bus);

    private Designer _built;

    /// <summary>Back to the clip, levels and choices the template gave it, silent, with no playback counted.</summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        if (firstBuild)
        {
            _built = new Designer(_clip, _volume, _pitch, _minDistance, _maxDistance, Loop, PlayOnEnable, Spatial, DestroyObjectWhenDone, _bus);
            return true;
        }
        var b = _built;
        (_clip, _volume, _pitch, _minDistance, _maxDistance, _bus) = (b.Clip, b.Volume, b.Pitch, b.MinDistance, b.MaxDistance, b.Bus);
        (Loop, PlayOnEnable, Spatial, DestroyObjectWhenDone) = (b.Loop, b.PlayOnEnable, b.Spatial, b.DestroyObjectWhenDone);
        IsPlaying = false;
        StartCount = 0;
        _position = 0;
        _delay = 0;
        _startFrame = -1;
        Slot = -1;
        MixedStart = 0;
        MixGainLeft = MixGainRight = 0f;
        return true;
    }
}
