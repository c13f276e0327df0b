using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>
/// The aliens' sounds and the sounds around them, synthesised once per scene from the engine's tones,
/// glides and noise: the warbling rise of an alien arriving, its gurgling fall when it dies, the
/// droning background of the alien host (a seamless loop), the hero's short murmurs when he is seized,
/// and the fanfare of a new best kill count.
/// </summary>
public sealed class AlienSounds
{
    private readonly SoundSynth _synth;

    private AlienSounds(SoundSynth synth)
    {
        _synth = synth;
        SpawnSounds = [Arrival("alienSpawn1", 170f, 1.0f), Arrival("alienSpawn2", 210f, 0.85f), Arrival("alienSpawn3", 150f, 1.15f)];
        DeathSounds = [Fall("alienDeath1", 720f, 0.9f), Fall("alienDeath2", 560f, 1.1f), Fall("alienDeath3", 860f, 0.8f)];
        Ambience = Drone();
        GrabComments = [Murmur("grabComment1", 135f, [0.9f, 1.15f, 0.8f]), Murmur("grabComment2", 122f, [1.2f, 0.95f, 1.05f, 0.75f]), Murmur("grabComment3", 142f, [1.1f, 0.7f])];
        HighScoreFanfare = Fanfare();
    }

    /// <summary>Makes the sounds; the same seed always gives the same samples.</summary>
    public static AlienSounds Create(int seed = 11) => new(new SoundSynth(22050, seed));

    /// <summary>One is played when an alien arrives.</summary>
    public AudioClip[] SpawnSounds { get; }

    /// <summary>One is played when an alien dies or vanishes.</summary>
    public AudioClip[] DeathSounds { get; }

    /// <summary>The background of the alien host: a 4 s loop without a seam.</summary>
    public AudioClip Ambience { get; }

    /// <summary>The hero's murmurs when a grab alien seizes him.</summary>
    public AudioClip[] GrabComments { get; }

    /// <summary>The rising fanfare of the high-score banner.</summary>
    public AudioClip HighScoreFanfare { get; }

    // ---- recipes ----

    private AudioClip Arrival(string name, float baseHz, float seconds) => Mix(name, seconds,
        (_synth.Chirp(name + "a", baseHz, baseHz * 5f, seconds, Waveform.Sine, new Envelope(0.08f, 0f, 1f, 0.35f), 0.35f), 0f, 1f),
        (_synth.Chirp(name + "b", baseHz * 2.02f, baseHz * 9f, seconds * 0.8f, Waveform.Triangle, new Envelope(0.1f, 0f, 1f, 0.3f), 0.18f), 0.06f, 1f),
        (Warble(name + "w", baseHz * 3f, seconds * 0.6f), 0.15f, 0.8f),
        (_synth.FilteredNoise(name + "n", seconds, 3000f, 8000f, new Envelope(0.2f, 0f, 1f, 0.4f), 0.12f), 0f, 1f));

    private AudioClip Fall(string name, float fromHz, float seconds) => Mix(name, seconds + 0.1f,
        (_synth.Chirp(name + "a", fromHz, 70f, seconds, Waveform.Saw, new Envelope(0.01f, 0f, 1f, 0.5f), 0.3f), 0f, 0.8f),
        (_synth.Chirp(name + "b", fromHz * 1.5f, 110f, seconds * 0.7f, Waveform.Square, new Envelope(0.01f, 0f, 1f, 0.4f), 0.12f), 0.02f, 0.6f),
        (_synth.FilteredNoise(name + "g", seconds, 180f, 900f, new Envelope(0.05f, 0.4f, 0.4f, 0.3f), 0.35f), 0.05f, 1f),
        (_synth.Chirp(name + "t", 120f, 40f, 0.25f, Waveform.Sine, Envelope.Hit(0.22f), 0.5f), seconds - 0.2f, 1f));

    // A quick trill made of short alternating glides.
    private AudioClip Warble(string name, float hz, float seconds)
    {
        const float step = 0.045f;
        var parts = new List<(AudioClip, float, float)>();
        for (var i = 0; i * step < seconds - step; i++)
        {
            var up = i % 2 == 0;
            parts.Add((_synth.Chirp($"{name}{i}", up ? hz : hz * 1.25f, up ? hz * 1.25f : hz, step, Waveform.Sine, Envelope.Soft(0.01f, 0.01f), 0.2f), i * step, 1f));
        }
        return Mix(name, seconds, parts.ToArray());
    }

