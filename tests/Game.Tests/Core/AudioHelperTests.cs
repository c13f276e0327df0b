/*
 * Covers the two helpers that play random clips: RandomAudioPlay on an object and AudioOnAnimate
 * on an animation state. RandomAudioPlay uses the emitter of its own object or, lacking one, makes
 * a separate companion object; AudioOnAnimate makes a new emitter under the main camera at each
 * entry. The tests step a real engine, so the order of adding components, enabling and stepping
 * decides what is heard and when objects go away.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Game.Tests.Core;

public class AudioHelperTests
{
    /// <summary>
    /// The samples are all zero, as only the length matters here: 0.1 s at 44100 Hz is 4410
    /// samples.
    /// </summary>
    private static AudioClip Clip(float seconds = 0.1f) => new("beep", new float[(int)(44100 * seconds)], 1, 44100);

    private static List<SceneObject> Named(GameEngine e, string prefix) =>
        e.Objects.Where(o => o.Exists && o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void ObjectWithoutEmitter_GetsOneCompanionWhereItStood_ReusedOnLaterEnables_RemovedAfterItsOwner()
    {
        using var e = GameTestEngine.Create(out var run);
        var crate = e.CreateObject("Crate");
        // Kept inactive while it is set up, so that switching it on is what starts the sound, with
        // the position already in place.
        crate.SetActive(false);
        crate.Transform.Position = new Vector3(1f, 2f, 3f);
        // A pitch range of 1 to 1 takes out the randomness, so the clip lasts exactly its 0.5 s.
        var play = crate.AddComponent(new RandomAudioPlay { clips = [Clip(0.5f)], RandomPitch = new Vector2(1f, 1f) });
        crate.SetActive(true);

        var emitter = play.Emitter!;
        var companion = emitter.Object;
        var m = Regex.Match(companion.Name, @"^Crate TempAudio (\d+)$");
        Assert.True(m.Success, companion.Name);
        Assert.InRange(int.Parse(m.Groups[1].Value), 1000, 9999);
        Assert.Equal(new Vector3(1f, 2f, 3f), companion.Transform.Position);
        // Without a parent the companion is not destroyed together with the crate.
        Assert.Null(companion.Transform.Parent);
        Assert.True(emitter.IsPlaying);

        run.Step(5);
        crate.SetActive(false);
        crate.Transform.Position = new Vector3(9f, 0f, 0f);
        crate.SetActive(true);
        Assert.Same(emitter, play.Emitter);
        // The crate has moved to x = 9, but the companion stays where it was first made.
        Assert.Equal(new Vector3(1f, 2f, 3f), companion.Transform.Position);
        Assert.Single(Named(e, "Crate TempAudio"));

        // The companion outlives its owner only until its sound is over.
        e.Destroy(crate);
        run.Step();
        Assert.True(companion.Exists);
        // The sound restarted with the second enable and lasts 0.5 s, so 0.6 s is enough for it to
        // end and the companion to go.
        run.StepSeconds(0.6f);
        Assert.False(companion.Exists);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PooledCopies_PlayTheirOwnEmitter_OnEveryReuse_WhicheverComponentCameFirst(bool emitterFirst)
    {
        using var e = GameTestEngine.Create(out var run);
        var template = new ObjectTemplate("clink", en =>
        {
            var o = en.CreateObject("clink");
            // The emitter may be added before or after the player; in both orders it has to be
            // found, with no companion made in its place.
            if (emitterFirst) o.AddComponent<AudioEmitter>();
            o.AddComponent(new RandomAudioPlay { clips = [Clip(1f)] });
            if (!emitterFirst) o.AddComponent<AudioEmitter>();
            return o;
        });
        var pool = e.CreateObject("pool").AddComponent(new InstancePoolingSystem { InstanceObject = template, poolCount = 1 });
        run.Step();

        for (var use = 0; use < 3; use++)
        {
            var copy = pool.PoolInstantiate(Vector3.Zero, Quaternion.Identity, null)!;
            var own = copy.GetComponent<AudioEmitter>()!;
            Assert.Same(own, copy.GetComponent<RandomAudioPlay>()!.Emitter);
            Assert.True(own.IsPlaying, $"silent on use {use}");
            run.Step();
        }
        // The trailing space matches a companion such as "clink TempAudio 1234" but not an object
        // named just "clink".
        Assert.Empty(Named(e, "clink "));
        Assert.False(e.Log.Contains("cannot play"));
    }

    [Fact]
    public void OwnEmitter_IsUsed_AndNoCompanionIsMade()
    {
        using var e = GameTestEngine.Create(out _);
        var o = e.CreateObject("Radio");
        var own = o.AddComponent<AudioEmitter>();
        var play = o.AddComponent(new RandomAudioPlay { clips = [Clip()] });
        Assert.Same(own, play.Emitter);
        Assert.True(own.IsPlaying);
        Assert.Empty(Named(e, "Radio "));
    }

    [Fact]
    public void DefaultRanges_DrawNegativePitchesAsTheyAre_AndClampTheVolume()
    {
        using var e = GameTestEngine.Create(out _);
        var o = e.CreateObject("Sparks");
        var emitter = o.AddComponent<AudioEmitter>();
        var play = o.AddComponent(new RandomAudioPlay { clips = [Clip(), Clip()] });
        var pitches = new List<float>();
        // With an even spread over −0.95 to 1.05 nearly half the draws are negative, so 200 draws
        // without one are practically impossible.
        for (var i = 0; i < 200; i++)
        {
            play.PlayAudio();
            pitches.Add(emitter.Pitch);
            Assert.InRange(emitter.Volume, 0.1f, 0.2f);
        }
        Assert.All(pitches, p => Assert.InRange(p, -0.95f, 1.05f));
        Assert.Contains(pitches, p => p < 0f);

        // The whole range lies above 1, so any draw is clamped to exactly 1.
        play.RandomVolume = new Vector2(1.5f, 2f);
        play.PlayAudio();
        Assert.Equal(1f, emitter.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyAfterPlay_RemovesTheObjectInTheFirstFrameAfterTheSoundEnds(bool destroyAfterPlay)
    {
        using var e = GameTestEngine.Create(out var run);
        var o = e.CreateObject("Shot");
        var emitter = o.AddComponent<AudioEmitter>();
        o.AddComponent(new RandomAudioPlay { clips = [Clip(0.1f)], RandomPitch = new Vector2(1f, 1f), destroyAfterPlay = destroyAfterPlay });
        var frames = 0;
        // The limit of 100 frames ends the loop even if the sound never stops.
        while (emitter.IsPlaying && frames < 100)
        {
            run.Step();
            frames++;
        }
        // At 60 frames per second 0.1 s is 6 frames; the range leaves room for the frame in which
        // the end is noticed.
        Assert.InRange(frames, 6, 8);
        Assert.True(o.Exists); // the sound ended at the end of this frame
        run.Step();
        Assert.Equal(!destroyAfterPlay, o.Exists);
        // Another second shows that without destroyAfterPlay the object stays for good and is not
        // just removed later.
        run.StepSeconds(1f);
        Assert.Equal(!destroyAfterPlay, o.Exists);
    }

    [Fact]
    public void AtTimeScaleAQuarter_RandomAudioPlayLowersThePitch_AudioOnAnimateRaisesIt()
    {
        using var e = GameTestEngine.Create(out var run);
        e.Time.TimeScale = 0.25f;
        var listener = e.CreateObject("Main Camera");
        // AudioOnAnimate hangs its sounds on the object with this tag, which is why the test
        // counts the children of the listener.
        listener.Tag = "MainCamera";
        listener.Transform.Position = new Vector3(0f, 5f, -5f);
        listener.AddComponent<Camera>();

        var o = e.CreateObject("Gong");
        var emitter = o.AddComponent<AudioEmitter>();
        o.AddComponent(new RandomAudioPlay { clips = [Clip()], RandomPitch = new Vector2(1f, 1f) });
        // The drawn pitch of 1 is multiplied by the time scale.
        Assert.Equal(0.25f, emitter.Pitch, 5);

        var anim = e.CreateObject("Alien").AddComponent<AnimationController>();
        anim.AddLayer("Base").AddState("Idle");
        anim.GetLayer(0).AddState("Roar").AddBehaviour(new AudioOnAnimate { clips = [Clip(0.2f)], pitch = new Vector2(1f, 1f), delay = 0.1f });
        run.Step();
        // Idle is the starting state and has no behaviour, so nothing has been made yet.
        Assert.Equal(0, listener.Transform.ChildCount);
        anim.Play("Roar", 0);
        run.Step();

        Assert.Equal(1, listener.Transform.ChildCount);
        var sound = listener.Transform.GetChild(0).Object;
        Assert.Equal(string.Empty, sound.Name);
        Assert.Equal(Vector3.Zero, sound.Transform.LocalPosition);
        var voice = sound.GetComponent<AudioEmitter>()!;
        // 1 + (1 − 0.25): the pitch rises by as much as the time scale falls short of 1.
        Assert.Equal(1.75f, voice.Pitch, 5);
        Assert.InRange(voice.Volume, 0.5f, 0.9f);
        Assert.True(voice.IsDelayed);

        // Each entry makes one more emitter; each goes once its sound is over (delay plus 0.2 s / 1.75 of real time).
        anim.Play("Idle", 0);
        // Going through Idle makes the next Play a fresh entry into Roar. The first sound has not
        // ended by then, hence two children.
        run.Step();
        anim.Play("Roar", 0);
        run.Step();
        Assert.Equal(2, listener.Transform.ChildCount);
        // One sound needs 0.1 + 0.2 / 1.75, about 0.21 s, so both are over well within half a
        // second.
        run.StepSeconds(0.5f);
        Assert.Equal(0, listener.Transform.ChildCount);
    }
}
