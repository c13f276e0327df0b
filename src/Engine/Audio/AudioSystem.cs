using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Keeps the playback clocks of the audio emitters of one engine and mixes them for whoever listens.
/// Once per frame, after the late updates, every playing emitter moves on by the real (unscaled) frame
/// time times the size of its pitch: start delays count down, clips that do not loop stop at their end,
/// looping clips wrap, and a pitch of 0 holds the position. When outputs are added (a sound device, a
/// WAV file, a video), the <see cref="Mixer"/> first turns that same stretch of every voice into the
/// frame's block of samples and hands it to each output; a paused frame gives silence and holds the
/// clocks. With no output nothing is mixed.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameEngine _engine;
    private readonly List<AudioEmitter> _emitters = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<IAudioOutput> _outputs = new();
    private readonly float[] _busVolumes = [1f, 1f, 1f, 1f];
    private long _lastMixedFrame = -2;

    internal AudioSystem(GameEngine engine) => _engine = engine;

    /// <summary>The mixer that makes the samples for the outputs.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>The outputs the mix goes to, in the order they were added.</summary>
    public IReadOnlyList<IAudioOutput> Outputs => _outputs;

    /// <summary>Sends the mix to <paramref name="output"/> from the end of this frame on (the engine does not own it).</summary>
    public void AddOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!_outputs.Contains(output)) _outputs.Add(output);
    }

    /// <summary>Stops sending the mix to <paramref name="output"/>.</summary>
    public void RemoveOutput(IAudioOutput output) => _outputs.Remove(output);

    /// <summary>The gain of a group of the mix, 0 to 1 (1 unless set): the player's volume settings.</summary>
    public float BusVolume(AudioBus bus) => _busVolumes[(int)bus];

    /// <summary>Sets the gain of a group of the mix (clamped to 0..1); <see cref="AudioBus.Master"/> scales every group.</summary>
    public void SetBusVolume(AudioBus bus, float volume) =>
        _busVolumes[(int)bus] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>The game's own volume over everything, 0 to 1 (an advert silences the game with it); apart from the player's bus gains.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float _volume = 1f;

    /// <summary>The emitters that are enabled on active objects, playing or not (order changes as they come and go).</summary>
    public IReadOnlyList<AudioEmitter> Emitters => _emitters;

    /// <summary>The listener that spatial sounds are heard from, or none.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>
    /// How loud an emitter is heard, 0 to 1: its volume times the global volume, its bus gain and the master gain and, for a spatial
    /// emitter, an inverse-distance fall-off from the listener that reaches silence at its maximum distance.
    /// With no listener a spatial sound is not attenuated.
    /// </summary>
    public float HeardVolume(AudioEmitter emitter)
    {
        var gain = emitter.Volume * _volume * _busVolumes[(int)emitter.Bus] * _busVolumes[(int)AudioBus.Master];
        var listener = Listener;
        if (!emitter.Spatial || listener == null || gain == 0f) return gain;
        return gain * DistanceFactor(Vector3.Distance(emitter.Transform.Position, listener.Transform.Position),
            emitter.MinDistance, emitter.MaxDistance);
    }

    /// <summary>Fall-off with distance: 1 up to <paramref name="min"/>, then min/d fading linearly to 0 at <paramref name="max"/>.</summary>
    public static float DistanceFactor(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return min / distance * ((max - distance) / (max - min));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once from a new object at <paramref name="position"/> (local to
    /// <paramref name="parent"/> when given) that is destroyed when the sound ends.
    /// </summary>
    public AudioEmitter PlayTemporary(AudioClip clip, Vector3 position, float volume = 1f, float pitch = 1f,
        float delay = 0f, Transform? parent = null, bool spatial = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var obj = _engine.CreateObject("Temporary audio " + clip.Name, parent);
        obj.Transform.LocalPosition = position;
        var emitter = obj.AddComponent(new AudioEmitter
        {
            Clip = clip,
            Volume = volume,
            Pitch = pitch,
            Spatial = spatial,
            DestroyObjectWhenDone = true,
        });
        if (delay > 0f) emitter.PlayDelayed(delay);
        else emitter.Play();
        if (!emitter.IsPlaying) _engine.Destroy(obj);
        return emitter;
    }

    internal void Register(AudioEmitter emitter)
    {
        if (emitter.Slot >= 0) return;
        emitter.Slot = _emitters.Count;
        _emitters.Add(emitter);
    }

    internal void Unregister(AudioEmitter emitter)
    {
        var slot = emitter.Slot;
        if (slot < 0) return;
        var last = _emitters.Count - 1;
        if (slot != last)
        {
            var moved = _emitters[last];
            _emitters[slot] = moved;
            moved.Slot = slot;
        }
        _emitters.RemoveAt(last);
        emitter.Slot = -1;
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>Mixes this frame's block for the outputs, then moves every playing emitter on by the frame's real time.</summary>
    internal void Advance()
    {
        double dt = _engine.Time.UnscaledDeltaTime;
        var frame = _engine.Time.FrameCount;
        MixFrame(paused: false);
        // Finishing emitters only destroy their objects later in the frame, so the list holds still here.
        for (var i = 0; i < _emitters.Count; i++)
            _emitters[i].AdvanceClock(dt, frame);
    }

    /// <summary>A paused frame: the outputs get its length of silence and the clocks hold.</summary>
    internal void AdvancePaused() => MixFrame(paused: true);

    private void MixFrame(bool paused)
    {
        if (_outputs.Count == 0) return;
        var time = _engine.Time;
        if (_lastMixedFrame != time.FrameCount - 1) Mixer.StartAt(time.RealTime - time.UnscaledDeltaTime);
        _lastMixedFrame = time.FrameCount;
        var frames = Mixer.BlockLength(time.RealTime);
        var block = Mixer.Mix(this, _emitters, frames, time.FrameCount, paused);
        for (var i = 0; i < _outputs.Count; i++) _outputs[i].Write(block);
    }

    /// <summary>Stops every emitter and forgets them.</summary>
    public void Dispose()
    {
        for (var i = 0; i < _emitters.Count; i++)
        {
            _emitters[i].Stop();
            _emitters[i].Slot = -1;
        }
        _emitters.Clear();
        _listeners.Clear();
    }
}
