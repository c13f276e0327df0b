/*
 * Checks particle effects, bullet trails, post effects and colour tables by their state, not by
 * drawn pixels. The particle and trail tests advance a stepper with a fixed frame time, so counts,
 * ages and fades follow from frames times that length. Particle tests that need a running engine
 * share the Effect helper; the others build what they need directly.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class EffectTests : OwnsEngines
{
    /// <summary>
    /// Builds the effect on an inactive object, so that the settings and the position are in place
    /// before activation starts it. The engine goes to Own and not into a using, because it must
    /// outlive this helper.
    /// </summary>
    private (GameEngine, FrameStepper, ParticleEffect) Effect(Action<ParticleEffect> setUp)
    {
        var e = Own(TestEngine.Create(out var run, frameTime: 0.1f));
        var o = e.CreateObject("Sparks");
        o.SetActive(false);
        var p = o.AddComponent<ParticleEffect>();
        setUp(p);
        o.Transform.Position = new Vector3(3f, 1f, 0f);
        o.SetActive(true);
        return (e, run, p);
    }

    [Fact]
    public void Burst_LeavesFromThePlacedObject_AndDiesAfterItsLifetime()
    {
        var (_, run, p) = Effect(p =>
        {
            p.Looping = false;
            // The duration is shorter than one frame of 0.1 s, so emission is over after the first
            // step and only the particles' lifetime keeps the effect going.
            p.Duration = 0.05f;
            p.Rate = 0f;
            p.Burst = 12;
            p.Lifetime = new Vector2(0.25f, 0.25f);
            p.Speed = new Vector2(1f, 1f);
        });
        Assert.True(p.IsPlaying);
        run.Step();
        Assert.Equal(12, p.ParticleCount);
        // Despite a speed of 1 the particles are still at the object's position: they do not move
        // in the frame that creates them.
        foreach (var q in p.Particles)
            Assert.Equal(new Vector3(3f, 1f, 0f), q.Position);
        // Two more frames make the particles 0.2 s old, under their 0.25 s lifetime; the next
        // makes it 0.3 s and removes them. The effect counts as playing until then.
        run.Step(2);
        Assert.Equal(12, p.ParticleCount);
        Assert.True(p.IsPlaying);
        run.Step();
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Rate_EmitsPerSecond_StopEndsEmissionButParticlesLiveOn_DisableClears()
    {
        var (_, run, p) = Effect(p =>
        {
            // At 0.1 s per frame this gives 2 particles a frame, so 20 after ten frames. The 10 s
            // lifetime keeps any from dying during the test.
            p.Rate = 20f;
            p.Lifetime = new Vector2(10f, 10f);
        });
        run.Step(10);
        Assert.Equal(20, p.ParticleCount);
        p.Stop();
        Assert.False(p.IsPlaying);
        run.Step(5);
        Assert.Equal(20, p.ParticleCount);
        // Playing again keeps the 20 living particles and adds one frame's 2.
        p.Play();
        run.Step(1);
        Assert.Equal(22, p.ParticleCount);
        p.Object.SetActive(false);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void MaxParticles_CapsTheCount_GravityPullsDown_PausedTimeFreezes()
    {
        var (e, run, p) = Effect(p =>
        {
            p.Burst = 50;
            p.MaxParticles = 8;
            p.Rate = 0f;
            p.Gravity = 10f;
            // Without a starting speed, gravity is the only thing that can bring a particle below
            // its starting height of 1.
            p.Speed = Vector2.Zero;
            p.Lifetime = new Vector2(5f, 5f);
        });
        run.Step();
        Assert.Equal(8, p.ParticleCount);
        run.Step(3);
        Assert.All(p.Particles.ToArray(), q => Assert.True(q.Position.Y < 1f));
        var y = p.Particles[0].Position.Y;
        e.Time.TimeScale = 0f;
        run.Step(3);
        Assert.Equal(y, p.Particles[0].Position.Y);
    }

    [Fact]
    public void Trail_RunsFromItsCreationPoint_FadesAndRemovesItsObject()
    {
        using var e = TestEngine.Create(out var run, frameTime: 0.05f);
        var template = new ObjectTemplate("Bullet trail", en =>
        {
            var o = en.CreateObject("Bullet trail");
            // The fade takes four frames of 0.05 s: after two the opacity is about half, after
            // four the trail removes its object.
            o.AddComponent<TrailEffect>().FadeTime = 0.2f;
            return o;
        });
        var obj = e.Instantiate(template, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var trail = obj.GetComponent<TrailEffect>()!;
        trail.DrawTo(new Vector3(1f, 2f, 53f));
        Assert.Equal(new Vector3(1f, 2f, 3f), trail.StartPoint);
        Assert.Equal(1f, trail.Opacity);
        run.Step(2);
        Assert.InRange(trail.Opacity, 0.45f, 0.55f);
        Assert.Equal(1f, trail.HeadProgress);
        run.Step(2);
        Assert.False(obj.Exists);
    }

    [Fact]
    public void Trail_NeverDrawn_IsRemovedAfterItsLongestWait()
    {
        using var e = TestEngine.Create(out var run, frameTime: 0.25f);
        var o = e.CreateObject("Trail");
        o.AddComponent<TrailEffect>().MaxWait = 1f;
        // Three frames make 0.75 s, still under the wait of 1 s; the fourth reaches it.
        run.Step(3);
        Assert.True(o.Exists);
        run.Step();
        Assert.False(o.Exists);
    }

    [Fact]
    public void PostEffects_AreFoundOnTheCameraItsChildrenOrParents_OnlyWhileEnabled()
    {
        using var e = TestEngine.Create(out _);
        var rig = e.CreateObject("Rig");
        // The effects sit above and below the camera in the hierarchy, so the lookup has to search
        // both ways.
        var bloom = rig.AddComponent<BloomEffect>();
        var camObj = rig.CreateChild("Camera");
        var cam = camObj.AddComponent<Camera>();
        var filters = camObj.CreateChild("Filters");
        var gray = filters.AddComponent<GrayscaleFilter>();
        gray.Amount = 0.7f;
        var bright = filters.AddComponent<BrightnessFilter>();
        bright.Brightness = 1.15f;
        gray.Enabled = false;

        var fx = PostEffectSettings.For(cam);
        Assert.True(fx.Bloom);
        Assert.Equal(0f, fx.Grayscale);
        Assert.Equal(1.15f, fx.Brightness);
        Assert.Null(fx.Lut);

        bloom.Enabled = false;
        bright.Enabled = false;
        Assert.False(PostEffectSettings.For(cam).Any);
        gray.Enabled = true;
        // The settings are gathered anew by this call, so it sees the filter that was enabled
        // after the earlier ones.
        Assert.Equal(0.7f, PostEffectSettings.For(cam).Grayscale);
    }

    [Fact]
    public void Lut_IdentityKeepsColours_PixelsLaySlicesSideBySide()
    {
        var id = ColorLut.Identity();
        var c = new Vector3(0.2f, 0.55f, 0.9f);
        Assert.True(Vector3.Distance(c, id.Apply(c)) < 1e-4f);
        // Sixteen slices of 16 × 16 pixels lie in a row, 256 wide and 16 high, with 4 bytes per
        // pixel.
        var pixels = new byte[256 * 16 * 4];
        id.WritePixels(pixels);
        // r = 15, g = 0, b = 2 sits at x = 2 × 16 + 15, y = 0.
        var at = (2 * 16 + 15) * 4;
        // Each of the 15 steps of a channel is worth 255 / 15 = 17, so r = 15 gives 255 and b = 2
        // gives 34.
        Assert.Equal(new byte[] { 255, 0, 34, 255 }, pixels[at..(at + 4)]);
        var graded = ColorLut.Filmic().Apply(new Vector3(0.5f));
        Assert.InRange(graded.X, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(5f)]
    [InlineData(80f)]
    public void ABoundedParticle_NeverLooksBiggerThanItsShareOfTheView_AndFarOnesKeepTheirSize(float distance)
    {
        var fx = new ParticleEffect { MaxScreenSize = 0.06f };
        const float fov = 60f;
        var drawn = fx.BoundedSize(0.5f, distance, fov);
        // The view is about 1.155 × distance high at 60 degrees. At 5 units that is 5.77, where a
        // size of 0.5 would fill 8.7 % and must shrink; at 80 units it fills about 0.5 % and stays
        // as it is.
        var viewHeight = 2f * distance * MathF.Tan(fov * 0.5f * Mathx.Deg2Rad);
        Assert.True(drawn / viewHeight <= 0.06f + 1e-5f, $"{drawn / viewHeight:P1} of the view at {distance} m");
        if (0.5f / viewHeight <= 0.06f) Assert.Equal(0.5f, drawn);
        // An effect whose MaxScreenSize is left alone does not bound the size at all.
        Assert.Equal(0.5f, new ParticleEffect().BoundedSize(0.5f, distance, fov));
    }
}
