using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>
/// How the game's own sounds are composed from the synth's pieces: footsteps, the gun's start, loop,
/// end and shot, an alien's screech, the beam's hum and the hero's voice-like murmur.
/// </summary>
public static class SoundRecipes
{
    private const float Tau = MathF.PI * 2f;

    // Whole cycles in the 0.24 s gun loop, so the start ends and the end begins on its pitch.
    private const float GunWhine = 250f;

    /// <summary>Two soft steps on earth and gravel, 0.7 s, made to loop while walking.</summary>
    public static AudioClip Footsteps(SoundSynth synth)
    {
        const float length = 0.7f;
        var b = synth.NewBuffer(length);
        for (var i = 0; i < 2; i++)
        {
            var at = i * length / 2f;
            synth.AddSweep(b, at, 0.09f, 110f, 55f, Waveform.Sine, Envelope.Hit(0.085f), 0.45f);
            synth.AddNoise(b, at, 0.07f, 250f, 1800f, Envelope.Hit(0.065f), i == 0 ? 0.2f : 0.17f, 11 + i);
        }
        return synth.ToClip("footsteps", b, loop: true);
    }

    /// <summary>The barrel spinning up, 0.4 s; ends at the pitch of <see cref="GunLoop"/>.</summary>
    public static AudioClip GunStart(SoundSynth synth)
    {
        const float length = 0.4f;
        var b = synth.NewBuffer(length);
        synth.AddSweep(b, 0f, length, 70f, GunWhine, Waveform.Triangle, new Envelope(0.08f, 0f, 1f, 0f), 0.22f);
        synth.AddSweep(b, 0f, length, 140f, GunWhine * 2f, Waveform.Sine, new Envelope(0.12f, 0f, 1f, 0f), 0.08f);
        synth.AddNoise(b, 0f, length, 400f, 2500f, new Envelope(0.3f, 0f, 1f, 0f), 0.05f, 21);
        return synth.ToClip("gunStart", b, fadeOut: false);
    }

    /// <summary>The spinning barrel while firing: a whine and a rattle, 0.24 s, made to loop.</summary>
    public static AudioClip GunLoop(SoundSynth synth)
    {
        const float length = 0.24f;
        var b = synth.NewBuffer(length);
        synth.AddSweep(b, 0f, length, GunWhine, GunWhine, Waveform.Triangle, Envelope.Flat, 0.22f);
        synth.AddSweep(b, 0f, length, GunWhine * 2f, GunWhine * 2f, Waveform.Sine, Envelope.Flat, 0.08f);
        for (var i = 0; i < 4; i++)
            synth.AddNoise(b, i * 0.06f, 0.05f, 600f, 3500f, Envelope.Hit(0.045f), 0.12f, 31 + i);
        return synth.ToClip("gunLoop", b, loop: true);
    }

    /// <summary>The barrel winding down, 0.6 s.</summary>
    public static AudioClip GunEnd(SoundSynth synth)
    {
        const float length = 0.6f;
        var b = synth.NewBuffer(length);
        synth.AddSweep(b, 0f, length, GunWhine, 50f, Waveform.Triangle, new Envelope(0f, length, 0f, 0f), 0.22f);
        synth.AddSweep(b, 0f, length * 0.7f, GunWhine * 2f, 120f, Waveform.Sine, new Envelope(0f, length * 0.7f, 0f, 0f), 0.08f);
        synth.AddNoise(b, 0f, 0.12f, 800f, 4000f, Envelope.Hit(0.11f), 0.1f, 41);
        return synth.ToClip("gunEnd", b);
    }

    /// <summary>One shot: a crack and a thump, 0.16 s.</summary>
    public static AudioClip Shot(SoundSynth synth)
    {
        const float length = 0.16f;
        var b = synth.NewBuffer(length);
        synth.AddNoise(b, 0f, 0.1f, 500f, 5000f, Envelope.Hit(0.09f), 0.45f, 51);
        synth.AddNoise(b, 0f, length, 80f, 600f, Envelope.Hit(0.15f), 0.35f, 52);
        synth.AddSweep(b, 0f, 0.12f, 160f, 50f, Waveform.Sine, Envelope.Hit(0.11f), 0.4f);
        return synth.ToClip("shot", b);
    }

