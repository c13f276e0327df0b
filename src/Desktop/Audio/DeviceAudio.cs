using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop.Audio;

/// <summary>
/// Plays the engine's audio emitters through the sound device; silent, with one log line, when there is none.
/// The engine keeps the playback clocks; this device only mirrors them: one sound per clip (and a reversed
/// copy for negative pitch), one alias of it per playing emitter, with the heard volume (emitter volume ×
/// global volume × distance fall-off to the listener), the size of the pitch, starts, stops and loops.
/// Everything it loads it unloads when disposed.
/// </summary>
public sealed class DeviceAudio : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioEmitter, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voiceList = new();
    private long _stamp;
    private bool _disposed;

    private DeviceAudio(GameEngine engine, bool ready)
    {
        _engine = engine;
        IsReady = ready;
    }

    /// <summary>True when a sound device is open and sounds are heard.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Opens the sound device (after the window); never throws.</summary>
    public static DeviceAudio Open(GameEngine engine)
    {
        var ready = false;
        string? why = null;
        try
        {
            // Without a sound card the sound library prints its own errors; they belong in the log file.
            var printed = StandardErrorCapture.Run(Raylib.InitAudioDevice);
            foreach (var line in printed) engine.Log.Detail(line);
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = e.Message;
        }
        if (!ready)
            engine.Log.Info("No sound device" + (why != null ? $" ({why})" : "") + ": the game runs silent; sound timing is kept as usual.");
        return new DeviceAudio(engine, ready);
    }

    /// <summary>Mirrors emitter playback to the device; called after each engine frame.</summary>
    public void Sync()
    {
        if (!IsReady || _disposed) return;
        _stamp++;
        var audio = _engine.Audio;
        var emitters = audio.Emitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            var clip = emitter.Clip;
            if (!_voices.TryGetValue(emitter, out var voice))
            {
                if (!emitter.IsPlaying || clip == null) continue;
                var sounds = SoundsFor(clip);
                if (sounds == null) continue;
                voice = new Voice(emitter, sounds);
                _voices.Add(emitter, voice);
                _voiceList.Add(voice);
            }
            else if (clip != voice.Sounds.Clip)
            {
                voice.Release();
                var sounds = clip == null ? null : SoundsFor(clip);
                if (sounds == null)
                {
                    Forget(voice);
                    continue;
                }
                voice.Sounds = sounds;
            }
            voice.Seen = _stamp;
            voice.Update(audio.HeardVolume(emitter));
        }
        // Emitters that were disabled or destroyed since the last frame.
        for (var i = _voiceList.Count - 1; i >= 0; i--)
        {
            var voice = _voiceList[i];
            if (voice.Seen == _stamp) continue;
            voice.Release();
            Forget(voice);
        }
    }

    private void Forget(Voice voice)
    {
        _voices.Remove(voice.Emitter);
        var index = _voiceList.IndexOf(voice);
        var last = _voiceList.Count - 1;
        _voiceList[index] = _voiceList[last];
        _voiceList.RemoveAt(last);
    }

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds)) return sounds.Forward.FrameCount == 0 ? null : sounds;
        var forward = Load(clip.Samples, clip);
        sounds = new ClipSounds(clip, forward);
        _clips.Add(clip, sounds);
        if (forward.FrameCount == 0)
        {
            _engine.Log.Warn($"The sound device could not take the clip '{clip.Name}'; it stays silent.");
            return null;
        }
        return sounds;
    }

    internal static unsafe Sound Load(ReadOnlySpan<float> samples, AudioClip clip)
    {
        if (samples.Length == 0) return default;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames, // raylib 5.5 reads this field as the frame count
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The device keeps its own converted copy of the samples.
            var sound = Raylib.LoadSoundFromWave(wave);
            return Raylib.IsSoundValid(sound) ? sound : default;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voiceList) voice.Release();
        _voiceList.Clear();
        _voices.Clear();
        foreach (var sounds in _clips.Values) sounds.Unload();
        _clips.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
        IsReady = false;
    }

    /// <summary>The device's copies of one clip: as recorded, and reversed (made on first need).</summary>
    private sealed class ClipSounds(AudioClip clip, Sound forward)
    {
        private bool _reversedLoaded;
        private Sound _reversed;

        public AudioClip Clip { get; } = clip;

        public Sound Forward { get; } = forward;

        public Sound Reversed
        {
            get
            {
                if (_reversedLoaded) return _reversed;
                _reversedLoaded = true;
                var source = Clip.Samples;
                var channels = Clip.Channels;
                var copy = new float[source.Length];
                for (var f = 0; f < Clip.Frames; f++)
                    for (var c = 0; c < channels; c++)
                        copy[(Clip.Frames - 1 - f) * channels + c] = source[f * channels + c];
                _reversed = Load(copy, Clip);
                return _reversed;
            }
        }

        public void Unload()
        {
            if (Forward.FrameCount != 0) Raylib.UnloadSound(Forward);
            if (_reversedLoaded && _reversed.FrameCount != 0) Raylib.UnloadSound(_reversed);
        }
    }

    /// <summary>What the device plays for one emitter: aliases of the clip's sounds, started and stopped as the emitter's clock says.</summary>
    private sealed class Voice(AudioEmitter emitter, ClipSounds sounds)
    {
        private Sound _forward;
        private Sound _backward;
        private bool _hasForward;
        private bool _hasBackward;
        private bool _started;
        private bool _paused;
        private bool _playingBackward;
        private int _startCount;
        private float _volume = -1f;
        private float _pitch = -1f;

        public AudioEmitter Emitter { get; } = emitter;

        public ClipSounds Sounds { get; set; } = sounds;

        public long Seen { get; set; }

        private Sound Current => _playingBackward ? _backward : _forward;

        public void Update(float volume)
        {
            var e = Emitter;
            if (!e.IsPlaying || e.IsDelayed)
            {
                if (_started) Raylib.StopSound(Current);
                _started = false;
                _paused = false;
                return;
            }
            var backward = e.Pitch < 0f;
            if (!_started || _startCount != e.StartCount || backward != _playingBackward)
            {
                if (_started) Raylib.StopSound(Current);
                if (!Ensure(backward)) return;
                _playingBackward = backward;
                _volume = _pitch = -1f;
                Apply(volume, e.Pitch);
                Raylib.PlaySound(Current);
                _started = true;
                _paused = false;
                _startCount = e.StartCount;
            }
            Apply(volume, e.Pitch);
            if (e.Pitch == 0f)
            {
                if (!_paused) Raylib.PauseSound(Current);
                _paused = true;
            }
            else if (_paused)
            {
                Raylib.ResumeSound(Current);
                _paused = false;
            }
            else if (e.Loop && !Raylib.IsSoundPlaying(Current))
            {
                Raylib.PlaySound(Current);
            }
        }

        private void Apply(float volume, float pitch)
        {
            var sound = Current;
            if (volume != _volume)
            {
                Raylib.SetSoundVolume(sound, volume);
                _volume = volume;
            }
            var size = MathF.Abs(pitch);
            if (size > 0f && size != _pitch)
            {
                Raylib.SetSoundPitch(sound, size);
                _pitch = size;
            }
        }

        private bool Ensure(bool backward)
        {
            if (backward)
            {
                if (!_hasBackward)
                {
                    var source = Sounds.Reversed;
                    if (source.FrameCount == 0) return false;
                    _backward = Raylib.LoadSoundAlias(source);
                    _hasBackward = true;
                }
            }
            else if (!_hasForward)
            {
                _forward = Raylib.LoadSoundAlias(Sounds.Forward);
                _hasForward = true;
            }
            return true;
        }

        /// <summary>Stops and unloads this emitter's aliases (the clip's sounds stay loaded).</summary>
        public void Release()
        {
            if (_hasForward)
            {
                Raylib.StopSound(_forward);
                Raylib.UnloadSoundAlias(_forward);
            }
            if (_hasBackward)
            {
                Raylib.StopSound(_backward);
                Raylib.UnloadSoundAlias(_backward);
            }
            _hasForward = _hasBackward = false;
            _started = false;
            _paused = false;
        }
    }
}
