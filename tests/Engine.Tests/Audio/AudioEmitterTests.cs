/*
 * Tests the playback clock of audio emitters and how the audio system lists, hears and removes
 * them. The checks read positions, flags and computed volumes, so no sound has to be heard. Setup
 * supplies a 1 s clip and 0.25 s frames, and a test starts the emitter, steps some frames and
 * compares the position in seconds. The clock follows real time multiplied by pitch and ignores
 * the time scale. Later tests cover activation, templates, temporary emitters, distance and the
 * listener.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public class AudioEmitterTests : OwnsEngines
{
    /// <summary>A clip of <paramref name="seconds"/> at 1000 Hz, so lengths are exact.</summary>
    private static AudioClip Clip(float seconds = 1f) => new("test", new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// The emitter comes back enabled but not playing. The engine is handed to Own, so tests using
    /// this helper do not dispose of it themselves.
    /// </summary>
    private (GameEngine Engine, FrameStepper Run, AudioEmitter Emitter) Setup(float length = 1f, float frame = 0.25f)
    {
        var e = Own(TestEngine.Create(out var run, frame));
        var emitter = e.CreateObject("speaker").AddComponent(new AudioEmitter { Clip = Clip(length) });
        return (e, run, emitter);
    }

    /// <summary>
    /// The position is frames × 0.25 × pitch, wrapped when looping: 6 × 0.25 × 1.5 = 2.25 gives
    /// 0.25. With negative pitch play begins at the end of the clip, so one frame leaves 0.75. A
    /// sound that has run out reports position 0.
    /// </summary>
    [Theory]
    // pitch, loop, frames of 0.25 s, playing afterwards, position afterwards (1 s clip)
    [InlineData(1f, false, 3, true, 0.75f)]
    [InlineData(1f, false, 4, false, 0f)]      // stops on the frame that reaches the end
    [InlineData(2f, false, 2, false, 0f)]
    [InlineData(0.5f, false, 4, true, 0.5f)]
    [InlineData(1f, true, 5, true, 0.25f)]     // loops wrap
    [InlineData(1.5f, true, 6, true, 0.25f)]
    [InlineData(-1f, false, 1, true, 0.75f)]   // backwards, from the end
    [InlineData(-1f, false, 4, false, 0f)]
    [InlineData(-1f, true, 5, true, 0.75f)]
    [InlineData(0f, false, 10, true, 0f)]      // pitch 0 holds
    public void Clock_MovesByRealTimeTimesPitch(float pitch, bool loop, int frames, bool playing, float time)
    {
        var (_, run, emitter) = Setup();
        emitter.Pitch = pitch;
        emitter.Loop = loop;
        emitter.Play();
        Assert.True(emitter.IsPlaying);
        run.Step(frames);
        Assert.Equal(playing, emitter.IsPlaying);
        Assert.Equal(time, emitter.Time, 4);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Clock_RunsInRealTime_WhateverTheTimeScale(float timeScale)
    {
        var (e, run, emitter) = Setup();
        e.Time.TimeScale = timeScale;
        emitter.Pitch = 0.5f;
        emitter.Play();
        // Seven frames at half pitch reach 7 × 0.25 × 0.5 = 0.875. The eighth reaches 1 and ends
        // the sound, whatever the time scale.
        run.Step(7);
        Assert.True(emitter.IsPlaying);
        Assert.Equal(0.875f, emitter.Time, 4);
        run.Step();
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void Play_DuringAFrame_StartsCountingOnTheNextFrame()
    {
        var (e, run, emitter) = Setup();
        var starter = e.CreateObject("starter").AddComponent(new Recorder());
        // The frame check lets Play run once; a call in each update would restart the sound and
        // hold its position at 0.
        starter.OnUpdate = r => { if (r.Time.FrameCount == 1) emitter.Play(); };
        run.Step();
        Assert.True(emitter.IsPlaying);
        // The frame in which Play was called is not counted, so the sound does not skip its first
        // quarter second.
        Assert.Equal(0f, emitter.Time);
        run.Step(3);
        Assert.Equal(0.75f, emitter.Time, 4);
        run.Step();
        Assert.False(emitter.IsPlaying);
    }

    /// <summary>
    /// Time left over after the delay goes to the clip: with a delay of 0.3, two frames give 0.5 -
    /// 0.3 = 0.2. With a delay of 0.5, six frames give 1.5 - 0.5 = 1, the whole clip, so it has
    /// stopped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, true, 0f)]     // the delay ends exactly on a frame
    [InlineData(0.5f, 3, true, 0.25f)]
    [InlineData(0.3f, 2, true, 0.2f)]   // what is left of the frame after the delay plays
    [InlineData(0.5f, 6, false, 0f)]
    public void PlayDelayed_CountsAsPlaying_AndStartsWhenTheDelayRunsOut(float delay, int frames, bool playing, float time)
    {
        var (e, run, emitter) = Setup();
        e.Time.TimeScale = 0f; // the delay is real time too
        emitter.PlayDelayed(delay);
        Assert.True(emitter.IsPlaying);
        Assert.True(emitter.IsDelayed);
        run.Step(frames);
        Assert.Equal(playing, emitter.IsPlaying);
        Assert.False(emitter.IsDelayed);
        Assert.Equal(time, emitter.Time, 4);
    }

    [Fact]
    public void PlayAgain_Restarts_AndStopRewinds()
    {
        var (_, run, emitter) = Setup();
        emitter.Play();
        run.Step(2);
        // Compared by difference, so the test does not depend on the count's starting value. The
        // count tells a restart apart from a sound that simply goes on playing.
        var starts = emitter.StartCount;
        emitter.Play();
        Assert.Equal(0f, emitter.Time);
        Assert.Equal(starts + 1, emitter.StartCount);
        run.Step();
        emitter.Stop();
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0f, emitter.Time);
        emitter.Play();
        emitter.Clip = Clip(2f); // a new clip stops the old one
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void DisabledEmitter_StopsAndLeavesTheSystem_PlayOnEnablePlaysAgain()
    {
        var (e, run, emitter) = Setup();
        // Set after the emitter was added and enabled, so the first Play is called by hand. The
        // flag takes effect at the reactivation further down.
        emitter.PlayOnEnable = true;
        // Looping rules out that the sound ended by itself, so a stop can come from the
        // deactivation alone.
        emitter.Loop = true;
        emitter.Play();
        Assert.Contains(emitter, e.Audio.Emitters);
        emitter.Object.SetActive(false);
        Assert.False(emitter.IsPlaying);
        Assert.DoesNotContain(emitter, e.Audio.Emitters);
        emitter.Play(); // refused while inactive
        Assert.False(emitter.IsPlaying);
        Assert.True(e.Log.Contains("cannot play"));
        emitter.Object.SetActive(true);
        Assert.True(emitter.IsPlaying);
        e.Destroy(emitter.Object);
        run.Step();
        Assert.DoesNotContain(emitter, e.Audio.Emitters);
    }

    /// <summary>Plays its object's emitter from its own enabled hook, as sound helpers do.</summary>
    private sealed class PlaysOnEnable : Component
    {
        /// <summary>
        /// Needs an emitter on the same object by the time the hook runs, which may be before the
        /// emitter's own enabled hook.
        /// </summary>
        protected internal override void OnEnabled() => GetComponent<AudioEmitter>()!.Play();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayFromAnEarlierComponentsEnabledHook_IsHonoured_WhicheverWasAddedFirst(bool emitterFirst)
    {
        using var e = TestEngine.Create(out var run);
        var o = e.CreateObject("speaker");
        // The object stays inactive while it is put together, so no enabled hook runs before both
        // components are there. The order of adding them is then the thing under test.
        o.SetActive(false);
        if (!emitterFirst) o.AddComponent<PlaysOnEnable>();
        var emitter = o.AddComponent(new AudioEmitter { Clip = Clip(1f) });
        if (emitterFirst) o.AddComponent<PlaysOnEnable>();

        // The second round shows that deactivation leaves nothing behind: the emitter is listed
        // once again and its position starts from 0.
        for (var activation = 0; activation < 2; activation++)
        {
            o.SetActive(true);
            Assert.True(emitter.IsPlaying);
            Assert.Single(e.Audio.Emitters, emitter);
            run.Step(2);
            Assert.Equal(0.5f, emitter.Time, 4); // played between frames: both frames count
            o.SetActive(false);
            Assert.Empty(e.Audio.Emitters);
        }
        Assert.False(e.Log.Contains("cannot play"));
    }

    [Fact]
    public void PlayOnEnable_PlaysWhenATemplateIsPlaced()
    {
        using var e = TestEngine.Create(out var run);
        var clip = Clip(0.5f);
        var template = new ObjectTemplate("blip", eng =>
        {
            var o = eng.CreateObject("blip");
            o.AddComponent<AudioEmitter>();
            var emitter = o.GetComponent<AudioEmitter>()!;
            emitter.Clip = clip;
            emitter.PlayOnEnable = true;
            return o;
        });
        // The flag is set inside the template's build function, and the placed copy must be
        // playing without a call to Play or a frame in between.
        var placed = e.Instantiate(template).GetComponent<AudioEmitter>()!;
        Assert.True(placed.IsPlaying);
        run.Step(2);
        Assert.False(placed.IsPlaying);
    }

    [Fact]
    public void PlayTemporary_RemovesItsObjectOnTheFrameTheSoundEnds()
    {
        using var e = TestEngine.Create(out var run);
        var camera = e.CreateObject("camera");
        // The 0.25 s delay and the 0.5 s clip add up to three frames. After two the object must
        // still exist; the third ends the sound and removes the object in the same frame.
        var emitter = e.Audio.PlayTemporary(Clip(0.5f), Vector3.Zero, volume: 0.7f, pitch: 1f, delay: 0.25f, parent: camera.Transform);
        Assert.Same(camera.Transform, emitter.Transform.Parent);
        Assert.True(emitter.IsPlaying);
        run.Step(2);
        Assert.True(emitter.Object.Exists);
        run.Step();
        Assert.False(emitter.IsPlaying);
        Assert.False(emitter.Object.Exists);
    }

    /// <summary>
    /// The factor at distance 2 is the minimum over the distance, 1 / 2, times the remaining share
    /// of the range, (50 - 2) / (50 - 1) = 48 / 49. The second part brings it to 0 at the maximum
    /// distance. A sound that is not spatial ignores distance.
    /// </summary>
    [Theory]
    [InlineData(false, 30f, 1f)]
    [InlineData(true, 0.5f, 1f)]      // within the minimum distance
    [InlineData(true, 2f, 0.5f * 48f / 49f)]
    [InlineData(true, 50f, 0f)]       // silent from the maximum distance
    [InlineData(true, 80f, 0f)]
    public void HeardVolume_FallsWithDistanceToTheListener(bool spatial, float distance, float factor)
    {
        using var e = TestEngine.Create(out _);
        e.CreateObject("camera").AddComponent<AudioListener>();
        var emitter = e.CreateObject("speaker").AddComponent(new AudioEmitter { Spatial = spatial, Volume = 0.8f, MinDistance = 1f, MaxDistance = 50f });
        emitter.Transform.Position = new Vector3(0f, 0f, distance);
        e.Audio.Volume = 0.5f;
        // The emitter's volume times the system's volume, 0.8 × 0.5 = 0.4, scaled by the distance
        // factor.
        Assert.Equal(0.4f * factor, e.Audio.HeardVolume(emitter), 5);
    }

    [Fact]
    public void Listener_IsTheFirstEnabledOne()
    {
        using var e = TestEngine.Create(out _);
        Assert.Null(e.Audio.Listener);
        var first = e.CreateObject("a").AddComponent<AudioListener>();
        var second = e.CreateObject("b").AddComponent<AudioListener>();
        Assert.Same(first, e.Audio.Listener);
        // Disabling the first listener hands the role to the next enabled one without a frame in
        // between.
        first.Enabled = false;
        Assert.Same(second, e.Audio.Listener);
    }

    [Fact]
    public void Values_AreKeptInRange()
    {
        // The setters do the limiting, so it works on an emitter that belongs to no object. Volume
        // stays within 0 to 1, pitch is cut at MaxPitch in both directions of play, and NaN
        // becomes 0 so that it cannot spread into the clock.
        var emitter = new AudioEmitter { Volume = 1.5f, Pitch = -7f };
        Assert.Equal(1f, emitter.Volume);
        Assert.Equal(-AudioEmitter.MaxPitch, emitter.Pitch);
        emitter.Volume = -1f;
        emitter.Pitch = float.NaN;
        Assert.Equal(0f, emitter.Volume);
        Assert.Equal(0f, emitter.Pitch);
    }
}