    /// <summary>An alien's screech: a wavering rise and fall, 0.9 s.</summary>
    public static AudioClip AlienScreech(SoundSynth synth)
    {
        const float length = 0.9f;
        var b = synth.NewBuffer(length);
        var rise = new float[b.Length];
        synth.AddSweep(rise, 0f, 0.35f, 520f, 1250f, Waveform.Saw, new Envelope(0.06f, 0f, 1f, 0.05f), 0.3f, vibratoHz: 11f, vibratoDepth: 0.04f);
        synth.AddSweep(rise, 0.3f, 0.6f, 1250f, 430f, Waveform.Saw, new Envelope(0.05f, 0f, 1f, 0.3f), 0.3f, vibratoHz: 13f, vibratoDepth: 0.05f);
        synth.LowPass(rise, 2800f);
        SoundSynth.Mix(b, rise);
        synth.AddSweep(b, 0f, length, 260f, 215f, Waveform.Sine, new Envelope(0.05f, 0f, 1f, 0.35f), 0.12f, vibratoHz: 11f, vibratoDepth: 0.04f);
        synth.AddNoise(b, 0f, length, 2000f, 6000f, new Envelope(0.05f, 0f, 1f, 0.4f), 0.05f, 61);
        return synth.ToClip("alienScreech", b);
    }

    /// <summary>A warm hum with a slow tremble, for the beam, 1 s, made to loop.</summary>
    public static AudioClip BeamHum(SoundSynth synth)
    {
        const float length = 1f;
        var b = synth.NewBuffer(length);
        // Whole cycles of every part in one second, so the loop joins without a seam.
        synth.AddSweep(b, 0f, length, 110f, 110f, Waveform.Sine, Envelope.Flat, 0.3f);
        synth.AddSweep(b, 0f, length, 220f, 220f, Waveform.Triangle, Envelope.Flat, 0.1f);
        synth.AddSweep(b, 0f, length, 331f, 331f, Waveform.Sine, Envelope.Flat, 0.05f);
        synth.AddSweep(b, 0f, length, 55f, 55f, Waveform.Sine, Envelope.Flat, 0.12f);
        for (var i = 0; i < b.Length; i++)
            b[i] *= 0.8f + 0.2f * MathF.Cos(Tau * 4f * i / synth.SampleRate);
        return synth.ToClip("beamHum", b, loop: true);
    }

    /// <summary>
    /// A short voice-like murmur of three to five syllables (0.6 to 1.2 s), for the hero's comments;
    /// each <paramref name="variant"/> gives another contour of syllables and vowels.
    /// </summary>
    public static AudioClip Murmur(SoundSynth synth, int variant)
    {
        var rate = synth.SampleRate;
        var random = synth.Random((uint)variant * 0x85EBCA6Bu ^ 0x7F4A7C15u);
        var syllables = 3 + (int)(random.NextUnit() * 3f); // 3 to 5
        var syllableLength = 0.17f + random.NextUnit() * 0.05f;
        var length = syllables * syllableLength + 0.08f;
        var b = synth.NewBuffer(length);
        var source = new float[b.Length];
        var basePitch = 120f + random.NextUnit() * 30f;
        float phase = 0f;
        for (var i = 0; i < source.Length; i++)
        {
            var t = (float)i / rate;
            var f = basePitch * (1.1f - 0.2f * t / length) * (1f + 0.015f * MathF.Sin(Tau * 5f * t));
            phase += f / rate;
            phase -= MathF.Floor(phase);
            source[i] = SoundSynth.Oscillator(Waveform.Saw, phase) + 0.3f * (random.NextUnit() * 2f - 1f) * 0.2f;
        }
        ReadOnlySpan<(float F1, float F2)> vowels = [(730f, 1090f), (570f, 840f), (530f, 1840f), (300f, 870f), (660f, 1700f)];
        for (var s = 0; s < syllables; s++)
        {
            var vowel = vowels[(int)(random.NextUnit() * vowels.Length) % vowels.Length];
            var start = (int)((0.04f + s * syllableLength) * rate);
            var count = (int)(syllableLength * 0.9f * rate);
            var loudness = 0.7f + random.NextUnit() * 0.3f;
            var f1 = new BandPass(rate, vowel.F1, 5f);
            var f2 = new BandPass(rate, vowel.F2, 7f);
            for (var k = 0; k < count && start + k < b.Length; k++)
            {
                var x = source[start + k];
                var voiced = f1.Next(x) + 0.6f * f2.Next(x);
                var w = MathF.Sin(MathF.PI * k / count);
                b[start + k] += voiced * w * w * loudness * 0.9f;
            }
        }
        return synth.ToClip("murmur" + variant, b);
    }
}
