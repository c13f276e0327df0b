namespace Corvane.Engine;

/// <summary>
/// Makes audio clips in code: tones with envelopes, chirps, noise bursts and filtered noise, and the
/// pieces to compose richer sounds from (sweeps and noise bands laid into a buffer, filters, mixing, a
/// seeded random stream, then <see cref="ToClip"/>). The same seed always gives the same samples,
/// whatever the order in which sounds are made. Loops repeat without a click.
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
        var buffer = NewBuffer(seconds);
        AddSweep(buffer, 0f, seconds, from, to, waveform, envelope, amplitude);
        return ToClip(name, buffer);
    }

    /// <summary>White noise shaped by an envelope.</summary>
    public AudioClip NoiseBurst(string name, float seconds, Envelope envelope, float amplitude = 0.5f)
    {
        var buffer = NewBuffer(seconds);
        AddNoise(buffer, 0f, seconds, 0f, 0f, envelope, amplitude, Hash(name));
        return ToClip(name, buffer);
    }

    /// <summary>Noise kept between <paramref name="lowHz"/> and <paramref name="highHz"/> (0 leaves that side open).</summary>
    public AudioClip FilteredNoise(string name, float seconds, float lowHz, float highHz, Envelope envelope, float amplitude = 0.5f)
    {
        var buffer = NewBuffer(seconds);
        AddNoise(buffer, 0f, seconds, lowHz, highHz, envelope, amplitude, Hash(name));
        return ToClip(name, buffer);
    }

    // ---- composing ----

    /// <summary>A silent mono buffer of <paramref name="seconds"/> at this synth's rate, to lay sounds into.</summary>
    public float[] NewBuffer(float seconds)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A sound lasts a positive time.");
        return new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];
    }

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/> s that glides from <paramref name="from"/> to
    /// <paramref name="to"/> Hz (evenly in pitch), optionally with vibrato; the part past the buffer's end is cut.
    /// </summary>
    public void AddSweep(float[] buffer, float start, float seconds, float from, float to, Waveform waveform,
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
            buffer[first + i] += amplitude * envelope.At(t, seconds) * Oscillator(waveform, (float)phase);
            phase += (double)f / SampleRate;
            phase -= Math.Floor(phase);
        }
    }

    /// <summary>
    /// Adds noise kept between <paramref name="lowHz"/> and <paramref name="highHz"/> (0 leaves that side
    /// open); each <paramref name="stream"/> is its own repeatable noise.
    /// </summary>
    public void AddNoise(float[] buffer, float start, float seconds, float lowHz, float highHz, Envelope envelope, float amplitude, int stream)
    {
        var random = Random((uint)stream * 0xC2B2AE35u);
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

    /// <summary>Softens everything above <paramref name="hz"/> (one pole).</summary>
    public void LowPass(float[] buffer, float hz)
    {
        var filter = new OnePole(SampleRate, hz);
        for (var i = 0; i < buffer.Length; i++) buffer[i] = filter.Next(buffer[i]);
    }

    /// <summary>Adds <paramref name="from"/> into <paramref name="into"/>, sample by sample.</summary>
    public static void Mix(float[] into, float[] from)
    {
        for (var i = 0; i < into.Length; i++) into[i] += from[i];
    }

    /// <summary>One oscillator value of <paramref name="waveform"/> at <paramref name="phase"/> (0 to 1) of its cycle.</summary>
    public static float Oscillator(Waveform waveform, float phase) => waveform switch
    {
        Waveform.Sine => MathF.Sin(Tau * phase),
        Waveform.Triangle => 1f - 4f * MathF.Abs((phase + 0.25f) % 1f - 0.5f),
        Waveform.Square => phase < 0.5f ? 0.7f : -0.7f,
        _ => 2f * phase - 1f,
    };

    /// <summary>
    /// Makes a clip of a composed buffer: peaks are kept soft and within -1..1, and one-shot sounds
    /// (not <paramref name="loop"/>) fade in, and out unless <paramref name="fadeOut"/> is off, so they never click.
    /// </summary>
    public AudioClip ToClip(string name, float[] buffer, bool loop = false, bool fadeOut = true)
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

    /// <summary>A random stream of its own for each <paramref name="salt"/>, repeatable for this synth's seed.</summary>
    public SynthRandom Random(uint salt) => new(Mix32((uint)_seed * 0x9E3779B9u ^ salt));

    private static uint Mix32(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
        return x == 0 ? 1u : x;
    }

    /// <summary>A one-pole low-pass filter.</summary>
    private struct OnePole(int sampleRate, float hz)
    {
        private readonly float _a = hz > 0f ? 1f - MathF.Exp(-Tau * hz / sampleRate) : 1f;
        private float _y;

        public float Next(float x) => _y += _a * (x - _y);
    }
}

/// <summary>A fast repeatable random stream (xorshift) for sound making.</summary>
public struct SynthRandom(uint state)
{
    private uint _state = state == 0 ? 1u : state;

    /// <summary>The next value in [0, 1).</summary>
    public float NextUnit()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }
}

/// <summary>A resonant band-pass filter (constant peak gain), for formants and ringing bodies.</summary>
public struct BandPass
{
    private readonly float _b0, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    /// <summary>Rings at <paramref name="hz"/>; a higher <paramref name="q"/> gives a narrower band.</summary>
    public BandPass(int sampleRate, float hz, float q)
    {
        var w = MathF.PI * 2f * hz / sampleRate;
        var alpha = MathF.Sin(w) / (2f * q);
        var a0 = 1f + alpha;
        _b0 = alpha / a0;
        _b2 = -alpha / a0;
        _a1 = -2f * MathF.Cos(w) / a0;
        _a2 = (1f - alpha) / a0;
        _x1 = _x2 = _y1 = _y2 = 0f;
    }

    /// <summary>Filters one sample.</summary>
    public float Next(float x)
    {
        var y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
