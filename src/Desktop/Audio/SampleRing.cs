namespace Corvane.Desktop.Audio;

/// <summary>
/// The queue between the game's mix and the sound device: the main thread appends each frame's block of stereo
/// samples, the device's thread takes what it needs whenever it asks. One writer and one reader, no locks.
/// Playback starts once <see cref="Latency"/> worth is queued, so a frame that comes late does not starve the
/// device; if the queue runs dry anyway (a stalled machine), the device gets silence for the missing part, the
/// queue waits to fill again and the latency grows by half (up to <see cref="MaxLatency"/>). After five seconds of
/// steady play it shrinks by a tenth, back towards <see cref="MinLatency"/>. A queue more than 50 ms fuller than the
/// latency (after a stall the game delivers a long frame at once, and clocks drift) is drained by skipping one
/// sample in every 128 until it is back.
/// </summary>
public sealed class SampleRing
{
    /// <summary>The latency the queue starts with and shrinks back to, in frames (100 ms).</summary>
    public const int MinLatency = 4800;

    /// <summary>The most latency the queue grows to, in frames (400 ms).</summary>
    public const int MaxLatency = 19200;

    private const int SkipEvery = 128;

    // How far above the latency the queue may swing (a frame's block arrives at once) before it is drained.
    private const int HighWater = MinLatency / 2;
    private const int SteadyFramesBeforeShrink = 48000 * 5;

    private readonly float[] _samples;
    private readonly int _capacity;
    private long _written;
    private long _read;
    private bool _playing;
    private int _sinceSkip;
    private long _steadyFrames;
    private int _latency = MinLatency;

    /// <summary>Holds up to <paramref name="capacityFrames"/> stereo frames (one second unless given).</summary>
    public SampleRing(int capacityFrames = 48000)
    {
        if (capacityFrames < MaxLatency * 2) throw new ArgumentOutOfRangeException(nameof(capacityFrames), capacityFrames, "Room for twice the largest latency is needed.");
        _capacity = capacityFrames;
        _samples = new float[capacityFrames * 2];
    }

    /// <summary>Frames queued before playback starts, and the level the queue is kept at.</summary>
    public int Latency => Volatile.Read(ref _latency);

    /// <summary>Times the device found the queue empty while playing.</summary>
    public int Underruns { get; private set; }

    /// <summary>Frames of silence the device got because the queue was empty while playing.</summary>
    public long MissingFrames { get; private set; }

    /// <summary>Frames the writer had to drop because the queue was full (the device had stopped taking them).</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Frames now queued.</summary>
    public int Queued => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Appends stereo samples (main thread); what does not fit is dropped.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        var frames = stereo.Length / 2;
        var written = _written;
        var free = _capacity - (int)(written - Volatile.Read(ref _read));
        if (frames > free)
        {
            DroppedFrames += frames - free;
            frames = free;
        }
        var start = (int)(written % _capacity);
        var first = Math.Min(frames, _capacity - start);
        stereo[..(first * 2)].CopyTo(_samples.AsSpan(start * 2));
        stereo.Slice(first * 2, (frames - first) * 2).CopyTo(_samples);
        Volatile.Write(ref _written, written + frames);
    }

    /// <summary>Fills <paramref name="stereo"/> for the device (its thread): queued samples, silence for what is missing.</summary>
    public void Read(Span<float> stereo)
    {
        var wanted = stereo.Length / 2;
        var read = _read;
        var queued = (int)(Volatile.Read(ref _written) - read);
        var latency = _latency;
        if (!_playing)
        {
            if (queued < latency)
            {
                stereo.Clear();
                return;
            }
            _playing = true;
        }
        var i = 0;
        for (; i < wanted && queued > 0; i++)
        {
            if (queued > latency + HighWater && ++_sinceSkip >= SkipEvery)
            {
                _sinceSkip = 0;
                read++;
                queued--;
                if (queued == 0) break;
            }
            var at = (int)(read % _capacity) * 2;
            stereo[2 * i] = _samples[at];
            stereo[2 * i + 1] = _samples[at + 1];
            read++;
            queued--;
        }
        Volatile.Write(ref _read, read);
        if (i < wanted)
        {
            stereo[(2 * i)..].Clear();
            _playing = false;
            Underruns++;
            MissingFrames += wanted - i;
            _steadyFrames = 0;
            Volatile.Write(ref _latency, Math.Min(MaxLatency, latency * 3 / 2));
            return;
        }
        _steadyFrames += wanted;
        if (_steadyFrames >= SteadyFramesBeforeShrink && latency > MinLatency)
        {
            _steadyFrames = 0;
            Volatile.Write(ref _latency, Math.Max(MinLatency, latency * 9 / 10));
        }
    }
}
