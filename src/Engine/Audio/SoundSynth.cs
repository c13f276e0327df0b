namespace Corvane.Engine;

/// <summary>
/// Makes audio clips in code: tones with envelopes, chirps, noise bursts and filtered noise, and the
/// game's own sounds built from them (footsteps, the gun's start, loop, end and shot, an alien screech,
/// a beam hum and a voice-like murmur). The same seed always gives the same samples, whatever the order
/// in which the sounds are made. Loops repeat without a click.
/// </summary>
public sealed class SoundSynth
{
    private const float Tau = MathF.PI * 2f;
    private readonly int _seed;

    public SoundSynth(int sampleRate = 22050, int seed = 1)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Use at least 8000 Hz.");
        SampleRate = sampleRate;
        _seed = seed;
    }

    /// <summary>Frames per second of the clips made.</summary>
    public int SampleRate { get; }

    // ---- building blocks ----

    /// <summary>A steady tone.</summary>
    public AudioClip Tone(string name, float frequency, float seconds, Waveform waveform, Envelope envelope, float amplitude = 0.5f)
        => Chirp(name, frequency, frequency, seconds, waveform, envelope, amplitude);

    /// <summary>A tone that glides from <paramref name="from"/> to <paramref name="to"/> Hz (evenly in pitch).</summary>
    public AudioClip Chirp(string name, float from, float to, float seconds, Waveform waveform, Envelope envelope, float amplitude = 0.5f)
    {
        var buffer = Buffer(seconds);
        AddSweep(buffer, 0f, seconds, from, to, waveform, envelope, amplitude);
        return Finish(name, buffer);
    }

    /// <summary>White noise shaped by an envelope.</summary>
    public AudioClip NoiseBurst(string name, float seconds, Envelope envelope, float amplitude = 0.5f)
    {
        var buffer = Buffer(seconds);
        AddNoise(buffer, 0f, seconds, 0f, 0f, envelope, amplitude, Hash(name));
        return Finish(name, buffer);
    }

    /// <summary>Noise kept between <paramref name="lowHz"/> and <paramref name="highHz"/> (0 leaves that side open).</summary>
    public AudioClip FilteredNoise(string name, float seconds, float lowHz, float highHz, Envelope envelope, float amplitude = 0.5f)
    {
        var buffer = Buffer(seconds);
        AddNoise(buffer, 0f, seconds, lowHz, highHz, envelope, amplitude, Hash(name));
        return Finish(name, buffer);
    }

    // ---- the game's sounds ----

    /// <summary>Two soft steps on earth and gravel, 0.7 s, made to loop while walking.</summary>
    public AudioClip Footsteps()
    {
        const float length = 0.7f;
        var b = Buffer(length);
        for (var i = 0; i < 2; i++)
        {
            var at = i * length / 2f;
            AddSweep(b, at, 0.09f, 110f, 55f, Waveform.Sine, Envelope.Hit(0.085f), 0.45f);
            AddNoise(b, at, 0.07f, 250f, 1800f, Envelope.Hit(0.065f), i == 0 ? 0.2f : 0.17f, 11 + i);
        }
        return Finish("footsteps", b, loop: true);
    }

    /// <summary>The barrel spinning up, 0.4 s; ends at the pitch of <see cref="GunLoop"/>.</summary>
    public AudioClip GunStart()
    {
        const float length = 0.4f;
        var b = Buffer(length);
        AddSweep(b, 0f, length, 70f, GunWhine, Waveform.Triangle, new Envelope(0.08f, 0f, 1f, 0f), 0.22f);
        AddSweep(b, 0f, length, 140f, GunWhine * 2f, Waveform.Sine, new Envelope(0.12f, 0f, 1f, 0f), 0.08f);
        AddNoise(b, 0f, length, 400f, 2500f, new Envelope(0.3f, 0f, 1f, 0f), 0.05f, 21);
        return Finish("gunStart", b, fadeOut: false);
    }

    private const float GunWhine = 250f; // whole cycles in the 0.24 s loop

    /// <summary>The spinning barrel while firing: a whine and a rattle, 0.24 s, made to loop.</summary>
    public AudioClip GunLoop()
    {
        const float length = 0.24f;
        var b = Buffer(length);
        AddSweep(b, 0f, length, GunWhine, GunWhine, Waveform.Triangle, Envelope.Flat, 0.22f);
        AddSweep(b, 0f, length, GunWhine * 2f, GunWhine * 2f, Waveform.Sine, Envelope.Flat, 0.08f);
        for (var i = 0; i < 4; i++)
            AddNoise(b, i * 0.06f, 0.05f, 600f, 3500f, Envelope.Hit(0.045f), 0.12f, 31 + i);
        return Finish("gunLoop", b, loop: true);
    }

    /// <summary>The barrel winding down, 0.6 s.</summary>
    public AudioClip GunEnd()
    {
        const float length = 0.6f;
        var b = Buffer(length);
        AddSweep(b, 0f, length, GunWhine, 50f, Waveform.Triangle, new Envelope(0f, length, 0f, 0f), 0.22f);
        AddSweep(b, 0f, length * 0.7f, GunWhine * 2f, 120f, Waveform.Sine, new Envelope(0f, length * 0.7f, 0f, 0f), 0.08f);
        AddNoise(b, 0f, 0.12f, 800f, 4000f, Envelope.Hit(0.11f), 0.1f, 41);
        return Finish("gunEnd", b);
    }

    /// <summary>One shot: a crack and a thump, 0.16 s.</summary>
    public AudioClip Shot()
    {
        const float length = 0.16f;
        var b = Buffer(length);
        AddNoise(b, 0f, 0.1f, 500f, 5000f, Envelope.Hit(0.09f), 0.45f, 51);
        AddNoise(b, 0f, length, 80f, 600f, Envelope.Hit(0.15f), 0.35f, 52);
        AddSweep(b, 0f, 0.12f, 160f, 50f, Waveform.Sine, Envelope.Hit(0.11f), 0.4f);
        return Finish("shot", b);
    }

    /// <summary>An alien's screech: a wavering rise and fall, 0.9 s.</summary>
    public AudioClip AlienScreech()
    {
        const float length = 0.9f;
        var b = Buffer(length);
        var rise = new float[b.Length];
        AddSweep(rise, 0f, 0.35f, 520f, 1250f, Waveform.Saw, new Envelope(0.06f, 0f, 1f, 0.05f), 0.3f, vibratoHz: 11f, vibratoDepth: 0.04f);
        AddSweep(rise, 0.3f, 0.6f, 1250f, 430f, Waveform.Saw, new Envelope(0.05f, 0f, 1f, 0.3f), 0.3f, vibratoHz: 13f, vibratoDepth: 0.05f);
        LowPass(rise, 2800f);
        Mix(b, rise);
        AddSweep(b, 0f, length, 260f, 215f, Waveform.Sine, new Envelope(0.05f, 0f, 1f, 0.35f), 0.12f, vibratoHz: 11f, vibratoDepth: 0.04f);
        AddNoise(b, 0f, length, 2000f, 6000f, new Envelope(0.05f, 0f, 1f, 0.4f), 0.05f, 61);
        return Finish("alienScreech", b);
    }

    /// <summary>A warm hum with a slow tremble, for the beam, 1 s, made to loop.</summary>
    public AudioClip BeamHum()
    {
        const float length = 1f;
        var b = Buffer(length);
        // Whole cycles of every part in one second, so the loop joins without a seam.
        AddSweep(b, 0f, length, 110f, 110f, Waveform.Sine, Envelope.Flat, 0.3f);
        AddSweep(b, 0f, length, 220f, 220f, Waveform.Triangle, Envelope.Flat, 0.1f);
        AddSweep(b, 0f, length, 331f, 331f, Waveform.Sine, Envelope.Flat, 0.05f);
        AddSweep(b, 0f, length, 55f, 55f, Waveform.Sine, Envelope.Flat, 0.12f);
        for (var i = 0; i < b.Length; i++)
            b[i] *= 0.8f + 0.2f * MathF.Cos(Tau * 4f * i / SampleRate);
        return Finish("beamHum", b, loop: true);
    }

    /// <summary>
    /// A short voice-like murmur of three to five syllables (0.6 to 1.2 s), for the hero's comments;
    /// each <paramref name="variant"/> gives another contour of syllables and vowels.
    /// </summary>
    public AudioClip Murmur(int variant)
    {
        var random = new Noise(Mix32((uint)_seed * 0x9E3779B9u ^ (uint)variant * 0x85EBCA6Bu ^ 0x7F4A7C15u));
        var syllables = 3 + (int)(random.NextUnit() * 3f); // 3 to 5
        var syllableLength = 0.17f + random.NextUnit() * 0.05f;
        var length = syllables * syllableLength + 0.08f;
        var b = Buffer(length);
        var source = new float[b.Length];
        var basePitch = 120f + random.NextUnit() * 30f;
        float phase = 0f;
        for (var i = 0; i < source.Length; i++)
        {
            var t = (float)i / SampleRate;
            var f = basePitch * (1.1f - 0.2f * t / length) * (1f + 0.015f * MathF.Sin(Tau * 5f * t));
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            source[i] = Shape(Waveform.Saw, phase) + 0.3f * (random.NextUnit() * 2f - 1f) * 0.2f;
        }
        ReadOnlySpan<(float F1, float F2)> vowels = [(730f, 1090f), (570f, 840f), (530f, 1840f), (300f, 870f), (660f, 1700f)];
        for (var s = 0; s < syllables; s++)
        {
            var vowel = vowels[(int)(random.NextUnit() * vowels.Length) % vowels.Length];
            var start = (int)((0.04f + s * syllableLength) * SampleRate);
            var count = (int)(syllableLength * 0.9f * SampleRate);
            var loudness = 0.7f + random.NextUnit() * 0.3f;
            var f1 = new Biquad(SampleRate, vowel.F1, 5f);
            var f2 = new Biquad(SampleRate, vowel.F2, 7f);
            for (var k = 0; k < count && start + k < b.Length; k++)
            {
                var x = source[start + k];
                var voiced = f1.Next(x) + 0.6f * f2.Next(x);
                var w = MathF.Sin(MathF.PI * k / count);
                b[start + k] += voiced * w * w * loudness * 0.9f;
            }
        }
        return Finish("murmur" + variant, b);
    }

    // ---- internals ----

    private float[] Buffer(float seconds)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A sound lasts a positive time.");
        return new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];
    }

    private void AddSweep(float[] buffer, float start, float seconds, float from, float to, Waveform waveform,
        Envelope envelope, float amplitude, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var first = (int)MathF.Round(start * SampleRate);
        var count = Math.Min((int)MathF.Round(seconds * SampleRate), buffer.Length - first);
        var ratio = to / from;
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var f = from == to ? from : from * MathF.Pow(ratio, t / seconds);
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(Tau * vibratoHz * t);
            buffer[first + i] += amplitude * envelope.At(t, seconds) * Shape(waveform, (float)phase);
            phase += (double)f / SampleRate;
            phase -= Math.Floor(phase);
        }
    }

    private void AddNoise(float[] buffer, float start, float seconds, float lowHz, float highHz, Envelope envelope, float amplitude, int stream)
    {
        var random = new Noise(Mix32((uint)_seed * 0x9E3779B9u ^ (uint)stream * 0xC2B2AE35u));
        var first = (int)MathF.Round(start * SampleRate);
        var count = Math.Min((int)MathF.Round(seconds * SampleRate), buffer.Length - first);
        var high = new OnePole(SampleRate, highHz);
        var low = new OnePole(SampleRate, lowHz);
        // Narrow bands lose loudness; give some back so the amplitude stays meaningful.
        var gain = lowHz > 0f && highHz > 0f ? Math.Clamp(MathF.Sqrt(SampleRate / 2f / Math.Max(1f, highHz - lowHz)), 1f, 4f) : 1f;
        for (var i = 0; i < count; i++)
        {
            var x = random.NextUnit() * 2f - 1f;
            if (highHz > 0f) x = high.Next(x);
            if (lowHz > 0f) x -= low.Next(x);
            buffer[first + i] += amplitude * gain * envelope.At((float)i / SampleRate, seconds) * x;
        }
    }

    private void LowPass(float[] buffer, float hz)
    {
        var filter = new OnePole(SampleRate, hz);
        for (var i = 0; i < buffer.Length; i++) buffer[i] = filter.Next(buffer[i]);
    }

    private static void Mix(float[] into, float[] from)
    {
        for (var i = 0; i < into.Length; i++) into[i] += from[i];
    }

    private static float Shape(Waveform waveform, float phase) => waveform switch
    {
        Waveform.Sine => MathF.Sin(Tau * phase),
        Waveform.Triangle => 1f - 4f * MathF.Abs((phase + 0.25f) % 1f - 0.5f),
        Waveform.Square => phase < 0.5f ? 0.7f : -0.7f,
        _ => 2f * phase - 1f,
    };

    /// <summary>Keeps peaks soft and within -1..1, and fades the edges of one-shot sounds so they never click.</summary>
    private AudioClip Finish(string name, float[] buffer, bool loop = false, bool fadeOut = true)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i];
            buffer[i] = MathF.Abs(x) < 0.6f ? x : MathF.Sign(x) * (0.6f + 0.4f * MathF.Tanh((MathF.Abs(x) - 0.6f) / 0.4f));
        }
        if (!loop)
        {
            var edge = Math.Min(buffer.Length / 4, SampleRate / 400); // 2.5 ms
            for (var i = 0; i < edge; i++)
            {
                var w = (float)i / edge;
                buffer[i] *= w;
                if (fadeOut) buffer[buffer.Length - 1 - i] *= w;
            }
        }
        return new AudioClip(name, buffer, 1, SampleRate);
    }

    private static int Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return (int)h;
    }

    private static uint Mix32(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
        return x == 0 ? 1u : x;
    }

    private struct Noise(uint state)
    {
        private uint _state = state == 0 ? 1u : state;

        public float NextUnit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (1f / 16777216f);
        }
    }

    /// <summary>A one-pole low-pass filter.</summary>
    private struct OnePole(int sampleRate, float hz)
    {
        private readonly float _a = hz > 0f ? 1f - MathF.Exp(-Tau * hz / sampleRate) : 1f;
        private float _y;

        public float Next(float x) => _y += _a * (x - _y);
    }

    /// <summary>A resonant band-pass filter (constant peak gain), for vowel formants.</summary>
    private struct Biquad
    {
        private readonly float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public Biquad(int sampleRate, float hz, float q)
        {
            var w = Tau * hz / sampleRate;
            var alpha = MathF.Sin(w) / (2f * q);
            var a0 = 1f + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0;
            _a2 = (1f - alpha) / a0;
            _x1 = _x2 = _y1 = _y2 = 0f;
        }

        public float Next(float x)
        {
            var y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
