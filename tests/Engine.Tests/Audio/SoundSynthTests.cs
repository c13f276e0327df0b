namespace Corvane.Engine.Tests;

public class SoundSynthTests
{
    public static TheoryData<string, bool> GameSounds => new()
    {
        { "footsteps", true }, { "gunStart", false }, { "gunLoop", true }, { "gunEnd", false },
        { "shot", false }, { "alienScreech", false }, { "beamHum", true }, { "murmur", false },
    };

    private static AudioClip Make(SoundSynth synth, string which) => which switch
    {
        "footsteps" => synth.Footsteps(),
        "gunStart" => synth.GunStart(),
        "gunLoop" => synth.GunLoop(),
        "gunEnd" => synth.GunEnd(),
        "shot" => synth.Shot(),
        "alienScreech" => synth.AlienScreech(),
        "beamHum" => synth.BeamHum(),
        _ => synth.Murmur(3),
    };

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void GameSounds_AreShortAudibleAndClean(string which, bool loops)
    {
        var clip = Make(new SoundSynth(), which);
        Assert.InRange(clip.Length, 0.1f, 1.5f);
        var s = clip.Samples;
        double sum = 0;
        var peak = 0f;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x));
            sum += x * x;
            peak = Math.Max(peak, MathF.Abs(x));
        }
        Assert.InRange(peak, 0.05f, 1f);
        Assert.True(Math.Sqrt(sum / s.Length) > 0.01, "too quiet");
        if (loops)
        {
            // The join of a loop is no bigger a jump than the sound makes anywhere else.
            var biggestStep = 0f;
            for (var i = 1; i < s.Length; i++) biggestStep = Math.Max(biggestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= biggestStep + 1e-4f, "the loop clicks");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "a one-shot starts or ends with a click");
        }
    }

    [Fact]
    public void SameSeed_GivesTheSameSamples_InAnyOrder_OtherSeedsAndVariantsDiffer()
    {
        var a = new SoundSynth(seed: 7);
        var b = new SoundSynth(seed: 7);
        var shotA = a.Shot().Samples.ToArray();
        b.Footsteps();
        b.Murmur(1);
        Assert.Equal(shotA, b.Shot().Samples.ToArray());
        Assert.NotEqual(shotA, new SoundSynth(seed: 8).Shot().Samples.ToArray());
        Assert.NotEqual(a.Murmur(1).Samples.ToArray(), a.Murmur(2).Samples.ToArray());
    }

    [Fact]
    public void BuildingBlocks_HaveTheAskedLengthAndEnvelope()
    {
        var synth = new SoundSynth(8000);
        var tone = synth.Tone("a", 440f, 0.5f, Waveform.Sine, Envelope.Flat, 0.5f);
        Assert.Equal(4000, tone.Frames);
        Assert.Equal(0.5f, tone.Length, 5);
        var hit = synth.NoiseBurst("n", 0.2f, Envelope.Hit(0.1f));
        var tail = hit.Samples[^700..];
        foreach (var x in tail) Assert.Equal(0f, x); // silent after the decay
        Assert.Throws<ArgumentOutOfRangeException>(() => synth.Chirp("c", 100f, 200f, 0f, Waveform.Saw, Envelope.Flat));
    }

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
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[3], 2, 1000));
        var stereo = new AudioClip("x", new float[4000], 2, 1000);
        Assert.Equal(2000, stereo.Frames);
        Assert.Equal(2f, stereo.Length);
    }
}
