using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Mixes the playing emitters of one engine into stereo sample blocks, one block per frame, as long as the frame
/// lasts in real time: each voice is read from the clip at its pitch (linear interpolation, backwards for a negative
/// pitch, wrapping when it loops, silent through its start delay), scaled by its heard volume and bus gains and,
/// when placed in 3D, panned by the side of the listener it is on. Gains glide across a block, so volume changes
/// never click. The sum passes a soft limit that keeps every sample inside -1..1.
/// A frame's block covers the time from the frame before up to this one, so a sound started in a frame begins at
/// the start of the next block, just as its clock starts counting then. The sample count of every block follows
/// the engine's real-time clock, so a run of the same frame times always gives the same samples.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Frames per second of the mix (800 in a 1/60 s frame).</summary>
    public const int SampleRate = 48000;

    /// <summary>Level above which the soft limit starts to bend the sum.</summary>
    public const float LimitKnee = 0.9f;

    /// <summary>The share of the far ear kept when a sound is fully on one side.</summary>
    private const float FarEar = 0.3f;

    // Room for the longest frame the clock accepts (1/3 s), so no block ever allocates.
    private float[] _block = new float[2 * SampleRate / 3 + 2];
    private long _samplesOut;

    /// <summary>Samples per channel of the mix so far (silence of paused frames included), counted from the start of the engine's clock.</summary>
    public long SamplesMixed => _samplesOut;

    /// <summary>The highest level the sum reached before the soft limit, over the whole run.</summary>
    public float PeakBeforeLimit { get; private set; }

    /// <summary>How many samples the soft limit had to bend (the sum was above <see cref="LimitKnee"/>).</summary>
    public long LimitedSamples { get; private set; }

    /// <summary>Mixing begins (again) with the frame after the one that ended at <paramref name="realTime"/> seconds.</summary>
    internal void StartAt(double realTime) => _samplesOut = (long)Math.Round(realTime * SampleRate);

    /// <summary>Samples per channel of the block ending at <paramref name="realTime"/> seconds since the start.</summary>
    internal int BlockLength(double realTime)
    {
        var end = (long)Math.Round(realTime * SampleRate);
        return (int)Math.Max(0, end - _samplesOut);
    }

    /// <summary>Mixes one frame's block of <paramref name="frames"/> samples per channel and returns it (valid until the next call).</summary>
    internal ReadOnlySpan<float> Mix(AudioSystem audio, IReadOnlyList<AudioEmitter> emitters, int frames, long frame, bool paused)
    {
        if (_block.Length < frames * 2) _block = new float[frames * 2];
        var block = _block.AsSpan(0, frames * 2);
        block.Clear();
        _samplesOut += frames;
        if (paused || frames == 0) return block;
        var listener = audio.Listener;
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            var (left, right) = Gains(audio, e, listener);
            if (e.MixedStart != e.StartCount)
            {
                // A new playback starts at its own level instead of gliding up from the last one.
                e.MixedStart = e.StartCount;
                e.MixGainLeft = left;
                e.MixGainRight = right;
            }
            if (e.IsPlaying && e.StartFrame != frame) AddVoice(block, frames, e, left, right);
            e.MixGainLeft = left;
            e.MixGainRight = right;
        }
        Limit(block);
        return block;
    }

    private static (float Left, float Right) Gains(AudioSystem audio, AudioEmitter e, AudioListener? listener)
    {
        var gain = audio.HeardVolume(e);
        if (!e.Spatial || listener == null || gain == 0f) return (gain, gain);
        var offset = e.Transform.Position - listener.Transform.Position;
        var length = offset.Length();
        if (length < 1e-4f) return (gain, gain);
        var side = Math.Clamp(Vector3.Dot(offset / length, listener.Transform.Right), -1f, 1f);
        return (gain * (1f - (1f - FarEar) * Math.Max(0f, side)), gain * (1f - (1f - FarEar) * Math.Max(0f, -side)));
    }

    private static void AddVoice(Span<float> block, int frames, AudioEmitter e, float left, float right)
    {
        var clip = e.Clip;
        if (clip == null || clip.Frames == 0 || e.Pitch == 0f) return;
        var first = 0;
        var delay = e.ClockDelay;
        if (delay > 0)
        {
            first = (int)Math.Min(frames, Math.Round(delay * SampleRate));
            if (first >= frames) return;
        }
        var samples = clip.Samples;
        var channels = clip.Channels;
        var last = clip.Frames - 1;
        var step = (double)e.Pitch * clip.SampleRate / SampleRate;
        // Backwards, the first sample heard is the one just before the clock's position.
        var position = e.ClockPosition * clip.SampleRate - (step < 0 ? 1 : 0);
        var startLeft = e.MixGainLeft;
        var startRight = e.MixGainRight;
        var glide = 1f / frames;
        for (var i = first; i < frames; i++)
        {
            if (position >= clip.Frames || position < 0)
            {
                if (!e.Loop) break;
                position %= clip.Frames;
                if (position < 0) position += clip.Frames;
            }
            var index = (int)position;
            var fraction = (float)(position - index);
            var next = index + 1 > last ? (e.Loop ? 0 : last) : index + 1;
            float l, r;
            if (channels == 1)
            {
                l = r = samples[index] + (samples[next] - samples[index]) * fraction;
            }
            else
            {
                l = samples[2 * index] + (samples[2 * next] - samples[2 * index]) * fraction;
                r = samples[2 * index + 1] + (samples[2 * next + 1] - samples[2 * index + 1]) * fraction;
            }
            var w = i * glide;
            block[2 * i] += l * (startLeft + (left - startLeft) * w);
            block[2 * i + 1] += r * (startRight + (right - startRight) * w);
            position += step;
        }
    }

    private void Limit(Span<float> block)
    {
        const float room = 1f - LimitKnee;
        for (var i = 0; i < block.Length; i++)
        {
            var x = block[i];
            var size = MathF.Abs(x);
            if (size > PeakBeforeLimit) PeakBeforeLimit = size;
            if (size <= LimitKnee) continue;
            LimitedSamples++;
            block[i] = MathF.Sign(x) * (LimitKnee + room * MathF.Tanh((size - LimitKnee) / room));
        }
    }
}
