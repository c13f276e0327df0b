/*
 * Checks the alien's surrounding effects, each apart from the alien itself: the particle bursts,
 * the high score banner and the synthesized sounds. The burst and banner tests step a fresh engine
 * and watch the result over time, while the sound test needs no engine and examines the sample
 * data directly.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Aliens;

public class AlienEffectsTests
{
    [Theory]
    [InlineData(AlienEffects.YellowName)]
    [InlineData(AlienEffects.RedName)]
    public void Burst_PlaysWherePlaced_ThenRemovesItself(string name)
    {
        using var e = GameTestEngine.Create(out var run);
        AlienEffects.Register(e);
        var o = e.Instantiate(e.Templates.Get(name), new Vector3(2f, 0f, 3f), Quaternion.Identity);
        var fx = o.GetComponentInChildren<ParticleEffect>()!;
        run.Step(2);
        Assert.True(fx.ParticleCount > 0);
        // The burst stands at x = 2, so a particle beyond x = 1 shows that it plays there and not
        // around the origin.
        Assert.True(fx.Particles[0].Position.X > 1f);
        Assert.True(run.StepUntil(() => !o.Exists, 300), "the burst should remove itself once played");
    }

    [Fact]
    public void Banner_HighScore_PopsInAndFadesOut()
    {
        using var e = GameTestEngine.Create(out var run);
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var banner = HighScoreBanner.Build(canvas, AlienSounds.Create().HighScoreFanfare);
        var group = banner.GetComponent<UiGroup>()!;
        run.Step(5);
        Assert.Equal(0f, group.Alpha);
        banner.GetComponent<AnimationController>()!.Play(HighScoreBanner.StateName);
        banner.GetComponent<AudioEmitter>()!.Play();
        run.StepSeconds(1f);
        Assert.True(group.Alpha > 0.95f);
        // Together with the second already stepped this runs past ShowSeconds, so the fade must be
        // over.
        run.StepSeconds(HighScoreBanner.ShowSeconds);
        Assert.True(group.Alpha < 0.05f);
    }

    [Fact]
    public void Sounds_VariantsDiffer_AndTheDroneLoopsWithoutAJump()
    {
        var s = AlienSounds.Create();
        foreach (var set in new[] { s.SpawnSounds, s.DeathSounds, s.GrabComments })
        {
            Assert.InRange(set.Length, 2, 3);
            // Variants are told apart by clip name only; the samples are not compared with each
            // other.
            Assert.Equal(set.Length, set.Select(c => c.Name).Distinct().Count());
            // The loudest sample must pass 0.05, which rules out a silent clip.
            Assert.All(set, c => Assert.True(c.Samples.ToArray().Max(MathF.Abs) > 0.05f, c.Name));
        }
        var drone = s.Ambience.Samples;
        // When the clip loops, the last sample is followed by the first, so this difference is the
        // step heard at the seam.
        var seam = MathF.Abs(drone[^1] - drone[0]);
        // Ends up as the largest step between neighbouring samples, not an average: if that is
        // 0.02, a seam of 0.02 passes and one of 0.03 fails.
        var typicalStep = 0f;
        for (var i = 1; i < drone.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(drone[i] - drone[i - 1]));
        Assert.True(seam <= typicalStep, $"the loop's seam jumps by {seam:0.000}, more than any step inside ({typicalStep:0.000})");
    }
}
