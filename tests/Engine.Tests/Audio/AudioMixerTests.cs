using System.Numerics;

namespace Corvane.Engine.Tests;

public class AudioMixerTests : OwnsEngines
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>A clip at the mixer's own rate whose sample i is (i + 1) / length / 2 (below the soft limit), so positions can be read back from the mix.</summary>
    private static AudioClip Ramp(int length = Rate)
    {
        var samples = new float[length];
        for (var i = 0; i < length; i++) samples[i] = (i + 1f) / length / 2f;
        return new AudioClip("ramp", samples, 1, Rate);
    }

    private static AudioClip Level(float level, float seconds = 1f) =>
        new("level", Enumerable.Repeat(level, (int)(seconds * 22050)).ToArray(), 1, 22050);

    private (GameEngine Engine, FrameStepper Run, AudioCapture Mix) Setup(float frame = 1f / 60f)
    {
        var e = Own(TestEngine.Create(out var run, frame));
        var mix = new AudioCapture();
        e.Audio.AddOutput(mix);
        return (e, run, mix);
    }

    private static AudioEmitter Speaker(GameEngine e, AudioClip clip, Vector3 at = default)
    {
        var o = e.CreateObject("speaker");
        o.Transform.Position = at;
        return o.AddComponent(new AudioEmitter { Clip = clip });
    }

    [Fact]
    public void Blocks_FollowTheRealClock_WhateverTheFrameTimes()
    {
        var (_, run, mix) = Setup();
        run.Step(3);
        run.Step(1, 0.01f);
        run.Step(1, 0.0123f);
        run.Step(1, 1f); // longer than the clock accepts: a third of a second
        Assert.Equal([800, 800, 800, 480, 590, 16000], Enumerable.Range(0, mix.Blocks).Select(mix.BlockLength));
        Assert.Equal(Math.Round((3 / 60.0 + 0.01 + 0.0123 + 1 / 3.0) * Rate), mix.Frames, 0);
    }

    [Fact]
    public void NothingIsMixed_WhileNoOutputListens()
    {
        var e = Own(TestEngine.Create(out var run, 1f / 60f));
        Speaker(e, Level(0.5f)).Play();
        run.Step(10);
        Assert.Equal(0, e.Audio.Mixer.SamplesMixed);

        // An output added later gets the frames from then on, not the time that went before.
        var mix = new AudioCapture();
        e.Audio.AddOutput(mix);
        run.Step(2);
        Assert.Equal(1600, mix.Frames);
        Assert.Equal(0.5f, mix.Samples[^1], 4);
    }

    [Theory]
    // pitch, loop, sample of the clip heard at output samples 0, 1 and 799 of the first sounding block
    [InlineData(1f, false, 0, 1, 799)]
    [InlineData(2f, false, 0, 2, 1598)]
    [InlineData(0.5f, false, 0, 0.5f, 399.5f)]
    [InlineData(-1f, false, Rate - 1, Rate - 2, Rate - 800)]
    public void Voices_ReadTheClipAtTheirPitch_FromTheFrameAfterPlay(float pitch, bool loop, float at0, float at1, float at799)
    {
        var (e, run, mix) = Setup();
        var speaker = Speaker(e, Ramp());
        speaker.Pitch = pitch;
        speaker.Loop = loop;
        var shooter = e.CreateObject("shooter").AddComponent(new Recorder());
        shooter.OnUpdate = r => { if (r.Time.FrameCount == 2) speaker.Play(); };
        run.Step(2); // the block of the frame that plays comes before the sound
        Assert.Equal(0f, mix.BlockPeak(1));
        run.Step();
        float Heard(int i) => mix.Samples[2 * (1600 + i)] * 2f * Rate - 1f;
        Assert.Equal(at0, Heard(0), 1);
        Assert.Equal(at1, Heard(1), 1);
        Assert.Equal(at799, Heard(799), 1);
        Assert.Equal(mix.Samples[2 * 1600], mix.Samples[2 * 1600 + 1]); // a sound not placed in 3D is in both ears
    }

    [Fact]
    public void ALoop_WrapsSeamlessly_AndAOneShot_EndsInsideItsBlock()
    {
        var (e, run, mix) = Setup();
        var loop = Speaker(e, Ramp(1000));
        loop.Loop = true;
        loop.Play();
        run.Step(2);
        Assert.Equal(0.5f, mix.Samples[2 * 999], 4);
        Assert.Equal(0.0005f, mix.Samples[2 * 1000], 4);

        loop.Loop = false;
        loop.Play();
        run.Step(2);
        Assert.Equal(0.5f, mix.Samples[2 * (1600 + 999)], 4);
        Assert.Equal(0f, mix.Samples[2 * (1600 + 1000)]); // the clip ran out 200 samples into the frame
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void AStartDelay_IsSilence_ThenTheClipFromItsStart()
    {
        var (e, run, mix) = Setup();
        Speaker(e, Ramp()).PlayDelayed(0.005f); // 240 samples
        run.Step(2);
        Assert.Equal(0f, mix.Samples[2 * 239]);
        Assert.Equal(0.5f / Rate, mix.Samples[2 * 240], 6);
    }

    [Fact]
    public void Gains_ComeFromVolume_TheBusAndTheMaster_AndGlideAcrossABlock()
    {
        var (e, run, mix) = Setup();
        var voice = Speaker(e, Level(0.5f, 2f));
        voice.Bus = AudioBus.Voice;
        voice.Loop = true;
        voice.Volume = 0.8f;
        e.Audio.SetBusVolume(AudioBus.Voice, 0.5f);
        e.Audio.SetBusVolume(AudioBus.Music, 0f); // another bus changes nothing here
        voice.Play();
        run.Step(2);
        Assert.Equal(0.2f, mix.Samples[2 * 800], 4);

        e.Audio.SetBusVolume(AudioBus.Master, 0.5f);
        run.Step(2);
        Assert.Equal(0.2f, mix.Samples[2 * 1600], 3);   // the new gain is reached over the block, not at once
        Assert.Equal(0.15f, mix.Samples[2 * 2000], 3);
        Assert.Equal(0.1f, mix.Samples[2 * 2399], 3);
        Assert.Equal(0.1f, mix.Samples[2 * 2400], 4);
    }

    [Fact]
    public void SpatialVoices_FallOffWithDistance_AndLeanToTheListenersSide()
    {
        var (e, run, mix) = Setup();
        var listener = e.CreateObject("ears");
        listener.AddComponent<AudioListener>();
        var right = Speaker(e, Level(0.5f), new Vector3(10f, 0f, 0f));
        right.Spatial = true;
        right.MinDistance = 2f;
        right.MaxDistance = 30f;
        var far = Speaker(e, Level(0.5f), new Vector3(0f, 0f, -40f));
        far.Spatial = true;
        far.MaxDistance = 30f;
        right.Play();
        far.Play();
        run.Step(2);
        var fallOff = AudioSystem.DistanceFactor(10f, 2f, 30f);
        Assert.Equal(0.5f * fallOff, mix.Samples[2 * 1000 + 1], 4);      // right ear: the full heard volume
        Assert.Equal(0.5f * fallOff * 0.3f, mix.Samples[2 * 1000], 4);   // left ear: the far share

        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned round
        run.Step(2);
        Assert.True(mix.Samples[2 * 3000] > 2f * mix.Samples[2 * 3000 + 1]);
    }

    [Fact]
    public void APausedEngine_IsSilent_AndPicksUpWhereItStopped()
    {
        var (e, run, mix) = Setup();
        var speaker = Speaker(e, Ramp());
        speaker.Play();
        run.Step(2);
        e.Paused = true;
        run.Step(30);
        Assert.Equal(32 * 800, mix.Frames);
        Assert.All(Enumerable.Range(2, 30), b => Assert.Equal(0f, mix.BlockPeak(b)));
        e.Paused = false;
        run.Step();
        Assert.Equal(1601f / 2f / Rate, mix.Samples[2 * 32 * 800], 6);
    }

    [Fact]
    public void ALoudSum_IsBentBelowFullScale_AndCounted()
    {
        var (e, run, mix) = Setup();
        for (var i = 0; i < 4; i++) Speaker(e, Level(0.5f)).Play();
        run.Step(3);
        Assert.Equal(2f, e.Audio.Mixer.PeakBeforeLimit, 4);
        Assert.True(e.Audio.Mixer.LimitedSamples >= 2 * 1600);
        Assert.InRange(mix.Samples.Max(), AudioMixer.LimitKnee, 1f);
    }

    [Fact]
    public void AWavFile_HoldsEveryBlock_InSixteenBits_WithItsLengthsFilledIn()
    {
        var stream = new MemoryStream();
        var writer = new WavFileWriter(new KeepOpen(stream));
        writer.Write([0.5f, -0.5f, 1.5f, -1f]);
        writer.Write([0f, 0.25f]);
        writer.Dispose();
        var bytes = stream.ToArray();
        Assert.Equal(44 + 12, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(48, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(Rate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(12, BitConverter.ToInt32(bytes, 40));
        var samples = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i));
        Assert.Equal(new short[] { 16384, -16384, 32767, -32767, 0, 8192 }, samples);
    }

    [Fact]
    public void AWavFileWhoseDiskFillsUp_StopsThere_AsAValidShorterFile_AndSaysWhy()
    {
        var disk = new RoomFor(44 + 8 + 6); // the header, one block of two stereo samples, and part of the next
        var writer = new WavFileWriter(disk);
        writer.Write([0.5f, -0.5f, 0.25f, -0.25f]);
        writer.Write([1f, 1f, 1f, 1f]);
        writer.Write([1f, 1f]);
        writer.Dispose();
        Assert.Contains("No space left on device", writer.Failure);
        var bytes = disk.ToArray();
        // 14 bytes of sound landed: three whole stereo samples are kept.
        Assert.Equal(44 + 12, bytes.Length);
        Assert.Equal(48, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(12, BitConverter.ToInt32(bytes, 40));
    }

    /// <summary>A disk with room for so many bytes: a write past it lands what fits and then fails, as a full disk does.</summary>
    private sealed class RoomFor(long room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            var fits = (int)Math.Clamp(room - Position, 0, count);
            base.Write(buffer, offset, fits);
            if (fits < count) throw new IOException("No space left on device");
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var fits = (int)Math.Clamp(room - Position, 0, buffer.Length);
            base.Write(buffer[..fits]);
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }
    }

    /// <summary>Keeps the memory readable after the writer closes it.</summary>
    private sealed class KeepOpen(Stream inner) : MemoryStream
    {
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Write(ToArray());
            base.Dispose(disposing);
        }
    }
}