    private AudioClip Drone()
    {
        // Rendered half a second long, the tail then folded onto the head so the loop joins.
        const float loop = 4f;
        const float fold = 0.5f;
        const float length = loop + fold;
        var clip = Mix("alienAmbienceRaw", length,
            (_synth.Tone("amb55", 55f, length, Waveform.Sine, Envelope.Flat, 0.3f), 0f, 1f),
            (_synth.Tone("amb110", 110f, length, Waveform.Triangle, Envelope.Flat, 0.1f), 0f, 1f),
            (_synth.Tone("amb111", 111f, length, Waveform.Triangle, Envelope.Flat, 0.1f), 0f, 1f),
            (_synth.Tone("amb165", 165.5f, length, Waveform.Sine, Envelope.Flat, 0.05f), 0f, 1f),
            (_synth.FilteredNoise("ambWind", length, 250f, 1400f, Envelope.Flat, 0.1f), 0f, 1f),
            (_synth.Chirp("ambCall1", 420f, 780f, 0.9f, Waveform.Sine, new Envelope(0.3f, 0f, 1f, 0.5f), 0.07f), 0.8f, 1f),
            (_synth.Chirp("ambCall2", 690f, 380f, 1.2f, Waveform.Sine, new Envelope(0.4f, 0f, 1f, 0.6f), 0.06f), 2.5f, 1f));
        var rate = clip.SampleRate;
        var src = clip.Samples;
        var frames = (int)(loop * rate);
        var folded = (int)(fold * rate);
        var buffer = new float[frames];
        for (var i = 0; i < frames; i++) buffer[i] = src[i];
        for (var i = 0; i < folded; i++)
        {
            var w = (float)i / folded;
            buffer[i] = buffer[i] * w + src[frames + i] * (1f - w);
        }
        return new AudioClip("alienAmbience", buffer, 1, rate);
    }

    // Voiced syllables on a falling contour, darkened so they sound muttered.
    private AudioClip Murmur(string name, float pitch, float[] contour)
    {
        const float syllable = 0.16f;
        const float gap = 0.05f;
        var parts = new List<(AudioClip, float, float)>();
        for (var i = 0; i < contour.Length; i++)
        {
            var f = pitch * contour[i];
            var at = 0.03f + i * (syllable + gap);
            var env = new Envelope(0.03f, 0.08f, 0.5f, 0.05f);
            parts.Add((_synth.Chirp($"{name}s{i}", f * 1.05f, f * 0.92f, syllable, Waveform.Saw, env, 0.35f), at, 1f));
            parts.Add((_synth.Chirp($"{name}h{i}", f * 2.1f, f * 1.84f, syllable, Waveform.Triangle, env, 0.15f), at, 1f));
            parts.Add((_synth.FilteredNoise($"{name}b{i}", syllable * 0.5f, 500f, 2500f, Envelope.Hit(0.07f), 0.05f), at, 1f));
        }
        var seconds = 0.06f + contour.Length * (syllable + gap);
        return Mix(name, seconds, parts.ToArray(), lowPassHz: 1300f);
    }

    private AudioClip Fanfare()
    {
        ReadOnlySpan<float> notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        var parts = new List<(AudioClip, float, float)>();
        for (var i = 0; i < notes.Length; i++)
        {
            var at = i * 0.13f;
            var held = i == notes.Length - 1 ? 0.9f : 0.16f;
            parts.Add((_synth.Tone($"fanfare{i}", notes[i], held, Waveform.Square, new Envelope(0.01f, 0.06f, 0.7f, 0.12f), 0.18f), at, 1f));
            parts.Add((_synth.Tone($"fanfareOct{i}", notes[i] * 2f, held, Waveform.Triangle, new Envelope(0.01f, 0.05f, 0.5f, 0.1f), 0.08f), at, 1f));
        }
        // The closing chord under the top note.
        parts.Add((_synth.Tone("fanfareChordE", 659.25f, 0.9f, Waveform.Triangle, new Envelope(0.02f, 0.1f, 0.6f, 0.4f), 0.12f), 0.39f, 1f));
        parts.Add((_synth.Tone("fanfareChordG", 783.99f, 0.9f, Waveform.Triangle, new Envelope(0.02f, 0.1f, 0.6f, 0.4f), 0.12f), 0.39f, 1f));
        parts.Add((_synth.FilteredNoise("fanfareSparkle", 0.8f, 5000f, 10000f, new Envelope(0.01f, 0.5f, 0.1f, 0.2f), 0.05f), 0.39f, 1f));
        return Mix("highScoreFanfare", 1.35f, parts.ToArray());
    }

    // ---- mixing ----

    /// <summary>Lays clips at their start times into one clip of <paramref name="seconds"/>, then keeps the peaks soft.</summary>
    private AudioClip Mix(string name, float seconds, params (AudioClip Clip, float At, float Gain)[] parts) => Mix(name, seconds, parts, 0f);

    private AudioClip Mix(string name, float seconds, (AudioClip Clip, float At, float Gain)[] parts, float lowPassHz)
    {
        var rate = _synth.SampleRate;
        var buffer = new float[Math.Max(1, (int)MathF.Round(seconds * rate))];
        foreach (var (clip, at, gain) in parts)
        {
            var src = clip.Samples;
            var first = (int)MathF.Round(at * rate);
            for (var i = 0; i < src.Length && first + i < buffer.Length; i++) buffer[first + i] += src[i] * gain;
        }
        if (lowPassHz > 0f)
        {
            var a = 1f - MathF.Exp(-MathF.Tau * lowPassHz / rate);
            var y = 0f;
            for (var i = 0; i < buffer.Length; i++) buffer[i] = y += a * (buffer[i] - y);
        }
        for (var i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * 1.1f) * 0.9f;
        return new AudioClip(name, buffer, 1, rate);
    }
}
