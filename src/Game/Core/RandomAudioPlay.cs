using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Core;

/// <summary>Plays a random clip with random volume and pitch every time its object is enabled, and can remove the object when the sound ends.</summary>
public sealed class RandomAudioPlay : Component
{
    /// <summary>Marks the name of a companion emitter object made for an object without an emitter.</summary>
    public const string TemporaryEmitterText = "TempAudio";

    public AudioClip[] clips = Array.Empty<AudioClip>();
    /// <summary>Remove this object once the sound has stopped.</summary>
    public bool destroyAfterPlay;
    public Vector2 RandomVolume = new(0.1f, 0.2f);
    /// <summary>Pitch range; the lower bound is negative, so some plays run backwards.</summary>
    public Vector2 RandomPitch = new(-0.95f, 1.05f);

    private AudioEmitter? audiosource;

    /// <summary>The emitter used for the sounds (found or made on the first play).</summary>
    public AudioEmitter? Emitter => audiosource;

    protected override void OnEnabled() => PlayAudio();

    /// <summary>Plays one random sound now.</summary>
    public void PlayAudio()
    {
        var engine = Engine;
        if (audiosource == null || !audiosource.Exists)
        {
            audiosource = GetComponent<AudioEmitter>();
            if (audiosource == null)
            {
                var companion = engine.CreateObject($"{Object.Name} {TemporaryEmitterText} {engine.Random.Range(1000, 10000)}");
                companion.Transform.Position = Transform.Position;
                audiosource = companion.AddComponent<AudioEmitter>();
                companion.AddComponent(new TemporaryEmitter { Owner = this });
            }
        }
        if (clips.Length == 0) return;
        audiosource.Clip = clips[engine.Random.Range(0, clips.Length)];
        audiosource.Volume = Math.Clamp(engine.Random.Range(RandomVolume.X, RandomVolume.Y), 0f, 1f);
        audiosource.Pitch = engine.Random.Range(RandomPitch.X, RandomPitch.Y) - (1f - engine.Time.TimeScale);
        audiosource.Play();
    }

    /// <summary>Its clips and ranges are the template's; the emitter it found is its own object's, which comes back with it.</summary>
    protected override bool ResetForReuse(bool firstBuild) => audiosource == null || audiosource.Object == Object;

    protected override void Update()
    {
        if (audiosource != null && audiosource.Exists && !audiosource.IsPlaying && destroyAfterPlay)
            Engine.Destroy(Object);
    }
}

/// <summary>Plays a random clip with random volume and pitch, after an optional delay, each time its animation state is entered.</summary>
public sealed class AudioOnAnimate : StateBehaviour
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public Vector2 volume = new(0.5f, 0.9f);
    public Vector2 pitch = new(0.95f, 1.05f);
    /// <summary>Seconds between entering the state and the start of the sound.</summary>
    public float delay;

    public override void StateEntered(AnimationController controller, AnimationStateInfo info, int layerIndex)
    {
        var engine = controller.Engine;
        var o = engine.CreateObject(string.Empty);
        var listener = Camera.Main(engine)?.Transform;
        if (listener != null)
        {
            o.Transform.SetParent(listener, keepWorldPose: false);
            o.Transform.LocalPosition = Vector3.Zero;
        }
        else o.Transform.Position = controller.Transform.Position;
        var emitter = o.AddComponent<AudioEmitter>();
        o.AddComponent<TemporaryEmitter>();
        if (clips.Length == 0) return;
        emitter.Clip = clips[engine.Random.Range(0, clips.Length)];
        emitter.Volume = engine.Random.Range(volume.X, volume.Y);
        emitter.Pitch = engine.Random.Range(pitch.X, pitch.Y) - (engine.Time.TimeScale - 1f);
        emitter.PlayDelayed(delay);
    }
}

/// <summary>Removes a one-shot emitter object once its sound is over (and, for a companion emitter, once its owner is gone).</summary>
public sealed class TemporaryEmitter : Component
{
    /// <summary>The component the emitter serves; none for a one-shot sound.</summary>
    public Component? Owner;

    private AudioEmitter? _emitter;
    private bool _heard;

    protected override void Start() => _emitter = GetComponent<AudioEmitter>();

    protected override void Update()
    {
        if (_emitter == null) { Engine.Destroy(Object); return; }
        var busy = _emitter.IsPlaying;
        if (busy) _heard = true;
        var ownerGone = Owner == null || !Owner.Exists;
        if (ownerGone && !busy && (_heard || Owner != null || _emitter.Clip == null))
            Engine.Destroy(Object);
    }
}
