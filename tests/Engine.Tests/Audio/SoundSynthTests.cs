/*
 * Composes short sounds with SoundSynth, turns them into clips and checks sample values, lengths
 * and repeatability. Most synths here run at 8000 samples a second, which keeps buffers small and
 * makes an index easy to turn into a time: sample 2000 is 0.25 s. The band-pass filter, the
 * envelope and the shape checks of AudioClip are tested directly, without a synth. Each test
 * builds its own objects, so order does not matter.
 */
namespace Corvane.Engine.Tests;

public class SoundSynthTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ComposedBuffers_BecomeClips_OneShotsFadeTheirEdges_LoopsKeepThem(bool loop, bool fadeOut)
    {
        var synth = new SoundSynth(8000);
        var b = synth.NewBuffer(0.5f);
        synth.AddSweep(b, 0f, 0.5f, 200f, 200f, Waveform.Square, Envelope.Flat, 0.5f);
        synth.AddSweep(b, 0.4f, 0.5f, 300f, 300f, Waveform.Sine, Envelope.Flat, 0.5f); // runs past the end: cut
        var clip = synth.ToClip("composed", b, loop, fadeOut);
        Assert.Equal(4000, clip.Frames);
        var s = clip.Samples;
        foreach (var x in s) Assert.InRange(x, -1f, 1f);
        // Comparing two booleans tests both directions: a one-shot must start near zero, and a
        // loop must not, since fading its edge would put a dip at every wrap.
        Assert.Equal(!loop, MathF.Abs(s[0]) < 0.01f);
        Assert.Equal(fadeOut && !loop, MathF.Abs(s[^1]) < 0.01f);
        // Sample 2000 is at 0.25 s, before the second sweep enters at 0.4 s (sample 3200), so the
        // square wave is heard alone.
        Assert.True(MathF.Abs(s[2000]) > 0.3f, "the middle is left as composed");
    }

    [Fact]
    public void NoiseStreamsAndRandomStreams_RepeatForASeed_AndDifferBetweenStreams()
    {
        float[] Noise(int seed, int stream)
        {
            var synth = new SoundSynth(8000, seed);
            var b = synth.NewBuffer(0.1f);
            synth.AddNoise(b, 0f, 0.1f, 200f, 2000f, Envelope.Flat, 0.5f, stream);
            return b;
        }
        Assert.Equal(Noise(7, 1), Noise(7, 1));
        Assert.NotEqual(Noise(7, 1), Noise(7, 2));
        Assert.NotEqual(Noise(7, 1), Noise(8, 1));

        var synth = new SoundSynth(seed: 7);
        var r1 = synth.Random(5);
        var r2 = synth.Random(5);
        var r3 = synth.Random(6);
        var first = r1.NextUnit();
        Assert.Equal(first, r2.NextUnit());
        Assert.NotEqual(first, r3.NextUnit());
        // The upper bound is the largest float below 1, so a result of exactly 1 fails.
        for (var i = 0; i < 1000; i++) Assert.InRange(r1.NextUnit(), 0f, 0.99999995f);
    }

    [Fact]
    public void BandPass_PassesItsFrequency_AndDampsFarOnes()
    {
        float Loudness(float hz)
        {
            var f = new BandPass(8000, 1000f, 5f);
            var peak = 0f;
            for (var i = 0; i < 8000; i++)
            {
                var y = f.Next(MathF.Sin(MathF.PI * 2f * hz * i / 8000f));
                // The first half second is left out, so the filter's settling does not count
                // towards the peak.
                if (i > 4000) peak = Math.Max(peak, MathF.Abs(y));
            }
            return peak;
        }
        Assert.InRange(Loudness(1000f), 0.9f, 1.1f);
        Assert.True(Loudness(200f) < 0.2f);
        Assert.True(Loudness(3500f) < 0.2f);
    }

    [Fact]
    public void BuildingBlocks_HaveTheAskedLengthAndEnvelope()
    {
        var synth = new SoundSynth(8000);
        var tone = synth.Tone("a", 440f, 0.5f, Waveform.Sine, Envelope.Flat, 0.5f);
        Assert.Equal(4000, tone.Frames);
        Assert.Equal(0.5f, tone.Length, 5);
        var hit = synth.NoiseBurst("n", 0.2f, Envelope.Hit(0.1f));
        // The burst has 1600 samples and its 0.1 s decay covers about 800, so the last 700 start
        // some 100 samples after it.
        var tail = hit.Samples[^700..];
        foreach (var x in tail) Assert.Equal(0f, x); // silent after the decay
        Assert.Throws<ArgumentOutOfRangeException>(() => synth.Chirp("c", 100f, 200f, 0f, Waveform.Saw, Envelope.Flat));
    }

    /// <summary>
    /// The envelope has 0.1 s attack, 0.2 s decay to a sustain of 0.5, and 0.1 s release, over a
    /// sound of 1 s. Release therefore starts at 0.9 s, and 0.95 s gives half of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]   // halfway up the attack
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.5f + 0.5f * 0.25f)] // halfway down the curved decay
    [InlineData(0.5f, 0.5f)]    // sustain
    [InlineData(0.95f, 0.25f)]  // halfway through the release
    public void Envelope_RisesFallsHoldsAndReleases(float t, float level)
        => Assert.Equal(level, new Envelope(0.1f, 0.2f, 0.5f, 0.1f).At(t, 1f), 4);

    [Fact]
    public void AudioClip_RejectsBrokenShapes()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 3, 1000));
        // Three samples cannot be shared out evenly between two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[3], 2, 1000));
        var stereo = new AudioClip("x", new float[4000], 2, 1000);
        Assert.Equal(2000, stereo.Frames);
        Assert.Equal(2f, stereo.Length);
    }
}
