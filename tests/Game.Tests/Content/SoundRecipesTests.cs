/*
 * Renders the game's sounds with SoundSynth and checks the raw samples for length, level, clicks
 * and repeatability. Recipes pairs each sound with whether it loops, and Make maps the name to its
 * recipe.
 */
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Content;

public class SoundRecipesTests
{
    public static TheoryData<string, bool> Recipes => new()
    {
        { "footsteps", true }, { "gunStart", false }, { "gunLoop", true }, { "gunEnd", false },
        { "shot", false }, { "alienScreech", false }, { "beamHum", true }, { "murmur", false },
    };

    /// <summary>
    /// A name without an arm of its own, "murmur" among them, gives Murmur with variant 3.
    /// </summary>
    private static AudioClip Make(SoundSynth synth, string which) => which switch
    {
        "footsteps" => SoundRecipes.Footsteps(synth),
        "gunStart" => SoundRecipes.GunStart(synth),
        "gunLoop" => SoundRecipes.GunLoop(synth),
        "gunEnd" => SoundRecipes.GunEnd(synth),
        "shot" => SoundRecipes.Shot(synth),
        "alienScreech" => SoundRecipes.AlienScreech(synth),
        "beamHum" => SoundRecipes.BeamHum(synth),
        _ => SoundRecipes.Murmur(synth, 3),
    };

    [Theory]
    [MemberData(nameof(Recipes))]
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
        // The root mean square catches a clip that is silent but for one loud sample, which the
        // peak alone would accept.
        Assert.True(Math.Sqrt(sum / s.Length) > 0.01, "too quiet");
        if (loops)
        {
            // The join of a loop is no bigger a jump than the sound makes anywhere else.
            var biggestStep = 0f;
            for (var i = 1; i < s.Length; i++) biggestStep = Math.Max(biggestStep, MathF.Abs(s[i] - s[i - 1]));
            // In a loop the last sample is followed by the first, so that pair is measured like
            // any other neighbours.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= biggestStep + 1e-4f, "the loop clicks");
        }
        else
        {
            // A one-shot is surrounded by silence, so it has to begin and end close to zero.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "a one-shot starts or ends with a click");
        }
    }

    [Fact]
    public void SameSeed_GivesTheSameSamples_InAnyOrder_OtherSeedsAndVariantsDiffer()
    {
        var a = new SoundSynth(seed: 7);
        var b = new SoundSynth(seed: 7);
        var shotA = SoundRecipes.Shot(a).Samples.ToArray();
        // Other sounds are made on b first. If the recipes shared one running random sequence, the
        // shot below would come out different from a's.
        SoundRecipes.Footsteps(b);
        SoundRecipes.Murmur(b, 1);
        Assert.Equal(shotA, SoundRecipes.Shot(b).Samples.ToArray());
        Assert.NotEqual(shotA, SoundRecipes.Shot(new SoundSynth(seed: 8)).Samples.ToArray());
        Assert.NotEqual(SoundRecipes.Murmur(a, 1).Samples.ToArray(), SoundRecipes.Murmur(a, 2).Samples.ToArray());
    }
}
